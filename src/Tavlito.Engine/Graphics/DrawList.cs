using System.Numerics;
using Tavlito.Engine.Scene;

namespace Tavlito.Engine.Graphics;

public enum DrawOp : byte { FillRect, StrokeRect, FillCircle, StrokeCircle, FillSector, FillTriangle, Line, Picture, Text }

/// <summary>
/// One recorded drawing call with the clip in force. Two equal commands draw the same pixels, so frames can be
/// compared command by command. Positions, sizes and angles sit in <c>A</c>, <c>B</c>, <c>C</c> and <c>F0</c>..<c>F2</c>
/// in the order of the <see cref="IRenderer"/> call they came from; <c>Item</c> is the picture or the text.
/// </summary>
public readonly record struct DrawCommand(
    DrawOp Op, Vector2 A, Vector2 B, Vector2 C, float F0, float F1, float F2, Rgba Color,
    object? Item = null, int Version = 0, RectF Source = default, bool Bold = false, RectF? Clip = null);

/// <summary>
/// A frame's drawing kept as a list instead of drawn: the window compares it with the last frame's (an unchanged
/// frame is not drawn again) and replays it into the real renderer, in pieces when parts of it are kept as pictures.
/// Commands are grouped by the object that drew them (<see cref="Chunks"/>). Text is measured by the renderer
/// that will draw it, so layouts come out as they would when drawn directly.
/// </summary>
public sealed class DrawList(IRenderer measurer) : IRenderer
{
    readonly List<DrawCommand> commands = [];
    readonly List<(Node Owner, int Start)> chunks = [];
    readonly Stack<RectF> clips = new();

    public IReadOnlyList<DrawCommand> Commands => commands;
    /// <summary>Where each object's own drawing starts in <see cref="Commands"/>, in drawing order.</summary>
    public IReadOnlyList<(Node Owner, int Start)> Chunks => chunks;
    public int Count => commands.Count;

    public void Clear()
    {
        commands.Clear();
        chunks.Clear();
        clips.Clear();
    }

    /// <summary>Whether two lists draw the same frame.</summary>
    public bool SameAs(DrawList other)
    {
        if (other.commands.Count != commands.Count) return false;
        for (int i = 0; i < commands.Count; i++)
            if (!commands[i].Equals(other.commands[i])) return false;
        return true;
    }

    /// <summary>Whether the commands in [start, start + count) equal those of another list from its own start.</summary>
    public bool SameRange(int start, DrawList other, int otherStart, int count)
    {
        if (start + count > commands.Count || otherStart + count > other.commands.Count) return false;
        for (int i = 0; i < count; i++)
            if (!commands[start + i].Equals(other.commands[otherStart + i])) return false;
        return true;
    }

    /// <summary>Draws the commands in [start, end) into a renderer, opening and closing clips as they change.</summary>
    public void Replay(IRenderer target, int start = 0, int end = -1)
    {
        if (end < 0) end = commands.Count;
        RectF? open = null;
        for (int i = start; i < end; i++)
        {
            var c = commands[i];
            if (c.Clip != open)
            {
                if (open != null) target.PopClip();
                if (c.Clip is { } clip) target.PushClip(clip);
                open = c.Clip;
            }
            Issue(target, c);
        }
        if (open != null) target.PopClip();
    }

    static void Issue(IRenderer r, in DrawCommand c)
    {
        switch (c.Op)
        {
            case DrawOp.FillRect: r.FillRect(c.A, c.B, c.C, c.F0, c.Color, c.F1); break;
            case DrawOp.StrokeRect: r.StrokeRect(c.A, c.B, c.C, c.F0, c.Color, c.F1, c.F2); break;
            case DrawOp.FillCircle: r.FillCircle(c.A, c.F0, c.Color); break;
            case DrawOp.StrokeCircle: r.StrokeCircle(c.A, c.F0, c.F1, c.Color); break;
            case DrawOp.FillSector: r.FillSector(c.A, c.F0, c.F1, c.F2, c.Color); break;
            case DrawOp.FillTriangle: r.FillTriangle(c.A, c.B, c.C, c.Color); break;
            case DrawOp.Line: r.Line(c.A, c.B, c.F0, c.Color); break;
            case DrawOp.Picture: r.DrawPicture((Picture)c.Item!, c.A, c.B, c.C, c.F0, c.Color, c.Source); break;
            case DrawOp.Text: r.DrawText((string)c.Item!, c.A, c.F0, c.Color, c.F1, c.Bold); break;
        }
    }

