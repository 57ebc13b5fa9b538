using System.Diagnostics;

namespace Tavlito.Coins;

/// <summary>The real server in a child process on a fixed port and data folder, so it can be killed and started again.</summary>
public sealed class ServerProcess(int port, string dataDir) : IDisposable
{
    Process? process;

    public Uri BaseUrl { get; } = new($"http://127.0.0.1:{port}/");
    public int Starts { get; private set; }

    public void Start()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Tavlito.Server.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            dll, "--urls", BaseUrl.AbsoluteUri.TrimEnd('/'), "--data-dir", dataDir,
            // one machine plays many players: the per-address limits would only shape the run
            "--Backend:LoginRateLimitPerMinute=1000000", "--Store:PurchaseRateLimitPerMinute=1000000", "--Store:MaxPendingPerBuyer=1000",
            "--Backend:SignedCallsPerSecond=100000", "--Backend:SignedCallBurst=100000",
            "--Logging:LogLevel:Default=Warning",
        }) info.ArgumentList.Add(a);
        var p = Process.Start(info) ?? throw new InvalidOperationException("the server did not start");
        var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) => { if (e.Data?.Contains("Tavlito server listening on", StringComparison.Ordinal) == true) listening.TrySetResult(); };
        p.ErrorDataReceived += (_, _) => { };
        p.EnableRaisingEvents = true;
        p.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("the server exited before it listened"));
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!listening.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the server did not listen within 60 s");
        process = p;
        Starts++;
    }

    /// <summary>SIGKILL: no shutdown code runs, whatever was in flight is cut off.</summary>
    public void Kill()
    {
        if (process is null) return;
        process.Kill(entireProcessTree: false);
        process.WaitForExit();
        process.Dispose();
        process = null;
    }

    public void Dispose() => Kill();
}
