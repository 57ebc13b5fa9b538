/*
 * Paints the twelve smileys of the pack, one method each, onto a canvas the caller supplies. A
 * drawing starts with Face, which lays down the shaded disc, and then adds eyes, cheeks and mouth
 * on top, so the order of calls is the stacking order. Shared features come from small helpers,
 * while expressions that need their own eyes or mouth draw them in place. Paired features are
 * mostly made by a loop over s = -1 and 1, which mirrors offsets about the centre line x = 50.
 */
using System.Numerics;
using Tavlito.Engine.Graphics;

namespace Tavlito.Game.Art;

/// <summary>Emoji pack 0: classic smiley faces.</summary>
internal static class EmojiFaces
{
    static readonly Rgba Ink = Rgba.Hex(0x5A3214);
    /// <summary>
    /// Stroke colour of the closed mouths; open mouths are filled with a dark red gradient instead.
    /// </summary>
    static readonly Rgba Mouth = Rgba.Hex(0x7A2E1A);
    static readonly Rgba Tongue = Rgba.Hex(0xFF6F8A);
    static readonly Rgba Tear = Rgba.Hex(0x5CC8FF);

    /// <summary>
    /// Position is identity: Emoji.Build indexes this array with number % 12, so reordering it
    /// changes which face a number shows, and fewer than twelve entries would make the last numbers
    /// fail. Tongue_ has its underscore because the colour field already holds the plain name.
    /// </summary>
    public static readonly Action<Canvas>[] All =
    [
        Smile, Grin, Joy, Wink, HeartEyes, Cool, Surprised, Sad, Crying, Angry, Tongue_, Sleepy,
    ];

    static Vector2 V(float x, float y) => new(x, y);

    static void Face(Canvas c, Rgba top, Rgba bottom)
    {
        var face = Shape.Circle(50, 50, 42);
        c.Shadow(face, 0, 2.5f, 3.5f, 0.3f);
        // The gradient is centred up and left of the disc. The disc's furthest edge lies about
        // 20.6 + 42 = 62.6 units from there, just short of the radius 64, so the lower right rim
        // comes close to the bottom colour.
        c.Fill(face, Paint.Radial(40, 32, 64, (0f, Palette.Lighten(top, 0.35f)), (0.5f, top), (1f, bottom)));
        // The sheen fades to nothing at y 37, exactly where the ellipse ends, so no lower edge is
        // visible.
        c.Fill(Shape.Ellipse(50, 26, 24, 11), Paint.Vertical(14, 37, Rgba.White.WithAlpha(110), Rgba.White.WithAlpha(0)));
    }

    static void Face(Canvas c) => Face(c, Rgba.Hex(0xFFD23C), Rgba.Hex(0xF59A16));

    static void OvalEyes(Canvas c, float y = 40, float spread = 14)
    {
        foreach (var s in new[] { -1f, 1f })
        {
            c.Fill(Shape.Ellipse(50 + s * spread, y, 4.8f, 7f), Ink);
            // The glint's offset is not multiplied by s, so both eyes catch the light on the same
            // side.
            c.Fill(Shape.Circle(50 + s * spread - 1.4f, y - 2.6f, 1.7f), Rgba.White.WithAlpha(230));
        }
    }

    /// <summary>
    /// Arc angles run clockwise from the right because Y points down. 200 to 340 is centred on 270,
    /// the top, which gives raised arches; arcs centred near 90, such as the smile, sag instead.
    /// </summary>
    static void HappyEyes(Canvas c, float y = 42, float spread = 14) // closed "^ ^"
    {
        foreach (var s in new[] { -1f, 1f })
            c.Fill(Shape.Arc(50 + s * spread, y + 3, 6.5f, 3.4f, 200, 140), Ink);
    }

    static void Cheeks(Canvas c, float y = 58) =>
        c.Fill(Shape.Ellipse(25, y, 7, 4.5f).Union(Shape.Ellipse(75, y, 7, 4.5f)), Rgba.Hex(0xFF6A5A, 110), feather: 3 * c.Scale);

    /// <summary>
    /// Keeps the lower half of an ellipse centred on the line y = top. The rectangle has a unit to
    /// spare at the sides and bottom, so it cuts only the flat upper lip; the inflation then
    /// softens the corners.
    /// </summary>
    static Shape OpenMouth(float top, float depth, float halfWidth) =>
        Shape.Ellipse(50, top, halfWidth, depth).Intersect(Shape.Rect(50 - halfWidth - 1, top, 2 * halfWidth + 2, depth + 1))
            .Inflate(0.8f);

