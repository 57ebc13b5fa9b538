using Tavlito.Engine.Graphics;
using Tavlito.Game.Art;
using Xunit.Abstractions;

namespace Tavlito.Game.Tests.Art;

public sealed class ColourVisionTests(ITestOutputHelper output)
{
    /// <summary>
    /// The stated threshold: every two seat colours of the colour-blind set stay at least this far apart (CIEDE2000)
    /// for normal vision and under full protanopia, deuteranopia and tritanopia. 20 is well past "clearly different"
    /// (about 10), so the colours also hold apart on a dim screen; the marks carry the rest.
    /// </summary>
    const double Threshold = 20;

    static readonly string[] arms = ["yellow", "green", "red", "blue"];

    static double Worst(bool colourBlind, ColourDeficiency deficiency, out string table)
    {
        double worst = double.MaxValue;
        var row = new List<string>();
        for (int a = 0; a < 4; a++)
            for (int b = a + 1; b < 4; b++)
            {
                double d = ColourVision.Difference(Palette.Seat(a, colourBlind), Palette.Seat(b, colourBlind), deficiency);
                row.Add($"{arms[a]}-{arms[b]} {d,5:0.0}");
                worst = Math.Min(worst, d);
            }
        table = $"{deficiency,-12} {string.Join("  ", row)}";
        return worst;
    }

    [Fact]
    public void The_colour_blind_seat_colours_stay_apart_under_every_common_deficiency()
    {
        foreach (var deficiency in Enum.GetValues<ColourDeficiency>())
        {
            double worst = Worst(colourBlind: true, deficiency, out var table);
            output.WriteLine(table);
            Assert.True(worst >= Threshold, $"{table}: a pair is closer than {Threshold}");
        }
    }

    [Theory]
    [InlineData(ColourDeficiency.Protanopia)]
    [InlineData(ColourDeficiency.Deuteranopia)]
    public void The_usual_colours_run_together_under_red_green_deficiencies(ColourDeficiency deficiency)
    {
        // Why the setting changes the colours as well as adding the marks.
        double worst = Worst(colourBlind: false, deficiency, out var table);
        output.WriteLine(table);
        Assert.True(worst < 10, table);
    }

    [Theory]
    // Reference pairs of the CIEDE2000 formula's published test data (Sharma, Wu and Dalal, 2005).
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, -1.3802, -84.2814, 50, 0, -82.7485, 1.0000)]
    [InlineData(50, 0, 0, 50, -1, 2, 2.3669)]
    [InlineData(50, 2.5, 0, 73, 25, -18, 27.1492)]
    [InlineData(22.7233, 20.0904, -46.694, 23.0331, 14.973, -42.5619, 2.0373)]
    public void Differences_follow_the_reference_data(double l1, double a1, double b1, double l2, double a2, double b2, double expected) =>
        Assert.Equal(expected, ColourVision.DeltaE2000((l1, a1, b1), (l2, a2, b2)), 3);

    [Fact]
    public void Grey_looks_the_same_under_every_simulation()
    {
        var grey = new Rgba(128, 128, 128);
        foreach (var deficiency in Enum.GetValues<ColourDeficiency>())
            Assert.True(ColourVision.Difference(grey, grey, deficiency) < 0.01);
        // The simulations keep greys nearly grey (their rows sum to about 1).
        var (r, g, b) = ColourVision.SimulateLinear(grey, ColourDeficiency.Tritanopia);
        Assert.InRange(Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)), 0, 0.01);
    }
}
