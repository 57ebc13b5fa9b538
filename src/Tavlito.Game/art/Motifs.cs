using System.Numerics;
using Tavlito.Engine.Graphics;

namespace Tavlito.Game.Art;

/// <summary>Small shapes and drawings several pictures reuse.</summary>
internal static class Motifs
{
    /// <summary>A water drop with its tip pointing up.</summary>
    public static Shape Drop(float cx, float cy, float r) =>
        Shape.Circle(cx, cy, r).SmoothUnion(Shape.Polygon(new(cx - r * 0.55f, cy - r * 0.3f), new(cx + r * 0.55f, cy - r * 0.3f), new(cx, cy - r * 2.1f)), r * 0.3f);

    /// <summary>A flame: a drop whose tip leans a little.</summary>
    public static Shape Flame(float cx, float cy, float r, float lean) =>
        Shape.Circle(cx, cy, r).SmoothUnion(Shape.Polygon(new(cx - r * 0.8f, cy - r * 0.2f), new(cx + r * 0.8f, cy - r * 0.2f), new(cx + lean, cy - r * 2.6f)), r * 0.5f);

    /// <summary>A fluffy cloud: bumps on a flat, rounded base.</summary>
    public static Shape Cloud(float cx, float cy, float w)
    {
        float u = w / 100f;
        return Shape.RoundRect(cx - 44 * u, cy - 4 * u, 88 * u, 26 * u, 13 * u)
            .Union(Shape.Circle(cx - 22 * u, cy, 20 * u))
            .Union(Shape.Circle(cx + 6 * u, cy - 12 * u, 27 * u))
            .Union(Shape.Circle(cx + 30 * u, cy + 3 * u, 17 * u));
    }

    public static void DrawCloud(Canvas c, float cx, float cy, float w, Rgba top, Rgba bottom)
    {
        var cloud = Cloud(cx, cy, w);
        c.Shadow(cloud, 0, 2, 3, 0.22f);
        c.Fill(cloud, Paint.Vertical(cy - w * 0.4f, cy + w * 0.22f, top, bottom));
    }

    /// <summary>A five-pointed gold star with a lighter upper half.</summary>
    public static void DrawStar(Canvas c, float cx, float cy, float r, Rgba colour)
    {
        var star = Shape.Star(cx, cy, r * 0.92f, r * 0.42f).Inflate(r * 0.08f);
        c.Shadow(star, 0, r * 0.06f, r * 0.1f, 0.3f);
        c.Fill(star, Paint.Vertical(cy - r, cy + r, Palette.Lighten(colour, 0.35f), Palette.Darken(colour, 0.15f)));
        c.Fill(Shape.Star(cx, cy, r * 0.92f, r * 0.42f).Inflate(r * 0.08f).Intersect(Shape.Rect(cx - r, cy - r, 2 * r, r * 0.95f)),
            Rgba.White.WithAlpha(45));
    }

    /// <summary>A glossy highlight band over the upper part of a round thing.</summary>
    public static void Gloss(Canvas c, float cx, float cy, float r, byte alpha = 90) =>
        c.Fill(Shape.Ellipse(cx - r * 0.22f, cy - r * 0.45f, r * 0.55f, r * 0.3f).Rotate(-20, cx - r * 0.22f, cy - r * 0.45f),
            Paint.Vertical(cy - r * 0.75f, cy - r * 0.15f, Rgba.White.WithAlpha(alpha), Rgba.White.WithAlpha(0)));

    /// <summary>A sparkle: a four-pointed star.</summary>
    public static Shape Sparkle(float cx, float cy, float r) => Shape.Star(cx, cy, r, r * 0.28f, 4);

    public static Vector2 Polar(float cx, float cy, float r, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return new(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
    }
}
