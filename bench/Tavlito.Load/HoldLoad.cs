/*
 * Measures what connections cost a server in memory and responsiveness while little or nothing is
 * read from them. Both modes read their options, start or reach a target through CommonOptions,
 * connect RoomsPlayer instances over WebSockets and compare readings of the server's working set.
 * IdleLoad keeps one growing set of players across its sizes and probes /health at each.
 * SlowReadersLoad fills one room, floods it and samples memory on a separate task meanwhile. The
 * memory figures go to the output as Markdown tables; the returned PhaseResult objects do not
 * carry them.
 */
using System.Diagnostics;
using System.Globalization;
using Tavlito.Services.Contracts;

namespace Tavlito.Load;

/// <summary>
/// What idle players cost: N players log in, say hello on /ws/rooms and then only answer pings. At each size the
/// server's resident memory is read and /health is timed on a keep-alive connection, as a monitor asks it; the run
/// stops at the first size whose /health p99 reaches the limit or whose players are not all held.
/// </summary>
public sealed class IdleLoad : ILoadMode
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public string Name => "idle";
    public string Summary => "idle authenticated WebSockets: /health p99 and server memory per connection at each size";
    public string Usage => CommonOptions.Usage +
        "idle mode (its defaults: --storage memory):\n" +
        "  --steps N1,N2,...                  sizes to reach one after the other on one server (default 1000,2000,4000,8000)\n" +
        "  --probes N                         /health requests timed at each size (default 300)\n" +
        "  --p99-limit MS                     highest /health p99 a held size may have (default 50)\n";

    public async Task<IReadOnlyList<PhaseResult>> RunAsync(LoadArgs args, TextWriter output)
    {
        // The switch to memory looks at typed options alone, so a LOADGEN_PG in the environment
        // does not prevent it.
        var common = MemoryUnlessAsked(args, CommonOptions.Read(args, maxClients: 100_000));
        var steps = RoomsLoad.ReadSteps(args.Text("steps") ?? "1000,2000,4000,8000", 100_000);
        var probes = args.Int("probes", 300, 10, 100_000);
        // The number is in milliseconds although Seconds reads it: it is compared with p99, which
        // is converted from microseconds to milliseconds below.
        var limitMs = args.Seconds("p99-limit", 50, 1, 10_000);
        args.RejectUnknown();

        await using var target = await common.StartTargetAsync();
        output.WriteLine($"idle: sizes {string.Join(", ", steps)} against {target.Description}");
        if (target.CpuIncludesLoad) output.WriteLine("note: the server shares this process, so its memory includes the load generator's (use --isolated)");
        var run = new RoomsRun(common.TitleId, "tavlito-rooms");
        using var http = RoomsPlayer.NewHttpClient(target.BaseUrl);
        // Probes have a client of their own, so they do not share a connection pool with the
        // logins.
        using var monitor = RoomsPlayer.NewHttpClient(target.BaseUrl);
        using var wsInvoker = new HttpMessageInvoker(RoomsLoad.NewSocketHandler(steps.Max() > 20_000));
        // Keeps the target's host and port and replaces the scheme and path.
        var endpoint = new UriBuilder(target.BaseUrl) { Scheme = "ws", Path = RoomWire.Path }.Uri;
        using var stop = new CancellationTokenSource();
        var players = new List<RoomsPlayer>();
        var loops = new List<Task>();
        var results = new List<PhaseResult>();

        await Task.Delay(2000);
        // Read before any player exists, as it is subtracted from each later reading. A target
        // that cannot tell its memory gives null, which counts as 0, so the memory columns then
        // print 0.
        var baseline = target.ServerWorkingSet() ?? 0;
        output.WriteLine(string.Create(Inv, $"  no players: server RSS {baseline / 1048576.0:0} MB"));
        output.WriteLine("| players held | /health p50 ms | p99 ms | max ms | server RSS MB | RSS per player KB |");
        output.WriteLine("|---:|---:|---:|---:|---:|---:|");
        foreach (var n in steps)
        {
            var clock = Stopwatch.StartNew();
            using var inFlight = new SemaphoreSlim(64);
            var setups = new List<Task>();
            // Players carry over between sizes: going from 1000 to 2000 adds the players numbered
            // 1000 to 1999.
            for (var i = players.Count; i < n; i++)
            {
                var player = new RoomsPlayer(i, run);
                players.Add(player);
                // Waiting here, before the task is created, holds the loop back to 64 set-ups at a
                // time. The finally block gives the slot back after a failure too; otherwise 64
                // failures would stall the run.
                await inFlight.WaitAsync();
                setups.Add(Task.Run(async () =>
                {
                    try
                    {
                        await player.LoginAndConnectAsync(http, endpoint, wsInvoker, stop.Token);
                        // Set-ups finish on several pool threads and List is not thread-safe,
                        // hence the lock. The loop is stored and not awaited, so the slot is freed
                        // while the player goes on answering pings.
                        lock (loops) loops.Add(player.ReceiveLoopAsync(stop.Token));
                    }
                    catch (Exception e) { run.Errors.Add($"set-up failed ({e.GetType().Name})"); }
                    finally { inFlight.Release(); }
                }));
            }
            await Task.WhenAll(setups);
            await Task.Delay(2000);
            // Counts over all players, not just the new ones, so a connection lost since an
            // earlier size also makes held fall below n.
            var held = players.Count(p => p.Alive);
            var rss = target.ServerWorkingSet() ?? 0;
            // A new recorder for each size keeps the percentiles of one size apart from those of
            // the last.
            var health = new LatencyRecorder();
            long failed = 0;
            for (var i = 0; i < probes; i++)
            {
                var started = Stopwatch.GetTimestamp();
                // Successful answers alone are timed; a bad status, a connection error or the
                // client's timeout, which arrives as TaskCanceledException, counts as failed.
                try
                {
                    using var answer = await monitor.GetAsync("/health");
                    if (answer.IsSuccessStatusCode) health.RecordSince(started); else failed++;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { failed++; }
                await Task.Delay(10);
            }
            // With 300 samples this is the 297th in order, so the three slowest do not decide it;
            // with 10 it is the slowest. With no samples it is 0 and passes the limit, but then
            // failed is above 0 and stops the run.
            var p99 = health.Percentile(0.99) / 1000.0;
            // Growth per player is measured against the baseline: from 100 MB to 150 MB with 1000
            // held is 51.2 KB each. With nobody held it prints 0 instead of dividing by zero.
            output.WriteLine(string.Create(Inv,
                $"| {held} | {health.Percentile(0.5) / 1000.0:0.00} | {p99:0.00} | {health.MaxMicros / 1000.0:0.00} | {rss / 1048576.0:0} | {(held == 0 ? 0 : (rss - baseline) / 1024.0 / held):0.0} |"));
            // Added before the limits are checked, so the size that ends the run is in the results
            // too. The elapsed time includes the logins and the pauses.
            results.Add(new PhaseResult($"idle {n}", held, clock.Elapsed, health.Count, failed, health, null, TimeSpan.Zero, target.CpuIncludesLoad, run.Errors.Snapshot()));
            if (held < n || failed > 0 || p99 >= limitMs)
            {
                output.WriteLine(string.Create(Inv, $"stopping: {held} of {n} held, {failed} /health failures, p99 {p99:0.0} ms (limit {limitMs:0} ms)"));
                break;
            }
        }
        // Tells the receive loops to end before the sockets are closed one by one.
        await stop.CancelAsync();
        foreach (var p in players) await p.CloseAsync();
        return results;
    }

    /// <summary>The accounts are throwaway and logins are not what is measured: no database unless asked for.</summary>
    internal static CommonOptions MemoryUnlessAsked(LoadArgs args, CommonOptions common) =>
        args.Text("storage") is null && args.Text("pg") is null && args.Text("server") is null
            ? common with { Setup = new ServerSetup("memory", null) } : common;
}

