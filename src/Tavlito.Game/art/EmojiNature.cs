/*
 * Paints weather and nature pictures from layered shapes, in a space about 100 units wide with y
 * growing downward. Callers take a delegate from All, or call DrawSun to place a sun of their own
 * size and position. The methods keep no state and lean on Motifs for polar points, clouds, stars,
 * drops and flames. Glows and shadows go first and covering shapes last, so reordering the calls
 * changes what is hidden.
 */
using System.Numerics;
using Tavlito.Engine.Graphics;

namespace Tavlito.Game.Art;

/// <summary>Emoji pack 5: weather and nature.</summary>
internal static class EmojiNature
{
    /// <summary>
    /// Position is the index, from 0 for Sun to 11 for Fire, so inserting or reordering entries
    /// changes which picture an index yields.
    /// </summary>
    public static readonly Action<Canvas>[] All =
    [
        Sun, Cloud, Rain, Thunder, Snowflake, Rainbow, Moon, ShiningStar, Tree, Flower, Leaf, Fire,
    ];

    static Vector2 V(float x, float y) => new(x, y);
    static Rgba H(uint hex, byte a = 255) => Rgba.Hex(hex, a);

    /// <summary>
    /// The rays reach 1.55 r and are inflated by 0.05 r, so a caller needs about 1.6 r of room on
    /// each side, plus the glow. With r = 26 around (50, 50) that is about 42, which fits the 100
    /// unit space.
    /// </summary>
    internal static void DrawSun(Canvas c, float cx, float cy, float r)
    {
        c.Glow(Shape.Circle(cx, cy, r), r * 0.6f, H(0xFFD23C), 0.45f);
        for (int i = 0; i < 10; i++)
        {
            float a = i * 36;
            var tip = Motifs.Polar(cx, cy, r * 1.55f, a);
            var l = Motifs.Polar(cx, cy, r * 1.1f, a - 11);
            var rr = Motifs.Polar(cx, cy, r * 1.1f, a + 11);
            // The gradient is centred on the sun and not on the ray, so the ten rays shade alike.
            // Its first stop lies at 0.96 r, just inside the disc's edge, leaving the colour
            // change to the visible part.
            c.Fill(Shape.Polygon(l, tip, rr).Inflate(r * 0.05f), Paint.Radial(cx, cy, r * 1.6f, (0.6f, H(0xFFC020)), (1f, H(0xFF9A10))));
        }
        var disc = Shape.Circle(cx, cy, r);
        c.Fill(disc, Paint.Radial(cx - r * 0.3f, cy - r * 0.35f, r * 1.5f, (0f, H(0xFFF4A0)), (0.5f, H(0xFFD23C)), (1f, H(0xFFA010))));
    }

    static void Sun(Canvas c) => DrawSun(c, 50, 50, 26);

    static void Cloud(Canvas c)
    {
        Motifs.DrawCloud(c, 50, 56, 88, H(0xFFFFFF), H(0xAFC6E6));
        // The outline is built from the same 50, 56, 88 as the filled cloud, so change both calls
        // together or the line leaves the edge.
        c.Stroke(Motifs.Cloud(50, 56, 88), 1.6f, H(0x9AB4DA));
    }

    static void Rain(Canvas c)
    {
        // Gradient limits follow each drop's y, giving the drops equal shading at any height. The
        // cloud comes afterwards so that the drops fall from behind it.
        foreach (var (x, y) in new[] { (30f, 76f), (50f, 84f), (70f, 76f), (40f, 94f), (60f, 94f) })
            c.Fill(Motifs.Drop(x, y, 4.5f), Paint.Vertical(y - 10, y + 5, H(0x9FE2FF), H(0x2A90E0)));
        Motifs.DrawCloud(c, 50, 44, 86, H(0xE8EEF6), H(0x9AAEC8));
    }

