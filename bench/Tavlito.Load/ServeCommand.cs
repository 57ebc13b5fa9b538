using System.Diagnostics;
using System.Globalization;

namespace Tavlito.Load;

/// <summary>
/// "serve": the server half of --isolated (and of --nodes). Starts a service host, prints "LISTENING url", answers
/// "STATS" on its standard input with the runtime's own counters, and stops when its standard input closes (the
/// parent ended or is done).
/// </summary>
public static class ServeCommand
{
    public static async Task RunAsync(LoadArgs args)
    {
        var storage = args.Text("storage") ?? "sqlite";
        args.RejectUnknown();
        var setup = new ServerSetup(storage, storage == "postgres" ? Environment.GetEnvironmentVariable("LOADGEN_PG") : null);
        var dataDir = ServerSetup.NewDataDir();
        try
        {
            await using (var host = await Tavlito.Services.Hosting.ServiceHost.StartAsync(ServerSetup.HostOptions(setup, dataDir)))
            {
                Console.Out.WriteLine(ChildProcessTarget.ReadyPrefix + host.BaseUrl);
                Console.Out.Flush();
                await AnswerUntilClosedAsync();
            }
        }
        finally
        {
            InProcessTarget.TryDelete(dataDir);
        }
    }

    /// <summary>Answers "STATS" lines with <see cref="RuntimeStats.Line"/> until standard input closes.</summary>
    public static async Task AnswerUntilClosedAsync()
    {
        while (await Console.In.ReadLineAsync() is { } line)
        {
            if (line != "STATS") continue;
            Console.Out.WriteLine(RuntimeStats.Now().Line());
            Console.Out.Flush();
        }
    }
}

/// <summary>
/// The runtime's counters of one process, as its event counters report them: time paused for garbage collection,
/// bytes allocated, collections per generation, thread-pool work items run, timers alive, the heap's size.
/// </summary>
public sealed record RuntimeStats(double PauseMs, long Allocated, int Gen0, int Gen1, int Gen2, long WorkItems, long Timers, long HeapBytes, long Timestamp,
    long CommittedBytes = 0, int Threads = 0)
{
    public const string Prefix = "STATS ";
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static RuntimeStats Now() => new(GC.GetTotalPauseDuration().TotalMilliseconds, GC.GetTotalAllocatedBytes(), GC.CollectionCount(0),
        GC.CollectionCount(1), GC.CollectionCount(2), ThreadPool.CompletedWorkItemCount, Timer.ActiveCount, GC.GetGCMemoryInfo().HeapSizeBytes, Stopwatch.GetTimestamp(),
        GC.GetGCMemoryInfo().TotalCommittedBytes, ThreadPool.ThreadCount);

    public string Line() => Prefix + string.Join(' ', new object[] { PauseMs, Allocated, Gen0, Gen1, Gen2, WorkItems, Timers, HeapBytes, Timestamp, CommittedBytes, Threads }
        .Select(v => Convert.ToString(v, Inv)));

    public static RuntimeStats? Parse(string line)
    {
        if (!line.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        var p = line[Prefix.Length..].Split(' ');
        if (p.Length != 11) return null;
        return new RuntimeStats(double.Parse(p[0], Inv), long.Parse(p[1], Inv), int.Parse(p[2], Inv), int.Parse(p[3], Inv), int.Parse(p[4], Inv),
            long.Parse(p[5], Inv), long.Parse(p[6], Inv), long.Parse(p[7], Inv), long.Parse(p[8], Inv), long.Parse(p[9], Inv), int.Parse(p[10], Inv));
    }

    /// <summary>What the set-up cost a node: "set-up on node 0: allocated 640 MB (33 KB a player) …".</summary>
    public static string SetUp(RuntimeStats a, RuntimeStats b, int players, string node) => string.Create(Inv,
        $"  set-up on {node}: allocated {(b.Allocated - a.Allocated) / 1e6:0} MB ({(b.Allocated - a.Allocated) / 1024.0 / Math.Max(1, players):0.0} KB a player); " +
        $"{b.Gen0 - a.Gen0} gen0, {b.Gen1 - a.Gen1} gen1, {b.Gen2 - a.Gen2} gen2 collections, paused {b.PauseMs - a.PauseMs:0} ms; " +
        $"heap {b.HeapBytes / 1e6:0} MB, {b.CommittedBytes / 1e6:0} MB committed as of the last collection");

    /// <summary>What happened between two readings, per second of that time: "GC paused 12 ms/s in 3 gen0 + 1 gen1 …".</summary>
    public static string Between(RuntimeStats a, RuntimeStats b, long deliveries)
    {
        var seconds = Stopwatch.GetElapsedTime(a.Timestamp, b.Timestamp).TotalSeconds;
        if (seconds <= 0) return "";
        var gcs = (b.Gen0 - a.Gen0) + (b.Gen1 - a.Gen1) + (b.Gen2 - a.Gen2);
        var pause = b.PauseMs - a.PauseMs;
        return string.Create(Inv,
            $"GC: {b.Gen0 - a.Gen0} gen0, {b.Gen1 - a.Gen1} gen1, {b.Gen2 - a.Gen2} gen2 collections, paused {pause:0} ms in all " +
            $"({(gcs > 0 ? pause / gcs : 0):0.0} ms each on average, {pause / seconds:0.0} ms/s); allocated {(b.Allocated - a.Allocated) / seconds / 1e6:0.0} MB/s" +
            $"{(deliveries > 0 ? $" ({(b.Allocated - a.Allocated) / (double)deliveries:0} bytes per delivery)" : "")}; " +
            $"thread-pool items {(b.WorkItems - a.WorkItems) / seconds:0}/s on {b.Threads} threads; timers alive {b.Timers}; heap {b.HeapBytes / 1e6:0} MB, {b.CommittedBytes / 1e6:0} MB committed");
    }
}
