/*
 * Renders small shapes with the software canvas and reads single pixels or signed distances back
 * to check the drawing code. Fill paints a Shape, ToPicture yields the pixels, and Distance is
 * tested directly where only the geometry matters. The board test instead reads the finished
 * artwork, turning board cells into pixels. Each test builds its own canvas or shapes, so no order
 * is needed between them.
 */
using Tavlito.Engine.Graphics;
using Tavlito.Game.Art;
using Tavlito.Game.Match;

namespace Tavlito.Game.Tests.Art;

public class CanvasTests
{
    [Fact]
    public void A_circle_is_solid_inside_clear_outside_and_smooth_at_its_edge()
    {
        var c = new Canvas(64, 64);
        // The fractional radius puts the left edge at x = 32 - 20.4 = 11.6, inside pixel 11, so
        // the row has a partly covered pixel. A radius of 20 would put it on a pixel boundary.
        c.Fill(Shape.Circle(32, 32, 20.4f), new Rgba(255, 0, 0));
        var p = c.ToPicture();
        Assert.Equal(new Rgba(255, 0, 0), p.GetPixel(32, 32));
        Assert.Equal(0, p.GetPixel(2, 2).A);
        // Along a row through the centre, the edge pixel is partly covered: anti-aliased, not stepped.
        var edge = Enumerable.Range(0, 32).Select(x => p.GetPixel(x, 32).A).ToList();
        Assert.Contains(edge, a => a is > 20 and < 235);
    }

    [Fact]
    public void Half_transparent_paint_blends_source_over()
    {
        var c = new Canvas(8, 8);
        c.Clear(new Rgba(0, 0, 255));
        // The rectangle overruns the 8x8 canvas so that no soft edge reaches the sampled pixel.
        // Alpha 128/255 is about 0.502, giving red near 128 and blue near 127.
        c.Fill(Shape.Rect(-1, -1, 10, 10), new Rgba(255, 0, 0, 128));
        var px = c.ToPicture().GetPixel(4, 4);
        Assert.InRange(px.R, 125, 130);
        Assert.InRange(px.B, 125, 130);
        Assert.Equal(255, px.A);
    }

    [Fact]
    public void Shapes_combine_as_their_names_say()
    {
        // Distances are signed: negative inside, positive outside. At 7.5 the point lies between
        // radii 5 and 10; at 0 it is in the hole.
        var ring = Shape.Circle(0, 0, 10).Subtract(Shape.Circle(0, 0, 5));
        Assert.True(ring.Distance(7.5f, 0) < 0);
        Assert.True(ring.Distance(0, 0) > 0);
        Assert.True(ring.Distance(12, 0) > 0);
        var both = Shape.Rect(0, 0, 10, 10).Intersect(Shape.Circle(10, 10, 5));
        Assert.True(both.Distance(8, 8) < 0);
        Assert.True(both.Distance(2, 2) > 0);
        var star = Shape.Star(0, 0, 10, 4);
        Assert.True(star.Distance(0, -9) < 0);   // a point of the star (the first one faces up)
        Assert.True(star.Distance(0, 9) > 0);    // between two lower points
        var arc = Shape.Arc(0, 0, 10, 2, 0, 90); // right, clockwise to the bottom
        Assert.True(arc.Distance(0, 10) < 0.01f);
        Assert.True(arc.Distance(0, -10) > 5);
    }

    [Fact]
    public void The_board_paints_each_arm_in_its_seat_colour_where_the_geometry_puts_it()
    {
        var board = GameArt.Build().Board;
        float unit = board.Width / (float)BoardGeometry.Cells;
        for (int arm = 0; arm < BoardGeometry.ArmCount; arm++)
        {
            // Second home-column square: flat seat colour, no marks on it.
            var centre = BoardGeometry.RouteSquareCentre(arm, BoardGeometry.LastRingIndex + 2);
            var px = board.GetPixel((int)(centre.X * unit), (int)(centre.Y * unit));
            var seat = Palette.Seat(arm);
            Assert.True(Math.Abs(px.R - seat.R) + Math.Abs(px.G - seat.G) + Math.Abs(px.B - seat.B) < 90, $"arm {arm}: {px} is not near {seat}");
        }
    }

    [Fact]
    public void Digits_are_distinct_strokes()
    {
        var hashes = new HashSet<string>();
        for (int d = 0; d <= 9; d++)
        {
            var c = new Canvas(31, 50);
            c.Fill(Glyphs.Digit(d, 0, 0, 50, 6), Rgba.White);
            var p = c.ToPicture();
            // Pixels holds four bytes per pixel with alpha last, so this demands at least one
            // fully covered pixel.
            Assert.Contains(p.Pixels.Where((_, i) => i % 4 == 3), a => a == 255);
            hashes.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(p.Pixels)));
        }
        Assert.Equal(10, hashes.Count);
    }
}
