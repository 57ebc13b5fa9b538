/*
 * Plays whole matches between bots and checks the outcome, the final board and the log against the
 * rules. BotMatchRunner.Run takes a mode, a seat count and either a seed or ready-made bot lists,
 * and returns the finish order, state, log and counters that the tests inspect. Many seeds are
 * swept to reach rare positions, and a failing message usually names the seed so the match can be
 * replayed. Several tests concern stalls, where a lift must free a match that could not otherwise
 * go on.
 */
using Tavlito.Game.Match.Rules;
using Tavlito.Game.State;

namespace Tavlito.Game.Tests.Match;

public class BotMatchTests
{
    public static TheoryData<MyGameMode, int> ModesAndSeats()
    {
        var data = new TheoryData<MyGameMode, int>();
        foreach (var mode in Enum.GetValues<MyGameMode>())
            for (int seats = 2; seats <= 4; seats++) data.Add(mode, seats);
        return data;
    }

    [Theory]
    [MemberData(nameof(ModesAndSeats))]
    public void Every_random_bot_match_ends_with_a_full_ranking_and_a_consistent_board(MyGameMode mode, int seats)
    {
        for (int seed = 0; seed < 300; seed++)
        {
            var result = BotMatchRunner.Run(mode, seats, seed);
            Assert.True(result.Completed, $"{mode} {seats} seats, seed {seed}: no end after {result.Turns} turns");
            // Sorting the finish order must give 0 to seats - 1, so no seat is missing or listed
            // twice.
            Assert.Equal(Enumerable.Range(0, seats), result.FinishOrder.Order());
            AssertConsistent(result.State, seed);

            // Every finisher but the last one standing really finished by the rules.
            int need = mode == MyGameMode.Quick ? 1 : 4;
            // The last seat in the order is left out because it is ranked by being the only one
            // left, and may still have pawns on the way.
            foreach (int seat in result.FinishOrder.Take(seats - 1))
                Assert.True(result.State.Seats[seat].FinishedPawns >= need, $"seed {seed} seat {seat}");
        }
    }

    /// <summary>
    /// Cross-checks data that the state holds twice: finished counters against pawns, joint links
    /// from both ends, and each pawn's square against that square's own list. A move that updates
    /// one side only shows up here.
    /// </summary>
    static void AssertConsistent(MatchState m, int seed)
    {
        Assert.Empty(m.PendingArrivals);
        foreach (var seat in m.Seats)
        {
            Assert.Equal(seat.FinishedPawns, seat.Pawns.Count(p => p.IsHome));
            foreach (var pawn in seat.Pawns)
            {
                if (pawn.InYard)
                {
                    Assert.False(pawn.IsOnBoard);
                    Assert.Null(pawn.JointPartner);
                    // Yard pawns stop here, because the checks below need a square to look at.
                    continue;
                }
                Assert.True(pawn.IsOnBoard);
                Assert.Equal(1, pawn.Square!.Pawns.Count(p => p == pawn));
                if (pawn.JointPartner is { } partner)
                {
                    Assert.Same(pawn, partner.JointPartner);
                    // A joint has exactly one leader, so the two flags must differ.
                    Assert.NotEqual(pawn.LeadsJoint, partner.LeadsJoint);
                    Assert.Same(pawn.Square, partner.Square);
                    Assert.False(pawn.Square.IsProtectedPlace, $"seed {seed}: joint on a safe square");
                }
            }
        }
        // The loop above goes from pawn to square; this total goes the other way and catches a
        // square still listing a pawn that has left. Pawns at home count as listed too, since only
        // yard pawns are excluded.
        int listed = m.Board.AllSquares().Sum(s => s.Pawns.Count);
        Assert.Equal(m.Seats.Sum(s => s.Pawns.Count(p => !p.InYard)), listed);
    }

