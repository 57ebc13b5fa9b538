/*
 * Takes the rooms load from command-line options to a closing table. RunAsync reads the settings
 * once; for each size RunStepAsync gets a target, splits the players into crowd plans, lets the
 * crowds set up and play, and reads the target's CPU and memory around the measured window. The
 * crowds' counts and latency arrays are then merged into one RoomsStep, which derives losses and
 * rates, decides whether the size was held and prints itself. Order matters within a step: set-up
 * ends before traffic starts, and the readings that close the window come before the crowds drain
 * their last deliveries.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Tavlito.Services.Contracts;

namespace Tavlito.Load;

/// <summary>
/// How many players one machine holds: N simulated players log in, connect to /ws/rooms, meet in rooms of four
/// and play match-like traffic (<see cref="RoomsTraffic"/>). Measures end-to-end event latency over every
/// delivery, deliveries against what was sent (nothing lost, in order per sender), and the server's CPU and
/// memory. With --steps it repeats on a fresh server for each size and stops at the first size not held.
/// </summary>
public sealed class RoomsLoad : ILoadMode
{
    /// <summary>
    /// Bounds both the common client count and the sizes of --steps, so the two ways of giving a
    /// size share one cap.
    /// </summary>
    const int MaxClients = 100_000;
    // above this many sockets the 28k ephemeral ports towards one address run short: spread the source addresses
    const int SpreadSourcesAbove = 20_000;
    const int SourceAddresses = 8;
    /// <summary>
    /// A total for the whole run: RunStepAsync divides it among the load processes but leaves each
    /// at least 16. Four processes get 64 each; 32 would get 8 and are raised to 16.
    /// </summary>
    const int SetupsInFlight = 256;
    // files a process holds besides the players' sockets: the runtime, the silo, the HTTP pool, logs
    const int FileReserve = 400;
    static readonly TimeSpan Drain = TimeSpan.FromSeconds(5);
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public string Name => "rooms";
    public string Summary => "players in rooms of four sending match events over /ws/rooms: latency, losses, CPU, memory";
    public string Usage => CommonOptions.Usage +
        "rooms mode (its defaults: --clients 200, --seconds 30, --warmup 5, --storage memory):\n" +
        "  --ramp R                           players started per second (default 500)\n" +
        "  --join name|random                 meet by room name (default), or random join on one shared \"m\" key\n" +
        "  --steps N1,N2,...                  run each size on a fresh server, stop at the first not held\n" +
        "  --p99-limit MS                     highest p99 event latency a held size may have (default 200)\n" +
        "  --compare-relay                    run each size against the minimal relay first, then the server\n" +
        "  --nodes N                          start a cluster of N nodes (child processes, needs --pg)\n" +
        "  --servers URL1,URL2,...            aim at the nodes of a running cluster on this machine\n" +
        "  --spread room|player               a room's four players on one node (default) or each on the next node\n" +
        "  --processes P                      play from P load processes (more are used when the sockets need them)\n" +
        "  --kill-node I --kill-after S       SIGKILL node I S seconds into the window; its players reconnect elsewhere\n" +
        "  --join-burst                       with --join random: all connect first, then all join at once (joins per second)\n";

    /// <summary>
    /// Built by ReadSettings after its checks, so the rest of the class relies on combinations such
    /// as JoinBurst implying RandomJoin, or KillNode being a valid index into the started nodes. A
    /// null Servers or KillNode means the option was not given.
    /// </summary>
    sealed record Settings(CommonOptions Common, IReadOnlyList<int> Steps, double Ramp, bool RandomJoin, double P99LimitMs,
        bool CompareRelay, int Nodes, IReadOnlyList<Uri>? Servers, bool SpreadByPlayer, int Processes, int? KillNode, double KillAfter, bool JoinBurst);

    /// <summary>
    /// Returns the server's steps as phases for the common report, while the fuller rooms table is
    /// written here, with the relay's steps in it.
    /// </summary>
    public async Task<IReadOnlyList<PhaseResult>> RunAsync(LoadArgs args, TextWriter output)
    {
        var settings = ReadSettings(args);
        var results = new List<PhaseResult>();
        var steps = new List<RoomsStep>();
        var fileLimit = OpenFileLimit();
        // True when the server will run inside this process, which is when none of the options
        // that place it elsewhere is given. Then both ends of each connection count against one
        // open-file limit.
        var inProcessServer = !settings.Common.Isolated && settings.Common.Server is null && settings.Servers is null && settings.Nodes == 1;
        output.WriteLine($"rooms load: sizes {string.Join(", ", settings.Steps)}; ulimit -n allows {fileLimit?.ToString(Inv) ?? "unlimited"} open files");
        // A size is checked against the file limit before its target starts. With a limit of 1024,
        // 200 players need 200 * 2 + 400 = 800 files and pass; 400 players need 1200 and are
        // refused.
        foreach (var n in settings.Steps)
        {
            // every player is a socket here, and another in the server when it shares this process
            if (inProcessServer && fileLimit is { } limit && n * 2L + FileReserve > limit)
                throw new UsageException($"{n} players need about {n * 2L + FileReserve} open files in one process, but ulimit -n allows {limit}: use --isolated.");
            RoomsStep? relayStep = null;
            if (settings.CompareRelay)
            {
                // The relay's step goes into the rooms table but not into the results, and its
                // verdict is not consulted: only the server's step can end the series.
                relayStep = await RunStepAsync(settings, n, output, relay: true);
                steps.Add(relayStep);
            }
            var step = await RunStepAsync(settings, n, output, relay: false);
            steps.Add(step);
            results.Add(step.AsPhase());
            if (relayStep is not null) step.WriteAgainst(output, relayStep);
            // The step was added to both lists above, so the size that failed still appears in the
            // tables as the last one.
            if (step.NotHeld is { } reason)
            {
                if (n != settings.Steps[^1]) output.WriteLine($"stopping: {n} players not held ({reason})");
                break;
            }
        }
        WriteTable(output, steps);
        return results;
    }

    /// <summary>
    /// Reads and checks the options before any server is started; a bad value or combination ends
    /// in a UsageException.
    /// </summary>
    static Settings ReadSettings(LoadArgs args)
    {
        // The common options come back with defaults filled in, so afterwards a default looks the
        // same as a given value. These flags record what the user really gave, so that this mode's
        // own defaults replace only what was left out.
        var clientsGiven = args.Text("clients") is not null;
        var secondsGiven = args.Text("seconds") is not null;
        var warmupGiven = args.Text("warmup") is not null;
        var storageGiven = args.Text("storage") is not null || args.Text("pg") is not null || args.Text("server") is not null;
        var common = CommonOptions.Read(args, MaxClients);
        // the accounts are throwaway and logins are not what is measured: no database unless asked for
        if (!storageGiven) common = common with { Setup = new ServerSetup("memory", null) };
        // a server keeps an eighth of its files in reserve; here every file but about the 250 a started server
        // holds may be a player's socket (at the cap, logins' kept-alive connections make room for new ones, and
        // where files still run out a new connection waits in the queue until one is free)
        if (OpenFileLimit() is { } files)
            common = common with
            {
                Setup = common.Setup with
                {
                    Extra = new Dictionary<string, string?>
                    {
                        ["Connections:MaxConnections"] = (files - 360).ToString(Inv),
                        ["Connections:MaxUpgradedConnections"] = (files - 380).ToString(Inv),
                    },
                },
            };
        if (!secondsGiven) common = common with { PhaseDuration = TimeSpan.FromSeconds(30) };
        if (!warmupGiven) common = common with { Warmup = TimeSpan.FromSeconds(5) };

        // Without --steps the run has a single size, so RunAsync needs no separate path for it.
        List<int> steps = [clientsGiven ? common.Clients : 200];
        if (args.Text("steps") is { } list)
        {
            if (clientsGiven) throw new UsageException("--steps and --clients do not go together.");
            steps = ReadSteps(list, MaxClients);
        }
        // Seconds serves here as the reader for fractional numbers with a default and bounds; this
        // value is players per second, and the p99 limit below is in milliseconds.
        var ramp = args.Seconds("ramp", 500, 1, 100_000);
        var join = args.Text("join") ?? "name";
        if (join is not ("name" or "random")) throw new UsageException($"--join must be name or random, not \"{join}\".");
        var p99 = args.Seconds("p99-limit", 200, 1, 60_000);
        var nodes = args.Int("nodes", 1, 1, 16);
        if (nodes > 1 && common.Setup.PostgresConnectionString is null) throw new UsageException("--nodes needs --pg: the nodes share one PostgreSQL.");
        List<Uri>? servers = null;
        if (args.Text("servers") is { } urls)
        {
            servers = [];
            foreach (var url in urls.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                // the load generator floods its target: it may only ever aim at this machine
                if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != "http" || !uri.IsLoopback)
                    throw new UsageException($"--servers takes http:// loopback addresses, not \"{url}\".");
                servers.Add(uri);
            }
            // With --servers the target is already running, so options that start or choose
            // another one contradict it.
            if (nodes > 1 || common.Server is not null || common.Isolated) throw new UsageException("--servers does not go with --nodes, --server or --isolated.");
        }
        var spread = args.Text("spread") ?? "room";
        if (spread is not ("room" or "player")) throw new UsageException($"--spread must be room or player, not \"{spread}\".");
        var processes = args.Int("processes", 1, 1, 64);
        // The default of 0 passed to Int is not used as a choice: without the option the value
        // stays null and no node is killed.
        int? kill = args.Text("kill-node") is null ? null : args.Int("kill-node", 0, 0, 15);
        // Indexes start at 0, so --nodes 3 accepts 0 to 2. Two nodes are the least that leave the
        // victim's players somewhere to go. As --servers requires nodes to be 1, this check also
        // refuses to kill a node of a cluster this run did not start.
        if (kill is { } k && (nodes < 2 || k >= nodes)) throw new UsageException("--kill-node names one of the nodes this run starts (--nodes 2 or more).");
        var killAfter = args.Seconds("kill-after", 10, 0, 3600);
        var compare = args.Flag("compare-relay");
        var joinBurst = args.Flag("join-burst");
        if (joinBurst && join != "random") throw new UsageException("--join-burst goes with --join random.");
        args.RejectUnknown();
        return new Settings(common, steps, ramp, join == "random", p99, compare, nodes, servers, spread == "player", processes, kill, killAfter, joinBurst);
    }

    /// <summary>
    /// The first match wins. The relay comes before the others, so a comparison runs it as one
    /// child process even when the server side is a cluster. The last case leaves the choice to the
    /// common options. The caller owns the returned target and disposes it.
    /// </summary>
    async Task<ILoadTarget> StartTargetAsync(Settings settings, bool relay)
    {
        if (relay) return await ChildProcessTarget.StartAsync(settings.Common.Setup, "relay", null);
        if (settings.Servers is { } servers) return new NodesTarget(servers);
        if (settings.Nodes > 1) return await ClusterTarget.StartAsync(settings.Common.Setup, settings.Nodes);
        return await settings.Common.StartTargetAsync();
    }

    /// <summary>
    /// Runs one size against one target and returns its merged figures. Two things are disposed at
    /// the end, in reverse order of declaration: first the crowds with their connections, then the
    /// target, so the players leave before their server goes.
    /// </summary>
    async Task<RoomsStep> RunStepAsync(Settings settings, int n, TextWriter output, bool relay)
    {
        var common = settings.Common;
        await using var target = await StartTargetAsync(settings, relay);
        // Goes into room names and match keys, so steps that share a running server do not meet in
        // rooms of an earlier step.
        var runId = Guid.NewGuid().ToString("N")[..10];
        var nodes = target.Nodes;
        output.WriteLine();
        output.WriteLine(string.Create(Inv, $"rooms: {n} players, join by {(settings.RandomJoin ? "random on one \"m\" key" : "room name")}, ramp {settings.Ramp:0.#}/s, against {target.Description}"));
        if (nodes.Count > 1) output.WriteLine($"  players spread over {nodes.Count} nodes, {(settings.SpreadByPlayer ? "each player on the next node (every room spans nodes)" : "each room's four on one node")}");
        if (target.CpuIncludesLoad) output.WriteLine("note: the server shares this process, so its CPU time and memory include the load generator's (use --isolated)");

        // whole rooms per process, and no process over its open-file limit
        var perProcessLimit = (int)Math.Min(int.MaxValue, (OpenFileLimit() ?? 1_000_000) - FileReserve) / RoomsRun.SeatsPerRoom * RoomsRun.SeatsPerRoom;
        // Rounds up, and takes more processes than asked for when files demand it. With a limit of
        // 1024 files a process may hold 1024 - 400 = 624 players, already a multiple of four, so
        // 2000 players need 4 processes. Where the limit is unknown, a million files are assumed.
        var processes = Math.Max(settings.Processes, (n + perProcessLimit - 1) / perProcessLimit);
        // Rounds up: 10 players make 3 rooms, the last with two players.
        var roomsTotal = (n + RoomsRun.SeatsPerRoom - 1) / RoomsRun.SeatsPerRoom;
        // Splits by whole rooms, so that no room has members in two processes. Multiplying before
        // dividing makes one share end where the next begins: 10 players are 3 rooms, and two
        // processes get rooms [0, 1) and [1, 3), that is players 0 to 3 and 4 to 9. The minimum
        // with n trims the part-filled last room. With more processes than rooms some shares are
        // empty and are filtered out below.
        var plans = Enumerable.Range(0, processes).Select(p =>
        {
            var firstRoom = roomsTotal * p / processes;
            var lastRoom = roomsTotal * (p + 1) / processes;
            var first = firstRoom * RoomsRun.SeatsPerRoom;
            var count = Math.Min(n, lastRoom * RoomsRun.SeatsPerRoom) - first;
            // The ramp is divided so that the processes together start players at the requested
            // rate. The match key carries the process number, so a random join meets players of
            // its own process. Reconnecting is switched on only when a node is to be killed.
            return new CrowdPlan([.. nodes.Select(u => u.ToString())], first, count, runId, $"load-{runId}-{p}", settings.RandomJoin,
                settings.SpreadByPlayer, settings.Ramp / processes, Math.Max(16, SetupsInFlight / processes), common.TitleId, relay, settings.KillNode is not null,
                settings.JoinBurst);
        }).Where(p => p.Count > 0).ToList();
        if (plans.Count > 1) output.WriteLine($"  load generator: {plans.Count} processes");
        await using var crowds = new Crowds(plans);

        // ---- ramp: log in, connect, meet ----
        var rampClock = Stopwatch.StartNew();
        // Read on both sides of the set-up, one entry per node, so that what logging in and
        // connecting costs the runtime is reported apart from the traffic.
        var statsBeforeSetup = await target.StatsAsync();
        var readies = await crowds.SetupAsync();
        var statsAfterSetup = await target.StatsAsync();
        var setupLatency = new LatencyRecorder();
        // Percentiles of separate processes cannot be averaged, so the exported recordings are
        // merged and the percentiles are taken from the whole.
        foreach (var r in readies) setupLatency.Add(LatencyRecorder.Import(r.Setup));
        var setupErrors = new Dictionary<string, long>();
        // Summed by kind over the processes. These counts later seed the step's errors, so a
        // failed set-up also counts against the size being held.
        foreach (var r in readies) foreach (var (k, v) in r.Errors) setupErrors[k] = setupErrors.GetValueOrDefault(k) + v;
        var ready = readies.Sum(r => r.Ready);
        var rooms = readies.Sum(r => r.Rooms);
        output.WriteLine(string.Create(Inv,
            $"  set-up: {ready}/{n} players in {rooms} rooms ({readies.Sum(r => r.FullRooms)} full) in {rampClock.Elapsed.TotalSeconds:0.0} s; " +
            $"login + connect + meet p50 {Ms(setupLatency.Percentile(0.5))} ms, p99 {Ms(setupLatency.Percentile(0.99))} ms, max {Ms(setupLatency.MaxMicros)} ms"));
        // A node without statistics on either side gets no line. The players per node are an
        // average, not a count: 1001 ready players on two nodes give 500.
        for (var i = 0; i < nodes.Count; i++)
            if (statsBeforeSetup[i] is { } a && statsAfterSetup[i] is { } b)
                output.WriteLine(RuntimeStats.SetUp(a, b, ready / nodes.Count, nodes.Count > 1 ? $"node {i}" : "the server"));

        if (settings.JoinBurst)
        {
            var joinLatency = new LatencyRecorder();
            foreach (var r in readies) if (r.JoinLatency is { } j) joinLatency.Add(LatencyRecorder.Import(j));
            // The slowest process's span divides the joins of all processes. With 1000 joins in
            // 0.8 s and 1000 in 1.0 s the rate is 2000 joins/s. The tiny floor below avoids
            // dividing by zero when no join was completed.
            var span = readies.Max(r => r.JoinSeconds);
            output.WriteLine(string.Create(Inv,
                $"  random joins on one key: {readies.Sum(r => r.Joins)} in {span:0.00} s = {readies.Sum(r => r.Joins) / Math.Max(span, 1e-9):0} joins/s; " +
                $"one join p50 {Ms(joinLatency.Percentile(0.5))} ms, p99 {Ms(joinLatency.Percentile(0.99))} ms; {rooms} rooms made"));
        }

        // ---- traffic: warm-up, then the measured window ----
        var windowStart = Stopwatch.GetTimestamp() + (long)(common.Warmup.TotalSeconds * Stopwatch.Frequency);
        // Both bounds are Stopwatch timestamps, so seconds are multiplied by Frequency. The crowds
        // receive them ahead of time and decide by them what counts, independently of when the
        // loop below wakes up.
        var windowEnd = windowStart + (long)(common.PhaseDuration.TotalSeconds * Stopwatch.Frequency);
        await crowds.StartAsync(windowStart, windowEnd);
        // Traffic is already flowing during this wait. It ends close to windowStart, so the
        // readings that follow leave the warm-up's CPU time out.
        await Task.Delay(common.Warmup);

        // These are running totals, and only the difference to the second reading means anything.
        // A figure the target cannot give is null, and subtracting with null gives null again, so
        // an unknown CPU time stays unknown instead of turning into 0.
        var cpuBefore = target.ServerCpu();
        var nodeCpuBefore = Enumerable.Range(0, nodes.Count).Select(target.NodeCpu).ToArray();
        var statsBefore = await target.StatsAsync();
        var loadCpuBefore = crowds.LoadCpu();
        long peakMemory = 0;
        long? killedAt = null;
        var window = Stopwatch.StartNew();
        // bounded by the phase length; memory is sampled once a second for its peak
        while (window.Elapsed < common.PhaseDuration)
        {
            // The last wait is cut to what is left: at 29.4 s of a 30 s window it sleeps 0.6 s,
            // not a full second.
            var left = common.PhaseDuration - window.Elapsed;
            await Task.Delay(left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
            // An unknown working set counts as 0 here and so cannot raise the peak.
            peakMemory = Math.Max(peakMemory, target.ServerWorkingSet() ?? 0);
            // Looked at once per wake-up, so the kill can come about a second later than
            // --kill-after asks.
            if (settings.KillNode is { } victim && killedAt is null && window.Elapsed.TotalSeconds >= settings.KillAfter)
            {
                // Taken before the kill, so recovery times include the kill itself. Setting it
                // also keeps the branch from running a second time, whether or not the kill
                // succeeded.
                killedAt = Stopwatch.GetTimestamp();
                output.WriteLine(target.Kill(victim) ? $"  node {victim} killed (SIGKILL) {window.Elapsed.TotalSeconds:0.0} s into the window" : $"  node {victim} could not be killed");
            }
        }
        window.Stop();
        // The closing readings come before FinishAsync, so the drain of the last deliveries does
        // not enter the CPU figures.
        var cpuAfter = target.ServerCpu();
        var nodeCpu = Enumerable.Range(0, nodes.Count).Select(i => target.NodeCpu(i) - nodeCpuBefore[i]).ToArray();
        var statsAfter = await target.StatsAsync();
        var loadCpu = crowds.LoadCpu() - loadCpuBefore;
        var loadMemory = crowds.LoadMemory();
        var serverMemory = target.ServerWorkingSet();
        var nodeMemory = Enumerable.Range(0, nodes.Count).Select(target.NodeWorkingSet).ToArray();

        output.WriteLine("  window closed; the last deliveries drain");
        // Each crowd stops its traffic, waits a limited time for deliveries still on their way and
        // then counts. Counting at once would report those deliveries as lost.
        var results = await crowds.FinishAsync(windowEnd);
        var latency = new LatencyRecorder();
        var byNode = Enumerable.Range(0, nodes.Count).Select(_ => new LatencyRecorder()).ToArray();
        // LatencyByNode has the same order as the target's nodes. Each recording goes into two
        // recorders, one for the node and one for the step's total.
        foreach (var r in results)
            for (var i = 0; i < r.LatencyByNode.Length; i++)
            {
                var l = LatencyRecorder.Import(r.LatencyByNode[i]);
                latency.Add(l);
                byNode[i].Add(l);
            }
        var errors = new Dictionary<string, long>(setupErrors);
        foreach (var r in results) foreach (var (kind, count) in r.Errors) errors[kind] = errors.GetValueOrDefault(kind) + count;
        // The delivery count passed along is the step's total divided evenly among the nodes, not
        // what the node itself delivered. A node with no statistics at one end, gets null and no
        // runtime line.
        var runtime = Enumerable.Range(0, nodes.Count)
            .Select(i => statsBefore[i] is { } a && statsAfter[i] is { } b ? RuntimeStats.Between(a, b, results.Sum(r => r.Delivered) / Math.Max(1, nodes.Count)) : null).ToArray();
        NodeLoss? loss = null;
        // Without a kill the loss stays null, and RoomsStep then judges losses over all rooms
        // instead of only the surviving ones.
        if (killedAt is { } killed)
        {
            var survivorLatency = new LatencyRecorder();
            foreach (var r in results) survivorLatency.Add(LatencyRecorder.Import(r.SurvivorLatency));
            var recovery = new LatencyRecorder();
            // Turns each player's recovery timestamp into microseconds since the kill. Players
            // that did not recover add no sample, so they show in the counts and not in these
            // percentiles.
            foreach (var r in results) foreach (var at in r.RecoveredAt) recovery.Record((long)Stopwatch.GetElapsedTime(killed, at).TotalMicroseconds);
            loss = new NodeLoss(results.Sum(r => r.Broken), results.Sum(r => r.Recovered), results.Sum(r => r.ExpectedSurvivors),
                results.Sum(r => r.DeliveredSurvivors), survivorLatency, recovery);
        }

        var step = new RoomsStep(n, ready, rooms, rampClock.Elapsed, window.Elapsed, results.Sum(r => r.Sent), results.Sum(r => r.Expected),
            results.Sum(r => r.Delivered), results.Sum(r => r.OutOfOrder), results.Sum(r => r.Alive), latency, cpuAfter - cpuBefore, loadCpu,
            target.CpuIncludesLoad, serverMemory, peakMemory, loadMemory, errors, settings.P99LimitMs)
        {
            Relay = relay,
            Nodes = [.. Enumerable.Range(0, nodes.Count).Select(i => new NodeFigures(nodes[i], byNode[i], nodeCpu[i], nodeMemory[i], runtime[i]))],
            Loss = loss,
            LoadPauses = [.. results.Select(r => (r.LoadPauseMs, r.LoadCollections))],
        };
        // The step prints its own block; RunAsync prints its table row after the last size.
        step.Write(output);
        return step;
    }

    /// <summary>WebSocket upgrades without a proxy; optionally from several loopback source addresses.</summary>
    /// <summary>"--steps N1,N2,...": 1 to 50 sizes, each from 1 to <paramref name="max"/>.</summary>
    internal static List<int> ReadSteps(string list, int max)
    {
        var steps = new List<int>();
        // Empty parts are dropped and blanks trimmed, so "200, 500,,1000" gives three sizes. The
        // given order is kept, and as the run ends at the first size not held, it decides which
        // sizes get tried.
        foreach (var part in list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // NumberStyles.None allows digits alone, so "+5", "1e3" and "1,000" written with a
            // sign, exponent or separator do not pass as numbers; a value too big for an int fails
            // to parse as well.
            if (!int.TryParse(part, NumberStyles.None, Inv, out var n) || n < 1 || n > max)
                throw new UsageException($"--steps takes sizes from 1 to {max}, not \"{part}\".");
            steps.Add(n);
        }
        // Checked after the loop because a list such as "," has text but no sizes.
        if (steps.Count == 0 || steps.Count > 50) throw new UsageException("--steps takes 1 to 50 sizes.");
        return steps;
    }

    internal static SocketsHttpHandler NewSocketHandler(bool spreadSources)
    {
        // Captured by the callback and shared by the connects of this handler, which run at the
        // same time; hence the interlocked increment below.
        var next = 0;
        return new SocketsHttpHandler
        {
            UseProxy = false,
            UseCookies = false,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            ConnectCallback = async (context, ct) =>
            {
                // NoDelay turns off Nagle's algorithm, which could hold small events back and add
                // to the latency measured here.
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    if (spreadSources)
                        socket.Bind(new IPEndPoint(new IPAddress([127, 0, 0, (byte)(1 + Interlocked.Increment(ref next) % SourceAddresses)]), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    // From here on the stream owns the socket and closes it.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    // Until the stream exists nobody else holds the socket, so a failed or
                    // cancelled connect must release it here, or its open file would linger.
                    socket.Dispose();
                    throw;
                }
            },
        };
    }

    /// <summary>The soft limit of open files of this process (Linux), or null when unlimited or unknown.</summary>
    static long? OpenFileLimit()
    {
        try
        {
            // The file's line reads name, soft limit, hard limit, unit; the first column after the
            // name is the soft one. The word "unlimited" does not parse as a number and so gives
            // null.
            if (!File.Exists("/proc/self/limits")) return null;
            foreach (var line in File.ReadLines("/proc/self/limits"))
                if (line.StartsWith("Max open files", StringComparison.Ordinal))
                    return long.TryParse(line["Max open files".Length..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries)[0], NumberStyles.None, Inv, out var soft) ? soft : null;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        // Null makes the callers go on without a limit: RunAsync skips its check, ReadSettings
        // leaves the connection caps alone and RunStepAsync assumes a million files.
        return null;
    }

    static void WriteTable(TextWriter o, IReadOnlyList<RoomsStep> steps)
    {
        o.WriteLine();
        // The thirteen columns must stay in step with the order in which RoomsStep.TableRow writes
        // its cells.
        o.WriteLine("| players | rooms | events/s | deliveries/s | delivered / expected | p50 ms | p99 ms | max ms | server cores busy | server MB | KB per player | µs CPU per delivery | held |");
        o.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---|");
        foreach (var s in steps) o.WriteLine(s.TableRow());
    }

    /// <summary>
    /// Shared with RoomsStep. The number of decimals is chosen before rounding: 9999 µs is below
    /// the bound and prints as "10.00", while 10000 µs prints as "10.0".
    /// </summary>
    internal static string Ms(long micros) => (micros / 1000.0).ToString(micros < 10_000 ? "0.00" : "0.0", Inv);
}

/// <summary>The figures of one size of the rooms load.</summary>
public sealed record RoomsStep(
    int Clients, int Ready, int Rooms, TimeSpan Ramp, TimeSpan Wall, long Sent, long Expected, long Delivered, long OutOfOrder,
    int AliveAtEnd, LatencyRecorder Latency, TimeSpan? ServerCpu, TimeSpan LoadCpu, bool CpuIncludesLoad,
    long? ServerMemory, long PeakServerMemory, long LoadMemory, IReadOnlyDictionary<string, long> Errors, double P99LimitMs)
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public bool Relay { get; init; }
    public IReadOnlyList<NodeFigures> Nodes { get; init; } = [];
    /// <summary>
    /// Null unless a node was killed. Its presence changes Lost to the surviving rooms and stops
    /// NotHeld from counting dropped connections.
    /// </summary>
    public NodeLoss? Loss { get; init; }
    /// <summary>Each load process's own garbage collection in the window: pause time and count.</summary>
    public IReadOnlyList<(double PauseMs, int Collections)> LoadPauses { get; init; } = [];

    /// <summary>With a node killed, only rooms that kept every member count for losses and order.</summary>
    public long Lost => Loss is { } l ? Math.Max(0, l.ExpectedSurvivors - l.DeliveredSurvivors) : Math.Max(0, Expected - Delivered);
    /// <summary>
    /// Null when the CPU time is unknown or nothing was delivered, which also avoids a division by
    /// zero. 2 s of CPU for 400,000 deliveries give 5 µs.
    /// </summary>
    public double? CpuMicrosPerDelivery => ServerCpu is { } cpu && Delivered > 0 ? cpu.TotalMicroseconds / Delivered : null;
    /// <summary>
    /// Divides the whole working set, the server's base use included, by the players that got
    /// ready. 200 MB for 1000 players give 204.8 KB, and small sizes therefore look dearer per
    /// player.
    /// </summary>
    public double? KbPerPlayer => ServerMemory is { } m && Ready > 0 ? m / 1024.0 / Ready : null;
    /// <summary>
    /// CPU time over wall time: 45 CPU seconds in a 30 s window are 1.5 cores.
    /// </summary>
    public double? ServerCores => ServerCpu is { } cpu && Wall.TotalSeconds > 0 ? cpu.TotalSeconds / Wall.TotalSeconds : null;
    double LoadCores => Wall.TotalSeconds > 0 ? LoadCpu.TotalSeconds / Wall.TotalSeconds : 0;

    /// <summary>Null when this size was held; else why not.</summary>
    public string? NotHeld
    {
        // Computed anew on each read, and the first failing check names the reason. Shortfalls of
        // the set-up come first because they tend to cause the later ones, and the test for no
        // deliveries comes before the percentile, which would mean nothing without samples.
        get
        {
            if (Ready < Clients) return $"{Clients - Ready} players never got into a room";
            if (Errors.Count > 0) return $"{Errors.Values.Sum()} errors";
            // After a kill, dropped connections are expected and do not count against the size.
            if (AliveAtEnd < Ready && Loss is null) return $"{Ready - AliveAtEnd} connections dropped";
            if (Lost > 0) return $"{Lost} deliveries lost";
            if (OutOfOrder > 0) return $"{OutOfOrder} deliveries out of order";
            if (Delivered == 0) return "nothing was delivered";
            if (Latency.Percentile(0.99) / 1000.0 > P99LimitMs) return string.Create(Inv, $"p99 over {P99LimitMs:0} ms");
            // the load generator shares the machine: when the two together fill it, the next size is not worth trying
            var cores = (CpuIncludesLoad ? 0 : LoadCores) + (ServerCores ?? 0);
            // On 8 cores the bound is 7.2. An unknown server CPU adds 0, so then only the load
            // generator's share is compared.
            if (cores > 0.9 * Environment.ProcessorCount) return string.Create(Inv, $"the machine's {Environment.ProcessorCount} cores are saturated");
            var total = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
            // An unknown server memory counts as 0. The load generator's memory is added only when
            // it is a separate figure; with 16 GB available the bound is 12.8 GB.
            if (total > 0 && (ServerMemory ?? 0) + (CpuIncludesLoad ? 0 : LoadMemory) > 0.8 * total) return "memory is nearly full";
            return null;
        }
    }

    public void Write(TextWriter o)
    {
        // 3000 events in 30 s over 50 rooms are 2 per second per room; without rooms or time the
        // rate is 0.
        var perRoom = Rooms == 0 || Wall.TotalSeconds <= 0 ? 0 : Sent / Wall.TotalSeconds / Rooms;
        o.WriteLine(string.Create(Inv,
            $"  traffic: {Wall.TotalSeconds:0.0} s measured: {Sent} events sent ({Sent / Wall.TotalSeconds:0}/s, {perRoom:0.00}/s per room), " +
            $"{Delivered}/{Expected} deliveries ({Delivered / Wall.TotalSeconds:0}/s; {Lost} lost, {OutOfOrder} out of order)"));
        o.WriteLine(string.Create(Inv,
            $"  latency ms: p50 {RoomsLoad.Ms(Latency.Percentile(0.50))}  p99 {RoomsLoad.Ms(Latency.Percentile(0.99))}  p99.9 {RoomsLoad.Ms(Latency.Percentile(0.999))}  max {RoomsLoad.Ms(Latency.MaxMicros)}  mean {Latency.MeanMicros / 1000:0.00}"));
        var who = CpuIncludesLoad ? "process (server + load generator)" : "server";
        o.WriteLine(string.Create(Inv,
            $"  {who}: CPU {(ServerCpu is { } cpu ? $"{cpu.TotalSeconds:0.00} s = {ServerCores:0.00} cores busy" : "unknown")}; " +
            $"working set {Mb(ServerMemory)} MB at the end, peak {Mb(PeakServerMemory)} MB = {(ServerMemory is { } m && Ready > 0 ? m / 1024.0 / Ready : 0):0} KB per player"));
        // With a shared process these figures are already in the line above, so they are left out.
        if (!CpuIncludesLoad)
            o.WriteLine(string.Create(Inv, $"  load generator: CPU {LoadCpu.TotalSeconds:0.00} s = {LoadCores:0.00} cores busy; working set {Mb(LoadMemory)} MB; " +
                $"its own GC paused {string.Join(" / ", LoadPauses.Select(p => $"{p.PauseMs:0} ms in {p.Collections}"))} (per process)"));
        o.WriteLine(string.Create(Inv, $"  server CPU per delivery: {CpuMicrosPerDelivery:0.0} µs"));
        o.WriteLine($"  connections open at the end: {AliveAtEnd}/{Ready}");
        foreach (var (node, i) in Nodes.Select((node, i) => (node, i)))
        {
            // With a single node this line would repeat the totals, so it appears only for
            // several; the runtime line below is printed in both cases.
            if (Nodes.Count > 1)
                o.WriteLine(string.Create(Inv,
                    $"  node {i} ({node.Address}): {node.Latency.Count} deliveries to its players, p50 {RoomsLoad.Ms(node.Latency.Percentile(0.5))} ms, " +
                    $"p99 {RoomsLoad.Ms(node.Latency.Percentile(0.99))} ms, max {RoomsLoad.Ms(node.Latency.MaxMicros)} ms; " +
                    $"CPU {(node.Cpu is { } c ? $"{c.TotalSeconds / Wall.TotalSeconds:0.00} cores" : "?")}, working set {Mb(node.Memory)} MB"));
            if (node.Runtime is { } runtime) o.WriteLine($"  runtime{(Nodes.Count > 1 ? $" of node {i}" : "")}: {runtime}");
        }
        // Broken counts the members of each room that lost someone, not only the players whose own
        // node died.
        if (Loss is { } loss)
        {
            o.WriteLine(string.Create(Inv,
                $"  node loss: {loss.Broken} players in rooms that lost a member; surviving rooms: {loss.DeliveredSurvivors}/{loss.ExpectedSurvivors} deliveries " +
                $"({Math.Max(0, loss.ExpectedSurvivors - loss.DeliveredSurvivors)} lost), p99 {RoomsLoad.Ms(loss.SurvivorLatency.Percentile(0.99))} ms, " +
                $"max {RoomsLoad.Ms(loss.SurvivorLatency.MaxMicros)} ms (the longest a delivery waited)"));
            o.WriteLine(string.Create(Inv,
                $"  playing again on another node: {loss.Recovered}/{loss.Broken} players; from the kill to their first delivery p50 {RoomsLoad.Ms(loss.Recovery.Percentile(0.5))} ms, " +
                $"p99 {RoomsLoad.Ms(loss.Recovery.Percentile(0.99))} ms, max {RoomsLoad.Ms(loss.Recovery.MaxMicros)} ms"));
        }
        foreach (var (kind, count) in Errors.OrderByDescending(e => e.Value)) o.WriteLine($"  error: {kind} x{count}");
        o.WriteLine(NotHeld is { } reason ? $"  held: no ({reason})" : "  held: yes");
    }

    /// <summary>This server's figures against the relay's of the same size in the same run.</summary>
    public void WriteAgainst(TextWriter o, RoomsStep relay)
    {
        // Each ratio is the server's figure over the relay's, so 6.0 against 4.0 µs gives 1.50x,
        // and below 1 the server was cheaper.
        o.WriteLine(string.Create(Inv,
            $"  against the relay: CPU per delivery {CpuMicrosPerDelivery:0.0} / {relay.CpuMicrosPerDelivery:0.0} µs = {CpuMicrosPerDelivery / relay.CpuMicrosPerDelivery:0.00}x; " +
            $"memory per player {KbPerPlayer:0} / {relay.KbPerPlayer:0} KB = {KbPerPlayer / relay.KbPerPlayer:0.00}x; " +
            $"p99 {RoomsLoad.Ms(Latency.Percentile(0.99))} / {RoomsLoad.Ms(relay.Latency.Percentile(0.99))} ms"));
    }

    public string TableRow()
    {
        var cores = ServerCores;
        // Unknown figures become "?" so that the row keeps its number of cells.
        return string.Create(Inv,
            $"| {(Relay ? "relay: " : "")}{Clients} | {Rooms} | {Sent / Wall.TotalSeconds:0} | {Delivered / Wall.TotalSeconds:0} | {Delivered}/{Expected} | " +
            $"{RoomsLoad.Ms(Latency.Percentile(0.50))} | {RoomsLoad.Ms(Latency.Percentile(0.99))} | {RoomsLoad.Ms(Latency.MaxMicros)} | " +
            $"{(cores is { } c ? c.ToString("0.00", Inv) : "?")} | {Mb(ServerMemory)} | {(ServerMemory is { } m && Ready > 0 ? (m / 1024.0 / Ready).ToString("0", Inv) : "?")} | " +
            $"{(CpuMicrosPerDelivery is { } us ? us.ToString("0.0", Inv) : "?")} | {(NotHeld is { } r ? "no: " + r : "yes")} |");
    }

    /// <summary>The step as a phase for the common closing table (deliveries count as the successful requests).</summary>
    public PhaseResult AsPhase() => new($"rooms, {Clients} players", Clients, Wall, Delivered, Lost + OutOfOrder + Errors.Values.Sum(), Latency,
        ServerCpu, LoadCpu, CpuIncludesLoad, Errors);

    /// <summary>
    /// Counts 1024 * 1024 bytes as one MB and gives "?" for an unknown size.
    /// </summary>
    static string Mb(long? bytes) => bytes is { } b ? (b / 1024.0 / 1024.0).ToString("0", Inv) : "?";
}

/// <summary>One node's share of a step: deliveries to its players, its CPU and memory, its runtime counters.</summary>
public sealed record NodeFigures(Uri Address, LatencyRecorder Latency, TimeSpan? Cpu, long? Memory, string? Runtime);

/// <summary>What a killed node cost: rooms that lost members, what the others still got, and how soon the lost players played again.</summary>
public sealed record NodeLoss(int Broken, int Recovered, long ExpectedSurvivors, long DeliveredSurvivors, LatencyRecorder SurvivorLatency, LatencyRecorder Recovery);

/// <summary>The nodes of a cluster that runs already; their processes are not this program's, so their CPU is not seen.</summary>
public sealed class NodesTarget(IReadOnlyList<Uri> nodes) : ILoadTarget
{
    /// <summary>
    /// The first node serves wherever a single address is wanted.
    /// </summary>
    public Uri BaseUrl => nodes[0];
    public string Description => $"{nodes.Count} running nodes ({string.Join(", ", nodes)})";
    public bool CpuIncludesLoad => false;
    public IReadOnlyList<Uri> Nodes => nodes;
    /// <summary>
    /// Null travels on as unknown: the step prints it so, its table shows "?", and the saturation
    /// check sees the load generator's cores alone.
    /// </summary>
    public TimeSpan? ServerCpu() => null;
    /// <summary>
    /// This run did not start the nodes, so ending a step leaves them running, and with --steps the
    /// next size meets the same cluster.
    /// </summary>
    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