    /// <summary>
    /// Pass the same top and depth that were given to OpenMouth, since tongue and teeth are placed
    /// from them and not from the shape. With 56 and 20 the teeth end at 56 + 5.6 = 61.6 and the
    /// tongue is centred at 75. Intersecting with the mouth trims what sticks out.
    /// </summary>
    static void FillMouth(Canvas c, Shape mouth, float top, float depth, bool teeth, bool tongue)
    {
        c.Fill(mouth, Paint.Vertical(top, top + depth, Rgba.Hex(0x8E2A1C), Rgba.Hex(0x5A140E)));
        if (tongue) c.Fill(Shape.Ellipse(50, top + depth * 0.95f, 12, 8).Intersect(mouth), Tongue);
        // Starting 2 units above the lip lets the teeth cover the strip that OpenMouth's inflation
        // adds there.
        if (teeth) c.Fill(Shape.Rect(30, top - 2, 40, depth * 0.28f + 2).Intersect(mouth), Rgba.White);
    }

    static void Smile(Canvas c)
    {
        Face(c); OvalEyes(c); Cheeks(c);
        c.Fill(Shape.Arc(50, 50, 22, 4.2f, 30, 120), Mouth);
    }

    static void Grin(Canvas c)
    {
        Face(c); HappyEyes(c); Cheeks(c);
        var m = OpenMouth(56, 20, 23);
        FillMouth(c, m, 56, 20, teeth: true, tongue: true);
    }

    static void Joy(Canvas c)
    {
        Face(c);
        foreach (var s in new[] { -1f, 1f })
            c.Fill(Shape.Polyline(3.4f, V(50 + s * 8, 36), V(50 + s * 18, 41), V(50 + s * 8, 45)), Ink);
        var m = OpenMouth(54, 24, 25);
        FillMouth(c, m, 54, 24, teeth: true, tongue: true);
        foreach (var s in new[] { -1f, 1f })
        {
            // The drop turns about its own anchor by s * 35, so the two tears tilt as mirror
            // images without moving away from the eyes.
            var tear = Motifs.Drop(50 + s * 37, 46, 7).Rotate(s * 35, 50 + s * 37, 46);
            c.Fill(tear, Paint.Vertical(32, 54, Rgba.Hex(0xA8E6FF), Tear));
        }
    }

    static void Wink(Canvas c)
    {
        Face(c); Cheeks(c);
        // Repeats OvalEyes' numbers for its left eye (50 - 14 = 36), because that helper draws
        // both eyes and here the right one is shut.
        c.Fill(Shape.Ellipse(36, 40, 4.8f, 7), Ink);
        c.Fill(Shape.Circle(34.6f, 37.4f, 1.7f), Rgba.White.WithAlpha(230));
        c.Fill(Shape.Arc(64, 40, 7, 3.4f, 10, 160), Ink);
        c.Fill(Shape.Arc(50, 48, 22, 4.2f, 25, 120), Mouth);
        // The flat cut at y 67.5 falls within the mouth stroke, whose centre line is at about 68.5
        // at x = 58, so the tongue seems to come out of the mouth.
        c.Fill(Shape.Ellipse(58, 69, 6, 5).Intersect(Shape.Rect(50, 67.5f, 20, 20)), Tongue);
    }

    static void HeartEyes(Canvas c)
    {
        Face(c);
        foreach (var s in new[] { -1f, 1f })
        {
            var heart = Shape.Heart(50 + s * 16, 40, 19).Rotate(s * 10, 50 + s * 16, 40);
            c.Fill(heart, Paint.Vertical(30, 50, Rgba.Hex(0xFF5A78), Rgba.Hex(0xE0102E)));
            c.Fill(Shape.Circle(50 + s * 16 - 4, 35, 2), Rgba.White.WithAlpha(200));
        }
        var m = OpenMouth(58, 17, 20);
        FillMouth(c, m, 58, 17, teeth: true, tongue: false);
    }

    static void Cool(Canvas c)
    {
        Face(c);
        // Lenses, bridge and arms are joined into one shape so that they share one shadow and
        // gradient, with no seams where they overlap.
        var glasses = Shape.RoundRect(22, 32, 25, 16, 7).Union(Shape.RoundRect(53, 32, 25, 16, 7))
            .Union(Shape.Rect(44, 34, 12, 3.5f)).Union(Shape.Line(12, 37, 24, 34, 3)).Union(Shape.Line(88, 37, 76, 34, 3));
        c.Shadow(glasses, 0, 1.5f, 1.5f, 0.3f);
        c.Fill(glasses, Paint.Vertical(32, 48, Rgba.Hex(0x3A3A48), Rgba.Hex(0x101018)));
        c.Fill(Shape.Polygon(V(27, 35), V(34, 35), V(28, 44)).Inflate(0.6f).Union(Shape.Polygon(V(58, 35), V(65, 35), V(59, 44)).Inflate(0.6f)),
            Rgba.White.WithAlpha(90));
        c.Fill(Shape.Curve(4.2f, V(36, 66), V(54, 72), V(67, 60)), Mouth);
    }

