using System.Diagnostics;
using Tavlito.Services.Contracts;

namespace Tavlito.Load;

/// <summary>What one process of the rooms load plays: players [First, First + Count) over the nodes given.</summary>
public sealed record CrowdPlan(
    string[] Nodes, int First, int Count, string RunId, string MatchKey, bool RandomJoin, bool SpreadByPlayer, double Ramp,
    int SetupsInFlight, string TitleId, bool Relay, bool Reconnect, bool JoinBurst = false);

/// <summary>How the set-up of one crowd went.</summary>
public sealed record CrowdReady(int Ready, int Rooms, int FullRooms, double RampSeconds, long[] Setup, Dictionary<string, long> Errors,
    int Joins = 0, double JoinSeconds = 0, long[]? JoinLatency = null);

/// <summary>What one crowd measured in the window, in plain numbers so it can cross from a worker process.</summary>
public sealed record CrowdResult(
    int Ready, long Sent, long Expected, long Delivered, long OutOfOrder, int Alive, Dictionary<string, long> Errors, long[][] LatencyByNode,
    int Broken, long ExpectedSurvivors, long DeliveredSurvivors, long[] SurvivorLatency, int Recovered, long[] RecoveredAt,
    double LoadPauseMs, int LoadCollections);

/// <summary>
/// Players of one process: they log in at their node, connect, meet in rooms of four and play (<see cref="RoomsTraffic"/>).
/// A player is on node <c>room % nodes</c> (all four of a room on one node) or, spread by player, <c>player % nodes</c>
/// (every room spans nodes). With <see cref="CrowdPlan.Reconnect"/> a player whose node dies connects to the next node
/// and meets the rest of its room again in a new room; its room then no longer counts for losses.
/// </summary>
public sealed class RoomsCrowd : IAsyncDisposable
{
    const int SpreadSourcesAbove = 20_000;

    readonly CrowdPlan plan;
    readonly RoomsRun run;
    readonly RoomsPlayer[] players;
    readonly HttpClient[] http;
    readonly HttpMessageInvoker wsInvoker;
    readonly Uri[] endpoints;
    readonly Task[] receiveLoops;
    readonly CancellationTokenSource loopsStop = new();
    readonly CancellationTokenSource trafficStop = new();
    readonly List<Task> recoveries = [];
    List<Task> drivers = [];
    List<RoomsPlayer> ready = [];

    public RoomsCrowd(CrowdPlan plan)
    {
        this.plan = plan;
        run = new RoomsRun(plan.TitleId, "tavlito-rooms", plan.RunId);
        run.UseNodes(plan.Nodes.Length);
        players = new RoomsPlayer[plan.Count];
        receiveLoops = new Task[plan.Count];
        var nodes = plan.Nodes.Select(n => new Uri(n)).ToArray();
        http = [.. nodes.Select(RoomsPlayer.NewHttpClient)];
        wsInvoker = new HttpMessageInvoker(RoomsLoad.NewSocketHandler(plan.Count > SpreadSourcesAbove));
        endpoints = [.. nodes.Select(n => new UriBuilder(n) { Scheme = "ws", Path = RoomWire.Path }.Uri)];
    }

    public RoomsRun Run => run;

    int NodeOf(int index) => (plan.SpreadByPlayer ? index : index / RoomsRun.SeatsPerRoom) % plan.Nodes.Length;

    public async Task<CrowdReady> SetupAsync()
    {
        var groups = Enumerable.Range(0, (plan.Count + RoomsRun.SeatsPerRoom - 1) / RoomsRun.SeatsPerRoom)
            .Select(_ => new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously)).ToArray();
        var setupLatency = new LatencyRecorder();
        var setupErrors = new ErrorTally();
        using var rampLimit = new CancellationTokenSource(TimeSpan.FromSeconds(plan.Count / plan.Ramp + 120));
        using var inFlight = new SemaphoreSlim(plan.SetupsInFlight);
        var rampClock = Stopwatch.StartNew();
        var setups = new List<Task>(plan.Count);
        // a join burst: everybody connects first, then all random-join at once, so the joins alone are timed
        var burst = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var connected = 0;
        using var joinsInFlight = new SemaphoreSlim(plan.SetupsInFlight);
        var joinLatency = new LatencyRecorder();
        long joinsStarted = 0, joinsEnded = 0;

