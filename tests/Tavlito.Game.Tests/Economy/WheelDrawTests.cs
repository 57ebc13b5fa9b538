/*
 * Pins down the prize wheel's arithmetic: drawing a number, mapping it to a weighted sector, and
 * placing and easing the spin. Draw's result feeds Choose, which walks the running sums, and the
 * sector found then sets the target angle.
 */
using Tavlito.Game.Economy;
using Xunit;

namespace Tavlito.Game.Tests.Economy;

public sealed class WheelDrawTests
{
    /// <summary>
    /// Weights of 100 give sums 100, 200, 300 and 400, so 100 still wins sector 0 and 101 moves to
    /// sector 1. When no sum reaches the draw, as with 6 against a total of 5, sector 0 is the
    /// fallback.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100, 100, 100, 100 }, 1, 0)]
    [InlineData(new[] { 100, 100, 100, 100 }, 100, 0)]
    [InlineData(new[] { 100, 100, 100, 100 }, 101, 1)]
    [InlineData(new[] { 100, 100, 100, 100 }, 200, 1)]
    [InlineData(new[] { 100, 100, 100, 100 }, 201, 2)]
    [InlineData(new[] { 100, 100, 100, 100 }, 300, 2)]
    [InlineData(new[] { 100, 100, 100, 100 }, 301, 3)]
    [InlineData(new[] { 100, 100, 100, 100 }, 399, 3)]
    [InlineData(new[] { 0, 0, 0, 0 }, 1, 0)]
    [InlineData(new[] { 0, 5, 0 }, 5, 1)]
    [InlineData(new[] { 0, 5, 0 }, 6, 0)]
    public void The_first_sector_whose_running_sum_reaches_the_draw_wins(int[] weights, int r, int sector) =>
        Assert.Equal(sector, WheelDraw.Choose(weights, r));

    [Fact]
    public void Draws_stay_within_one_to_one_less_than_the_sum_and_never_throw()
    {
        var random = new Random(7);
        var seen = Enumerable.Range(0, 20_000).Select(_ => WheelDraw.Draw(random, 400)).ToHashSet();
        Assert.Equal(1, seen.Min());
        Assert.Equal(399, seen.Max());
        Assert.Equal(1, WheelDraw.Draw(random, 1));
        Assert.Equal(1, WheelDraw.Draw(random, 0));
        // the last sector of four equal ones wins 99 draws of 399
        var counts = new int[4];
        for (var r = 1; r <= 399; r++) counts[WheelDraw.Choose([100, 100, 100, 100], r)]++;
        Assert.Equal([100, 100, 100, 99], counts);
    }

    [Fact]
    public void Eight_sectors_sit_every_45_degrees_and_a_spin_to_sector_2_turns_1935_degrees()
    {
        Assert.Equal([45, 90, 135, 180, 225, 270, 315, 360], Enumerable.Range(0, 8).Select(i => WheelDraw.SectorAngle(i, 8)));
        // Sector 2 sits at (2 + 1) * 45 = 135 degrees; five full turns add 1800.
        var target = WheelDraw.SectorAngle(2, 8) + 360 * WheelDraw.FullTurns;
        Assert.Equal(1935, target);
        Assert.Equal(135f, target % 360f);
        Assert.Equal((0f, 1f), (WheelDraw.Ease(0), WheelDraw.Ease(1)));
        Assert.Equal(0.5f, WheelDraw.Ease(0.5f), 5);
    }
}