    static void Thunder(Canvas c)
    {
        var bolt = Shape.Polygon(V(54, 46), V(36, 74), V(50, 74), V(42, 98), V(68, 64), V(54, 64), V(62, 46)).Inflate(1);
        c.Glow(bolt, 6, H(0xFFE060), 0.5f);
        c.Fill(bolt, Paint.Vertical(46, 98, H(0xFFF07A), H(0xFFB010)));
        Motifs.DrawCloud(c, 50, 38, 86, H(0x9AA4B8), H(0x5A6478));
    }

    static void Snowflake(Canvas c)
    {
        Shape? flake = null;
        for (int i = 0; i < 6; i++)
        {
            // Subtracting 90 degrees points the first arm straight up, and the others follow at
            // steps of 60.
            float a = i * 60 - 90;
            var arm = Shape.Line(V(50, 50), Motifs.Polar(50, 50, 40, a), 5);
            foreach (var (at, len) in new[] { (18f, 11f), (29f, 8f) })
            {
                var root = Motifs.Polar(50, 50, at, a);
                // Polar around (0, 0) yields a plain offset, which is added to the root of the
                // branch. On the upward arm the root at distance 18 is (50, 32), and its left
                // branch ends near (42.2, 24.2).
                arm = arm.Union(Shape.Line(root, root + (Motifs.Polar(0, 0, len, a - 45)), 4))
                         .Union(Shape.Line(root, root + (Motifs.Polar(0, 0, len, a + 45)), 4));
            }
            flake = flake == null ? arm : flake.Union(arm);
        }
        // The loop runs six times, so flake is set here. Merging all into one shape gives a single
        // glow and gradient, where separate arms would glow over one another.
        flake = flake!.Union(Shape.Polygon(Shape.RegularPoints(50, 50, 9, 6)));
        c.Glow(flake, 4, H(0x8AD8FF), 0.5f);
        c.Fill(flake, Paint.Radial(50, 50, 42, H(0xFFFFFF), H(0x6AC0F0)));
    }

    static void Rainbow(Canvas c)
    {
        uint[] bands = [0xF0303A, 0xFF9A1A, 0xFFD83A, 0x4CC85A, 0x3A9AF0, 0x8A5AE0];
        for (int i = 0; i < bands.Length; i++)
        {
            float r = 40 - i * 5.5f;
            // Bands step inward by 5.5 but are 5.8 wide, and the 0.3 overlap keeps seams from
            // showing. The cut at y = 70 leaves the upper half, and the clouds sit over the two
            // ends.
            c.Fill(Shape.Ring(50, 70, r - 2.75f, 5.8f).Intersect(Shape.Rect(0, 0, 100, 70)), H(bands[i]));
        }
        Motifs.DrawCloud(c, 20, 70, 34, H(0xFFFFFF), H(0xD4E2F4));
        Motifs.DrawCloud(c, 80, 70, 34, H(0xFFFFFF), H(0xD4E2F4));
    }

    static void Moon(Canvas c)
    {
        var moon = Shape.Circle(48, 52, 36).Subtract(Shape.Circle(66, 40, 30));
        c.Glow(moon, 6, H(0xFFE27A), 0.4f);
        c.Fill(moon, Paint.Radial(30, 50, 44, H(0xFFF2A8), H(0xF5B82A)));
        // The craters are not clipped. They lie wholly inside the crescent as placed, which must
        // be checked again if they or the moon's circles move.
        c.Fill(Shape.Circle(26, 56, 4).Union(Shape.Circle(34, 74, 3)).Union(Shape.Circle(22, 40, 2.5f)), H(0xE8A41A, 120));
        c.Fill(Motifs.Sparkle(78, 72, 7).Union(Motifs.Sparkle(86, 20, 5)), H(0xFFE27A));
    }

    static void ShiningStar(Canvas c)
    {
        c.Glow(Shape.Star(50, 52, 36, 16), 10, H(0xFFD23C), 0.45f);
        Motifs.DrawStar(c, 50, 53, 40, H(0xFFC629));
        c.Fill(Motifs.Sparkle(16, 20, 7).Union(Motifs.Sparkle(86, 82, 6)).Union(Motifs.Sparkle(84, 16, 4)), H(0xFFE88A));
    }