    /// <summary>
    /// The canvas box a command's pixels fall in, with room for soft edges and for glyphs that reach past their
    /// advance; inside its clip.
    /// </summary>
    public RectF Bounds(int index)
    {
        var c = commands[index];
        RectF box = c.Op switch
        {
            DrawOp.FillRect or DrawOp.StrokeRect or DrawOp.Picture => Turned(c.A, c.B, c.C, c.F0, 2),
            DrawOp.FillCircle or DrawOp.StrokeCircle or DrawOp.FillSector => Around(c.A, c.A, c.F0 + 2),
            DrawOp.FillTriangle => Around(Vector2.Min(c.A, Vector2.Min(c.B, c.C)), Vector2.Max(c.A, Vector2.Max(c.B, c.C)), 2),
            DrawOp.Line => Around(Vector2.Min(c.A, c.B), Vector2.Max(c.A, c.B), c.F0 + 2),
            _ => Turned(c.A, measurer.MeasureText((string)c.Item!, c.F0, c.Bold), Vector2.Zero, c.F1, c.F0 * 0.3f + 2),
        };
        return c.Clip is { } clip ? box.Intersect(clip) : box;
    }

    static RectF Around(Vector2 min, Vector2 max, float pad) => new(min.X - pad, min.Y - pad, max.X - min.X + 2 * pad, max.Y - min.Y + 2 * pad);

    /// <summary>The box around a rectangle of a size whose origin sits at a position, turned about it.</summary>
    static RectF Turned(Vector2 position, Vector2 size, Vector2 origin, float degrees, float pad)
    {
        if (degrees == 0) return Around(position - origin, position - origin + size, pad);
        float a = degrees * MathF.PI / 180, cos = MathF.Cos(a), sin = MathF.Sin(a);
        Vector2 Turn(Vector2 p) => position + new Vector2(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos);
        Vector2 p0 = Turn(-origin), p1 = Turn(new Vector2(size.X, 0) - origin), p2 = Turn(size - origin), p3 = Turn(new Vector2(0, size.Y) - origin);
        return Around(Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3)), Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3)), pad);
    }

    void Add(DrawCommand c) => commands.Add(c with { Clip = clips.Count > 0 ? clips.Peek() : null });

    public void BeginObject(Node node) => chunks.Add((node, commands.Count));

    public void FillRect(Vector2 position, Vector2 size, Vector2 origin, float rotation, Rgba color, float cornerRadius = 0) =>
        Add(new(DrawOp.FillRect, position, size, origin, rotation, cornerRadius, 0, color));

    public void StrokeRect(Vector2 position, Vector2 size, Vector2 origin, float rotation, Rgba color, float thickness, float cornerRadius = 0) =>
        Add(new(DrawOp.StrokeRect, position, size, origin, rotation, thickness, cornerRadius, color));

    public void FillCircle(Vector2 centre, float radius, Rgba color) => Add(new(DrawOp.FillCircle, centre, default, default, radius, 0, 0, color));

    public void StrokeCircle(Vector2 centre, float radius, float thickness, Rgba color) =>
        Add(new(DrawOp.StrokeCircle, centre, default, default, radius, thickness, 0, color));

    public void FillSector(Vector2 centre, float radius, float startAngle, float endAngle, Rgba color) =>
        Add(new(DrawOp.FillSector, centre, default, default, radius, startAngle, endAngle, color));

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color) => Add(new(DrawOp.FillTriangle, a, b, c, 0, 0, 0, color));

    public void Line(Vector2 from, Vector2 to, float thickness, Rgba color) => Add(new(DrawOp.Line, from, to, default, thickness, 0, 0, color));

    public void DrawPicture(Picture picture, Vector2 position, Vector2 size, Vector2 origin, float rotation, Rgba tint, RectF? source = null) =>
        Add(new(DrawOp.Picture, position, size, origin, rotation, 0, 0, tint, picture, picture.Version, source ?? new RectF(0, 0, picture.Width, picture.Height)));

    public void DrawText(string text, Vector2 position, float fontSize, Rgba color, float rotation = 0, bool bold = false) =>
        Add(new(DrawOp.Text, position, default, default, fontSize, rotation, 0, color, text, Bold: bold));

    public Vector2 MeasureText(string text, float fontSize, bool bold = false) => measurer.MeasureText(text, fontSize, bold);

    public void PushClip(RectF canvasRect) => clips.Push(clips.Count > 0 ? canvasRect.Intersect(clips.Peek()) : canvasRect);

    public void PopClip()
    {
        if (clips.Count > 0) clips.Pop();
    }
}
