/*
 * Checks the transform that fits the 1280x720 canvas into a window of another shape: one scale for
 * both axes, with the spare space split into equal bars. Each test builds a box with
 * Letterbox.Fit, then maps points or rectangles through it and compares the results with numbers
 * worked out by hand. No window is opened.
 */
using System.Numerics;
using Tavlito.Engine;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Raylib;

namespace Tavlito.App.Tests.Window;

public class LetterboxTests
{
    static readonly Vector2 Canvas = Device.CanvasSize;

    [Theory]
    [InlineData(1280, 720, 1.0, 0, 0)]      // exact fit
    [InlineData(2560, 1440, 2.0, 0, 0)]     // same shape, larger
    [InlineData(800, 700, 0.625, 0, 125)]   // taller: bars above and below
    [InlineData(1920, 720, 1.0, 320, 0)]    // wider: bars left and right
    [InlineData(1000, 800, 0.78125, 0, 118)] // offsets are whole pixels (118.75 floored)
    public void Fits_the_canvas_uniformly_and_centres_it(int w, int h, double scale, float offsetX, float offsetY)
    {
        var box = Letterbox.Fit(new Vector2(w, h), Canvas);
        Assert.Equal(scale, box.Scale, 5);
        Assert.Equal(new Vector2(offsetX, offsetY), box.Offset);
        // The mouse maps back through the same transform.
        foreach (var p in new[] { Vector2.Zero, new Vector2(640, 360), new Vector2(1279, 719) })
        {
            // A round trip through both mappings must return the start within a thousandth of a
            // canvas unit, which leaves room for float rounding.
            var back = box.ToCanvas(box.ToWindow(p));
            Assert.InRange(Vector2.Distance(back, p), 0, 1e-3f);
        }
        Assert.True(box.ToCanvas(new Vector2(0, 0)).Y <= 0, "a point in the top bar is above the canvas");
    }

    [Fact]
    public void A_window_with_no_size_keeps_the_maths_finite()
    {
        // A zero-sized window would give a scale of 0, and mapping back divides by the scale, so
        // the result must not become infinite or NaN.
        var box = Letterbox.Fit(Vector2.Zero, Canvas);
        var p = box.ToCanvas(new Vector2(10, 10));
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
        Assert.Equal(new PixelRect(0, 0, 0, 0), box.ToWindowPixels(new RectF(0, 0, 100, 100)));
    }

    [Fact]
    public void Clip_rectangles_grow_to_whole_pixels_and_stay_inside_the_window()
    {
        var box = Letterbox.Fit(new Vector2(800, 700), Canvas); // scale 0.625, 125 px bars
        // Left and top round down, right and bottom round up: x runs from 6.25 to 68.75, so 6 to
        // 69 (63 wide), and y from 131.25 to 162.5, so 131 to 163 (32 high).
        Assert.Equal(new PixelRect(6, 131, 63, 32), box.ToWindowPixels(new RectF(10, 10, 100, 50)));
        Assert.Equal(new PixelRect(0, 0, 800, 700), box.ToWindowPixels(new RectF(-2000, -2000, 6000, 6000)));

        var outer = box.ToWindowPixels(new RectF(0, 0, 200, 200));
        var inner = box.ToWindowPixels(new RectF(100, 100, 400, 400));
        // Outer covers x 0 to 125 and y 125 to 250; inner starts at 62.5 and 187.5, floored to 62
        // and 187, which leaves 63 by 63.
        Assert.Equal(new PixelRect(62, 187, 63, 63), outer.Intersect(inner));
        Assert.Equal(0, outer.Intersect(new PixelRect(500, 500, 10, 10)).Width);
    }
}