    static void Tree(Canvas c)
    {
        c.Fill(Shape.Polygon(V(44, 95), V(56, 95), V(54, 60), V(46, 60)).Inflate(1), Paint.Linear(44, 0, 56, 0, H(0xA8703F), H(0x6A4020)));
        var crown = Shape.Circle(50, 32, 22).Union(Shape.Circle(30, 50, 18)).Union(Shape.Circle(70, 50, 18)).Union(Shape.Circle(50, 56, 18));
        c.Shadow(crown, 0, 2.5f, 3, 0.3f);
        // The crown is filled after the trunk and reaches down to y = 74, so it hides the trunk's
        // top at y = 60.
        c.Fill(crown, Paint.Radial(40, 28, 56, H(0x8AE05A), H(0x2A8A30)));
        foreach (var (x, y) in new[] { (38f, 34f), (62f, 44f), (46f, 58f) })
            c.Fill(Shape.Circle(x, y, 3.5f), Paint.Radial(x - 1, y - 1, 4, H(0xFF7A7A), H(0xD01A2A)));
    }

    static void Flower(Canvas c)
    {
        c.Fill(Shape.Curve(4, V(50, 50), V(52, 74), V(48, 96)), H(0x3A9A3A));
        c.Fill(Shape.Ellipse(60, 80, 10, 4.5f).Rotate(-30, 60, 80), Paint.Vertical(74, 86, H(0x7CD96A), H(0x2E8B3A)));
        for (int i = 0; i < 6; i++)
        {
            var p = Motifs.Polar(50, 40, 17, i * 60 - 90);
            // A petal is longer than it is wide, so it turns by i * 60 to point away from the
            // centre. For i = 1 its centre is about (64.7, 31.5), up and to the right, and the
            // turn is 60 degrees clockwise.
            var petal = Shape.Ellipse(p.X, p.Y, 11, 14).Rotate(i * 60, p.X, p.Y);
            c.Shadow(petal, 0, 1, 1.5f, 0.15f);
            c.Fill(petal, Paint.Radial(50, 40, 32, H(0xFFFFFF), H(0xFF8AC0)));
        }
        c.Fill(Shape.Circle(50, 40, 10), Paint.Radial(47, 37, 12, H(0xFFE27A), H(0xF59A16)));
    }

    static void Leaf(Canvas c)
    {
        var leaf = Shape.Circle(30, 70, 52).Intersect(Shape.Circle(70, 30, 52));
        c.Shadow(leaf, 0, 2.5f, 3, 0.3f);
        c.Fill(leaf, Paint.Linear(20, 80, 80, 20, H(0x2E8B3A), H(0x9AE06A)));
        c.Fill(Shape.Line(16, 84, 78, 22, 2.8f), H(0xD8F5C0));
        for (int i = 1; i <= 4; i++)
        {
            var root = Vector2.Lerp(V(16, 84), V(78, 22), i / 5.5f);
            // Side veins are cut to the leaf shrunk by 3, so they stop short of its edge.
            c.Fill(Shape.Line(root, root + V(-3, -13), 2f).Union(Shape.Line(root, root + V(13, 3), 2f)).Intersect(leaf.Inflate(-3)), H(0xD8F5C0, 200));
        }
        c.Fill(Shape.Line(16, 84, 8, 94, 3.5f), H(0x2E8B3A));
    }

    static void Fire(Canvas c)
    {
        var outer = Motifs.Flame(50, 70, 25, 6);
        c.Glow(outer, 6, H(0xFF7A1A), 0.45f);
        c.Fill(outer, Paint.Vertical(0, 94, H(0xFF8A1A), H(0xE8301A)));
        // The flames shrink from 25 to 16 to 8 and are painted in that order, since a larger one
        // drawn later would cover the hotter colours inside.
        c.Fill(Motifs.Flame(51, 75, 16, -4), Paint.Vertical(30, 90, H(0xFFD23C), H(0xFF8A1A)));
        c.Fill(Motifs.Flame(50, 80, 8, 2), Paint.Vertical(50, 88, H(0xFFFFD0), H(0xFFE060)));
    }
}
