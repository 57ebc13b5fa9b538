/*
 * Turns command-line arguments into one checked set of options and then into a running target for
 * the load. Read settles the storage first, then the server address, and refuses combinations that
 * contradict each other before anything is started. A mode may adjust the resulting record with a
 * with-expression, as MemoryUnlessAsked does, and then calls StartTargetAsync, which picks one of
 * three kinds of target.
 */
namespace Tavlito.Load;

/// <summary>The options every load mode shares: the server to aim at and the shape of each phase.</summary>
public sealed record CommonOptions(
    ServerSetup Setup, Uri? Server, int? ServerPid, bool Isolated,
    int Clients, TimeSpan PhaseDuration, TimeSpan Warmup, long MaxRequestsPerPhase, string TitleId)
{
    public static CommonOptions Read(LoadArgs args, int maxClients = 4096)
    {
        // The variable alone does not select PostgreSQL: storage is decided from the typed
        // options, so with LOADGEN_PG set and no options it is still sqlite.
        var pg = args.Text("pg") ?? Environment.GetEnvironmentVariable("LOADGEN_PG");
        // --pg alone means PostgreSQL; the connection string (and its password) is never built in
        var storage = (args.Text("storage") ?? (args.Text("pg") is null ? "sqlite" : "postgres")).ToLowerInvariant();
        if (storage is not ("sqlite" or "postgres" or "memory"))
            throw new UsageException($"--storage must be sqlite, postgres or memory, not \"{storage}\".");
        if (storage != "postgres" && args.Text("pg") is not null) throw new UsageException("--pg goes with --storage postgres.");
        // Drops a connection string that came from the environment, so ServerSetup carries one
        // just for postgres.
        if (storage != "postgres") pg = null;
        else if (string.IsNullOrWhiteSpace(pg))
            throw new UsageException("--storage postgres needs --pg \"Host=127.0.0.1;Username=...;Password=...;Database=...\" (or the environment variable LOADGEN_PG).");

        Uri? server = null;
        if (args.Text("server") is { } url)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out server) || server.Scheme is not ("http" or "https"))
                throw new UsageException($"--server must be an http:// address, not \"{url}\".");
            // the load generator floods its target: it may only ever aim at this machine
            if (!server.IsLoopback) throw new UsageException("--server must be a loopback address (127.0.0.1 or localhost).");
        }
        // The presence test comes first so that a missing option stays null; the 0 passed as
        // default is never the result.
        var pid = args.Text("server-pid") is null ? (int?)null : args.Int("server-pid", 0, 1, int.MaxValue);
        if (pid is not null && server is null) throw new UsageException("--server-pid goes with --server.");
        var isolated = args.Flag("isolated");
        if (isolated && server is not null) throw new UsageException("--isolated starts its own server; it does not go with --server.");
        if (server is not null && args.Text("storage") is not null) throw new UsageException("--storage is the started server's; it does not go with --server.");

        // The ceiling for clients comes from the calling mode: slow-readers passes 15, idle
        // 100000. A warm-up of 0 is within its range, while a phase lasts at least 0.1 seconds.
        return new CommonOptions(
            new ServerSetup(storage, pg), server, pid, isolated,
            Clients: args.Int("clients", 32, 1, maxClients),
            PhaseDuration: TimeSpan.FromSeconds(args.Seconds("seconds", 10, 0.1, 3600)),
            Warmup: TimeSpan.FromSeconds(args.Seconds("warmup", 2, 0, 600)),
            MaxRequestsPerPhase: args.Long("max-requests", 10_000_000, 1, 1_000_000_000),
            TitleId: args.Text("title") ?? "tavlito");
    }

    /// <summary>
    /// Modes put this text in front of their own options. The defaults here are typed by hand, so a
    /// changed default in Read must be changed here too.
    /// </summary>
    public const string Usage =
        "  --storage sqlite|postgres|memory   storage of the started server (default sqlite)\n" +
        "  --pg \"conn string\"                 PostgreSQL connection (implies --storage postgres; else env LOADGEN_PG)\n" +
        "  --isolated                         run the started server in a child process, so its CPU time is its own\n" +
        "  --server URL                       aim at a running server on this machine instead of starting one\n" +
        "  --server-pid PID                   that server's process, to read its CPU time\n" +
        "  --clients N                        concurrent clients (default 32)\n" +
        "  --seconds S                        length of each measured phase (default 10)\n" +
        "  --warmup S                         unmeasured warm-up before the phases (default 2)\n" +
        "  --max-requests N                   request budget of each phase (default 10000000)\n" +
        "  --title ID                         title id the server expects (default tavlito)\n";

    public async Task<ILoadTarget> StartTargetAsync()
    {
        // A given server wins, and Setup is not used for it. The caller owns the returned target
        // and disposes it; the modes do so with await using.
        if (Server is not null) return new RemoteTarget(Server, ServerPid);
        return Isolated ? await ChildProcessTarget.StartAsync(Setup) : await InProcessTarget.StartAsync(Setup);
    }
}
