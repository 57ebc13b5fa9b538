/*
 * Builds digits, whole numbers and a letter Z as vector shapes and paints nothing itself; the
 * caller fills the returned Shape. Number lays out its digits from left to right and gets each one
 * from Digit, which maps fractions of a box to coordinates and joins lines, arcs and curves into
 * one shape. No state is kept, so the result depends only on the arguments. Y grows downwards and
 * angles run clockwise from the right.
 */
using System.Numerics;

namespace Tavlito.Game.Art;

/// <summary>
/// Digits and a few marks built from strokes, since pictures cannot use the font.
/// A digit fills a box of the given height and 0.62 of that width.
/// </summary>
public static class Glyphs
{
    public const float Aspect = 0.62f;

    public static Shape Digit(int digit, float x, float y, float height, float stroke)
    {
        float w = height * Aspect, h = height;
        // Strokes are centred on the path, so keep the path half a stroke inside the box.
        float s = stroke / 2;
        // (0, 0) and (1, 1) give the inset corners: with x = y = 0, height 100 and stroke 10 they
        // are (5, 5) and (57, 95).
        Vector2 P(float fx, float fy) => new(x + s + fx * (w - stroke), y + s + fy * (h - stroke));
        float iw = w - stroke, ih = h - stroke;
        float cx = x + w / 2;
        switch (digit)
        {
            case 0:
                return Shape.Ellipse(cx, y + h / 2, iw / 2, ih / 2).Outline(stroke);
            case 1:
                return Shape.Polyline(stroke, P(0.2f, 0.22f), P(0.62f, 0f), P(0.62f, 1f));
            case 2:
            {
                float r = iw / 2;
                var centre = new Vector2(cx, y + s + r);
                // The arc starts at 170 and sweeps 215 degrees, so it stops at 385, which is 25.
                // The diagonal starts from that same point; change the angles together or the 2
                // comes apart.
                var end = centre + new Vector2(MathF.Cos(25f * MathF.PI / 180), MathF.Sin(25f * MathF.PI / 180)) * r;
                return Shape.Arc(centre.X, centre.Y, r, stroke, 170, 215)
                    .Union(Shape.Polyline(stroke, end, P(0f, 1f), P(1f, 1f)));
            }
            case 3:
            {
                // The two diameters add up to 1.02 of the inner height, so the bowls overlap
                // slightly at the waist.
                float r1 = ih * 0.24f, r2 = ih * 0.27f;
                return Shape.Arc(cx, y + s + r1, r1, stroke, 190, 250)
                    .Union(Shape.Arc(cx, y + h - s - r2, r2, stroke, 270, 250));
            }
            case 4:
                return Shape.Polyline(stroke, P(0.72f, 1f), P(0.72f, 0f), P(0f, 0.68f), P(1f, 0.68f));
            case 5:
            {
                float r = ih * 0.3f;
                return Shape.Polyline(stroke, P(0.95f, 0f), P(0.12f, 0f), P(0.05f, 0.45f))
                    .Union(Shape.Arc(cx, y + h - s - r, r, stroke, 215, 280));
            }
            case 6:
            {
                float r = ih * 0.28f;
                return Shape.Circle(cx, y + h - s - r, r).Outline(stroke)
                    .Union(Shape.Curve(stroke, P(0.85f, 0.02f), P(0.05f, 0.2f), new Vector2(cx - r, y + h - s - r)));
            }
            case 7:
                return Shape.Polyline(stroke, P(0f, 0f), P(1f, 0f), P(0.38f, 1f));
            case 8:
            {
                // Here the diameters add up to only 0.98, and the stroke's thickness closes the
                // remaining gap.
                float r1 = ih * 0.22f, r2 = ih * 0.27f;
                return Shape.Circle(cx, y + s + r1, r1).Outline(stroke).Union(Shape.Circle(cx, y + h - s - r2, r2).Outline(stroke));
            }
            case 9:
            {
                float r = ih * 0.28f;
                return Shape.Circle(cx, y + s + r, r).Outline(stroke)
                    .Union(Shape.Curve(stroke, new Vector2(cx + r, y + s + r), P(0.95f, 0.8f), P(0.15f, 0.98f)));
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(digit), "a digit is 0..9");
        }
    }

    /// <summary>A number centred on (cx, cy), digits side by side.</summary>
    public static Shape Number(int value, float cx, float cy, float height, float stroke)
    {
        // The sign is dropped: -12 is drawn as 12.
        var text = Math.Abs(value).ToString(System.Globalization.CultureInfo.InvariantCulture);
        float w = height * Aspect, gap = height * 0.14f;
        // For 12 at height 100 this is 2 * 62 + 14 = 138, so the digits start at cx - 69 and cx +
        // 7.
        float total = text.Length * w + (text.Length - 1) * gap;
        float x = cx - total / 2;
        Shape? shape = null;
        foreach (var ch in text)
        {
            var d = Digit(ch - '0', x, cy - height / 2, height, stroke);
            shape = shape == null ? d : shape.Union(d);
            x += w + gap;
        }
        return shape!;
    }

    /// <summary>A letter Z, for the sleeping face.</summary>
    public static Shape LetterZ(float x, float y, float size, float stroke) =>
        Shape.Polyline(stroke, new(x, y), new(x + size, y), new(x, y + size), new(x + size, y + size));
}
