using System.Globalization;

namespace Tavlito.Load;

/// <summary>
/// What the players of one run share: ids, the measured window (events are counted when their send time falls
/// in it) and the totals of sent and delivered events.
/// </summary>
public sealed class RoomsRun(string titleId, string appId, string? runId = null)
{
    public const int SeatsPerRoom = 4;

    long windowStart = long.MaxValue;
    long windowEnd = long.MaxValue;
    long sent;
    long expected;
    long delivered;

    // a fresh prefix per run: ids and room names never meet an earlier run's
    public string RunId { get; } = runId ?? Guid.NewGuid().ToString("N")[..10];
    public string TitleId { get; } = titleId;
    public string AppId { get; } = appId;
    public ErrorTally Errors { get; } = new();

    public long Sent => Interlocked.Read(ref sent);
    public long Expected => Interlocked.Read(ref expected);
    public long DeliveredCount => Interlocked.Read(ref delivered);

    public void OpenWindow(long timestamp) => Volatile.Write(ref windowStart, timestamp);
    public void CloseWindow(long timestamp) => Volatile.Write(ref windowEnd, timestamp);

    public bool InWindow(long timestamp) => timestamp >= Volatile.Read(ref windowStart) && timestamp < Volatile.Read(ref windowEnd);

    /// <summary>Counts an event sent at <paramref name="timestamp"/>; true when it falls in the window.</summary>
    public bool EventSent(long timestamp, int fanout)
    {
        if (!InWindow(timestamp)) return false;
        Interlocked.Increment(ref sent);
        Interlocked.Add(ref expected, fanout);
        return true;
    }

    public void Delivered() => Interlocked.Increment(ref delivered);

    // One histogram per node (and one for rooms that kept every member) for the whole process, not one per player: a
    // player's own would cost 18 KB, and tens of thousands of them make the load generator's collections slow enough to
    // show as the server's latency.
    LatencyRecorder[] byNode = [new()];
    readonly LatencyRecorder survivors = new();

    public void UseNodes(int count) => byNode = [.. Enumerable.Range(0, count).Select(_ => new LatencyRecorder())];

    public void RecordLatency(int node, bool broken, long micros)
    {
        var recorder = byNode[node];
        lock (recorder) recorder.Record(micros);
        if (!broken) lock (survivors) survivors.Record(micros);
    }

    public IReadOnlyList<LatencyRecorder> LatencyByNode => byNode;
    public LatencyRecorder SurvivorLatency => survivors;
}

/// <summary>
/// Match-like traffic: in each room one seat at a time rolls (event 50, "value;seat"), moves (51) and passes the
/// turn (172), a turn every 1.8–3 s, so about 1.2 events a second per room; every player also says a chat phrase
/// (175) about every 10 s. Open loop: the pace does not wait for deliveries, so a slow server shows as latency.
/// </summary>
public static class RoomsTraffic
{
    public const byte DiceRoll = 50;
    public const byte PawnMove = 51;
    public const byte TurnFinished = 172;
    public const byte ChatPhrase = 175;

    static readonly string[] Phrases = ["Hi", "Good luck", "Well played", "Oops", "Hurry up"];

    /// <summary>Runs one room's turns until <paramref name="stop"/>; the seats are the members in actor order.</summary>
    public static async Task RunRoomAsync(IReadOnlyList<RoomsPlayer> seats, CancellationToken stop)
    {
        var seat = Random.Shared.Next(seats.Count);
        try
        {
            // start at a random point of the first turn, so rooms do not beat in step
            await Task.Delay(Ms(0, 2500), stop);
            while (!stop.IsCancellationRequested)
            {
                var player = seats[seat];
                var value = Random.Shared.Next(1, 7);
                await player.SendEventAsync(DiceRoll, string.Create(CultureInfo.InvariantCulture, $"{value};{seat}"), stop);
                await Task.Delay(Ms(800, 1200), stop); // the dice animation
                await player.SendEventAsync(PawnMove, string.Create(CultureInfo.InvariantCulture, $"{seat};{Random.Shared.Next(4)};{value}"), stop);
                await Task.Delay(Ms(300, 500), stop); // the pawn walks
                await player.SendEventAsync(TurnFinished, seat.ToString(CultureInfo.InvariantCulture), stop);
                seat = (seat + 1) % seats.Count;
                await Task.Delay(Ms(700, 1300), stop); // the next player looks at the board
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
    }

    /// <summary>One player's chat: a phrase every 5–15 s until <paramref name="stop"/>.</summary>
    public static async Task RunChatAsync(RoomsPlayer player, CancellationToken stop)
    {
        try
        {
            await Task.Delay(Ms(0, 10_000), stop);
            while (!stop.IsCancellationRequested)
            {
                await player.SendEventAsync(ChatPhrase, $"{Phrases[Random.Shared.Next(Phrases.Length)]};{player.PlayerName}", stop);
                await Task.Delay(Ms(5_000, 15_000), stop);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
    }

    static TimeSpan Ms(int min, int max) => TimeSpan.FromMilliseconds(Random.Shared.Next(min, max + 1));
}
