using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tavlito.App.Tests.Program;

/// <summary>The built desktop program running in a process of its own, as a player starts it.</summary>
public sealed class AppProcess : IDisposable
{
    readonly Process process;
    readonly ConcurrentQueue<string> lines = new();
    readonly SemaphoreSlim lineArrived = new(0);

    static string AppDll => Path.Combine(AppContext.BaseDirectory, "Tavlito.App.dll");

    /// <param name="environment">Variables to set; a null value removes one.</param>
    public AppProcess(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(AppDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DOTNET_EnableDiagnostics"] = "0"; // a killed game would leave its debugger pipes in the temporary folder
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
            if (value is null) start.Environment.Remove(key);
            else start.Environment[key] = value;
        process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    void Add(string? line)
    {
        if (line is null) return;
        lines.Enqueue(line);
        lineArrived.Release();
    }

    public int Id => process.Id;
    public string Output => string.Join('\n', lines);

    /// <summary>Waits for an output line containing <paramref name="text"/> and returns it.</summary>
    public string WaitForLine(string text, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            if (lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal)) is { } hit) return hit;
            if (process.HasExited && !lineArrived.Wait(200)) throw new InvalidOperationException($"the game exited ({process.ExitCode}) before '{text}':\n{Output}");
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"no '{text}' from the game:\n{Output}");
            lineArrived.Wait(100);
        }
    }

    /// <summary>Waits for the exit; null when it did not come in time (the process is then killed).</summary>
    public int? WaitForExit(double seconds)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            Dispose();
            return null;
        }
        process.WaitForExit(); // the last output lines
        return process.ExitCode;
    }

    public void Signal(int signal)
    {
        if (Kill(process.Id, signal) != 0) throw new InvalidOperationException($"kill({process.Id}, {signal}) failed");
    }

    public const int SIGINT = 2, SIGTERM = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        process.Dispose();
    }

    public static int FreePort()
    {
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }
}
