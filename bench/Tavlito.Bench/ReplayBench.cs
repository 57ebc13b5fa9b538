using BenchmarkDotNet.Attributes;
using Tavlito.Game.Match.Replays;
using Tavlito.Game.Match.Rules;
using Tavlito.Game.State;

namespace Tavlito.Bench;

/// <summary>
/// Replays of one four-seat Master match: reading and checking its file, and a step back from its end (the viewer
/// replays from the start), against playing the same match with the rules alone.
/// </summary>
[MemoryDiagnoser]
public class ReplayBench
{
    const int Seed = 8;
    string file = "";
    MatchReplay atEnd = null!;

    [GlobalSetup]
    public void SetUp()
    {
        var result = BotMatchRunner.Run(MyGameMode.Master, 4, Seed);
        var config = new MatchConfig(MyGameMode.Master, [.. result.State.Seats.Select(s => s.Id)], 0, "");
        var header = new ReplayHeader(ReplayKind.Offline, DateTimeOffset.UnixEpoch, ["A", "B", "C", "D"], 0, [0, 1, 2, 3]);
        file = ReplayFile.Write(header, config, result.Log);
        if (!ReplayFile.TryRead(file, out var replay, out var error)) throw new InvalidOperationException(error);
        atEnd = replay!.Match;
    }

    [Benchmark(Baseline = true)]
    public int PlayTheMatch() => BotMatchRunner.Run(MyGameMode.Master, 4, Seed).Rolls;

    [Benchmark]
    public int ReadAndCheckTheReplay() => ReplayFile.TryRead(file, out var replay, out _) ? replay!.Match.Records.Count : -1;

    [Benchmark]
    public int StepBackFromTheEnd()
    {
        atEnd.Seek(atEnd.Records.Count);
        atEnd.StepBack();
        return atEnd.Position;
    }
}
