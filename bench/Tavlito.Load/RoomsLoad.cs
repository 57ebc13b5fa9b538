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
    const int MaxClients = 100_000;
    // above this many sockets the 28k ephemeral ports towards one address run short: spread the source addresses
    const int SpreadSourcesAbove = 20_000;
    const int SourceAddresses = 8;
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
        "  --p99-limit MS                     highest p99 event latency a held size may have (default 200)\n";

    sealed record Settings(CommonOptions Common, IReadOnlyList<int> Steps, double Ramp, bool RandomJoin, double P99LimitMs);

    public async Task<IReadOnlyList<PhaseResult>> RunAsync(LoadArgs args, TextWriter output)
    {
        var settings = ReadSettings(args);
        var results = new List<PhaseResult>();
        var steps = new List<RoomsStep>();
        var fileLimit = OpenFileLimit();
        // past the limit the runtime itself fails (it aborted with "Out of memory." at 20,000 sockets under a
        // 20,000 limit), so refuse up front: every player is a socket here, and another in the server
        var perPlayer = settings.Common.Isolated || settings.Common.Server is not null ? 1 : 2;
        if (fileLimit is { } limit && settings.Steps.Max() * (long)perPlayer + FileReserve > limit)
            throw new UsageException($"{settings.Steps.Max()} players need about {settings.Steps.Max() * (long)perPlayer + FileReserve} open files, " +
                $"but ulimit -n allows {limit}: raise it (ulimit -n 65536) or use fewer players{(perPlayer == 2 ? " (or --isolated, which halves it)" : "")}.");
        output.WriteLine($"rooms load: sizes {string.Join(", ", settings.Steps)}; ulimit -n allows {fileLimit?.ToString(Inv) ?? "unlimited"} open files");
        foreach (var n in settings.Steps)
        {
            var step = await RunStepAsync(settings, n, output);
            steps.Add(step);
            results.Add(step.AsPhase());
            if (step.NotHeld is { } reason)
            {
                if (n != settings.Steps[^1]) output.WriteLine($"stopping: {n} players not held ({reason})");
                break;
            }
        }
        WriteTable(output, steps);
        return results;
    }

    static Settings ReadSettings(LoadArgs args)
    {
        var clientsGiven = args.Text("clients") is not null;
        var secondsGiven = args.Text("seconds") is not null;
        var warmupGiven = args.Text("warmup") is not null;
        var storageGiven = args.Text("storage") is not null || args.Text("pg") is not null || args.Text("server") is not null;
        var common = CommonOptions.Read(args, MaxClients);
        // the accounts are throwaway and logins are not what is measured: no database unless asked for
        if (!storageGiven) common = common with { Setup = new ServerSetup("memory", null) };
        if (!secondsGiven) common = common with { PhaseDuration = TimeSpan.FromSeconds(30) };
        if (!warmupGiven) common = common with { Warmup = TimeSpan.FromSeconds(5) };

        List<int> steps = [clientsGiven ? common.Clients : 200];
        if (args.Text("steps") is { } list)
        {
            if (clientsGiven) throw new UsageException("--steps and --clients do not go together.");
            steps = ReadSteps(list, MaxClients);
        }
        var ramp = args.Seconds("ramp", 500, 1, 100_000);
        var join = args.Text("join") ?? "name";
        if (join is not ("name" or "random")) throw new UsageException($"--join must be name or random, not \"{join}\".");
        var p99 = args.Seconds("p99-limit", 200, 1, 60_000);
        args.RejectUnknown();
        return new Settings(common, steps, ramp, join == "random", p99);
    }

    async Task<RoomsStep> RunStepAsync(Settings settings, int n, TextWriter output)
    {
        var common = settings.Common;
        await using var target = await common.StartTargetAsync();
        var run = new RoomsRun(common.TitleId, "tavlito-rooms");
        output.WriteLine();
        output.WriteLine(string.Create(Inv, $"rooms: {n} players, join by {(settings.RandomJoin ? "random on one \"m\" key" : "room name")}, ramp {settings.Ramp:0.#}/s, against {target.Description}"));
        if (target.CpuIncludesLoad) output.WriteLine("note: the server shares this process, so its CPU time and memory include the load generator's (use --isolated)");

        using var http = RoomsPlayer.NewHttpClient(target.BaseUrl);
        using var wsInvoker = new HttpMessageInvoker(NewSocketHandler(n > SpreadSourcesAbove));
        var roomsEndpoint = new UriBuilder(target.BaseUrl) { Scheme = "ws", Path = RoomWire.Path }.Uri;

        // ---- ramp: log in, connect, meet ----
        var players = new RoomsPlayer[n];
        var groups = Enumerable.Range(0, (n + RoomsRun.SeatsPerRoom - 1) / RoomsRun.SeatsPerRoom)
            .Select(_ => new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously)).ToArray();
        var matchKey = $"load-{run.RunId}";
        var setupLatency = new LatencyRecorder();
        var setupErrors = new ErrorTally();
        var receiveLoops = new Task[n];
        using var loopsStop = new CancellationTokenSource();
        using var rampLimit = new CancellationTokenSource(TimeSpan.FromSeconds(n / settings.Ramp + 120));
        using var inFlight = new SemaphoreSlim(SetupsInFlight);
        var rampClock = Stopwatch.StartNew();
        var setups = new List<Task>(n);

        async Task SetupAsync(int i)
        {
            var player = players[i] = new RoomsPlayer(i, run);
            var started = Stopwatch.GetTimestamp();
            var group = groups[i / RoomsRun.SeatsPerRoom];
            try
            {
                await player.LoginAndConnectAsync(http, roomsEndpoint, wsInvoker, rampLimit.Token);
                if (settings.RandomJoin)
                {
                    if (!await player.JoinRandomAsync(matchKey, rampLimit.Token))
                        await player.CreateAsync($"load-{run.RunId}-{i}", matchKey, rampLimit.Token);
                }
                else if (i % RoomsRun.SeatsPerRoom == 0)
                {
                    // the first of each four creates; the others wait for it, then join by name
                    try { await player.CreateAsync($"load-{run.RunId}-{i / RoomsRun.SeatsPerRoom}", null, rampLimit.Token); }
                    finally { group.TrySetResult(player.RoomName); }
                }
                else
                {
                    var room = await group.Task.WaitAsync(rampLimit.Token) ?? throw new RequestFailedException("its room was not created");
                    await player.JoinAsync(room, rampLimit.Token);
                }
                lock (setupLatency) setupLatency.RecordSince(started);
                receiveLoops[i] = player.ReceiveLoopAsync(loopsStop.Token);
            }
            catch (Exception e)
            {
                setupErrors.Add("set-up: " + (e is RequestFailedException f ? f.Kind : e.GetType().Name));
            }
            finally
            {
                inFlight.Release();
            }
        }

        try
        {
            for (var i = 0; i < n; i++)
            {
                var wait = TimeSpan.FromSeconds(i / settings.Ramp) - rampClock.Elapsed;
                if (wait > TimeSpan.Zero) await Task.Delay(wait, rampLimit.Token);
                await inFlight.WaitAsync(rampLimit.Token);
                var index = i;
                setups.Add(Task.Run(() => SetupAsync(index)));
            }
        }
        catch (OperationCanceledException) { setupErrors.Add("set-up: ramp timed out"); }
        await Task.WhenAll(setups);
        var rampTime = rampClock.Elapsed;

        var ready = players.Where(p => p is { RoomName: not null, Alive: true }).ToList();
        var rooms = ready.GroupBy(p => p.RoomName!).Select(g => (IReadOnlyList<RoomsPlayer>)[.. g.OrderBy(p => p.Actor)]).ToList();
        foreach (var room in rooms) foreach (var p in room) p.Fanout = room.Count - 1;
        output.WriteLine(string.Create(Inv,
            $"  set-up: {ready.Count}/{n} players in {rooms.Count} rooms ({rooms.Count(r => r.Count == RoomsRun.SeatsPerRoom)} full) in {rampTime.TotalSeconds:0.0} s; " +
            $"login + connect + meet p50 {Ms(setupLatency.Percentile(0.5))} ms, p99 {Ms(setupLatency.Percentile(0.99))} ms, max {Ms(setupLatency.MaxMicros)} ms"));

        // ---- traffic: warm-up, then the measured window ----
        using var trafficStop = new CancellationTokenSource();
        var drivers = rooms.Select(r => RoomsTraffic.RunRoomAsync(r, trafficStop.Token))
            .Concat(ready.Select(p => RoomsTraffic.RunChatAsync(p, trafficStop.Token))).ToList();
        await Task.Delay(common.Warmup);

        var self = Process.GetCurrentProcess();
        var cpuBefore = target.ServerCpu();
        var loadCpuBefore = self.TotalProcessorTime;
        long peakMemory = 0;
        var window = Stopwatch.StartNew();
        run.OpenWindow(Stopwatch.GetTimestamp());
        // bounded by the phase length; memory is sampled once a second for its peak
        while (window.Elapsed < common.PhaseDuration)
        {
            var left = common.PhaseDuration - window.Elapsed;
            await Task.Delay(left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
            peakMemory = Math.Max(peakMemory, target.ServerWorkingSet() ?? 0);
        }
        run.CloseWindow(Stopwatch.GetTimestamp());
        window.Stop();
        var cpuAfter = target.ServerCpu();
        self.Refresh();
        var loadCpu = self.TotalProcessorTime - loadCpuBefore;
        var loadMemory = self.WorkingSet64;
        var serverMemory = target.ServerWorkingSet();

        await trafficStop.CancelAsync();
        try { await Task.WhenAll(drivers).WaitAsync(TimeSpan.FromSeconds(10)); }
        catch (TimeoutException) { run.Errors.Add("traffic did not stop (a send hung)"); }

        // deliveries of the last events of the window are still on their way
        var drain = Stopwatch.StartNew();
        while (run.DeliveredCount < run.Expected && drain.Elapsed < Drain) await Task.Delay(20);
        var alive = ready.Count(p => p.Alive);

        // ---- the end: close politely, then the server goes ----
        await Task.WhenAll(players.Where(p => p is not null).Select(p => p.CloseAsync()));
        await loopsStop.CancelAsync();
        try { await Task.WhenAll(receiveLoops.Where(t => t is not null)).WaitAsync(TimeSpan.FromSeconds(10)); }
        catch (TimeoutException) { }

        var latency = new LatencyRecorder();
        foreach (var p in ready) latency.Add(p.Latency);
        var errors = new Dictionary<string, long>(setupErrors.Snapshot());
        foreach (var (kind, count) in run.Errors.Snapshot()) errors[kind] = errors.GetValueOrDefault(kind) + count;

        var step = new RoomsStep(n, ready.Count, rooms.Count, rampTime, window.Elapsed, run.Sent, run.Expected, run.DeliveredCount,
            ready.Sum(p => p.OutOfOrder), alive, latency, cpuAfter - cpuBefore, loadCpu, target.CpuIncludesLoad, serverMemory, peakMemory,
            loadMemory, errors, settings.P99LimitMs);
        step.Write(output);
        return step;
    }

    /// <summary>WebSocket upgrades without a proxy; optionally from several loopback source addresses.</summary>
    /// <summary>"--steps N1,N2,...": 1 to 50 sizes, each from 1 to <paramref name="max"/>.</summary>
    internal static List<int> ReadSteps(string list, int max)
    {
        var steps = new List<int>();
        foreach (var part in list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!int.TryParse(part, NumberStyles.None, Inv, out var n) || n < 1 || n > max)
                throw new UsageException($"--steps takes sizes from 1 to {max}, not \"{part}\".");
            steps.Add(n);
        }
        if (steps.Count == 0 || steps.Count > 50) throw new UsageException("--steps takes 1 to 50 sizes.");
        return steps;
    }

    internal static SocketsHttpHandler NewSocketHandler(bool spreadSources)
    {
        var next = 0;
        return new SocketsHttpHandler
        {
            UseProxy = false,
            UseCookies = false,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    if (spreadSources)
                        socket.Bind(new IPEndPoint(new IPAddress([127, 0, 0, (byte)(1 + Interlocked.Increment(ref next) % SourceAddresses)]), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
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
            if (!File.Exists("/proc/self/limits")) return null;
            foreach (var line in File.ReadLines("/proc/self/limits"))
                if (line.StartsWith("Max open files", StringComparison.Ordinal))
                    return long.TryParse(line["Max open files".Length..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries)[0], NumberStyles.None, Inv, out var soft) ? soft : null;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    static void WriteTable(TextWriter o, IReadOnlyList<RoomsStep> steps)
    {
        o.WriteLine();
        o.WriteLine("| players | rooms | events/s | deliveries/s | delivered / expected | p50 ms | p99 ms | max ms | server cores busy | server MB | KB per player | players per busy core | held |");
        o.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---|");
        foreach (var s in steps) o.WriteLine(s.TableRow());
    }

    internal static string Ms(long micros) => (micros / 1000.0).ToString(micros < 10_000 ? "0.00" : "0.0", Inv);
}

/// <summary>The figures of one size of the rooms load.</summary>
public sealed record RoomsStep(
    int Clients, int Ready, int Rooms, TimeSpan Ramp, TimeSpan Wall, long Sent, long Expected, long Delivered, long OutOfOrder,
    int AliveAtEnd, LatencyRecorder Latency, TimeSpan? ServerCpu, TimeSpan LoadCpu, bool CpuIncludesLoad,
    long? ServerMemory, long PeakServerMemory, long LoadMemory, IReadOnlyDictionary<string, long> Errors, double P99LimitMs)
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public long Lost => Math.Max(0, Expected - Delivered);
    public double? ServerCores => ServerCpu is { } cpu && Wall.TotalSeconds > 0 ? cpu.TotalSeconds / Wall.TotalSeconds : null;
    double LoadCores => Wall.TotalSeconds > 0 ? LoadCpu.TotalSeconds / Wall.TotalSeconds : 0;

    /// <summary>Null when this size was held; else why not.</summary>
    public string? NotHeld
    {
        get
        {
            if (Ready < Clients) return $"{Clients - Ready} players never got into a room";
            if (Errors.Count > 0) return $"{Errors.Values.Sum()} errors";
            if (AliveAtEnd < Ready) return $"{Ready - AliveAtEnd} connections dropped";
            if (Lost > 0) return $"{Lost} deliveries lost";
            if (OutOfOrder > 0) return $"{OutOfOrder} deliveries out of order";
            if (Delivered == 0) return "nothing was delivered";
            if (Latency.Percentile(0.99) / 1000.0 > P99LimitMs) return string.Create(Inv, $"p99 over {P99LimitMs:0} ms");
            // the load generator shares the machine: when the two together fill it, the next size is not worth trying
            var cores = (CpuIncludesLoad ? 0 : LoadCores) + (ServerCores ?? 0);
            if (cores > 0.9 * Environment.ProcessorCount) return string.Create(Inv, $"the machine's {Environment.ProcessorCount} cores are saturated");
            var total = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
            if (total > 0 && (ServerMemory ?? 0) + (CpuIncludesLoad ? 0 : LoadMemory) > 0.8 * total) return "memory is nearly full";
            return null;
        }
    }

    public void Write(TextWriter o)
    {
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
        if (!CpuIncludesLoad)
            o.WriteLine(string.Create(Inv, $"  load generator: CPU {LoadCpu.TotalSeconds:0.00} s = {LoadCores:0.00} cores busy; working set {Mb(LoadMemory)} MB"));
        o.WriteLine($"  connections open at the end: {AliveAtEnd}/{Ready}");
        foreach (var (kind, count) in Errors.OrderByDescending(e => e.Value)) o.WriteLine($"  error: {kind} x{count}");
        o.WriteLine(NotHeld is { } reason ? $"  held: no ({reason})" : "  held: yes");
    }

    public string TableRow()
    {
        var cores = ServerCores;
        return string.Create(Inv,
            $"| {Clients} | {Rooms} | {Sent / Wall.TotalSeconds:0} | {Delivered / Wall.TotalSeconds:0} | {Delivered}/{Expected} | " +
            $"{RoomsLoad.Ms(Latency.Percentile(0.50))} | {RoomsLoad.Ms(Latency.Percentile(0.99))} | {RoomsLoad.Ms(Latency.MaxMicros)} | " +
            $"{(cores is { } c ? c.ToString("0.00", Inv) : "?")} | {Mb(ServerMemory)} | {(ServerMemory is { } m && Ready > 0 ? (m / 1024.0 / Ready).ToString("0", Inv) : "?")} | " +
            $"{(cores is > 0 ? (Ready / cores.Value).ToString("0", Inv) : "?")} | {(NotHeld is { } r ? "no: " + r : "yes")} |");
    }

    /// <summary>The step as a phase for the common closing table (deliveries count as the successful requests).</summary>
    public PhaseResult AsPhase() => new($"rooms, {Clients} players", Clients, Wall, Delivered, Lost + OutOfOrder + Errors.Values.Sum(), Latency,
        ServerCpu, LoadCpu, CpuIncludesLoad, Errors);

    static string Mb(long? bytes) => bytes is { } b ? (b / 1024.0 / 1024.0).ToString("0", Inv) : "?";
}
