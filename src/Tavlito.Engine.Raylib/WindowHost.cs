using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tavlito.Engine.Graphics;
using RL = Raylib_cs.Raylib;

namespace Tavlito.Engine.Raylib;

/// <summary>
/// Runs one device in a desktop window: reads input, steps the device by real frame time, draws its 1280x720
/// canvas letterboxed into the resizable window, and captures frames to PNG files on request.
/// </summary>
public static class WindowHost
{
    const float MaxFrameSeconds = 0.1f;
    const int ScreenshotGiveUpFrames = 1800;

    /// <summary>Frames and per-frame cost of the last <see cref="Run"/>, for benchmarks.</summary>
    public static WindowStats? LastStats { get; private set; }

    /// <summary>Opens the window and runs until it is closed or the game quits. Returns the exit code (0 when all went well).</summary>
    public static int Run(Device device, WindowOptions options)
    {
        var log = options.Log ?? (_ => { });
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            log("no display to open a window on (DISPLAY is not set)");
            return 1;
        }

        RL.SetTraceLogLevel(TraceLogLevel.Error); // Raylib's warnings are mostly about glyph sizes; our own log says what matters
        var flags = ConfigFlags.ResizableWindow;
        if (options.Multisampling) flags |= ConfigFlags.Msaa4xHint;
        if (options.VSync && options.TargetFps > 0) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
        if (!RL.IsWindowReady())
        {
            log("the window could not be opened");
            return 1;
        }

