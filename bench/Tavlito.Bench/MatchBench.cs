using BenchmarkDotNet.Attributes;
using Tavlito.Game.Match.Rules;
using Tavlito.Game.State;

namespace Tavlito.Bench;

/// <summary>Whole bot matches: the rules alone, and the full match screen on the virtual clock.</summary>
[MemoryDiagnoser]
public class MatchBench
{
    int seed;

    [Params(MyGameMode.Classic, MyGameMode.Master)]
    public MyGameMode Mode { get; set; }

    [Benchmark(Baseline = true)]
    public int RulesOnlyFourBots() => BotMatchRunner.Run(Mode, 4, ++seed).Turns;

    [Benchmark]
    public long MatchScreenFourSeats() => OfflineMatch.Play(OfflineMatch.Create(4, Mode, ++seed));
}
