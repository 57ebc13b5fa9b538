using System.Numerics;
using Raylib_cs;
using Tavlito.Engine.Graphics;
using RL = Raylib_cs.Raylib;

namespace Tavlito.Engine.Raylib;

/// <summary>
/// The canvas kept from frame to frame in a texture of its own, at twice the window's pixels when edges are to be
/// smooth (the texture is shrunk onto the window, four samples to a pixel). Each frame redraws only the rectangles
/// where something changed (see <see cref="FrameDamage"/>): there the commands that touch them are drawn again,
/// clipped to them, which gives the pixels a full redraw would. What stays put is not drawn again at all.
/// </summary>
internal sealed class KeptCanvas(int supersampling) : IDisposable
{
    RenderTexture2D target;
    PixelRect area;        // where the texture goes in the window
    Letterbox box;         // canvas units to texture pixels
    Letterbox windowBox;
    bool valid;

    /// <summary>Commands drawn again and rectangles redrawn by the last <see cref="Update"/>.</summary>
    public int LastCommands { get; private set; }
    public int LastRects { get; private set; }

    /// <summary>The letterbox the frame's text is laid out for.</summary>
    public Letterbox DrawingBox(Letterbox window) => For(window, supersampling).Box;

    static (PixelRect Area, Letterbox Box) For(Letterbox window, int k)
    {
        var a = window.CanvasArea;
        int x0 = (int)MathF.Floor(a.X), y0 = (int)MathF.Floor(a.Y);
        int x1 = (int)MathF.Ceiling(a.Right), y1 = (int)MathF.Ceiling(a.Bottom);
        var area = new PixelRect(x0, y0, Math.Max(1, x1 - x0), Math.Max(1, y1 - y0));
        var texture = new Vector2(area.Width * k, area.Height * k);
        return (area, new Letterbox(window.Scale * k, (window.Offset - new Vector2(x0, y0)) * k, texture, window.CanvasSize));
    }

    /// <summary>Brings the texture up to date with this frame, redrawing what changed since the last.</summary>
    public void Update(DrawList frame, DrawList previous, Letterbox window, RaylibRenderer renderer)
    {
        List<RectF> damage;
        if (!valid || window != windowBox)
        {
            Allocate(window);
            damage = [new RectF(0, 0, Device.CanvasSize.X, Device.CanvasSize.Y)];
        }
        else damage = FrameDamage.Between(frame, previous);

        LastCommands = 0;
        LastRects = damage.Count;
        if (damage.Count == 0) return;
        var bounds = new RectF[frame.Count];
        for (int i = 0; i < bounds.Length; i++) bounds[i] = frame.Bounds(i);

        RL.BeginTextureMode(target);
        foreach (var rect in damage)
        {
            var pixels = box.ToWindowPixels(rect);
            if (pixels.Width <= 0 || pixels.Height <= 0) continue;
            renderer.BeginFrame(box, pixels);
            RL.ClearBackground(Color.Black); // inside the scissor: only this rectangle
            RL.BeginMode2D(RaylibRenderer.CameraFor(box));
            var inside = box.ToCanvas(new Vector2(pixels.X, pixels.Y));
            var limit = new RectF(inside.X, inside.Y, pixels.Width / box.Scale, pixels.Height / box.Scale);
            // Runs of neighbouring commands are replayed together, so a clip opens once per run, not per command.
            for (int i = 0; i < bounds.Length;)
            {
                if (!Overlaps(bounds[i], limit)) { i++; continue; }
                int end = i + 1;
                while (end < bounds.Length && Overlaps(bounds[end], limit)) end++;
                frame.Replay(renderer, i, end);
                LastCommands += end - i;
                i = end;
            }
            RL.EndMode2D();
            renderer.EndFrame();
        }
        RL.EndTextureMode();
    }

    static bool Overlaps(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>Puts the kept canvas on the window (the frame's drawing must have begun).</summary>
    public void Present()
    {
        if (!valid) return;
        var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height); // GL keeps the bottom row first
        // Copied, not blended: see-through shapes drawn on the canvas left its alpha below one, and the window shows no alpha.
        const int GlOne = 1, GlZero = 0, GlFuncAdd = 0x8006;
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.Custom);
        RL.DrawTexturePro(target.Texture, source, new Rectangle(area.X, area.Y, area.Width, area.Height), Vector2.Zero, 0, Color.White);
        RL.EndBlendMode();
    }

    void Allocate(Letterbox window)
    {
        var (newArea, newBox) = For(window, supersampling);
        if (!valid || newArea.Width != area.Width || newArea.Height != area.Height)
        {
            if (valid) RL.UnloadRenderTexture(target);
            target = RL.LoadRenderTexture(newArea.Width * supersampling, newArea.Height * supersampling);
            RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        }
        area = newArea;
        box = newBox;
        windowBox = window;
        valid = target.Id != 0;
    }

    public void Dispose()
    {
        if (valid) RL.UnloadRenderTexture(target);
        valid = false;
    }
}
