using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tavlito.Services.Tests;

/// <summary>The real Tavlito.Server program, started as its own process on a free port.</summary>
sealed class ServerProcess : IDisposable
{
    readonly Process process;
    public Uri BaseUrl { get; }

    ServerProcess(Process process, Uri baseUrl)
    {
        this.process = process;
        BaseUrl = baseUrl;
    }

    public static ServerProcess Start(string dataDir, string[] extraArgs)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Tavlito.Server.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DOTNET_EnableDiagnostics"] = "0"; // a killed server would leave its debugger pipes in the temporary folder
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir }.Concat(extraArgs)) info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null && Regex.Match(e.Data, @"Tavlito server listening on (\S+)") is { Success: true } m)
                listening.TrySetResult(new Uri(m.Groups[1].Value));
        };
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("The server exited before it listened."));
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!listening.Task.Wait(TimeSpan.FromSeconds(60))) { process.Kill(); throw new TimeoutException("The server did not start."); }
        return new ServerProcess(process, listening.Task.Result);
    }

    public void Kill()
    {
        process.Kill(entireProcessTree: false);
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }
}
