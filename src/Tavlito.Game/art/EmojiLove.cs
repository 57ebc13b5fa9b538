/*
 * Paints heart and romance pictures as layered vector shapes, laid out in a space about 100 units
 * wide with y growing downward. A caller picks a delegate from All and invokes it with its canvas.
 * Most hearts go through Heart, which lays down shadow, body and highlight, while the other
 * pictures combine shapes of their own. No state is kept between calls. Order inside a method
 * matters, because later fills cover earlier ones.
 */
using System.Numerics;
using Tavlito.Engine.Graphics;

namespace Tavlito.Game.Art;

/// <summary>Emoji pack 1: hearts and love.</summary>
internal static class EmojiLove
{
    /// <summary>
    /// Holds method references without running them, so it can be initialised before Red, which is
    /// declared further down. Position is the index: 0 is RedHeart and 4 is HeartArrow, so an
    /// insertion shifts the pictures after it.
    /// </summary>
    public static readonly Action<Canvas>[] All =
    [
        RedHeart, SparklingHeart, BrokenHeart, TwoHearts, HeartArrow, LoveLetter, Kiss, Rose, Ring, PurpleHeart, HeartBalloon, HeartFace,
    ];

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A glossy heart centred on (cx, cy).</summary>
    internal static void Heart(Canvas c, float cx, float cy, float size, Rgba colour, float rotate = 0, bool shadow = true)
    {
        var heart = Shape.Heart(cx, cy, size);
        if (rotate != 0) heart = heart.Rotate(rotate, cx, cy);
        if (shadow) c.Shadow(heart, 0, size * 0.03f, size * 0.05f, 0.3f);
        // Gradient centre and radius scale with size, which keeps the light at the upper left of a
        // heart of any size. For size 84 at (50, 52) the bright centre is (37.4, 35.2) and the
        // radius 63.
        c.Fill(heart, Paint.Radial(cx - size * 0.15f, cy - size * 0.2f, size * 0.75f,
            (0f, Palette.Lighten(colour, 0.35f)), (0.5f, colour), (1f, Palette.Darken(colour, 0.3f))));
        // The highlight turns about its own centre, not the heart's, so a tilted heart is still
        // lit from the upper left and only the slant of the highlight follows the tilt.
        var shine = Shape.Ellipse(cx - size * 0.22f, cy - size * 0.2f, size * 0.1f, size * 0.06f).Rotate(-40 + rotate, cx - size * 0.22f, cy - size * 0.2f);
        c.Fill(shine, Rgba.White.WithAlpha(170), feather: 1.5f);
    }

    static readonly Rgba Red = Rgba.Hex(0xF0233F);

    static void RedHeart(Canvas c) => Heart(c, 50, 52, 84, Red);

    static void SparklingHeart(Canvas c)
    {
        Heart(c, 50, 54, 72, Rgba.Hex(0xFF5FA2));
        foreach (var (x, y, r) in new[] { (18f, 20f, 9f), (84f, 16f, 7f), (86f, 64f, 6f), (14f, 70f, 5f) })
            c.Fill(Motifs.Sparkle(x, y, r), Rgba.Hex(0xFFC83A));
    }

    static void BrokenHeart(Canvas c)
    {
        var crack = new[] { V(50, 20), V(43, 36), V(55, 50), V(44, 64), V(50, 92) };
        // The left side is bounded by the crack, and the right side is the square minus it, so
        // both halves share the same jagged edge. Moving a crack point changes both.
        var left = Shape.Polygon([V(0, 0), .. crack, V(0, 100)]);
        var heart = Shape.Heart(50, 52, 80);
        var colour = Rgba.Hex(0xE8203C);
        foreach (var (side, dx, rot) in new[] { (left, -4f, -8f), (Shape.Rect(0, 0, 100, 100).Subtract(left), 4f, 8f) })
        {
            // Shrinking by 1.2 trims both sides of the crack. Each half then swings about (50,
            // 90), near the tip, and moves 4 outward, so the gap opens towards the top: at y = 20
            // the turn adds about 70 * sin 8° = 9.7 per side.
            var piece = heart.Intersect(side).Inflate(-1.2f).Rotate(rot, 50, 90).Translate(dx, 0);
            c.Shadow(piece, 0, 2, 3, 0.3f);
            // The paint is not rotated with the piece, so both halves share one light. Its numbers
            // stay close to what Heart would give for size 80: centre (38, 36), radius 60.
            c.Fill(piece, Paint.Radial(40, 36, 60, (0f, Palette.Lighten(colour, 0.35f)), (0.5f, colour), (1f, Palette.Darken(colour, 0.3f))));
        }
    }

