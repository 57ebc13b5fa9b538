using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Tavlito.Services.Hosting;

namespace Tavlito.Load;

/// <summary>The server under load: where to send requests and how much CPU it has used so far.</summary>
public interface ILoadTarget : IAsyncDisposable
{
    Uri BaseUrl { get; }
    string Description { get; }
    /// <summary>CPU time used by the server's process so far, or null when it cannot be seen.</summary>
    TimeSpan? ServerCpu();
    /// <summary>True when the server shares this process, so its CPU time includes the load generator's.</summary>
    bool CpuIncludesLoad { get; }
    /// <summary>Working set of the server's process in bytes, or null when it cannot be seen.</summary>
    long? ServerWorkingSet() => null;
}

/// <summary>Which storage a started server uses; settings shared by the in-process and the child-process server.</summary>
public sealed record ServerSetup(string Storage, string? PostgresConnectionString, IReadOnlyDictionary<string, string?>? Extra = null)
{
    // high enough that the per-address login limit never refuses a benchmark request
    public const int UnlimitedLogins = 1_000_000_000;

    public Dictionary<string, string?> Settings(string dataDir)
    {
        var settings = new Dictionary<string, string?>
        {
            ["Backend:Storage"] = Storage,
            ["Backend:LoginRateLimitPerMinute"] = UnlimitedLogins.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Backend:SqlitePath"] = Path.Combine(dataDir, "backend.db"),
            // every simulated player comes from this machine, and each client hammers its own account
            ["Connections:MaxUnauthenticatedPerAddress"] = UnlimitedLogins.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Backend:SignedCallsPerSecond"] = UnlimitedLogins.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Backend:SignedCallBurst"] = UnlimitedLogins.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        foreach (var (key, value) in Extra ?? new Dictionary<string, string?>()) settings[key] = value;
        if (PostgresConnectionString is not null) settings["Backend:PostgresConnectionString"] = PostgresConnectionString;
        return settings;
    }

    public static string NewDataDir() =>
        Directory.CreateTempSubdirectory("tavlito-load-").FullName;

    public static ServiceHostOptions HostOptions(ServerSetup setup, string dataDir) => new()
    {
        Urls = ["http://127.0.0.1:0"],
        DataDir = dataDir,
        // the core logs every new account at information level: keep that off the measured path
        ConsoleLogging = false,
        MinimumLogLevel = LogLevel.Warning,
        Settings = setup.Settings(dataDir),
    };
}

/// <summary>A service host in this very process: the simplest set-up, but its CPU time includes the load generator's.</summary>
public sealed class InProcessTarget : ILoadTarget
{
    readonly RunningServiceHost host;
    readonly string dataDir;

    InProcessTarget(RunningServiceHost host, string dataDir, string storage)
    {
        this.host = host;
        this.dataDir = dataDir;
        Description = $"in-process service host ({storage}) at {host.BaseUrl}";
    }

    public static async Task<InProcessTarget> StartAsync(ServerSetup setup)
    {
        var dataDir = ServerSetup.NewDataDir();
        try
        {
            var host = await ServiceHost.StartAsync(ServerSetup.HostOptions(setup, dataDir));
            return new InProcessTarget(host, dataDir, setup.Storage);
        }
        catch
        {
            TryDelete(dataDir);
            throw;
        }
    }

    public Uri BaseUrl => host.BaseUrl;
    public string Description { get; }
    public bool CpuIncludesLoad => true;
    public TimeSpan? ServerCpu() => Process.GetCurrentProcess().TotalProcessorTime;
    public long? ServerWorkingSet() => Process.GetCurrentProcess().WorkingSet64;

    public async ValueTask DisposeAsync()
    {
        await host.DisposeAsync();
        TryDelete(dataDir);
    }

    internal static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// A service host in a child process (this program's "serve" command), so the server's CPU time is its own.
/// The child stops when its standard input closes, so it never outlives this process.
/// </summary>
public sealed class ChildProcessTarget : ILoadTarget
{
    public const string ReadyPrefix = "LISTENING ";
    readonly Process child;

    ChildProcessTarget(Process child, Uri baseUrl, string storage)
    {
        this.child = child;
        BaseUrl = baseUrl;
        Description = $"service host in child process {child.Id} ({storage}) at {baseUrl}";
    }

    public static async Task<ChildProcessTarget> StartAsync(ServerSetup setup)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // run the same program the same way it was started: an apphost, or "dotnet Tavlito.Load.dll"
        var self = Environment.ProcessPath ?? "dotnet";
        start.FileName = self;
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(ChildProcessTarget).Assembly.Location);
        start.ArgumentList.Add("serve");
        start.ArgumentList.Add("--storage");
        start.ArgumentList.Add(setup.Storage);
        if (setup.PostgresConnectionString is not null)
        {
            // through the environment, not the command line, so the password does not show in the process list
            start.Environment["LOADGEN_PG"] = setup.PostgresConnectionString;
        }

        // a mode's own settings reach the child as the server's environment variables
        foreach (var (key, value) in setup.Extra ?? new Dictionary<string, string?>())
            start.Environment[Tavlito.Services.Hosting.ServiceHost.EnvironmentPrefix + key.Replace(":", "__", StringComparison.Ordinal)] = value;
        var child = Process.Start(start) ?? throw new InvalidOperationException("The server process did not start.");
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // bounded: the child prints a handful of lines before it is ready
            for (var line = 0; line < 1000; line++)
            {
                var text = await child.StandardOutput.ReadLineAsync(timeout.Token)
                    ?? throw new InvalidOperationException($"The server process exited (code {(child.WaitForExit(5000) ? child.ExitCode : -1)}) before it was ready.");
                if (text.StartsWith(ReadyPrefix, StringComparison.Ordinal))
                    return new ChildProcessTarget(child, new Uri(text[ReadyPrefix.Length..].Trim()), setup.Storage);
            }
            throw new InvalidOperationException("The server process never said where it listens.");
        }
        catch
        {
            if (!child.HasExited) child.Kill();
            child.Dispose();
            throw;
        }
    }

    public Uri BaseUrl { get; }
    public string Description { get; }
    public bool CpuIncludesLoad => false;

    public TimeSpan? ServerCpu()
    {
        child.Refresh();
        return child.HasExited ? null : child.TotalProcessorTime;
    }

    public long? ServerWorkingSet()
    {
        child.Refresh();
        return child.HasExited ? null : child.WorkingSet64;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            child.StandardInput.Close();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            await child.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            child.Kill();
        }
        child.Dispose();
    }
}

/// <summary>A server that runs already (on this machine); its CPU is known only when its process id is given.</summary>
public sealed class RemoteTarget(Uri baseUrl, int? pid) : ILoadTarget
{
    readonly Process? process = pid is { } id ? Process.GetProcessById(id) : null;

    public Uri BaseUrl { get; } = baseUrl;
    public string Description => process is null ? $"server at {BaseUrl}" : $"server at {BaseUrl} (process {process.Id})";
    public bool CpuIncludesLoad => process?.Id == Environment.ProcessId;

    public TimeSpan? ServerCpu()
    {
        if (process is null) return null;
        process.Refresh();
        return process.HasExited ? null : process.TotalProcessorTime;
    }

    public long? ServerWorkingSet()
    {
        if (process is null) return null;
        process.Refresh();
        return process.HasExited ? null : process.WorkingSet64;
    }

    public ValueTask DisposeAsync()
    {
        process?.Dispose();
        return ValueTask.CompletedTask;
    }
}
