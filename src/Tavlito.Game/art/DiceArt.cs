/*
 * Paints a die in two ways: flat faces for values 1 to 6, and a cube turned into four poses.
 * DrawFace paints a head-on face onto the caller's canvas, and BuildFace adds a ground shadow on a
 * canvas of its own. BuildTumbleFrames passes its poses to BuildCube, which rotates the cube,
 * drops faces turned away and paints the rest over one body outlined by ConvexHull. Both ways read
 * their pip layout from Pips, so a change there reaches the still and the rolling die alike.
 */
using System.Numerics;
using Tavlito.Engine.Graphics;

namespace Tavlito.Game.Art;

/// <summary>The dice: six faces seen head-on, and tumbling frames of a cube in flight for the roll animation.</summary>
public static class DiceArt
{
    public const int Size = 128;
    /// <summary>
    /// BuildTumbleFrames takes its frame count from its own list of turns, not from this constant,
    /// so the two must be changed together.
    /// </summary>
    public const int TumbleFrameCount = 4;

    static readonly Rgba PipInk = Rgba.Hex(0x2A2438);
    static readonly Rgba PipRed = Rgba.Hex(0xE0182E);

    /// <summary>Pip centres of a face in 0..1 face space.</summary>
    public static Vector2[] Pips(int value)
    {
        // Y grows downwards, so (a, a) is the top left pip and (b, b) the bottom right one; 2 and
        // 3 run along that diagonal.
        const float a = 0.25f, m = 0.5f, b = 0.75f;
        return value switch
        {
            1 => [new(m, m)],
            2 => [new(a, a), new(b, b)],
            3 => [new(a, a), new(m, m), new(b, b)],
            4 => [new(a, a), new(b, a), new(a, b), new(b, b)],
            5 => [new(a, a), new(b, a), new(m, m), new(a, b), new(b, b)],
            6 => [new(a, a), new(b, a), new(a, m), new(b, m), new(a, b), new(b, b)],
            _ => throw new ArgumentOutOfRangeException(nameof(value), "a die shows 1..6"),
        };
    }

    /// <summary>Faces for values 1..6 (index 0 is value 1).</summary>
    public static Picture[] BuildFaces() => Enumerable.Range(1, 6).Select(BuildFace).ToArray();

    public static Picture BuildFace(int value)
    {
        var c = Canvas.Square(Size);
        // The shadow spans y 20 to 94 while the die ends at 88, so a soft strip of it shows below.
        c.Fill(Shape.RoundRect(14, 20, 72, 74, 16), Rgba.Black.WithAlpha(90), feather: 7 * c.Scale);
        DrawFace(c, value, 10, 8, 80, Rgba.White);
        return c.ToPicture($"dice-{value}");
    }

