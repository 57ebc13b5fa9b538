/*
 * Maps points between a node's local space and the canvas: Apply scales, rotates, then translates,
 * Inverse undoes those steps in reverse order, and Child composes a parent with a child's local
 * values.
 */
using System.Numerics;

namespace Tavlito.Engine.Scene;

/// <summary>Where a node's pivot sits on the canvas, with its accumulated rotation (degrees) and scale.</summary>
public readonly record struct Transform2D(Vector2 Position, float Rotation, Vector2 Scale)
{
    public static readonly Transform2D Identity = new(Vector2.Zero, 0, Vector2.One);

    public Vector2 Apply(Vector2 local) => Position + Rotate(local * Scale, Rotation);

    public Vector2 Inverse(Vector2 canvasPoint)
    {
        var d = Rotate(canvasPoint - Position, -Rotation);
        // A zero scale has no inverse, so that axis gives 0 instead of infinity or NaN.
        return new Vector2(Scale.X == 0 ? 0 : d.X / Scale.X, Scale.Y == 0 ? 0 : d.Y / Scale.Y);
    }

    public Transform2D Child(Vector2 localPosition, float rotation, Vector2 scale) =>
        new(Apply(localPosition), Rotation + rotation, Scale * scale);

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        float r = degrees * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
