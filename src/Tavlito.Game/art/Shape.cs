/*
 * Builds shapes as functions that give the signed distance at a point, each paired with a box
 * around it. Primitives compute the distance directly, and combinators wrap the fields of their
 * operands in a new function and derive a new box. A Shape is not changed after construction, so
 * one can be reused in several combinations. Sampling a combined shape calls down through its
 * operands, so the cost per point grows with the number of parts.
 */
using System.Numerics;

namespace Tavlito.Game.Art;

/// <summary>Signed distance in design units from a point to a shape's edge: negative inside.</summary>
public delegate float DistanceField(float x, float y);

/// <summary>
/// A shape as a signed distance field with a bounding box (design units). The combinators keep the
/// field close enough to a true distance near the edge for one-pixel anti-aliasing.
/// Angles are in degrees, 0 pointing right, growing clockwise on screen (y points down).
/// </summary>
public sealed class Shape(DistanceField distance, float left, float top, float right, float bottom)
{
    /// <summary>
    /// Zero on the edge and positive outside; the combinators rely on this sign.
    /// </summary>
    public DistanceField Distance { get; } = distance;
    public float Left { get; } = left;
    public float Top { get; } = top;
    public float Right { get; } = right;
    public float Bottom { get; } = bottom;

    const float Deg = MathF.PI / 180f;

    // ---- primitives ----