    static void Surprised(Canvas c)
    {
        Face(c);
        foreach (var s in new[] { -1f, 1f })
        {
            c.Fill(Shape.Circle(50 + s * 15, 42, 7.5f), Rgba.White);
            c.Fill(Shape.Circle(50 + s * 15, 43, 4.2f), Ink);
            c.Fill(Shape.Arc(50 + s * 15, 36, 10, 3, 225, 90), Ink);
        }
        c.Fill(Shape.Ellipse(50, 68, 8, 10), Paint.Vertical(58, 78, Rgba.Hex(0x8E2A1C), Rgba.Hex(0x5A140E)));
    }

    static void Sad(Canvas c)
    {
        Face(c, Rgba.Hex(0xFFD23C), Rgba.Hex(0xE9A020));
        OvalEyes(c, 44);
        foreach (var s in new[] { -1f, 1f })
            c.Fill(Shape.Line(50 + s * 8, 31, 50 + s * 19, 35, 3), Ink);
        c.Fill(Shape.Arc(50, 80, 15, 4.2f, 235, 70), Mouth);
    }

    static void Crying(Canvas c)
    {
        Face(c, Rgba.Hex(0xFFD23C), Rgba.Hex(0xE9A020));
        foreach (var s in new[] { -1f, 1f })
        {
            // The lid is drawn above the point where the stream begins, so the tears run from a
            // closed eye.
            c.Fill(Shape.Arc(50 + s * 15, 44, 7, 3.4f, 200, 140), Ink);
            var stream = Shape.RoundRect(50 + s * 15 - 4, 44, 8, 38, 4).Intersect(Shape.Circle(50, 50, 42));
            c.Fill(stream, Paint.Vertical(44, 90, Rgba.Hex(0x9FE2FF, 230), Rgba.Hex(0x3FB0F0, 230)));
        }
        var m = Shape.Ellipse(50, 72, 13, 8);
        c.Fill(m, Paint.Vertical(64, 80, Rgba.Hex(0x8E2A1C), Rgba.Hex(0x5A140E)));
        c.Fill(Shape.Ellipse(50, 78, 7, 3.5f).Intersect(m), Tongue);
    }

    static void Angry(Canvas c)
    {
        Face(c, Rgba.Hex(0xFF8A3C), Rgba.Hex(0xD8261A));
        foreach (var s in new[] { -1f, 1f })
        {
            c.Fill(Shape.Line(50 + s * 6, 38, 50 + s * 22, 30, 4.2f), Ink);
            c.Fill(Shape.Ellipse(50 + s * 14, 46, 4.5f, 5.5f), Ink);
        }
        c.Fill(Shape.Arc(50, 82, 16, 4.4f, 235, 70), Mouth);
    }

    static void Tongue_(Canvas c)
    {
        Face(c); Cheeks(c, 56);
        foreach (var s in new[] { -1f, 1f })
            c.Fill(Shape.Polyline(3.6f, V(50 + s * 8, 36), V(50 + s * 18, 41), V(50 + s * 8, 46)), Ink);
        c.Fill(Shape.Arc(50, 50, 20, 4.2f, 30, 120), Mouth);
        // Painted after the smile, so it hides the middle of the stroke and seems to hang over the
        // lip.
        var tongue = Shape.RoundRect(41, 64, 18, 22, 9);
        c.Fill(tongue, Paint.Vertical(64, 86, Rgba.Hex(0xFF8AA0), Rgba.Hex(0xE8406A)));
        c.Fill(Shape.Line(50, 68, 50, 78, 1.8f), Rgba.Hex(0xC02850));
    }

    static void Sleepy(Canvas c)
    {
        Face(c); Cheeks(c, 58);
        foreach (var s in new[] { -1f, 1f })
            c.Fill(Shape.Arc(50 + s * 14, 40, 7, 3.4f, 20, 140), Ink);
        c.Fill(Shape.Ellipse(50, 70, 5.5f, 6.5f), Paint.Vertical(63, 77, Rgba.Hex(0x8E2A1C), Rgba.Hex(0x5A140E)));
        // Both letters are joined before the white outline is made, so neither letter's outline
        // can cover the other's blue.
        var z = Glyphs.LetterZ(66, 4, 11, 3).Union(Glyphs.LetterZ(82, 18, 8, 2.5f));
        c.Fill(z.Inflate(1.5f), Rgba.White);
        c.Fill(z, Rgba.Hex(0x4A6CD8));
    }
}
