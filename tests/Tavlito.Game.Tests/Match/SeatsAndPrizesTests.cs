/*
 * Checks the fixed facts a match is set up from: the turn order of the ids, the prizes for a
 * stake, and the arm, board turn and colour of a seat. It also checks how pawns sharing a square
 * are spread and shrunk. Most cases call the static rule helpers directly; those that need seats
 * or pawns build a match with New and place pawns with Put from the shared fixture.
 */
using Tavlito.Game.Match.Rules;
using Tavlito.Game.State;
using static Tavlito.Game.Tests.Match.MatchFixture;

namespace Tavlito.Game.Tests.Match;

public class SeatsAndPrizesTests
{
    [Theory]
    [InlineData(new[] { "B", "a" }, new[] { "a", "B" })] // ordinal order would put "B" first
    [InlineData(new[] { "_BOT2", "zed", "_BOT0", "Anna" }, new[] { "_BOT0", "_BOT2", "Anna", "zed" })]
    [InlineData(new[] { "c", "b", "a" }, new[] { "a", "b", "c" })]
    public void Seats_sort_culture_aware_ascending(string[] ids, string[] expected) =>
        Assert.Equal(expected, SeatOrder.Sort(ids));

    [Fact]
    public void Every_arrival_order_of_ids_gives_the_same_turn_order()
    {
        string[] ids = ["mika", "Mika2", "_BOT1", "anna"];
        var reference = SeatOrder.Sort(ids);
        // Four ids arrive in 4! = 24 orders, and each must sort to the same reference, so the turn
        // order depends on the ids alone.
        foreach (var perm in Permutations(ids)) Assert.Equal(reference, SeatOrder.Sort(perm));
    }

    /// <summary>
    /// Puts each element first in turn and appends the permutations of the rest. The filter
    /// compares positions, not values, so equal strings would both be kept.
    /// </summary>
    static IEnumerable<string[]> Permutations(string[] a)
    {
        if (a.Length <= 1) { yield return a; yield break; }
        for (int i = 0; i < a.Length; i++)
            foreach (var rest in Permutations(a.Where((_, k) => k != i).ToArray()))
                yield return [a[i], .. rest];
    }

    /// <summary>
    /// From two seats up the whole pot is paid out: 3 seats at 100 give 200 + 100. In the large
    /// case three stakes come to 3,000,000,000, above int.MaxValue (2,147,483,647), so only the
    /// first prize is capped.
    /// </summary>
    [Theory]
    [InlineData(1, 100, 100, 0)]
    [InlineData(2, 100, 200, 0)]
    [InlineData(3, 100, 200, 100)]
    [InlineData(4, 100, 300, 100)]
    [InlineData(0, 100, 0, 0)]
    [InlineData(4, 1_000_000_000, int.MaxValue, 1_000_000_000)] // saturates instead of wrapping negative
    [InlineData(2, 15_000_000, 30_000_000, 0)]
    public void Prizes_follow_the_seats_still_playing(int seats, int stake, int first, int second) =>
        Assert.Equal((first, second), Prizes.For(seats, stake));

    [Theory]
    [InlineData(2, new[] { 0, 2 })]
    [InlineData(3, new[] { 0, 1, 2 })]
    [InlineData(4, new[] { 0, 1, 2, 3 })]
    public void Seats_keep_fixed_arms(int seats, int[] arms)
    {
        var m = New(MyGameMode.Classic, seats);
        Assert.Equal(arms, m.Seats.Select(s => s.Arm));
        Assert.All(m.Seats, s => Assert.All(s.Pawns, p => Assert.Same(m.Board.Route(s.Arm), p.Path)));
        for (int arm = 0; arm < 4; arm++) Assert.Equal(arms.Contains(arm), SeatArms.IsArmUsed(arm, seats));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 3)]
    [InlineData(2, 2)]
    [InlineData(3, 1)]
    public void Board_turn_brings_the_own_arm_to_the_bottom(int arm, int turns)
    {
        // The turns are quarter turns and follow (4 - arm) % 4: arm 1 needs 3, arm 3 needs 1.
        Assert.Equal(turns, SeatArms.BoardTurnForOwnSeat(arm));
        var board = new LudoBoard();
        // The own start square lands where arm 0's start square is.
        var seen = SeatArms.ToView(board.Route(arm)[0].Centre, arm);
        Assert.Equal(board.Route(0)[0].Centre.X, seen.X, 3);
        Assert.Equal(board.Route(0)[0].Centre.Y, seen.Y, 3);
    }

    [Fact]
    public void Colours_follow_arms()
    {
        Assert.Equal((255, 163, 0), Rgb(SeatArms.Colour(0)));
        Assert.Equal((8, 174, 30), Rgb(SeatArms.Colour(1)));
        Assert.Equal((250, 12, 12), Rgb(SeatArms.Colour(2)));
        Assert.Equal((0, 86, 255), Rgb(SeatArms.Colour(3)));
    }

    static (int, int, int) Rgb(Tavlito.Engine.Graphics.Rgba c) => (c.R, c.G, c.B);

    [Fact]
    public void Three_pawns_of_three_seats_on_a_safe_square_sit_side_by_side_local_last()
    {
        var m = New(MyGameMode.Classic, 3);
        var square = m.Pawn(0, 0).Path[8];
        // Placed before the others yet expected last, so the layout cannot simply follow the order
        // of arrival.
        var local = m.Put(1, 2, SameRingSquare(m, 0, 8, 1));
        var mine = m.Put(0, 0, 8);
        var third = m.Put(2, 1, SameRingSquare(m, 0, 8, 2));

        var layout = PawnLayout.RepositionPawns(square, localSeat: 1);

        Assert.Equal([mine, third, local], layout.Select(p => p.Pawn));
        Assert.All(layout, p => Assert.Equal(0.9f, p.Scale, 4));
        // The sideways step between neighbours, about 0.139; only X shifts, which is why Y is
        // compared without a tolerance.
        float w = 20f / 3 / 48;
        Assert.Equal(square.Centre.X - w, layout[0].Position.X, 4);
        Assert.Equal(square.Centre.X, layout[1].Position.X, 4);
        Assert.Equal(square.Centre.X + w, layout[2].Position.X, 4);
        Assert.All(layout, p => Assert.Equal(square.Centre.Y, p.Position.Y));
    }

    /// <summary>
    /// Each further pawn takes off 0.05: four give 1 - 3 × 0.05 = 0.85.
    /// </summary>
    [Theory]
    [InlineData(1, 1.0f)]
    [InlineData(2, 0.95f)]
    [InlineData(4, 0.85f)]
    public void Crowded_squares_shrink_pawns(int count, float scale) =>
        Assert.Equal(scale, PawnLayout.ScaleFor(count), 4);
}
