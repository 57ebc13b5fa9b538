using System.Numerics;
using Raylib_cs;
using Tavlito.Engine.Graphics;
using RL = Raylib_cs.Raylib;

namespace Tavlito.Engine.Raylib;

/// <summary>Saves frames as PNG files: the canvas drawn again off screen from a recorded frame, or the window as drawn.</summary>
internal static class ScreenCapture
{
    // Captures are drawn at twice the canvas size and scaled down, so edges come out smooth whether or not the
    // window has multisampling (and some GL drivers read a multisampled window back without resolving it).
    const int CaptureSupersampling = 2;

    /// <summary>Draws the frame once more into an off-screen texture and saves it at 1280x720.</summary>
    public static unsafe bool CaptureCanvas(string path, DrawList frame, RaylibRenderer renderer, Action<string> log, int k = CaptureSupersampling)
    {
        int cw = (int)Device.CanvasSize.X, ch = (int)Device.CanvasSize.Y;
        var target = RL.LoadRenderTexture(cw * k, ch * k);
        if (target.Id == 0) return false;
        Image image = default;
        try
        {
            var box = new Letterbox(k, Vector2.Zero, new Vector2(cw * k, ch * k), Device.CanvasSize);
            RL.BeginTextureMode(target);
            RL.ClearBackground(Color.Black);
            renderer.BeginFrame(box);
            RL.BeginMode2D(RaylibRenderer.CameraFor(box));
            try { frame.Replay(renderer); }
            finally
            {
                RL.EndMode2D();
                renderer.EndFrame();
                RL.EndTextureMode();
            }

            image = RL.LoadImageFromTexture(target.Texture);
            RL.ImageFlipVertical(ref image); // GL keeps the bottom row first
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            RL.ImageResize(ref image, cw, ch);
            return Save(image, path, log);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log($"could not draw the screen capture: {e.Message}");
            return false;
        }
        finally
        {
            if (image.Data != null) RL.UnloadImage(image);
            RL.UnloadRenderTexture(target);
        }
    }

    /// <summary>Saves the window as drawn so far this frame, bars and all.</summary>
    public static bool CaptureWindow(string path, Action<string> log)
    {
        Rlgl.DrawRenderBatchActive(); // the last shapes are still queued
        var image = RL.LoadImageFromScreen(); // Raylib flips it: top row first
        try
        {
            if (image.Width <= 0 || image.Height <= 0) return false;
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return Save(image, path, log);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    static unsafe bool Save(Image image, string path, Action<string> log)
    {
        try
        {
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255; // the screen has no see-through parts
            Png.Save(new Picture(image.Width, image.Height, pixels, "screen"), path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log($"could not save the screen capture {path}: {e.Message}");
            return false;
        }
    }
}