/// <summary>
/// Members that never read: a room of --clients members that read nothing after joining, and one member that
/// floods it with 4 KB events. Prints the server's resident memory before, at its highest during, and after the
/// service has dropped the sleepers. Needs --isolated to see the server's memory apart from this program's.
/// </summary>
public sealed class SlowReadersLoad : ILoadMode
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public string Name => "slow-readers";
    public string Summary => "room members that never read while another floods the room: server memory before, during, after";
    public string Usage => CommonOptions.Usage +
        "slow-readers mode (its defaults: --clients 12, --storage memory):\n" +
        "  --events N                         4 KB events the flooder sends (default 20000, about 80 MB per member)\n" +
        "  --outbound-bytes N                 the server's queue limit per connection (default: the server's own, 1 MiB)\n";

    public async Task<IReadOnlyList<PhaseResult>> RunAsync(LoadArgs args, TextWriter output)
    {
        // The ceiling of 15 sleepers plus the flooder makes a room of at most 16.
        var given = IdleLoad.MemoryUnlessAsked(args, CommonOptions.Read(args, maxClients: 15));
        // Looks at the typed text, since given.Clients is 32 when the option is missing and cannot
        // be told from a choice.
        var sleepers = args.Text("clients") is null ? 12 : given.Clients;
        var events = args.Int("events", 20_000, 1, 10_000_000);
        // Null leaves the setting out of extra, so the server keeps its own limit.
        var outbound = args.Text("outbound-bytes") is null ? (long?)null : args.Long("outbound-bytes", 0, 1024, long.MaxValue);
        args.RejectUnknown();
        // the flood must outrun the socket buffers; the per-connection rate limit is not what this measures
        var extra = new Dictionary<string, string?> { ["Realtime:FramesPerSecond"] = "1000000", ["Realtime:FrameBurst"] = "1000000" };
        if (outbound is { } bytes) extra["Realtime:OutboundBytes"] = bytes.ToString(Inv);
        // Replaces Extra and keeps the storage and connection string. These settings reach a
        // server that this run starts; one given by --server runs with its own.
        var common = given with { Setup = given.Setup with { Extra = extra } };

        await using var target = await common.StartTargetAsync();
        output.WriteLine($"slow-readers: {sleepers} members that never read, {events} events of 4 KB, against {target.Description}");
        var run = new RoomsRun(common.TitleId, "tavlito-rooms");
        using var http = RoomsPlayer.NewHttpClient(target.BaseUrl);
        using var wsInvoker = new HttpMessageInvoker(RoomsLoad.NewSocketHandler(false));
        var endpoint = new UriBuilder(target.BaseUrl) { Scheme = "ws", Path = RoomWire.Path }.Uri;
        using var stop = new CancellationTokenSource();

        var flooder = new RoomsPlayer(0, run);
        await flooder.LoginAndConnectAsync(http, endpoint, wsInvoker, stop.Token);
        var room = $"slow-{run.RunId}";
        // The flooder takes a place as well: 12 sleepers need room for 13.
        await flooder.CreateAsync(room, null, stop.Token, maxPlayers: sleepers + 1);
        var others = new List<RoomsPlayer>();
        for (var i = 1; i <= sleepers; i++)
        {
            var sleeper = new RoomsPlayer(i, run);
            await sleeper.LoginAndConnectAsync(http, endpoint, wsInvoker, stop.Token);
            await sleeper.JoinAsync(room, stop.Token); // and never reads again
            others.Add(sleeper);
        }
        // The flooder alone gets a receive loop; for the sleepers nothing drains the socket, so
        // what is sent to them piles up.
        var listening = flooder.ReceiveLoopAsync(stop.Token);
        await Task.Delay(2000);
        // Taken with everyone connected and joined, so the later growth comes from the flood and
        // not from the connections.
        var before = target.ServerWorkingSet() ?? 0;

        var peak = before;
        // Separate from stop, because sampling has to end while the sockets stay open for the last
        // reading.
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                peak = Math.Max(peak, target.ServerWorkingSet() ?? 0);
                // Swallowing the cancellation lets the loop end through its condition, so awaiting
                // the sampler does not throw. A peak shorter than the 100 ms pause can be missed.
                try { await Task.Delay(100, sampling.Token); } catch (OperationCanceledException) { }
            }
        });
        // 20000 events of 4000 characters come to about 80 MB for each sleeper, or 960 MB for 12
        // if the server kept them all.
        var body = new string('x', 4000);
        var clock = Stopwatch.StartNew();
        flooder.Fanout = sleepers;
        // Sends one after the other and ends early once the flooder is no longer alive.
        for (var i = 0; i < events && flooder.Alive; i++) await flooder.SendEventAsync(50, body, stop.Token);
        var flood = clock.Elapsed;
        // Sampling goes on during these three seconds, so a peak reached after the last send still
        // counts.
        await Task.Delay(3000);
        await sampling.CancelAsync();
        // The sampler writes peak from another task; waiting for it here means the value is final
        // when the table is printed.
        await sampler;
        var soon = target.ServerWorkingSet() ?? 0;
        await Task.Delay(10_000);
        var after = target.ServerWorkingSet() ?? 0;

        output.WriteLine(string.Create(Inv, $"  flood of {events} events took {flood.TotalSeconds:0.0} s"));
        output.WriteLine("| server RSS MB before | highest during | 3 s after | 13 s after |");
        output.WriteLine("|---:|---:|---:|---:|");
        output.WriteLine(string.Create(Inv, $"| {before / 1048576.0:0} | {peak / 1048576.0:0} | {soon / 1048576.0:0} | {after / 1048576.0:0} |"));
        await stop.CancelAsync();
        foreach (var p in others.Append(flooder)) await p.CloseAsync();
        // Cancellation is the expected end of the flooder's loop; any other exception still
        // surfaces.
        try { await listening; } catch (OperationCanceledException) { }
        // The recorder is empty because this mode times no requests.
        return [new PhaseResult("slow readers", sleepers, flood, events, 0, new LatencyRecorder(), null, TimeSpan.Zero, target.CpuIncludesLoad, run.Errors.Snapshot())];
    }
}
