using System.Numerics;
using System.Runtime.CompilerServices;
using Tavlito.Engine.Graphics;

namespace Tavlito.Game.Art;

/// <summary>
/// A small software rasteriser. Shapes are signed distance fields, so every edge gets analytic
/// anti-aliasing (and, with a wider feather, a soft glow or shadow) at no extra cost.
/// Callers draw in design units (e.g. 0..100 for an icon); <see cref="Scale"/> maps them to pixels,
/// so one drawing serves any picture size. Pixels are kept as premultiplied floats while drawing and
/// converted to a <see cref="Picture"/> once at the end.
/// </summary>
public sealed class Canvas
{
    readonly float[] buffer; // premultiplied RGBA, row-major, top row first

    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixels per design unit.</summary>
    public float Scale { get; }

    public Canvas(int width, int height, float scale = 1f)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a canvas needs a positive size");
        Width = width;
        Height = height;
        Scale = scale;
        buffer = new float[width * height * 4];
    }

    /// <summary>A square canvas of <paramref name="pixels"/> whose drawing space is 0..<paramref name="designSize"/>.</summary>
    public static Canvas Square(int pixels, float designSize = 100f) => new(pixels, pixels, pixels / designSize);

    /// <summary>Fills a shape. <paramref name="feather"/> is the edge width in pixels: 1 is a crisp anti-aliased edge, more is soft.</summary>
    public void Fill(Shape shape, Paint paint, float feather = 1f, float opacity = 1f)
    {
        if (!view.IsIdentity) shape = shape.Transform(view);
        feather = MathF.Max(feather, 0.5f);
        float reach = feather;
        int x0 = Math.Max(0, (int)MathF.Floor(shape.Left * Scale - reach - 1));
        int y0 = Math.Max(0, (int)MathF.Floor(shape.Top * Scale - reach - 1));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(shape.Right * Scale + reach + 1));
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(shape.Bottom * Scale + reach + 1));
        if (x0 > x1 || y0 > y1) return;
        var job = new FillJob(this, shape.Distance, paint, feather, opacity, x0, y0, x1, y1);
        int tileRows = (y1 - y0) / Tile + 1;
        // Big fills on big canvases split into bands of tile rows; each pixel belongs to one band.
        if ((long)(x1 - x0) * (y1 - y0) >= 200_000 && tileRows > 4)
            Parallel.For(0, tileRows, job.Row);
        else
            for (int r = 0; r < tileRows; r++) job.Row(r);
    }

    const int Tile = 8;

    /// <summary>
    /// One fill, walked in 8 x 8 tiles: the field at a tile's centre bounds the whole tile (distance
    /// fields change no faster than distance), so tiles far outside are skipped and tiles deep inside
    /// are filled without evaluating the field per pixel.
    /// </summary>
    sealed class FillJob(Canvas canvas, DistanceField field, Paint paint, float feather, float opacity, int x0, int y0, int x1, int y1)
    {
        readonly SolidPaint? solid = paint as SolidPaint;
        readonly bool soft = feather > 1.5f;
        readonly float inv = 1f / canvas.Scale;
        // Our combinators and the ellipse are near, not exact, distances: keep a margin.
        readonly float margin = Tile * 0.7072f * 1.6f;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Row(int tileRow)
        {
            int ty0 = y0 + tileRow * Tile, ty1 = Math.Min(y1, ty0 + Tile - 1);
            float scale = canvas.Scale;
            for (int tx0 = x0; tx0 <= x1; tx0 += Tile)
            {
                int tx1 = Math.Min(x1, tx0 + Tile - 1);
                float cu = (tx0 + tx1 + 1) * 0.5f * inv, cv = (ty0 + ty1 + 1) * 0.5f * inv;
                float dc = field(cu, cv) * scale;
                if (dc - margin >= feather) continue;
                bool inside = dc + margin <= -feather * 0.5f;
                for (int py = ty0; py <= ty1; py++)
                {
                    float v = (py + 0.5f) * inv;
                    int row = py * canvas.Width;
                    for (int px = tx0; px <= tx1; px++)
                    {
                        float u = (px + 0.5f) * inv;
                        float cov = opacity;
                        if (!inside)
                        {
                            float d = field(u, v) * scale;
                            if (d >= feather) continue;
                            float k = Math.Clamp(0.5f - d / feather, 0f, 1f);
                            if (soft) k = k * k * (3f - 2f * k);
                            cov *= k;
                            if (cov <= 0f) continue;
                        }
                        Vector4 c;
                        if (solid != null) c = solid.Colour;
                        else if (canvas.view.IsIdentity) c = paint.At(u, v);
                        else { var l = Vector2.Transform(new Vector2(u, v), canvas.inverseView); c = paint.At(l.X, l.Y); }
                        canvas.Blend((row + px) * 4, c, cov);
                    }
                }
            }
        }
    }

    Matrix3x2 view = Matrix3x2.Identity, inverseView = Matrix3x2.Identity;

    /// <summary>
    /// Draws in a local space until the returned scope is disposed: shapes and paints given in local
    /// units are mapped through <paramref name="localToDesign"/> (after any transform already active).
    /// Lets one drawing (a face, a die) be placed at any position and size.
    /// </summary>
    public IDisposable Transformed(Matrix3x2 localToDesign)
    {
        var saved = view;
        view = localToDesign * view;
        Matrix3x2.Invert(view, out inverseView);
        return new Scope(this, saved);
    }

    /// <summary>Local space 0..<paramref name="size"/> placed at (x, y) with the given design width.</summary>
    public IDisposable Placed(float x, float y, float width, float size = 100f) =>
        Transformed(Matrix3x2.CreateScale(width / size) * Matrix3x2.CreateTranslation(x, y));

    sealed class Scope(Canvas canvas, Matrix3x2 saved) : IDisposable
    {
        bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            canvas.view = saved;
            Matrix3x2.Invert(saved, out canvas.inverseView);
        }
    }

    /// <summary>Draws the outline of a shape, centred on its edge.</summary>
    public void Stroke(Shape shape, float width, Paint paint, float feather = 1f, float opacity = 1f) =>
        Fill(shape.Outline(width), paint, feather, opacity);

    /// <summary>A soft drop shadow of a shape: offset, blurred by <paramref name="blur"/> design units.</summary>
    public void Shadow(Shape shape, float dx, float dy, float blur, float opacity = 0.35f, Rgba? colour = null) =>
        Fill(shape.Translate(dx, dy), new SolidPaint(colour ?? new Rgba(0, 0, 0)), MathF.Max(1f, blur * PixelsPerUnit), opacity);

    /// <summary>A glow round a shape: its own shape, grown and blurred.</summary>
    public void Glow(Shape shape, float radius, Rgba colour, float opacity = 0.6f) =>
        Fill(shape.Inflate(radius * 0.5f), new SolidPaint(colour), MathF.Max(1f, radius * PixelsPerUnit), opacity);

    /// <summary>Fills the whole canvas.</summary>
    public void Clear(Paint paint)
    {
        var (savedView, savedInverse) = (view, inverseView);
        view = inverseView = Matrix3x2.Identity;
        Fill(Shape.Rect(-1, -1, Width / Scale + 2, Height / Scale + 2), paint);
        (view, inverseView) = (savedView, savedInverse);
    }

    /// <summary>Pixels per local unit under the current transform.</summary>
    public float PixelsPerUnit => Scale * MathF.Sqrt(MathF.Abs(view.GetDeterminant()));

    /// <summary>Draws a picture into the rectangle (design units), filtered so it stays smooth when shrunk.</summary>
    public void DrawPicture(Picture picture, float x, float y, float w, float h, float opacity = 1f)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(x * Scale)), y0 = Math.Max(0, (int)MathF.Floor(y * Scale));
        int x1 = Math.Min(Width, (int)MathF.Ceiling((x + w) * Scale)), y1 = Math.Min(Height, (int)MathF.Ceiling((y + h) * Scale));
        float sx = picture.Width / (w * Scale), sy = picture.Height / (h * Scale);
        int taps = Math.Clamp((int)MathF.Ceiling(MathF.Max(sx, sy)), 1, 4);
        var src = picture.Pixels;
        for (int py = y0; py < y1; py++)
            for (int px = x0; px < x1; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int ty = 0; ty < taps; ty++)
                    for (int tx = 0; tx < taps; tx++)
                    {
                        float fx = (px + (tx + 0.5f) / taps - x * Scale) * sx - 0.5f;
                        float fy = (py + (ty + 0.5f) / taps - y * Scale) * sy - 0.5f;
                        Bilinear(src, picture.Width, picture.Height, fx, fy, ref r, ref g, ref b, ref a);
                    }
                float n = 1f / (taps * taps);
                a *= n;
                if (a <= 0f) continue;
                int i = (py * Width + px) * 4;
                float k = 1f - a * opacity;
                buffer[i] = r * n * opacity + buffer[i] * k;
                buffer[i + 1] = g * n * opacity + buffer[i + 1] * k;
                buffer[i + 2] = b * n * opacity + buffer[i + 2] * k;
                buffer[i + 3] = a * opacity + buffer[i + 3] * k;
            }
    }

    static void Bilinear(byte[] src, int w, int h, float fx, float fy, ref float r, ref float g, ref float b, ref float a)
    {
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float ax = fx - ix, ay = fy - iy;
        for (int j = 0; j < 2; j++)
            for (int i = 0; i < 2; i++)
            {
                int cx = Math.Clamp(ix + i, 0, w - 1), cy = Math.Clamp(iy + j, 0, h - 1);
                float wgt = (i == 0 ? 1 - ax : ax) * (j == 0 ? 1 - ay : ay);
                int o = (cy * w + cx) * 4;
                float pa = src[o + 3] / 255f * wgt;
                r += src[o] / 255f * pa; g += src[o + 1] / 255f * pa; b += src[o + 2] / 255f * pa; a += pa;
            }
    }

    void Blend(int i, Vector4 c, float cov)
    {
        // c is straight colour; source-over in premultiplied space.
        float sa = c.W * cov;
        float k = 1f - sa;
        buffer[i] = c.X * sa + buffer[i] * k;
        buffer[i + 1] = c.Y * sa + buffer[i + 1] * k;
        buffer[i + 2] = c.Z * sa + buffer[i + 2] * k;
        buffer[i + 3] = sa + buffer[i + 3] * k;
    }

    /// <summary>Converts the drawing into a picture (straight alpha, 8 bits per channel).</summary>
    public Picture ToPicture(string name = "")
    {
        var pixels = new byte[Width * Height * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            float a = buffer[i + 3];
            if (a <= 1f / 512f) continue;
            float inv = 1f / a;
            pixels[i] = ToByte(buffer[i] * inv);
            pixels[i + 1] = ToByte(buffer[i + 1] * inv);
            pixels[i + 2] = ToByte(buffer[i + 2] * inv);
            pixels[i + 3] = ToByte(a);
        }
        return new Picture(Width, Height, pixels, name);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