        var platform = device.Platform as RaylibPlatform;
        var audio = device.Audio.Backend as RaylibAudio;
        RaylibRenderer? renderer = null;
        WindowInput? input = null;
        try
        {
            RL.SetWindowMinSize(320, 180);
            RL.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
            RL.SetTargetFPS(Math.Max(0, options.TargetFps));
            if (options.Icon != null) SetIcon(options.Icon);
            if (platform != null) platform.WindowOpen = true;
            audio?.Initialise();
            renderer = new RaylibRenderer(log);
            input = new WindowInput();
            return Loop(device, options, renderer, input, platform, audio, log);
        }
        finally
        {
            if (platform != null) platform.WindowOpen = false;
            renderer?.Dispose();
            input?.Dispose();
            audio?.Dispose(); // the sound device closes with the window
            RL.CloseWindow();
        }
    }

    static int Loop(Device device, WindowOptions options, RaylibRenderer renderer, WindowInput input, RaylibPlatform? platform, RaylibAudio? audio, Action<string> log)
    {
        var wall = Stopwatch.StartNew();
        long frames = 0, stepTicks = 0, drawTicks = 0, failures = 0;
        bool minimised = false, shotTaken = false;
        int exitCode = 0;
        // A screenshot run must end even if the start scene never settles (a CI job waits on it).
        long frameLimit = options.MaxFrames ?? (options.ScreenshotPath != null ? options.SettleFrames + ScreenshotGiveUpFrames : long.MaxValue);

        while (!RL.WindowShouldClose() && platform?.QuitRequested != true)
        {
            if (frames >= frameLimit) break;

            bool nowMinimised = RL.IsWindowMinimized();
            if (nowMinimised != minimised)
            {
                minimised = nowMinimised;
                device.SetPaused(minimised);
            }

            var box = Letterbox.Fit(new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight()), Device.CanvasSize);
            input.Read(device.Input, box);
            float dt = Math.Clamp(RL.GetFrameTime(), 0f, MaxFrameSeconds);

            long t0 = Stopwatch.GetTimestamp();
            try { device.Step(dt); } catch (Exception e) { Failed(e, "frame step", ref failures, log); }
            long t1 = Stopwatch.GetTimestamp();
            audio?.Update();

            RL.BeginDrawing();
            RL.ClearBackground(Color.Black);
            long t2 = Stopwatch.GetTimestamp();
            if (!minimised)
            {
                renderer.BeginFrame(box);
                RL.BeginMode2D(RaylibRenderer.CameraFor(box));
                try { device.Draw(renderer); } catch (Exception e) { Failed(e, "frame draw", ref failures, log); }
                RL.EndMode2D();
                renderer.EndFrame();
                DrawBars(box);
            }
            long t3 = Stopwatch.GetTimestamp();
            frames++;
            stepTicks += t1 - t0;
            drawTicks += t3 - t2;

            bool settled = frames >= options.SettleFrames && !device.Scenes.IsLoading && (options.Settled?.Invoke() ?? true);
            bool finalShot = options.ScreenshotPath != null && settled && !minimised;
            var requested = platform?.TakeCaptureRequest();
            // The window as shown is read before it is presented; the canvas is drawn again off screen afterwards.
            bool windowShot = finalShot && options.CaptureWholeWindow;
            if (windowShot) Report(CaptureWindow(options.ScreenshotPath!, log), options.ScreenshotPath!, true, ref exitCode, log);

            RL.EndDrawing();

            if (requested != null) Report(CaptureCanvas(requested, device, renderer, log), requested, false, ref exitCode, log);
            if (finalShot && !windowShot) Report(CaptureCanvas(options.ScreenshotPath!, device, renderer, log), options.ScreenshotPath!, true, ref exitCode, log);
            if (finalShot)
            {
                shotTaken = true;
                break;
            }
        }

        if (options.ScreenshotPath != null && !shotTaken)
        {
            log("the window closed before a settled frame was captured");
            exitCode = 2;
        }
        double toMs = 1000.0 / Stopwatch.Frequency;
        double n = Math.Max(1, frames);
        LastStats = new WindowStats(frames, (stepTicks + drawTicks) * toMs / n, stepTicks * toMs / n, drawTicks * toMs / n, wall.Elapsed.TotalSeconds);
        return exitCode;
    }

    // A fault in one frame is logged (not every frame of a repeating one) and the window stays up.
    static void Failed(Exception e, string what, ref long failures, Action<string> log)
    {
        if (failures++ % 600 == 0) log($"{what} failed ({failures} so far): {e}");
    }

    /// <summary>Covers whatever strayed outside the canvas (a shaking view, off-screen objects) with the black bars.</summary>
    static void DrawBars(Letterbox box)
    {
        var a = box.CanvasArea;
        int w = (int)box.WindowSize.X, h = (int)box.WindowSize.Y;
        int left = (int)MathF.Floor(a.X), top = (int)MathF.Floor(a.Y);
        int right = (int)MathF.Ceiling(a.Right), bottom = (int)MathF.Ceiling(a.Bottom);
        if (top > 0) RL.DrawRectangle(0, 0, w, top, Color.Black);
        if (bottom < h) RL.DrawRectangle(0, bottom, w, h - bottom, Color.Black);
        if (left > 0) RL.DrawRectangle(0, 0, left, h, Color.Black);
        if (right < w) RL.DrawRectangle(right, 0, w - right, h, Color.Black);
    }

    static void Report(bool saved, string path, bool isFinal, ref int exitCode, Action<string> log)
    {
        if (saved) return;
        log($"could not capture the screen to {path}");
        if (isFinal) exitCode = 2;
    }

    // Captures are drawn at twice the canvas size and scaled down, so edges come out smooth whether or not the
    // window has multisampling (and some GL drivers read a multisampled window back without resolving it).
    const int CaptureSupersampling = 2;

    /// <summary>Draws the canvas once more into an off-screen texture and saves it at 1280x720.</summary>
    static unsafe bool CaptureCanvas(string path, Device device, RaylibRenderer renderer, Action<string> log)
    {
        int cw = (int)Device.CanvasSize.X, ch = (int)Device.CanvasSize.Y, k = CaptureSupersampling;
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
            try { device.Draw(renderer); }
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
    static bool CaptureWindow(string path, Action<string> log)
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

    static unsafe void SetIcon(Picture icon)
    {
        fixed (byte* p = icon.Pixels)
        {
            var image = new Image { Data = p, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RL.SetWindowIcon(image); // the window system takes a copy
        }
    }
}
