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
    const int GlOne = 1, GlZero = 0, GlFuncAdd = 0x8006;
    const uint GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    const int GlColorBufferBit = 0x4000;

    RenderTexture2D target;   // drawn at the supersampled size
    RenderTexture2D display;  // the same at window size (the target itself without supersampling)
    PixelRect area;        // where the texture goes in the window
    Letterbox box;         // canvas units to texture pixels
    Letterbox windowBox;
    bool valid;
    RectF[] bounds = [];
    readonly List<PixelRect> changed = []; // window-sized pixels of the canvas that the last update redrew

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
        changed.Clear();
        if (damage.Count == 0) return;
        if (bounds.Length < frame.Count) bounds = new RectF[frame.Count * 2];
        int count = frame.Count;
        for (int i = 0; i < count; i++) bounds[i] = frame.Bounds(i);

        var redrawn = new List<PixelRect>(damage.Count);
        RL.BeginTextureMode(target);
        foreach (var rect in damage)
        {
            var pixels = box.ToWindowPixels(rect);
            if (pixels.Width <= 0 || pixels.Height <= 0) continue;
            redrawn.Add(pixels);
            renderer.BeginFrame(box, pixels);
            RL.ClearBackground(Color.Black); // inside the scissor: only this rectangle
            RL.BeginMode2D(RaylibRenderer.CameraFor(box));
            var inside = box.ToCanvas(new Vector2(pixels.X, pixels.Y));
            var limit = new RectF(inside.X, inside.Y, pixels.Width / box.Scale, pixels.Height / box.Scale);
            // Runs of neighbouring commands are replayed together, so a clip opens once per run, not per command.
            for (int i = 0; i < count;)
            {
                if (!Overlaps(bounds[i], limit)) { i++; continue; }
                int end = i + 1;
                while (end < count && Overlaps(bounds[end], limit)) end++;
                frame.Replay(renderer, i, end);
                LastCommands += end - i;
                i = end;
            }
            RL.EndMode2D();
            renderer.EndFrame();
        }
        RL.EndTextureMode();
        int k = supersampling;
        foreach (var r in redrawn)
        {
            int x0 = r.X / k, y0 = r.Y / k;
            changed.Add(new PixelRect(x0, y0, (r.Right + k - 1) / k - x0, (r.Bottom + k - 1) / k - y0));
        }
        if (k > 1) Shrink();
    }

    /// <summary>Averages the redrawn parts of the supersampled texture into the window-sized one (bilinear filtering
    /// halfway between texels is a 2x2 box), so presenting is a plain copy.</summary>
    void Shrink()
    {
        int k = supersampling, height = target.Texture.Height;
        RL.BeginTextureMode(display);
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.Custom);
        foreach (var r in changed)
        {
            // A render texture keeps its bottom row first: the source counts rows from the bottom, flipped.
            var source = new Rectangle(r.X * k, height - r.Bottom * k, r.Width * k, -r.Height * k);
            RL.DrawTexturePro(target.Texture, source, new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0, Color.White);
        }
        RL.EndBlendMode();
        RL.EndTextureMode();
    }

    static bool Overlaps(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>Copies the kept canvas onto the window (the frame's drawing must have begun).</summary>
    public void Present()
    {
        if (!valid) return;
        var shown = supersampling > 1 ? display : target;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, shown.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        // Framebuffers count rows from the bottom, so the canvas's place is measured from the window's bottom edge.
        int bottom = (int)windowBox.WindowSize.Y - area.Bottom;
        BlitFramebuffer(0, 0, area.Width, area.Height, area.X, bottom, area.X + area.Width, bottom + area.Height, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
    }

    /// <summary>
    /// Shows the frame without swapping: what the last update redrew is copied into the back buffer and shown
    /// rectangle by rectangle (all of it, bars cleared, when <paramref name="whole"/>: the back buffer held something else).
    /// </summary>
    public void PresentChanged(SubBufferPresent present, bool whole)
    {
        if (!valid) return;
        var shown = supersampling > 1 ? display : target;
        int windowWidth = (int)windowBox.WindowSize.X, windowHeight = (int)windowBox.WindowSize.Y;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest(); // a blit is clipped by it
        Rlgl.BindFramebuffer(GlReadFramebuffer, shown.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        if (whole)
        {
            Rlgl.ClearColor(0, 0, 0, 255);
            Rlgl.ClearScreenBuffers();
            int bottom = windowHeight - area.Bottom;
            BlitFramebuffer(0, 0, area.Width, area.Height, area.X, bottom, area.X + area.Width, bottom + area.Height, GlColorBufferBit);
            Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
            present.Show(0, 0, windowWidth, windowHeight);
            return;
        }
        foreach (var r in changed)
        {
            int sourceY = area.Height - r.Bottom, x = area.X + r.X, y = windowHeight - (area.Y + r.Bottom);
            BlitFramebuffer(r.X, sourceY, r.Right, sourceY + r.Height, x, y, x + r.Width, y + r.Height, GlColorBufferBit);
        }
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        foreach (var r in changed) present.Show(area.X + r.X, windowHeight - (area.Y + r.Bottom), r.Width, r.Height);
    }

    // The binding of this call takes no arguments; the library's own passes its numbers on to GL's blit as they are,
    // so the "widths" and "heights" are in truth the far corners.
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    void Allocate(Letterbox window)
    {
        var (newArea, newBox) = For(window, supersampling);
        if (!valid || newArea.Width != area.Width || newArea.Height != area.Height)
        {
            Unload();
            target = RL.LoadRenderTexture(newArea.Width * supersampling, newArea.Height * supersampling);
            RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            if (supersampling > 1) display = RL.LoadRenderTexture(newArea.Width, newArea.Height);
        }
        area = newArea;
        box = newBox;
        windowBox = window;
        valid = target.Id != 0 && (supersampling == 1 || display.Id != 0);
    }

    void Unload()
    {
        if (target.Id != 0) RL.UnloadRenderTexture(target);
        if (display.Id != 0) RL.UnloadRenderTexture(display);
        target = default;
        display = default;
    }

    public void Dispose()
    {
        Unload();
        valid = false;
    }
}