        async Task SetupOneAsync(int i)
        {
            var index = plan.First + i;
            var player = players[i] = new RoomsPlayer(index, run) { Node = NodeOf(index) };
            var started = Stopwatch.GetTimestamp();
            var group = groups[i / RoomsRun.SeatsPerRoom];
            var released = false;
            try
            {
                if (plan.Relay) player.WithoutLogin();
                else await player.LoginAsync(http[player.Node], rampLimit.Token);
                await player.ConnectAsync(endpoints[player.Node], wsInvoker, rampLimit.Token);
                if (plan.RandomJoin && plan.JoinBurst)
                {
                    inFlight.Release();
                    released = true;
                    if (Interlocked.Increment(ref connected) == plan.Count) burst.TrySetResult();
                    await burst.Task.WaitAsync(rampLimit.Token);
                    await joinsInFlight.WaitAsync(rampLimit.Token);
                    try
                    {
                        var joinStart = Stopwatch.GetTimestamp();
                        Interlocked.CompareExchange(ref joinsStarted, joinStart, 0);
                        if (!await player.JoinRandomAsync(plan.MatchKey, rampLimit.Token))
                            await player.CreateAsync($"load-{plan.RunId}-{index}", plan.MatchKey, rampLimit.Token);
                        lock (joinLatency) joinLatency.RecordSince(joinStart);
                        var now = Stopwatch.GetTimestamp();
                        long seen;
                        while ((seen = Interlocked.Read(ref joinsEnded)) < now && Interlocked.CompareExchange(ref joinsEnded, now, seen) != seen) { }
                    }
                    finally { joinsInFlight.Release(); }
                }
                else if (plan.RandomJoin)
                {
                    if (!await player.JoinRandomAsync(plan.MatchKey, rampLimit.Token))
                        await player.CreateAsync($"load-{plan.RunId}-{index}", plan.MatchKey, rampLimit.Token);
                }
                else if (i % RoomsRun.SeatsPerRoom == 0)
                {
                    // the first of each four creates; the others wait for it, then join by name
                    try { await player.CreateAsync($"load-{plan.RunId}-{index / RoomsRun.SeatsPerRoom}", null, rampLimit.Token); }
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
                if (i % RoomsRun.SeatsPerRoom == 0) group.TrySetResult(null);
                // one that never connects must not hold the burst back
                if (plan.JoinBurst && !released && Interlocked.Increment(ref connected) == plan.Count) burst.TrySetResult();
            }
            finally
            {
                if (!released) inFlight.Release();
            }
        }

        try
        {
            for (var i = 0; i < plan.Count; i++)
            {
                var wait = TimeSpan.FromSeconds(i / plan.Ramp) - rampClock.Elapsed;
                if (wait > TimeSpan.Zero) await Task.Delay(wait, rampLimit.Token);
                await inFlight.WaitAsync(rampLimit.Token);
                var index = i;
                setups.Add(Task.Run(() => SetupOneAsync(index)));
            }
        }
        catch (OperationCanceledException) { setupErrors.Add("set-up: ramp timed out"); }
        await Task.WhenAll(setups);

        ready = [.. players.Where(p => p is { RoomName: not null, Alive: true })];
        var rooms = Rooms();
        foreach (var room in rooms) foreach (var p in room) p.Fanout = room.Count - 1;
        if (plan.Reconnect)
            foreach (var room in rooms)
                foreach (var p in room)
                    p.OnConnectionLost = lost => Recover(lost, room);
        return new CrowdReady(ready.Count, rooms.Count, rooms.Count(r => r.Count == RoomsRun.SeatsPerRoom), rampClock.Elapsed.TotalSeconds,
            setupLatency.Export(), new Dictionary<string, long>(setupErrors.Snapshot()),
            (int)joinLatency.Count, joinsStarted == 0 ? 0 : Stopwatch.GetElapsedTime(joinsStarted, joinsEnded).TotalSeconds, joinLatency.Export());
    }

    List<IReadOnlyList<RoomsPlayer>> Rooms() =>
        [.. ready.GroupBy(p => p.RoomName!).Select(g => (IReadOnlyList<RoomsPlayer>)[.. g.OrderBy(p => p.Actor)])];

    /// <summary>Starts the traffic at once; the window [start, end) (Stopwatch timestamps) is what counts.</summary>
    public void StartTraffic(long windowStart, long windowEnd)
    {
        _ = WatchOwnPausesAsync(windowStart);
        run.OpenWindow(windowStart);
        run.CloseWindow(windowEnd);
        var token = trafficStop.Token;
        drivers = [.. Rooms().Select(r => RoomsTraffic.RunRoomAsync(r, token)), .. ready.Select(p => RoomsTraffic.RunChatAsync(p, token))];
    }

