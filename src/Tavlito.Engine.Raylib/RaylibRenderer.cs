using System.Numerics;
using Raylib_cs;
using Tavlito.Engine.Graphics;
using RL = Raylib_cs.Raylib;

namespace Tavlito.Engine.Raylib;

/// <summary>
/// Draws the canvas with Raylib. The window host puts a camera transform (the letterbox) around each frame, so
/// everything here is in canvas units and lands on the window's own multisampled pixels. Only clipping works
/// in window pixels, because the scissor does.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    readonly FontSet fonts;
    readonly TextureCache textures = new();
    readonly Stack<PixelRect> clips = new();
    Letterbox letterbox = Letterbox.Fit(Device.CanvasSize, Device.CanvasSize);

    public RaylibRenderer(Action<string>? log = null) => fonts = new FontSet(log ?? (_ => { }));

    public bool HasTtfFont => fonts.HasTtf;
    public int CachedTextures => textures.Count;
    public Letterbox Letterbox => letterbox;

    /// <summary>Starts a frame drawn through this letterbox (the camera must already be set from the same one),
    /// limited to a rectangle of target pixels when one is given (clips inside it only narrow it).</summary>
    public void BeginFrame(Letterbox box, PixelRect? limit = null)
    {
        letterbox = box;
        clips.Clear();
        baseClips = 0;
        if (limit is { } r)
        {
            clips.Push(r);
            baseClips = 1;
            RL.BeginScissorMode(r.X, r.Y, r.Width, r.Height);
        }
    }

    public void EndFrame()
    {
        if (clips.Count > 0) RL.EndScissorMode(); // a PushClip without its PopClip must not leak into the next frame
        clips.Clear();
        baseClips = 0;
        textures.EndFrame();
    }

    int baseClips;

    /// <summary>Measures text for the letterbox it will be drawn through, outside a frame (a frame being recorded).</summary>
    public void MeasureFor(Letterbox box) => letterbox = box;

    public static Camera2D CameraFor(Letterbox box) => new() { Offset = box.Offset, Target = Vector2.Zero, Rotation = 0, Zoom = box.Scale };

    static Color C(Rgba c) => new(c.R, c.G, c.B, c.A);

    // ---- shapes -------------------------------------------------------------------------------------------

    public void FillRect(Vector2 position, Vector2 size, Vector2 origin, float rotation, Rgba color, float cornerRadius = 0)
    {
        if (size.X <= 0 || size.Y <= 0 || color.A == 0) return;
        float radius = Math.Min(cornerRadius, Math.Min(size.X, size.Y) / 2);
        if (radius <= 0.01f)
        {
            RL.DrawRectanglePro(new Rectangle(position.X, position.Y, size.X, size.Y), origin, rotation, C(color));
            return;
        }
        using (Pivot(position, rotation))
        {
            var rect = new Rectangle(-origin.X, -origin.Y, size.X, size.Y);
            RL.DrawRectangleRounded(rect, Roundness(radius, size), CornerSegments(radius), C(color));
        }
    }

    public void StrokeRect(Vector2 position, Vector2 size, Vector2 origin, float rotation, Rgba color, float thickness, float cornerRadius = 0)
    {
        if (size.X <= 0 || size.Y <= 0 || thickness <= 0 || color.A == 0) return;
        thickness = Math.Min(thickness, Math.Min(size.X, size.Y) / 2);
        float radius = Math.Min(cornerRadius, Math.Min(size.X, size.Y) / 2);
        using (Pivot(position, rotation))
        {
            var rect = new Rectangle(-origin.X, -origin.Y, size.X, size.Y);
            if (radius <= thickness + 0.01f)
            {
                RL.DrawRectangleLinesEx(rect, thickness, C(color));
                return;
            }
            // Raylib strokes rounded rectangles outside their edge; inset so the stroke stays inside, as for plain ones.
            var inner = new Rectangle(rect.X + thickness, rect.Y + thickness, rect.Width - 2 * thickness, rect.Height - 2 * thickness);
            float innerRadius = radius - thickness;
            RL.DrawRectangleRoundedLinesEx(inner, Roundness(innerRadius, new Vector2(inner.Width, inner.Height)), CornerSegments(radius), thickness, C(color));
        }
    }

    public void FillCircle(Vector2 centre, float radius, Rgba color)
    {
        if (radius <= 0 || color.A == 0) return;
        RL.DrawCircleSector(centre, radius, 0, 360, CircleSegments(radius, 360), C(color));
    }

    public void StrokeCircle(Vector2 centre, float radius, float thickness, Rgba color)
    {
        if (radius <= 0 || thickness <= 0 || color.A == 0) return;
        float inner = Math.Max(0, radius - thickness);
        RL.DrawRing(centre, inner, radius, 0, 360, CircleSegments(radius, 360), C(color));
    }

    public void FillSector(Vector2 centre, float radius, float startAngle, float endAngle, Rgba color)
    {
        if (radius <= 0 || color.A == 0 || startAngle == endAngle) return;
        if (endAngle < startAngle) (startAngle, endAngle) = (endAngle, startAngle);
        // Ours: 0 at the top, clockwise. Raylib's: 0 along +x, growing clockwise on a y-down screen.
        float span = Math.Min(endAngle - startAngle, 360);
        RL.DrawCircleSector(centre, radius, startAngle - 90, startAngle - 90 + span, CircleSegments(radius, span), C(color));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color)
    {
        if (color.A == 0) return;
        // Raylib culls triangles that do not wind counter-clockwise as seen on screen (negative cross with y down).
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross == 0) return;
        if (cross > 0) (b, c) = (c, b);
        RL.DrawTriangle(a, b, c, C(color));
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Rgba color)
    {
        if (thickness <= 0 || color.A == 0 || from == to) return;
        RL.DrawLineEx(from, to, thickness, C(color));
    }

    // ---- pictures -----------------------------------------------------------------------------------------

    public void DrawPicture(Picture picture, Vector2 position, Vector2 size, Vector2 origin, float rotation, Rgba tint, RectF? source = null)
    {
        if (size.X == 0 || size.Y == 0 || tint.A == 0) return;
        var texture = textures.Get(picture);
        var src = source ?? new RectF(0, 0, picture.Width, picture.Height);
        RL.DrawTexturePro(texture, new Rectangle(src.X, src.Y, src.Width, src.Height),
            new Rectangle(position.X, position.Y, size.X, size.Y), origin, rotation, C(tint));
    }

    // ---- text ---------------------------------------------------------------------------------------------

    public void DrawText(string text, Vector2 position, float fontSize, Rgba color, float rotation = 0, bool bold = false)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0 || color.A == 0) return;
        var (font, spacing, shown) = fonts.For(text, fontSize * letterbox.Scale, bold, fontSize);
        if (shown.Length > 0) RL.DrawTextPro(font, shown, position, Vector2.Zero, rotation, fontSize, spacing, C(color));
    }

    public Vector2 MeasureText(string text, float fontSize, bool bold = false)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return new Vector2(0, Math.Max(0, fontSize));
        var (font, spacing, shown) = fonts.For(text, fontSize * letterbox.Scale, bold, fontSize);
        return shown.Length == 0 ? new Vector2(0, fontSize) : RL.MeasureTextEx(font, shown, fontSize, spacing);
    }

    // ---- clipping -----------------------------------------------------------------------------------------

    public void PushClip(RectF canvasRect)
    {
        var rect = letterbox.ToWindowPixels(canvasRect);
        if (clips.Count > 0) rect = rect.Intersect(clips.Peek());
        clips.Push(rect);
        RL.BeginScissorMode(rect.X, rect.Y, rect.Width, rect.Height);
    }

    public void PopClip()
    {
        if (clips.Count <= baseClips) return;
        clips.Pop();
        if (clips.Count > 0)
        {
            var r = clips.Peek();
            RL.BeginScissorMode(r.X, r.Y, r.Width, r.Height);
        }
        else RL.EndScissorMode();
    }

    // ---- helpers ------------------------------------------------------------------------------------------

    /// <summary>Moves the drawing origin to a pivot and turns about it until disposed.</summary>
    static PivotScope Pivot(Vector2 position, float rotation)
    {
        Rlgl.PushMatrix();
        Rlgl.Translatef(position.X, position.Y, 0);
        if (rotation != 0) Rlgl.Rotatef(rotation, 0, 0, 1);
        return default;
    }

    readonly struct PivotScope : IDisposable
    {
        public void Dispose() => Rlgl.PopMatrix();
    }

    /// <summary>Raylib's roundness: the corner radius as a share of half the shorter side.</summary>
    static float Roundness(float radius, Vector2 size) => Math.Clamp(2 * radius / Math.Max(1e-3f, Math.Min(size.X, size.Y)), 0, 1);

    /// <summary>Enough segments that the edge strays under a quarter pixel from the true curve on screen.</summary>
    int CircleSegments(float radius, float degrees)
    {
        float r = Math.Max(1f, radius * letterbox.Scale);
        float step = 2 * MathF.Acos(Math.Max(-1f, 1 - 0.25f / r));
        int full = (int)Math.Clamp(MathF.Ceiling(2 * MathF.PI / step), 12, 256);
        return Math.Max(2, (int)MathF.Ceiling(full * degrees / 360f));
    }

    int CornerSegments(float radius) => Math.Clamp(CircleSegments(radius, 90), 2, 64);

    public void Dispose()
    {
        textures.Dispose();
        fonts.Dispose();
    }
}