    public static Shape Circle(float cx, float cy, float r) =>
        new((x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, cx - r, cy - r, cx + r, cy + r);

    public static Shape Ellipse(float cx, float cy, float rx, float ry)
    {
        // Nearly equal radii take the exact circle formula.
        if (MathF.Abs(rx - ry) < 1e-4f) return Circle(cx, cy, rx);
        float m = MathF.Min(rx, ry);
        return new((x, y) =>
        {
            // A cheap ellipse distance (gradient-corrected), exact enough at the edge.
            float px = (x - cx) / rx, py = (y - cy) / ry;
            // k0 is 1 on the edge, and dividing by k1 turns the excess into units. With radii 20
            // and 10, a point 22 right of the centre has k0 = 1.1 and k1 = 0.055, giving 1.1 * 0.1
            // / 0.055 = 2.
            float k0 = MathF.Sqrt(px * px + py * py);
            float qx = px / rx, qy = py / ry;
            float k1 = MathF.Sqrt(qx * qx + qy * qy);
            // At the centre k1 is 0, so the division is skipped and the depth is the smaller
            // radius.
            return k1 < 1e-6f ? -m : k0 * (k0 - 1f) / k1;
        }, cx - rx, cy - ry, cx + rx, cy + ry);
    }

    public static Shape Rect(float x, float y, float w, float h) => RoundRect(x, y, w, h, 0);

    public static Shape RoundRect(float x, float y, float w, float h, float radius)
    {
        float hx = w / 2, hy = h / 2, cx = x + hx, cy = y + hy;
        // Half the shorter side is the largest radius that fits, and it makes a pill. A negative
        // width or height makes Clamp throw.
        float r = Math.Clamp(radius, 0, MathF.Min(hx, hy));
        return new((px, py) =>
        {
            // Abs folds the four corners into one, and q is measured from the centre of that
            // corner's arc. For a 10 by 10 box at the origin with radius 2, the point (12, 5)
            // gives q = (4, -3) and a distance of 4 - 2 = 2.
            float qx = MathF.Abs(px - cx) - hx + r, qy = MathF.Abs(py - cy) - hy + r;
            float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
            // The root covers points beyond the arc centre; the Min term is the depth when both
            // parts of q are negative.
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        }, x, y, x + w, y + h);
    }

    public static Shape Polygon(params Vector2[] v)
    {
        if (v.Length < 3) throw new ArgumentException("a polygon needs three corners", nameof(v));
        // The field runs long after this call, so it keeps its own copy in case the caller reuses
        // the array.
        var pts = (Vector2[])v.Clone();
        return new((x, y) =>
        {
            var p = new Vector2(x, y);
            float d = Vector2.DistanceSquared(p, pts[0]);
            float s = 1f;
            // j trails i by one and starts at the last corner, which closes the outline.
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i, i++)
            {
                var e = pts[j] - pts[i];
                var w = p - pts[i];
                // b runs from the nearest point of the edge to p. The division needs neighbouring
                // corners that differ.
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
                d = MathF.Min(d, b.LengthSquared());
                // Each edge that crosses p's height on one side of p flips the sign, so an odd
                // count means inside and the corners may run in either direction. Pairing >= with
                // < keeps a corner shared by two edges from being counted twice.
                bool c1 = p.Y >= pts[i].Y, c2 = p.Y < pts[j].Y, c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            // Distances stay squared in the loop, so one root is enough.
            return s * MathF.Sqrt(d);
        }, pts.Min(q => q.X), pts.Min(q => q.Y), pts.Max(q => q.X), pts.Max(q => q.Y));
    }

    public static Shape Triangle(Vector2 a, Vector2 b, Vector2 c) => Polygon(a, b, c);

    /// <summary>A regular n-pointed star; the first point faces <paramref name="rotation"/> (default: up).</summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int points = 5, float rotation = -90f) =>
        Polygon(StarPoints(cx, cy, outer, inner, points, rotation));

    /// <summary>
    /// Even indices are tips and odd ones notches, half a step apart: with 5 points the first tip
    /// is at -90 degrees and the next notch at -54.
    /// </summary>
    public static Vector2[] StarPoints(float cx, float cy, float outer, float inner, int points, float rotation = -90f)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = (rotation + i * 180f / points) * Deg;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>
    /// Returns just the corners, in order, ready for Polygon; 4 sides with the default rotation
    /// give up, right, down, left.
    /// </summary>
    public static Vector2[] RegularPoints(float cx, float cy, float r, int sides, float rotation = -90f)
    {
        var pts = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = (rotation + i * 360f / sides) * Deg;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>A thick line with round ends.</summary>
    public static Shape Line(Vector2 a, Vector2 b, float width)
    {
        float h = width / 2;
        var ab = b - a;
        // The floor avoids dividing by zero when both ends coincide; the line then becomes a dot
        // of the given width.
        float len2 = MathF.Max(ab.LengthSquared(), 1e-9f);
        return new((x, y) =>
        {
            var pa = new Vector2(x, y) - a;
            // Clamping t to the segment makes points past an end measure to that end, which rounds
            // it.
            float t = Math.Clamp(Vector2.Dot(pa, ab) / len2, 0f, 1f);
            return (pa - ab * t).Length() - h;
        }, MathF.Min(a.X, b.X) - h, MathF.Min(a.Y, b.Y) - h, MathF.Max(a.X, b.X) + h, MathF.Max(a.Y, b.Y) + h);
    }

    public static Shape Line(float x0, float y0, float x1, float y1, float width) => Line(new(x0, y0), new(x1, y1), width);

    /// <summary>A thick polyline with round joints and ends.</summary>
    public static Shape Polyline(float width, params Vector2[] pts)
    {
        if (pts.Length < 2) throw new ArgumentException("a line needs two points", nameof(pts));
        var shape = Line(pts[0], pts[1], width);
        // The round ends of neighbouring lines overlap at the shared point and form the joint.
        for (int i = 2; i < pts.Length; i++) shape = shape.Union(Line(pts[i - 1], pts[i], width));
        return shape;
    }

    /// <summary>A thick quadratic curve from p0 to p2, pulled towards p1.</summary>
    public static Shape Curve(float width, Vector2 p0, Vector2 p1, Vector2 p2, int segments = 12)
    {
        var pts = new Vector2[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            // At t = 0.5 the weights are 0.25, 0.5 and 0.25, so the curve goes halfway towards p1
            // without touching it. Zero segments would leave one point, which Polyline rejects.
            float t = (float)i / segments, u = 1 - t;
            pts[i] = u * u * p0 + 2 * u * t * p1 + t * t * p2;
        }
        return Polyline(width, pts);
    }

    /// <summary>A circle outline.</summary>
    public static Shape Ring(float cx, float cy, float r, float width) => Circle(cx, cy, r).Outline(width);

    /// <summary>A thick arc with round ends, from <paramref name="startDeg"/> through <paramref name="sweepDeg"/> (clockwise).</summary>
    public static Shape Arc(float cx, float cy, float r, float width, float startDeg, float sweepDeg)
    {
        float h = width / 2;
        // A negative sweep becomes the same arc walked forwards: start 90, sweep -30 turns into
        // start 60, sweep 30.
        if (sweepDeg < 0) { startDeg += sweepDeg; sweepDeg = -sweepDeg; }
        float a0 = startDeg * Deg, a1 = (startDeg + sweepDeg) * Deg;
        var e0 = new Vector2(cx + r * MathF.Cos(a0), cy + r * MathF.Sin(a0));
        var e1 = new Vector2(cx + r * MathF.Cos(a1), cy + r * MathF.Sin(a1));
        return new((x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float a = MathF.Atan2(dy, dx) / Deg - startDeg;
            // The remainder keeps the sign of its left side in C#, so 360 is added and the
            // remainder taken again. With a start of 60, a point at 30 degrees gives -30, which
            // becomes 330.
            a = ((a % 360f) + 360f) % 360f;
            if (a <= sweepDeg) return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r) - h;
            var p = new Vector2(x, y);
            // Beyond the sweep the nearer end point decides, giving round caps. The box covers the
            // whole ring whatever the sweep.
            return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - h;
        }, cx - r - h, cy - r - h, cx + r + h, cy + r + h);
    }

    /// <summary>A pie slice of a circle.</summary>
    public static Shape Pie(float cx, float cy, float r, float startDeg, float sweepDeg)
    {
        // The sweep runs clockwise and should not be negative, since it is not turned round here
        // as it is in Arc.
        float a0 = startDeg * Deg, a1 = (startDeg + sweepDeg) * Deg;
        var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
        var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
        var c = new Vector2(cx, cy);
        var circle = Circle(cx, cy, r);
        var wedge = new Shape((x, y) =>
        {
            var p = new Vector2(x, y) - c;
            float a = MathF.Atan2(p.Y, p.X) / Deg - startDeg;
            a = ((a % 360f) + 360f) % 360f;
            float r0 = RayDistance(p, d0), r1 = RayDistance(p, d1);
            // The nearer of the two straight sides gives the distance and the angle gives the
            // sign; the intersection with the circle then cuts the endless wedge to length.
            float edge = MathF.Min(r0, r1);
            return a <= sweepDeg ? -edge : edge;
        }, cx - r, cy - r, cx + r, cy + r);
        return circle.Intersect(wedge);
    }

    /// <summary>
    /// Distance to a half-line from the origin. dir must have length 1, and a point behind the
    /// start measures to the origin itself.
    /// </summary>
    static float RayDistance(Vector2 p, Vector2 dir)
    {
        float t = MathF.Max(Vector2.Dot(p, dir), 0f);
        return (p - dir * t).Length();
    }

    /// <summary>A heart whose height is about <paramref name="size"/>, centred on (cx, cy).</summary>
    public static Shape Heart(float cx, float cy, float size)
    {
        // In the unit heart the tip is at height 0 and the lobes top out near 1.1, hence the
        // division.
        float s = size / 1.1f;
        return new((x, y) =>
        {
            // Abs mirrors the right half onto the left. Flipping y makes up positive, and 0.5 puts
            // (cx, cy) midway up the unit heart.
            float px = MathF.Abs((x - cx) / s), py = (cy - y) / s + 0.5f;
            float d;
            if (py + px > 1f)
            {
                // Above the diagonal the edge is a lobe, a circle round (0.25, 0.75) with a radius
                // of about 0.354.
                float ax = px - 0.25f, ay = py - 0.75f;
                d = MathF.Sqrt(ax * ax + ay * ay) - MathF.Sqrt(2f) / 4f;
            }
            else
            {
                // Below it the nearest edge is the notch at (0, 1) or the straight side px = py;
                // the sign is negative above that side, inside the heart.
                float bx = px, by = py - 1f;
                float m = 0.5f * MathF.Max(px + py, 0f);
                float cxx = px - m, cyy = py - m;
                d = MathF.Sqrt(MathF.Min(bx * bx + by * by, cxx * cxx + cyy * cyy)) * MathF.Sign(px - py);
            }
            return d * s;
        }, cx - 0.62f * s, cy - 0.62f * s, cx + 0.62f * s, cy + 0.52f * s);
    }

    /// <summary>A shape from a free field and bounds.</summary>
    public static Shape Custom(DistanceField field, float left, float top, float right, float bottom) => new(field, left, top, right, bottom);

    // ---- combinators ----

    public Shape Union(Shape other)
    {
        var a = Distance; var b = other.Distance;
        // A point is inside when either field is negative, so the smaller value wins.
        return new((x, y) => MathF.Min(a(x, y), b(x, y)),
            MathF.Min(Left, other.Left), MathF.Min(Top, other.Top), MathF.Max(Right, other.Right), MathF.Max(Bottom, other.Bottom));
    }

    /// <summary>
    /// Aggregate has no seed here, so an empty sequence throws and a single shape comes back as it
    /// is.
    /// </summary>
    public static Shape UnionAll(IEnumerable<Shape> shapes) => shapes.Aggregate((a, b) => a.Union(b));

    /// <summary>A union that melts the shapes together over <paramref name="k"/> units, for organic joins.</summary>
    public Shape SmoothUnion(Shape other, float k)
    {
        var a = Distance; var b = other.Distance;
        return new((x, y) =>
        {
            float d1 = a(x, y), d2 = b(x, y);
            // h slides from 0 (other wins) to 1 (this wins). Once the distances differ by k or
            // more the result is the plain minimum; where they are equal, h = 0.5 and the surface
            // swells by k / 4, or 1 unit for k = 4. k must not be zero.
            float h = Math.Clamp(0.5f + 0.5f * (d2 - d1) / k, 0f, 1f);
            return d2 + (d1 - d2) * h - k * h * (1 - h);
        }, MathF.Min(Left, other.Left), MathF.Min(Top, other.Top), MathF.Max(Right, other.Right), MathF.Max(Bottom, other.Bottom));
    }

    public Shape Intersect(Shape other)
    {
        var a = Distance; var b = other.Distance;
        // Inside means inside both, so the larger value wins and the box shrinks to the overlap.
        // For boxes that don't meet, left ends up past right or top past bottom.
        return new((x, y) => MathF.Max(a(x, y), b(x, y)),
            MathF.Max(Left, other.Left), MathF.Max(Top, other.Top), MathF.Min(Right, other.Right), MathF.Min(Bottom, other.Bottom));
    }

    public Shape Subtract(Shape other)
    {
        var a = Distance; var b = other.Distance;
        // Negating b turns it inside out, leaving this shape minus the other. Cutting cannot
        // enlarge a shape, so the box stays.
        return new((x, y) => MathF.Max(a(x, y), -b(x, y)), Left, Top, Right, Bottom);
    }

    /// <summary>Grows (positive) or shrinks (negative) the shape; growing rounds its corners.</summary>
    public Shape Inflate(float amount)
    {
        var a = Distance;
        // Subtracting a constant moves the zero line outwards. Shrinking by more than the deepest
        // point leaves nothing.
        return new((x, y) => a(x, y) - amount, Left - amount, Top - amount, Right + amount, Bottom + amount);
    }

    /// <summary>The band of the given width centred on the edge.</summary>
    public Shape Outline(float width)
    {
        var a = Distance; float h = width / 2;
        // Abs treats both sides of the edge alike, so half the width lies on each: a circle of
        // radius 38 with width 5 covers radii 35.5 to 40.5.
        return new((x, y) => MathF.Abs(a(x, y)) - h, Left - h, Top - h, Right + h, Bottom + h);
    }

    public Shape Translate(float dx, float dy)
    {
        var a = Distance;
        // The field is asked about the point moved back, while the box moves forward.
        return new((x, y) => a(x - dx, y - dy), Left + dx, Top + dy, Right + dx, Bottom + dy);
    }

    public Shape Rotate(float degrees, float cx, float cy) =>
        Transform(Matrix3x2.CreateRotation(degrees * Deg, new Vector2(cx, cy)));

    public Shape ScaleAbout(float sx, float sy, float cx, float cy) =>
        Transform(Matrix3x2.CreateScale(sx, sy, new Vector2(cx, cy)));

    /// <summary>Maps the shape through an affine transform (shape space to canvas space).</summary>
    public Shape Transform(Matrix3x2 m)
    {
        if (!Matrix3x2.Invert(m, out var inv)) throw new ArgumentException("the transform cannot be inverted", nameof(m));
        // The inverse mapping returns shape-space distances, and k scales them to canvas units. It
        // is exact for rotation and even scaling but an average for uneven ones: scales of 2 and
        // 0.5 give k = 1. Abs allows for mirroring, where the determinant is negative.
        float k = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        var a = Distance;
        Vector2[] corners = [new(Left, Top), new(Right, Top), new(Left, Bottom), new(Right, Bottom)];
        // The new box encloses the four moved corners, so after a rotation it can be looser than
        // the shape.
        var t = corners.Select(c => Vector2.Transform(c, m)).ToArray();
        return new((x, y) =>
        {
            var p = Vector2.Transform(new Vector2(x, y), inv);
            return a(p.X, p.Y) * k;
        }, t.Min(q => q.X), t.Min(q => q.Y), t.Max(q => q.X), t.Max(q => q.Y));
    }
}