    static void TwoHearts(Canvas c)
    {
        Heart(c, 36, 40, 52, Rgba.Hex(0xFF4F8B), -15);
        Heart(c, 64, 64, 50, Rgba.Hex(0xF0233F), 12);
    }

    static void HeartArrow(Canvas c)
    {
        var shaft = Shape.Line(14, 80, 86, 24, 4);
        // The tail of the shaft goes down before the heart and the head end after it, which makes
        // the arrow seem to enter behind and come out in front.
        c.Fill(shaft.Intersect(Shape.Rect(0, 50, 40, 50)), Rgba.Hex(0xB07A3A));
        Heart(c, 50, 52, 70, Red);
        c.Fill(shaft.Intersect(Shape.Rect(62, 0, 38, 40)), Rgba.Hex(0xB07A3A));
        c.Fill(Shape.Polygon(V(91, 20), V(76, 23), V(86, 33)).Inflate(0.5f), Rgba.Hex(0x8A8F9A));
        // The second feather is the first moved 6 along the shaft. The shaft rises 56 over 72,
        // about 0.78 per unit, so it moves up by 4.68.
        foreach (var k in new[] { 0f, 6f })
            c.Fill(Shape.Polygon(V(14 + k, 80 - k * 0.78f), V(9 + k, 72 - k * 0.78f), V(20 + k, 75 - k * 0.78f)).Inflate(0.5f), Rgba.Hex(0xFFD23C));
    }

    static void LoveLetter(Canvas c)
    {
        var env = Shape.RoundRect(10, 26, 80, 54, 6);
        c.Shadow(env, 0, 2.5f, 3, 0.3f);
        c.Fill(env, Paint.Vertical(26, 80, Rgba.Hex(0xFFFFFF), Rgba.Hex(0xF4E4EC)));
        c.Fill(Shape.Polyline(2.2f, V(13, 77), V(42, 52)).Union(Shape.Polyline(2.2f, V(87, 77), V(58, 52))), Rgba.Hex(0xE8C8D6));
        var flap = Shape.Polygon(V(12, 29), V(88, 29), V(50, 58)).Inflate(1.5f);
        c.Shadow(flap, 0, 1.5f, 2, 0.2f);
        c.Fill(flap, Paint.Vertical(28, 58, Rgba.Hex(0xFFF6FA), Rgba.Hex(0xF2D6E2)));
        Heart(c, 50, 56, 24, Red);
    }

    static void Kiss(Canvas c)
    {
        // Two circles meet at about y = 32 over x = 50, and the subtracted circle deepens that dip
        // to y = 36. The cut at y = 54 is where the lower lip begins, so both must use the same
        // height.
        var upper = Shape.Circle(38, 44, 17).Union(Shape.Circle(62, 44, 17)).Union(Shape.Ellipse(50, 54, 36, 9))
            .Intersect(Shape.Rect(0, 0, 100, 54)).Subtract(Shape.Circle(50, 31, 5));
        var lower = Shape.Ellipse(50, 55, 36, 22).Intersect(Shape.Rect(0, 54, 100, 40));
        var lips = upper.Union(lower).Inflate(1);
        c.Shadow(lips, 0, 2, 3, 0.3f);
        c.Fill(lips, Paint.Vertical(26, 78, Rgba.Hex(0xFF4F6E), Rgba.Hex(0xC80E30)));
        c.Fill(Shape.Curve(2.5f, V(16, 54), V(50, 60), V(84, 54)), Rgba.Hex(0x8A0A22));
        c.Fill(Shape.Ellipse(44, 66, 10, 3.5f), Rgba.White.WithAlpha(110), feather: 2);
    }

