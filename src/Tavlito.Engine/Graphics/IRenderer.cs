using System.Numerics;

namespace Tavlito.Engine.Graphics;

public enum HAlign { Left, Center, Right }
public enum VAlign { Top, Middle, Bottom }

/// <summary>
/// What a frame is drawn with, in canvas units (1280 x 720, y down). Positions are the pivot's place on the
/// canvas; <c>origin</c> is the pivot's offset from the shape's top-left corner; rotation is in degrees,
/// clockwise, about the pivot. The window backend draws for real; the headless one draws nothing.
/// </summary>
public interface IRenderer
{
    void FillRect(Vector2 position, Vector2 size, Vector2 origin, float rotation, Rgba color, float cornerRadius = 0);
    void StrokeRect(Vector2 position, Vector2 size, Vector2 origin, float rotation, Rgba color, float thickness, float cornerRadius = 0);
    void FillCircle(Vector2 centre, float radius, Rgba color);
    void StrokeCircle(Vector2 centre, float radius, float thickness, Rgba color);
    /// <summary>A filled pie slice; angles in degrees, 0 at the top, clockwise.</summary>
    void FillSector(Vector2 centre, float radius, float startAngle, float endAngle, Rgba color);
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color);
    void Line(Vector2 from, Vector2 to, float thickness, Rgba color);
    /// <summary>Draws the source part (in picture pixels; null for the whole) of a picture into the given size.</summary>
    void DrawPicture(Picture picture, Vector2 position, Vector2 size, Vector2 origin, float rotation, Rgba tint, RectF? source = null);
    void DrawText(string text, Vector2 position, float fontSize, Rgba color, float rotation = 0, bool bold = false);
    Vector2 MeasureText(string text, float fontSize, bool bold = false);
    /// <summary>Limits drawing to a canvas rectangle until the matching <see cref="PopClip"/>.</summary>
    void PushClip(RectF canvasRect);
    void PopClip();
    /// <summary>Says which object draws next (a recording groups its commands by object); drawing ignores it.</summary>
    void BeginObject(Scene.Node node) { }
}

public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Centre => new(X + Width / 2, Y + Height / 2);
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
    public RectF Intersect(RectF o)
    {
        float x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        float r = Math.Min(Right, o.Right), b = Math.Min(Bottom, o.Bottom);
        return new RectF(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }
}

/// <summary>
/// Draws nothing; measures text with the proportions of DejaVu Sans so that layouts behave as in the window.
/// </summary>
public sealed class HeadlessRenderer : IRenderer
{
    public int DrawCalls { get; private set; }
    public void FillRect(Vector2 position, Vector2 size, Vector2 origin, float rotation, Rgba color, float cornerRadius = 0) => DrawCalls++;
    public void StrokeRect(Vector2 position, Vector2 size, Vector2 origin, float rotation, Rgba color, float thickness, float cornerRadius = 0) => DrawCalls++;
    public void FillCircle(Vector2 centre, float radius, Rgba color) => DrawCalls++;
    public void StrokeCircle(Vector2 centre, float radius, float thickness, Rgba color) => DrawCalls++;
    public void FillSector(Vector2 centre, float radius, float startAngle, float endAngle, Rgba color) => DrawCalls++;
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color) => DrawCalls++;
    public void Line(Vector2 from, Vector2 to, float thickness, Rgba color) => DrawCalls++;
    public void DrawPicture(Picture picture, Vector2 position, Vector2 size, Vector2 origin, float rotation, Rgba tint, RectF? source = null) => DrawCalls++;
    public void DrawText(string text, Vector2 position, float fontSize, Rgba color, float rotation = 0, bool bold = false) => DrawCalls++;
    public Vector2 MeasureText(string text, float fontSize, bool bold = false) => new(text.Length * fontSize * (bold ? 0.62f : 0.57f), fontSize);
    public void PushClip(RectF canvasRect) { }
    public void PopClip() { }
}
