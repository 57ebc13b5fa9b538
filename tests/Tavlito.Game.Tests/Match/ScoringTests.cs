using Tavlito.Game.Match.Rules;
using Tavlito.Game.State;
using static Tavlito.Game.Tests.Match.MatchFixture;

namespace Tavlito.Game.Tests.Match;

public class ScoringTests
{
    public enum Target { Empty, Own, Foe }

    // Seat 0 (arm 0). Safe route indices: 0, 8, 13, 21, 26, 34, 39, 47, 56.
    [Theory]
    [InlineData(-1, 6, Target.Empty, 300)]   // 1 yard with a six
    [InlineData(-1, 5, Target.Empty, 0)]     // 2 yard, other values
    [InlineData(53, 3, Target.Empty, 1000)]  // 4 home
    [InlineData(5, 3, Target.Foe, 400)]      // 5 ordinary to safe wins over a pawn on the target
    [InlineData(5, 3, Target.Own, 400)]
    [InlineData(2, 3, Target.Own, 700)]      // 6
    [InlineData(2, 3, Target.Foe, 500)]      // 7
    [InlineData(8, 2, Target.Empty, -100)]   // 8 leaving a safe square
    [InlineData(8, 5, Target.Own, 700)]     // safe to safe (13) is not rule 5
    [InlineData(2, 3, Target.Empty, 0)]      // 9
    public void Score_follows_the_first_matching_rule(int at, int steps, Target target, int expected)
    {
        var m = New(MyGameMode.Classic);
        var pawn = at < 0 ? m.Pawn(0, 0) : m.Put(0, 0, at);
        if (at >= 0 && target == Target.Own) m.Put(0, 1, at + steps);
        if (at >= 0 && target == Target.Foe) m.Put(1, 0, SameRingSquare(m, 0, at + steps, 1));
        Assert.Equal(expected, m.GetMoveScore(pawn, steps));
    }

    [Fact]
    public void Quick_seat_that_captured_scores_every_board_pawn_500()
    {
        var m = New(MyGameMode.Quick);
        m.Seats[0].CanEnterHome = true;
        Assert.Equal(500, m.GetMoveScore(m.Put(0, 0, 53), 3)); // even a move home
        Assert.Equal(300, m.GetMoveScore(m.Pawn(0, 1), 6));
    }

    [Fact]
    public void Joint_scores_with_the_halved_value()
    {
        var m = New(MyGameMode.Master);
        var a = m.Put(0, 0, 5);
        var b = m.Put(0, 1, 5);
        Join(a, b);
        Assert.Equal(400, m.GetMoveScore(a, 6)); // 5 + 3 = 8, a star
    }

    [Fact]
    public void Bot_prefers_the_capture_over_bringing_out_a_yard_pawn()
    {
        var m = New(MyGameMode.Classic);
        // Three yard pawns score 300; the runner's six lands on a lone foe on ordinary square 9: 500.
        var runner = m.Put(0, 3, 3);
        m.Put(1, 0, SameRingSquare(m, 0, 9, 1));
        var legal = m.FindLegalPawns(m.Seats[0], 6);
        Assert.Equal(4, legal.Pawns.Count);
        Assert.Same(runner, m.ChooseBotPawn(legal.Pawns, 6));

        var (_, outcomes) = m.Play(runner, 6);
        Assert.Single(outcomes[0].Captured);
    }

    [Fact]
    public void Ties_go_to_the_lowest_pawn_number()
    {
        var m = New(MyGameMode.Classic);
        var legal = m.FindLegalPawns(m.Seats[0], 6); // four yard pawns, 300 each
        Assert.Same(m.Pawn(0, 0), m.ChooseBotPawn(legal.Pawns, 6));

        m.Put(0, 1, 2);
        m.Put(0, 2, 30);
        // Pawn 1 (2 -> 4) and pawn 2 (30 -> 32) both score 0 with a 2; pawn 1 wins.
        var two = new[] { m.Pawn(0, 2), m.Pawn(0, 1) }.OrderBy(p => p.Index).ToList();
        Assert.Same(m.Pawn(0, 1), m.ChooseBotPawn(two, 2));
    }
}
