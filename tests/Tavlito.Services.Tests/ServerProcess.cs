using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tavlito.Services.Tests;

/// <summary>The real Tavlito.Server program as its own process on a free port, started the way an operator starts it, and read from outside.</summary>
public sealed class ServerProcess : IDisposable
{
    readonly Process process;
    readonly List<string> output = [];

    ServerProcess(Process process) => this.process = process;

    public Uri BaseUrl { get; private set; } = null!;
    public bool HasExited => process.HasExited;
    public int ExitCode => process.ExitCode;

    /// <summary>Every line the server printed so far.</summary>
    public IReadOnlyList<string> Output { get { lock (output) return [.. output]; } }

    /// <param name="openFileLimit">Started under this open-file limit (soft and hard), as a shell's "ulimit -n" sets it.</param>
    /// <param name="environment">Settings given the way secrets are (TAVLITO_… variables), kept out of the process list.</param>
    public static ServerProcess Start(string dataDir, string[] extraArgs, int? openFileLimit = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Tavlito.Server.dll");
        string[] command = ["dotnet", dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, .. extraArgs];
        if (openFileLimit is { } limit) command = ["bash", "-c", $"ulimit -n {limit} && exec \"$@\"", "server", .. command];
        var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DOTNET_EnableDiagnostics"] = "0"; // a killed server would leave its debugger pipes in the temporary folder
        foreach (var argument in command[1..]) info.ArgumentList.Add(argument);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) info.Environment[key] = value;

        var server = new ServerProcess(new Process { StartInfo = info, EnableRaisingEvents = true });
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Seen(string? line)
        {
            if (line is null) return;
            lock (server.output) server.output.Add(line);
            if (Regex.Match(line, @"Tavlito server listening on (\S+)") is { Success: true } m) listening.TrySetResult(new Uri(m.Groups[1].Value));
        }
        server.process.OutputDataReceived += (_, e) => Seen(e.Data);
        server.process.ErrorDataReceived += (_, e) => Seen(e.Data);
        server.process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("The server exited before it listened."));
        server.process.Start();
        server.process.BeginOutputReadLine();
        server.process.BeginErrorReadLine();
        try
        {
            if (!listening.Task.Wait(TimeSpan.FromSeconds(60))) { server.Kill(); throw new TimeoutException("The server did not start." + server.LastLines()); }
        }
        catch (AggregateException)
        {
            server.process.WaitForExit(); // the rest of its output
            throw new InvalidOperationException($"The server exited with {server.process.ExitCode} before it listened." + server.LastLines());
        }
        server.BaseUrl = listening.Task.Result;
        return server;
    }

    string LastLines() => string.Concat(Output.TakeLast(20).Select(line => "\n  " + line));

    /// <summary>Resident memory of the server process, in bytes (Linux).</summary>
    public long ResidentBytes()
    {
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        return 0;
    }

    public int Id => process.Id;

    /// <summary>SIGTERM, as an operator stops a node; true when it exited within <paramref name="within"/>.</summary>
    public bool Terminate(TimeSpan within)
    {
        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        return process.WaitForExit(within);
    }

    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        // bounded: the output pipes may outlive the process by a little, never the test
        process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }
}