    /// <summary>Waits for the end of the window, stops the traffic, lets the last deliveries arrive, and counts.</summary>
    public async Task<CrowdResult> FinishAsync(long windowEnd)
    {
        var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), windowEnd);
        if (left > TimeSpan.Zero) await Task.Delay(left);
        ownAtEnd = RuntimeStats.Now();
        await trafficStop.CancelAsync();
        try { await Task.WhenAll(drivers).WaitAsync(TimeSpan.FromSeconds(10)); }
        catch (TimeoutException) { run.Errors.Add("traffic did not stop (a send hung)"); }
        catch (Exception e) { run.Errors.Add($"traffic failed ({e.GetType().Name})"); }
        Task[] pending;
        lock (recoveries) pending = [.. recoveries];
        try { await Task.WhenAll(pending).WaitAsync(TimeSpan.FromSeconds(30)); } catch { }

        // deliveries of the last events of the window are still on their way
        var drain = Stopwatch.StartNew();
        while (drain.Elapsed < TimeSpan.FromSeconds(5) && Survivors().Sum(p => p.Delivered) < Survivors().Sum(p => p.ExpectedSent)) await Task.Delay(20);

        var byNode = run.LatencyByNode;
        var survivorLatency = run.SurvivorLatency;
        var broken = ready.Where(p => p.Broken).ToList();
        return new CrowdResult(ready.Count, run.Sent, run.Expected, run.DeliveredCount, ready.Sum(p => p.OutOfOrder), ready.Count(p => p.Alive),
            new Dictionary<string, long>(run.Errors.Snapshot()), [.. byNode.Select(l => l.Export())],
            broken.Count, Survivors().Sum(p => p.ExpectedSent), Survivors().Sum(p => p.Delivered), survivorLatency.Export(),
            broken.Count(p => p.RecoveredAt != 0), [.. broken.Where(p => p.RecoveredAt != 0).Select(p => p.RecoveredAt)],
            ownAtStart is { } a && ownAtEnd is { } b ? b.PauseMs - a.PauseMs : 0,
            ownAtStart is { } c && ownAtEnd is { } d ? d.Gen0 + d.Gen1 + d.Gen2 - c.Gen0 - c.Gen1 - c.Gen2 : 0);
    }

    IEnumerable<RoomsPlayer> Survivors() => ready.Where(p => !p.Broken);

    // this process's own collections in the window: its pauses delay deliveries too, and must not be taken for the server's
    RuntimeStats? ownAtStart, ownAtEnd;

    async Task WatchOwnPausesAsync(long windowStart)
    {
        var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), windowStart);
        if (wait > TimeSpan.Zero) await Task.Delay(wait);
        ownAtStart = RuntimeStats.Now();
    }

    /// <summary>A player's node died: its room no longer counts; it connects to the next node and meets its room again.</summary>
    void Recover(RoomsPlayer player, IReadOnlyList<RoomsPlayer> room)
    {
        // once per player: its receive loop and its sends may both notice the loss
        if (player.LostAt != 0) return;
        player.LostAt = Stopwatch.GetTimestamp();
        foreach (var p in room) p.Broken = true;
        var task = Task.Run(async () =>
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            var again = $"{room[0].RoomName}-again";
            for (var attempt = 1; attempt <= plan.Nodes.Length * 3 && !limit.IsCancellationRequested; attempt++)
            {
                player.Node = (player.Node + 1) % plan.Nodes.Length;
                try
                {
                    await player.ConnectAsync(endpoints[player.Node], wsInvoker, limit.Token);
                    player.ForgetOrder();
                    try { await player.CreateAsync(again, null, limit.Token); }
                    catch (RequestFailedException e) when (e.Kind.Contains("room_exists", StringComparison.Ordinal)) { await player.JoinAsync(again, limit.Token); }
                    player.Fanout = RoomsRun.SeatsPerRoom - 1;
                    var slot = Array.IndexOf(players, player);
                    receiveLoops[slot] = player.ReceiveLoopAsync(loopsStop.Token);
                    return;
                }
                catch (Exception e) when (e is not OperationCanceledException || !limit.IsCancellationRequested)
                {
                    await Task.Delay(TimeSpan.FromMilliseconds(200 * attempt), CancellationToken.None);
                }
            }
            run.Errors.Add("a player of a lost node could not play again");
        });
        lock (recoveries) recoveries.Add(task);
    }

    public async ValueTask DisposeAsync()
    {
        await Task.WhenAll(players.Where(p => p is not null).Select(p => p.CloseAsync()));
        await loopsStop.CancelAsync();
        try { await Task.WhenAll(receiveLoops.Where(t => t is not null)).WaitAsync(TimeSpan.FromSeconds(10)); }
        catch (TimeoutException) { }
        foreach (var h in http) h.Dispose();
        wsInvoker.Dispose();
        loopsStop.Dispose();
        trafficStop.Dispose();
    }
}
