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
    /// <summary>The addresses of the nodes players are spread over (one server: its own).</summary>
    IReadOnlyList<Uri> Nodes => [BaseUrl];
    /// <summary>CPU time and working set of one node, when it can be seen.</summary>
    TimeSpan? NodeCpu(int node) => node == 0 ? ServerCpu() : null;
    long? NodeWorkingSet(int node) => node == 0 ? ServerWorkingSet() : null;
    /// <summary>The runtime counters of each node that reports them (a child process of this program).</summary>
    Task<RuntimeStats?[]> StatsAsync() => Task.FromResult(new RuntimeStats?[Nodes.Count]);
    /// <summary>Ends node <paramref name="node"/> at once, as a crash would (SIGKILL); false when this target cannot.</summary>
    bool Kill(int node) => false;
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
        Description = storage == "relay" ? $"minimal relay in child process {child.Id} at {baseUrl}" : $"service host in child process {child.Id} ({storage}) at {baseUrl}";
    }

    readonly SemaphoreSlim statsGate = new(1, 1);

    public int ProcessId => child.Id;

    /// <summary>The child's runtime counters, or null when it does not answer within a few seconds.</summary>
    public async Task<RuntimeStats?> ReadStatsAsync()
    {
        await statsGate.WaitAsync();
        try
        {
            if (child.HasExited) return null;
            await child.StandardInput.WriteLineAsync("STATS");
            await child.StandardInput.FlushAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            // a pipe read does not always heed its token: the wait itself is bounded
            for (var i = 0; i < 100; i++)
                if (await child.StandardOutput.ReadLineAsync(timeout.Token).AsTask().WaitAsync(timeout.Token) is not { } line) return null;
                else if (RuntimeStats.Parse(line) is { } stats) return stats;
            return null;
        }
        catch (Exception e) when (e is OperationCanceledException or IOException) { return null; }
        finally { statsGate.Release(); }
    }

    public Task<RuntimeStats?[]> StatsAsync() => Task.WhenAll(ReadStatsAsync());

    public bool Kill(int node)
    {
        if (node != 0 || child.HasExited) return false;
        child.Kill();
        return true;
    }

    public static Task<ChildProcessTarget> StartAsync(ServerSetup setup) => StartAsync(setup, "serve", null);

    /// <summary>Starts this program's <paramref name="command"/> ("serve" or "relay") with the setup's settings and <paramref name="environment"/>.</summary>
    public static async Task<ChildProcessTarget> StartAsync(ServerSetup setup, string command, IReadOnlyDictionary<string, string>? environment)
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
        start.ArgumentList.Add(command);
        if (command == "serve")
        {
            start.ArgumentList.Add("--storage");
            start.ArgumentList.Add(setup.Storage);
        }
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) start.Environment[key] = value;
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
                    return new ChildProcessTarget(child, new Uri(text[ReadyPrefix.Length..].Trim()), command == "relay" ? "relay" : setup.Storage);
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
            if (!child.HasExited) child.StandardInput.Close();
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

/// <summary>
/// A cluster of service hosts, each in a child process of this program, over one PostgreSQL: PostgreSQL membership, one
/// signing key, a cluster id of its own per run. Players are spread over <see cref="Nodes"/>.
/// </summary>
public sealed class ClusterTarget : ILoadTarget
{
    readonly List<ChildProcessTarget> nodes;

    ClusterTarget(List<ChildProcessTarget> nodes, string database)
    {
        this.nodes = nodes;
        Description = $"cluster of {nodes.Count} service hosts in child processes {string.Join(", ", nodes.Select(n => n.ProcessId))} on PostgreSQL {database}";
    }

    public static async Task<ClusterTarget> StartAsync(ServerSetup setup, int count)
    {
        if (setup.PostgresConnectionString is null) throw new UsageException("--nodes needs --pg: the nodes share one PostgreSQL.");
        var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        var environment = new Dictionary<string, string>
        {
            ["TAVLITO_Realtime__Clustering"] = "postgres",
            ["TAVLITO_Realtime__ClusterId"] = "load-" + Guid.NewGuid().ToString("N")[..8],
            ["TAVLITO_Backend__SigningKey"] = key,
        };
        var started = new List<ChildProcessTarget>();
        try
        {
            // the first node creates the cluster's tables; the others join it
            started.Add(await ChildProcessTarget.StartAsync(setup, "serve", environment));
            started.AddRange(await Task.WhenAll(Enumerable.Range(1, count - 1).Select(_ => ChildProcessTarget.StartAsync(setup, "serve", environment))));
        }
        catch
        {
            foreach (var n in started) await n.DisposeAsync();
            throw;
        }
        var database = new Npgsql.NpgsqlConnectionStringBuilder(setup.PostgresConnectionString).Database ?? "?";
        return new ClusterTarget(started, database);
    }

    public Uri BaseUrl => nodes[0].BaseUrl;
    public string Description { get; }
    public bool CpuIncludesLoad => false;
    public IReadOnlyList<Uri> Nodes => [.. nodes.Select(n => n.BaseUrl)];

    public TimeSpan? ServerCpu()
    {
        var total = TimeSpan.Zero;
        foreach (var n in nodes) total += n.ServerCpu() ?? TimeSpan.Zero;
        return total;
    }

    public long? ServerWorkingSet() => nodes.Sum(n => n.ServerWorkingSet() ?? 0);
    public TimeSpan? NodeCpu(int node) => nodes[node].ServerCpu();
    public long? NodeWorkingSet(int node) => nodes[node].ServerWorkingSet();
    public Task<RuntimeStats?[]> StatsAsync() => Task.WhenAll(nodes.Select(n => n.ReadStatsAsync()));
    public bool Kill(int node) => nodes[node].Kill(0);

    public async ValueTask DisposeAsync()
    {
        await Task.WhenAll(nodes.Select(n => n.DisposeAsync().AsTask()));
    }
}
