/*
 * Paints into a buffer of float colours, one per pixel, row by row from the top, and turns it into
 * RGBA bytes at the end. Shapes blend over what is already there, so call order is stacking order,
 * and Gradient, which overwrites the whole buffer, belongs first. Circle and RoundRect give Cover
 * a signed distance, while Polygon counts samples; both routes end in Blend. Channels run from 0
 * to 255 and are clamped only in Pixels.
 */
using System.Numerics;

namespace Tavlito.Services.HouseAds;

/// <summary>A tiny software painter for the drawn house-ad pictures: anti-aliased circles, rounded boxes and polygons over a gradient.</summary>
sealed class Painter(int width, int height)
{
    readonly Vector3[] colour = new Vector3[width * height];

    public void Gradient(Vector3 top, Vector3 bottom)
    {
        for (int y = 0; y < height; y++)
        {
            var c = Vector3.Lerp(top, bottom, y / (float)(height - 1));
            Array.Fill(colour, c, y * width, width);
        }
    }

    public void Circle(Vector2 centre, float radius, Vector3 c, float opacity) =>
        Cover(centre - new Vector2(radius + 1), centre + new Vector2(radius + 1), c, opacity, q => radius - Vector2.Distance(q, centre));

    public void RoundRect(Vector2 min, Vector2 size, float radius, Vector3 c, float opacity)
    {
        // Caps the radius at half the shorter side: a 100×20 box asked for 30 gets 10 and becomes
        // a pill.
        radius = Math.Min(radius, Math.Min(size.X, size.Y) / 2);
        var half = size / 2;
        var centre = min + half;
        Cover(min - Vector2.One, min + size + Vector2.One, c, opacity, q =>
        {
            // Measures from the corner arcs' centres. At the middle of that pill, d is (-40, 0),
            // so the result is 10, the distance to the nearest edge.
            var d = Vector2.Abs(q - centre) - half + new Vector2(radius);
            return radius - (Vector2.Max(d, Vector2.Zero).Length() + Math.Min(Math.Max(d.X, d.Y), 0));
        });
    }

    /// <summary>Fills a polygon, 4×4 samples a pixel for its edges.</summary>
    public void Polygon(Vector2[] points, Vector3 c)
    {
        var min = points.Aggregate(Vector2.Min);
        var max = points.Aggregate(Vector2.Max);
        for (int y = Math.Max(0, (int)min.Y); y <= Math.Min(height - 1, (int)max.Y); y++)
            for (int x = Math.Max(0, (int)min.X); x <= Math.Min(width - 1, (int)max.X); x++)
            {
                int inside = 0;
                // Samples sit at 0.125, 0.375, 0.625 and 0.875 of the pixel on each axis.
                for (int s = 0; s < 16; s++)
                    if (Inside(points, new Vector2(x + (s % 4 + 0.5f) / 4, y + (s / 4 + 0.5f) / 4))) inside++;
                if (inside > 0) Blend(x, y, c, inside / 16f);
            }
    }

    static bool Inside(Vector2[] p, Vector2 q)
    {
        bool inside = false;
        // Even-odd rule: j trails i, starting at the last point to close the outline. Horizontal
        // edges fail the Y test, so the division never meets zero.
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
            if ((p[i].Y > q.Y) != (p[j].Y > q.Y) && q.X < (p[j].X - p[i].X) * (q.Y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X)
                inside = !inside;
        return inside;
    }

    /// <summary>Blends a colour where the signed distance (positive inside, in pixels) says the shape is.</summary>
    void Cover(Vector2 min, Vector2 max, Vector3 c, float opacity, Func<Vector2, float> inside)
    {
        for (int y = Math.Max(0, (int)min.Y); y <= Math.Min(height - 1, (int)max.Y); y++)
            for (int x = Math.Max(0, (int)min.X); x <= Math.Min(width - 1, (int)max.X); x++)
            {
                // A pixel centre exactly on the edge gets half coverage, fading over one pixel;
                // the callers' extra pixel of bounds leaves room for that.
                float a = Math.Clamp(inside(new Vector2(x + 0.5f, y + 0.5f)) + 0.5f, 0, 1);
                if (a > 0) Blend(x, y, c, a * opacity);
            }
    }

    void Blend(int x, int y, Vector3 c, float a) => colour[y * width + x] = Vector3.Lerp(colour[y * width + x], c, a);

    public byte[] Pixels()
    {
        var bytes = new byte[width * height * 4];
        for (int i = 0; i < colour.Length; i++)
        {
            // Clamping keeps the casts in byte range; they drop the fraction.
            var c = Vector3.Clamp(colour[i], Vector3.Zero, new Vector3(255));
            bytes[i * 4] = (byte)c.X; bytes[i * 4 + 1] = (byte)c.Y; bytes[i * 4 + 2] = (byte)c.Z; bytes[i * 4 + 3] = 255;
        }
        return bytes;
    }
}