    [Fact]
    public void Same_seed_gives_the_same_log_and_different_seeds_differ()
    {
        // Records are compared as text, so the whole printed sequence must repeat, not just the
        // result.
        var a = BotMatchRunner.Run(MyGameMode.Master, 4, 42).Log.Select(r => r.ToString()).ToList();
        var b = BotMatchRunner.Run(MyGameMode.Master, 4, 42).Log.Select(r => r.ToString()).ToList();
        var c = BotMatchRunner.Run(MyGameMode.Master, 4, 43).Log.Select(r => r.ToString()).ToList();
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Log_follows_the_turn_rules()
    {
        for (int seed = 0; seed < 50; seed++)
        {
            var log = BotMatchRunner.Run(MyGameMode.Classic, 3, seed).Log;
            int sixes = 0;
            for (int i = 0; i < log.Count; i++)
            {
                var r = log[i];
                // The count of sixes belongs to one turn, so it restarts when the turn or the
                // seat's play ends.
                if (r.Kind is MatchLogKind.TurnEnd or MatchLogKind.Finish) sixes = 0;
                if (r.Kind != MatchLogKind.Roll) continue;
                sixes = r.Value == 6 ? sixes + 1 : 0;
                // Reading ahead relies on a roll never being the last record; a log ending on one
                // would fail here with an index error.
                var next = log[i + 1];
                if (sixes == 3)
                {
                    // The third six in a row moves nothing and ends the turn.
                    Assert.Equal(MatchLogKind.TurnEnd, next.Kind);
                    Assert.Equal("third six", next.Reason);
                }
                if (next.Kind == MatchLogKind.Move)
                {
                    var after = log[i + 2];
                    // A six, a capture or reaching home earns another roll. The two checks below
                    // cover both directions: a roll after the move needs such a reason, and a turn
                    // end must not follow one. For example, 6, move, turn end fails. Other kinds
                    // of following record are not judged.
                    bool extra = r.Value == 6 || next.Captured.Count > 0 || next.To == LudoBoard.HomeIndex;
                    if (after.Kind == MatchLogKind.Roll) Assert.True(extra, $"seed {seed} record {i}: roll without reason");
                    if (after.Kind == MatchLogKind.TurnEnd) Assert.False(extra, $"seed {seed} record {i}: lost extra roll");
                }
            }
        }
    }

    [Fact]
    public void Quick_matches_that_lock_every_pawn_before_home_are_mended()
    {
        var results = Enumerable.Range(0, 100).Select(seed => BotMatchRunner.Run(MyGameMode.Quick, 2, seed)).ToList();
        // Without at least one lift among the seeds, the loop below would have nothing to check
        // and pass emptily.
        Assert.Contains(results, r => r.StallLifts > 0);
        Assert.All(results, r => Assert.True(r.Completed));
        foreach (var r in results.Where(r => r.StallLifts > 0))
        {
            // After the lift every playing seat may enter its home column.
            int lift = r.Log.FindIndex(l => l.Kind == MatchLogKind.StallLift);
            Assert.Contains(r.Log.Skip(lift), l => l.Kind == MatchLogKind.Move && l.To > LudoBoard.LastOpenIndex);
        }
    }

    [Fact]
    public void A_seat_walled_in_by_its_own_lock_is_mended()
    {
        // Seed 214 stacks seat 0's four pawns on index 50 in two joints: seat 0 cannot move, nobody can pass.
        var r = BotMatchRunner.Run(MyGameMode.Master, 2, 214);
        Assert.True(r.Completed);
        Assert.Contains(r.Log, l => l.Kind == MatchLogKind.StallLift && l.Reason == "walled in");
    }

    [Fact]
    public void Stall_watch_counts_rolls_without_a_move()
    {
        // With a limit of 3, two misses, a move and two more misses must not stall. Four misses in
        // total would already exceed the limit, so this proves that a move restarts the count.
        var watch = new StallWatch(3);
        watch.OnRoll(false);
        watch.OnRoll(false);
        watch.OnRoll(true);
        watch.OnRoll(false);
        watch.OnRoll(false);
        Assert.False(watch.Stalled);
        watch.OnRoll(false);
        Assert.True(watch.Stalled);
        watch.Reset();
        Assert.False(watch.Stalled);
    }

    [Fact]
    public void Empty_bot_lists_never_roll_and_the_match_does_not_end()
    {
        var result = BotMatchRunner.Run(MyGameMode.Classic, 2, new BotLists([], []));
        Assert.False(result.Completed);
        Assert.Equal(0, result.Rolls);
    }

    [Fact]
    public void Every_stall_lift_says_why()
    {
        // Seats cycle through 2, 3 and 4 with the seed. Comparing sets requires both reasons to
        // occur and no other to appear.
        var reasons = new[] { MyGameMode.Master, MyGameMode.Quick }
            .SelectMany(mode => Enumerable.Range(0, 120).SelectMany(seed => BotMatchRunner.Run(mode, 2 + seed % 3, seed).Log))
            .Where(l => l.Kind == MatchLogKind.StallLift)
            .Select(l => l.Reason)
            .ToHashSet();
        Assert.Equal(new HashSet<string?> { "nobody can move", "walled in" }, reasons);

        // Bots that never roll a six leave their yards never: only the simulation's long-run watch lifts, and says so.
        var noSix = new BotLists(Enumerable.Repeat(3, 100).ToList(), Enumerable.Repeat(1f, 100).ToList());
        var stuck = BotMatchRunner.Run(MyGameMode.Master, 2, noSix, maxTurns: 1000);
        // Assert.Single also proves that the long-run watch lifted only once in the 1000 turns
        // allowed.
        Assert.Equal("rolls without a move", Assert.Single(stuck.Log, l => l.Kind == MatchLogKind.StallLift).Reason);
    }
}