    static void Rose(Canvas c)
    {
        c.Fill(Shape.Curve(4, V(50, 52), V(46, 75), V(52, 96)), Rgba.Hex(0x2E8B3A));
        c.Fill(Shape.Ellipse(38, 76, 10, 5).Rotate(-30, 38, 76), Paint.Vertical(70, 82, Rgba.Hex(0x5CC861), Rgba.Hex(0x2E8B3A)));
        c.Fill(Shape.Ellipse(62, 70, 10, 5).Rotate(30, 62, 70), Paint.Vertical(64, 76, Rgba.Hex(0x5CC861), Rgba.Hex(0x2E8B3A)));
        var bloom = Shape.Circle(50, 36, 25);
        c.Shadow(bloom, 0, 2, 3, 0.3f);
        var red = Rgba.Hex(0xE0173A);
        c.Fill(bloom, Paint.Radial(45, 30, 30, Palette.Lighten(red, 0.2f), Palette.Darken(red, 0.2f)));
        for (int i = 0; i < 3; i++)
        {
            // Radii run 19, 13, 7 while the start angle advances by 70 degrees and the centre
            // drifts right and up, so the open parts of the arcs do not line up and the petals
            // look wound.
            float r = 19 - i * 6;
            c.Fill(Shape.Arc(50 + i * 1.5f, 37 - i, r, 2.4f, 150 + i * 70, 250), Palette.Darken(red, 0.45f));
        }
    }

    static void Ring(Canvas c)
    {
        var band = Shape.Ellipse(50, 64, 27, 25).Outline(7);
        c.Shadow(band, 0, 2, 3, 0.3f);
        c.Fill(band, Paint.Linear(20, 40, 80, 90, (0f, Rgba.Hex(0xFFE27A)), (0.5f, Rgba.Hex(0xE0A21A)), (1f, Rgba.Hex(0xFFD24A))));
        var gem = Shape.Polygon(V(36, 28), V(44, 18), V(56, 18), V(64, 28), V(50, 46));
        c.Shadow(gem, 0, 1.5f, 2, 0.25f);
        c.Fill(gem, Paint.Linear(36, 18, 64, 46, Rgba.Hex(0xE4FBFF), Rgba.Hex(0x6CC8F0)));
        c.Fill(Shape.Polygon(V(36, 28), V(64, 28), V(50, 46)), Rgba.Hex(0x8ED8F8, 200));
        c.Fill(Shape.Polygon(V(44, 18), V(50, 28), V(56, 18)), Rgba.White.WithAlpha(170));
        c.Fill(Motifs.Sparkle(70, 16, 6), Rgba.White);
    }

    static void PurpleHeart(Canvas c) => Heart(c, 50, 52, 84, Rgba.Hex(0x9B4DE0));

    static void HeartBalloon(Canvas c)
    {
        // The string starts at y = 72, inside the knot painted last, so its upper end stays
        // hidden.
        c.Fill(Shape.Curve(1.8f, V(50, 72), V(40, 84), V(52, 97)), Rgba.Hex(0x8A8F9A));
        Heart(c, 50, 40, 66, Rgba.Hex(0xFF3F6A));
        c.Fill(Shape.Polygon(V(46, 75), V(54, 75), V(50, 70)).Inflate(0.8f), Rgba.Hex(0xD0204A));
    }

    static void HeartFace(Canvas c)
    {
        Heart(c, 50, 52, 86, Rgba.Hex(0xFF6A8E));
        foreach (var s in new[] { -1f, 1f })
        {
            c.Fill(Shape.Ellipse(50 + s * 12, 44, 4, 5.5f), Palette.Ink);
            // The glint is offset left by 1.2 for both eyes, not mirrored: eyes at 38 and 62 get
            // glints at 36.8 and 60.8, as under one light.
            c.Fill(Shape.Circle(50 + s * 12 - 1.2f, 42, 1.4f), Rgba.White);
            c.Fill(Shape.Ellipse(50 + s * 22, 54, 5, 3), Rgba.Hex(0xFFFFFF, 90), feather: 2);
        }
        c.Fill(Shape.Arc(50, 52, 9, 3, 30, 120), Palette.Ink);
    }
}