    /// <summary>A die seen head-on, filling the square at (x, y) of the given size (design units).</summary>
    public static void DrawFace(Canvas c, int value, float x, float y, float size, Rgba body)
    {
        float r = size * 0.2f;
        var outer = Shape.RoundRect(x, y, size, size, r);
        c.Shadow(outer, 0, size * 0.035f, size * 0.04f, 0.35f);
        // The rim reads as the cube's sides: darker below, so the face seems to sit on top.
        c.Fill(outer, Paint.Vertical(y, y + size, Palette.Darken(body, 0.05f), Palette.Darken(body, 0.32f)));
        // The inset is 4% at the top but 10% at the bottom (0.04 + 0.86 = 0.90), which leaves the
        // rim thickest below.
        var face = Shape.RoundRect(x + size * 0.05f, y + size * 0.04f, size * 0.9f, size * 0.86f, r * 0.8f);
        c.Fill(face, Paint.Radial(x + size * 0.3f, y + size * 0.25f, size * 0.9f, Palette.Lighten(body, 0.6f), Palette.Darken(body, 0.1f)));
        c.Fill(Shape.RoundRect(x + size * 0.12f, y + size * 0.07f, size * 0.76f, size * 0.12f, size * 0.06f),
            Paint.Vertical(y + size * 0.07f, y + size * 0.19f, Rgba.White.WithAlpha(150), Rgba.White.WithAlpha(0)));
        float pr = value == 1 ? size * 0.11f : size * 0.085f;
        // Pips throws for a value outside 1..6, and by then the body has already been painted on
        // the caller's canvas.
        foreach (var p in Pips(value))
        {
            // Pips are placed within the inset face, not the outer square. For size 80 at (10, 8),
            // the middle pip lands at x = 10 + 4 + 36 = 50 and y = 8 + 3.2 + 34.4 = 45.6.
            float px = x + size * 0.05f + p.X * size * 0.9f, py = y + size * 0.04f + p.Y * size * 0.86f;
            var ink = value == 1 ? PipRed : PipInk;
            // This light disc is larger and sits lower than the ink drawn over it, so it shows
            // mainly as a crescent below, which makes the pip look sunken.
            c.Fill(Shape.Circle(px, py + pr * 0.12f, pr * 1.08f), Rgba.White.WithAlpha(200));
            c.Fill(Shape.Circle(px, py, pr), Paint.Radial(px, py - pr * 0.5f, pr * 1.6f, Palette.Darken(ink, 0.45f), Palette.Lighten(ink, 0.2f)));
        }
    }

    /// <summary>Frames of the die tumbling, drawn as a rotated cube showing two or three faces.</summary>
    public static Picture[] BuildTumbleFrames()
    {
        (float X, float Y, float Z)[] turns = [(28, 38, 12), (-38, 20, 52), (50, -34, -18), (-18, -52, 70)];
        return turns.Select((t, i) => BuildCube(t.X, t.Y, t.Z, $"dice-roll-{i}")).ToArray();
    }

    // Cube faces: value, outward normal, and the corner order that keeps pips upright.
    static readonly (int Value, Vector3 Normal, Vector3 Origin, Vector3 U, Vector3 V)[] CubeFaces =
    [
        (1, new(0, 0, -1), new(-1, -1, -1), new(2, 0, 0), new(0, 2, 0)),
        (6, new(0, 0, 1), new(1, -1, 1), new(-2, 0, 0), new(0, 2, 0)),
        (2, new(1, 0, 0), new(1, -1, -1), new(0, 0, 2), new(0, 2, 0)),
        (5, new(-1, 0, 0), new(-1, -1, 1), new(0, 0, -2), new(0, 2, 0)),
        (3, new(0, -1, 0), new(-1, -1, 1), new(2, 0, 0), new(0, 0, -2)),
        (4, new(0, 1, 0), new(-1, 1, -1), new(2, 0, 0), new(0, 0, 2)),
    ];

