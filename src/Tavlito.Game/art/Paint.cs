using System.Numerics;
using Tavlito.Engine.Graphics;

namespace Tavlito.Game.Art;

/// <summary>What a shape is filled with: a colour at each point of the design space (straight RGBA, 0..1).</summary>
public abstract class Paint
{
    public abstract Vector4 At(float x, float y);

    public static implicit operator Paint(Rgba colour) => new SolidPaint(colour);

    public static Vector4 ToVector(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>A gradient along the line from (x0, y0) to (x1, y1).</summary>
    public static Paint Linear(float x0, float y0, float x1, float y1, Rgba from, Rgba to) =>
        new LinearPaint(new Vector2(x0, y0), new Vector2(x1, y1), [(0f, from), (1f, to)]);

    public static Paint Linear(float x0, float y0, float x1, float y1, params (float At, Rgba Colour)[] stops) =>
        new LinearPaint(new Vector2(x0, y0), new Vector2(x1, y1), stops);

    /// <summary>A vertical gradient, the most common kind: top colour to bottom colour.</summary>
    public static Paint Vertical(float top, float bottom, Rgba from, Rgba to) => Linear(0, top, 0, bottom, from, to);

    /// <summary>A radial gradient from the centre (t = 0) to the radius (t = 1).</summary>
    public static Paint Radial(float cx, float cy, float radius, Rgba inner, Rgba outer) =>
        new RadialPaint(new Vector2(cx, cy), radius, [(0f, inner), (1f, outer)]);

    public static Paint Radial(float cx, float cy, float radius, params (float At, Rgba Colour)[] stops) =>
        new RadialPaint(new Vector2(cx, cy), radius, stops);

    /// <summary>A ball-like shading: light spot offset up-left of the centre, darker rim.</summary>
    public static Paint Sphere(float cx, float cy, float radius, Rgba colour, float light = 0.45f, float dark = 0.3f) =>
        Radial(cx - radius * 0.35f, cy - radius * 0.4f, radius * 1.45f,
            (0f, Palette.Lighten(colour, light)), (0.45f, colour), (1f, Palette.Darken(colour, dark)));
}

public sealed class SolidPaint(Rgba colour) : Paint
{
    public Vector4 Colour { get; } = ToVector(colour);
    public override Vector4 At(float x, float y) => Colour;
}

/// <summary>Shared colour-stop lookup of the gradients.</summary>
public abstract class GradientPaint : Paint
{
    readonly float[] positions;
    readonly Vector4[] colours;

    protected GradientPaint((float At, Rgba Colour)[] stops)
    {
        if (stops.Length == 0) throw new ArgumentException("a gradient needs a colour", nameof(stops));
        var sorted = stops.OrderBy(s => s.At).ToArray();
        positions = sorted.Select(s => s.At).ToArray();
        colours = sorted.Select(s => ToVector(s.Colour)).ToArray();
    }

    protected Vector4 Lookup(float t)
    {
        if (t <= positions[0]) return colours[0];
        for (int i = 1; i < positions.Length; i++)
            if (t <= positions[i])
            {
                float span = positions[i] - positions[i - 1];
                float k = span <= 0 ? 1f : (t - positions[i - 1]) / span;
                return Vector4.Lerp(colours[i - 1], colours[i], k);
            }
        return colours[^1];
    }
}

public sealed class LinearPaint : GradientPaint
{
    readonly Vector2 origin, axis;

    public LinearPaint(Vector2 from, Vector2 to, (float At, Rgba Colour)[] stops) : base(stops)
    {
        origin = from;
        var d = to - from;
        float len2 = d.LengthSquared();
        axis = len2 > 0 ? d / len2 : Vector2.Zero;
    }

    public override Vector4 At(float x, float y) => Lookup(Vector2.Dot(new Vector2(x, y) - origin, axis));
}

public sealed class RadialPaint(Vector2 centre, float radius, (float At, Rgba Colour)[] stops) : GradientPaint(stops)
{
    readonly float inv = radius > 0 ? 1f / radius : 0f;
    public override Vector4 At(float x, float y) => Lookup(Vector2.Distance(new Vector2(x, y), centre) * inv);
}

/// <summary>A paint computed by a function, for patterns a gradient cannot express.</summary>
public sealed class FunctionPaint(Func<float, float, Vector4> function) : Paint
{
    public override Vector4 At(float x, float y) => function(x, y);
}
