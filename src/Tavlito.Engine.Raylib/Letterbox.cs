using System.Numerics;
using Tavlito.Engine.Graphics;

namespace Tavlito.Engine.Raylib;

/// <summary>
/// Places the fixed canvas in a window of any shape: one uniform scale, centred, bars on the spare sides.
/// The same transform maps drawing out to the window and the mouse back into canvas units.
/// </summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset, Vector2 WindowSize, Vector2 CanvasSize)
{
    public static Letterbox Fit(Vector2 window, Vector2 canvas)
    {
        // A minimised window reports no size; keep the maths finite.
        if (window.X <= 0 || window.Y <= 0 || canvas.X <= 0 || canvas.Y <= 0)
            return new Letterbox(1f, Vector2.Zero, Vector2.Max(window, Vector2.Zero), canvas);
        float scale = MathF.Min(window.X / canvas.X, window.Y / canvas.Y);
        // Whole-pixel offsets keep text and hairlines from straddling pixels.
        var offset = new Vector2(MathF.Floor((window.X - canvas.X * scale) / 2), MathF.Floor((window.Y - canvas.Y * scale) / 2));
        return new Letterbox(scale, offset, window, canvas);
    }

    public Vector2 ToCanvas(Vector2 windowPoint) => (windowPoint - Offset) / Scale;
    public Vector2 ToWindow(Vector2 canvasPoint) => Offset + canvasPoint * Scale;

    /// <summary>Where the canvas lies in the window.</summary>
    public RectF CanvasArea => new(Offset.X, Offset.Y, CanvasSize.X * Scale, CanvasSize.Y * Scale);

    /// <summary>A canvas rectangle as whole window pixels, grown outward to cover it and kept inside the window.</summary>
    public PixelRect ToWindowPixels(RectF canvasRect)
    {
        var min = ToWindow(canvasRect.Min);
        var max = ToWindow(new Vector2(canvasRect.Right, canvasRect.Bottom));
        int x0 = (int)Math.Clamp(MathF.Floor(min.X), 0, WindowSize.X), y0 = (int)Math.Clamp(MathF.Floor(min.Y), 0, WindowSize.Y);
        int x1 = (int)Math.Clamp(MathF.Ceiling(max.X), 0, WindowSize.X), y1 = (int)Math.Clamp(MathF.Ceiling(max.Y), 0, WindowSize.Y);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>A rectangle of whole window pixels.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public PixelRect Intersect(PixelRect o)
    {
        int x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        return new PixelRect(x, y, Math.Max(0, Math.Min(Right, o.Right) - x), Math.Max(0, Math.Min(Bottom, o.Bottom) - y));
    }
}