    /// <summary>
    /// Angles are in degrees. The projection is orthographic: it rotates a corner and drops Z.
    /// Corners lie at ±1 on each axis, so the furthest is 25 * √3 ≈ 43 units from the centre at 50
    /// and stays on the canvas in any pose.
    /// </summary>
    static Picture BuildCube(float rx, float ry, float rz, string name)
    {
        var c = Canvas.Square(Size);
        const float Deg = MathF.PI / 180f, half = 25f;
        // System.Numerics transforms row vectors, so the product applies X first, then Y, then Z;
        // another order gives other poses.
        var rot = Matrix4x4.CreateRotationX(rx * Deg) * Matrix4x4.CreateRotationY(ry * Deg) * Matrix4x4.CreateRotationZ(rz * Deg);
        Vector2 Project(Vector3 p) { var q = Vector3.Transform(p, rot); return new Vector2(50 + q.X * half, 50 + q.Y * half); }
        var light = Vector3.Normalize(new Vector3(-0.4f, -0.7f, -0.6f));

        var hull = new List<Vector2>();
        var visible = new List<(int Value, Vector2 O, Vector2 U, Vector2 V, float Light)>();
        foreach (var f in CubeFaces)
        {
            var n = Vector3.TransformNormal(f.Normal, rot);
            // The viewer looks from negative Z, so a face shows when its turned normal points that
            // way. The small margin also drops faces seen almost edge-on, which would project to
            // slivers. Opposite faces have opposite normals, so at most three pass.
            if (n.Z >= -0.02f) continue;
            var o = Project(f.Origin);
            var u = Project(f.Origin + f.U) - o;
            var v = Project(f.Origin + f.V) - o;
            visible.Add((f.Value, o, u, v, Math.Clamp(Vector3.Dot(n, light), 0f, 1f)));
            hull.AddRange([o, o + u, o + v, o + u + v]);
        }
        // The body is one outline around the visible corners, painted first, so the gaps between
        // the shrunken faces show it as rounded edges.
        var silhouette = ConvexHull(hull);
        var body = Shape.Polygon(silhouette).Inflate(4);
        c.Fill(Shape.Ellipse(50, 94, 26, 5), Rgba.Black.WithAlpha(70), feather: 5 * c.Scale);
        c.Shadow(body, 0, 2, 3, 0.3f);
        c.Fill(body, Paint.Vertical(20, 80, Rgba.Hex(0xE4E0EA), Rgba.Hex(0xA8A4B4)));
        foreach (var f in visible)
        {
            var centre = f.O + (f.U + f.V) / 2;
            // Pulling the corners in to 86% and then inflating by 2.2 gives the face rounded
            // corners.
            Vector2 Inset(Vector2 p) => centre + (p - centre) * 0.86f;
            var quad = Shape.Polygon(Inset(f.O), Inset(f.O + f.U), Inset(f.O + f.U + f.V), Inset(f.O + f.V)).Inflate(2.2f);
            // Brightness runs from 0.72 for a face turned away from the light to 1 for one facing
            // it.
            float k = 0.72f + 0.28f * f.Light;
            c.Fill(quad, Paint.Linear(f.O.X, f.O.Y, f.O.X + f.U.X + f.V.X, f.O.Y + f.U.Y + f.V.Y,
                Rgba.FromFloats(k, k, k * 0.99f), Rgba.FromFloats(k * 0.9f, k * 0.9f, k * 0.93f)));
            // Pips in the face's own 0..1 space, mapped onto the projected face.
            var map = new Matrix3x2(f.U.X, f.U.Y, f.V.X, f.V.Y, f.O.X, f.O.Y);
            using (c.Transformed(map))
                foreach (var p in Pips(f.Value))
                    c.Fill(Shape.Circle(p.X, p.Y, f.Value == 1 ? 0.12f : 0.095f), f.Value == 1 ? PipRed : PipInk);
        }
        return c.ToPicture(name);
    }

    /// <summary>
    /// Monotone chain: one pass over the sorted points builds one side of the outline and the
    /// reversed pass the other. The points (0,0), (0,2), (1,0), (2,0), (2,2) give (0,0), (2,0),
    /// (2,2), (0,2); (1,0) goes because it lies on an edge.
    /// </summary>
    static Vector2[] ConvexHull(List<Vector2> points)
    {
        var pts = points.Distinct().OrderBy(p => p.X).ThenBy(p => p.Y).ToList();
        if (pts.Count < 3) return pts.ToArray();
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        var hull = new List<Vector2>();
        foreach (var pass in new[] { pts, Enumerable.Reverse(pts).ToList() })
        {
            // Counting from start keeps the second pass from popping points that the first one
            // settled.
            int start = hull.Count;
            foreach (var p in pass)
            {
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], p) <= 0) hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            // The last point of a pass is the first of the next, or of the whole outline, so it is
            // dropped to avoid a duplicate.
            hull.RemoveAt(hull.Count - 1);
        }
        return hull.ToArray();
    }
}
