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
        // A kept canvas smooths its edges by drawing at twice the size; only direct drawing needs the window's own.
        if (options.Multisampling && !options.KeepCanvas) flags |= ConfigFlags.Msaa4xHint;
        if (options.VSync && options.TargetFps > 0) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        if (options.KeepCanvas) SoftwareRasteriser.LimitThreads();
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
        KeptCanvas? kept = null;
        try
        {
            RL.SetWindowMinSize(320, 180);
            RL.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
            RL.SetTargetFPS(0); // the loop keeps its own pace
            if (options.Icon != null) SetIcon(options.Icon);
            if (platform != null) platform.WindowOpen = true;
            audio?.Initialise();
            renderer = new RaylibRenderer(log);
            input = new WindowInput();
            if (options.KeepCanvas) kept = new KeptCanvas(options.Multisampling ? 2 : 1);
            return Loop(device, options, renderer, input, kept, platform, audio, log);
        }
        finally
        {
            if (platform != null) platform.WindowOpen = false;
            kept?.Dispose();
            renderer?.Dispose();
            input?.Dispose();
            audio?.Dispose(); // the sound device closes with the window
            RL.CloseWindow();
        }
    }

    static int Loop(Device device, WindowOptions options, RaylibRenderer renderer, WindowInput input, KeptCanvas? kept, RaylibPlatform? platform, RaylibAudio? audio, Action<string> log)
    {
        var wall = Stopwatch.StartNew();
        long frames = 0, drawn = 0, stepTicks = 0, drawTicks = 0, failures = 0;
        bool minimised = false, shotTaken = false;
        int exitCode = 0;
        // A screenshot run must end even if the start scene never settles (a CI job waits on it).
        long frameLimit = options.MaxFrames ?? (options.ScreenshotPath != null ? options.SettleFrames + ScreenshotGiveUpFrames : long.MaxValue);
        var frame = new DrawList(renderer);
        var shown = new DrawList(renderer);
        Letterbox? shownBox = null;
        var pace = new FramePace();
        double lastShownAt = double.NegativeInfinity;
        bool wasFocused = true, focusedShown = true, backBufferHolds = false;
        var partial = kept != null && !options.RedrawUnchangedFrames ? SubBufferPresent.ForCurrentWindow() : null;

        while (!RL.WindowShouldClose() && platform?.QuitRequested != true)
        {
            if (frames >= frameLimit) break;
            double frameStart = wall.Elapsed.TotalSeconds;

            bool nowMinimised = RL.IsWindowMinimized() || RL.IsWindowHidden();
            if (nowMinimised != minimised)
            {
                minimised = nowMinimised;
                device.SetPaused(minimised);
            }
            bool focused = RL.IsWindowFocused();

            var box = Letterbox.Fit(new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight()), Device.CanvasSize);
            input.Read(device.Input, box);

            long t0 = Stopwatch.GetTimestamp();
            try { StepFor(device, pace.Elapsed(frameStart)); } catch (Exception e) { Failed(e, "frame step", ref failures, log); }
            long t1 = Stopwatch.GetTimestamp();
            audio?.Update();

            // The frame is drawn into a list first; a list equal to the one on screen needs no drawing at all.
            frame.Clear();
            renderer.MeasureFor(kept?.DrawingBox(box) ?? box);
            try { device.Draw(frame); } catch (Exception e) { Failed(e, "frame draw", ref failures, log); }

            bool settled = frames + 1 >= options.SettleFrames && !device.Scenes.IsLoading && (options.Settled?.Invoke() ?? true);
            bool finalShot = options.ScreenshotPath != null && settled && !minimised;
            var requested = platform?.TakeCaptureRequest();
            bool changed = options.RedrawUnchangedFrames || shownBox != box || !frame.SameAs(shown) || focused != wasFocused
                || finalShot || requested != null || frameStart - lastShownAt >= RefreshSeconds;
            wasFocused = focused;
            bool wholeWanted = shownBox != box || frameStart - lastShownAt >= RefreshSeconds || focused != focusedShown;
            if (changed && !minimised && kept != null && partial != null && requested == null && (!finalShot || options.CaptureWholeWindow))
            {
                // Only what changed goes to the window; the back buffer keeps the rest from before.
                try { kept.Update(frame, shown, box, renderer); } catch (Exception e) { Failed(e, "frame draw", ref failures, log); }
                kept.PresentChanged(partial, whole: !backBufferHolds || wholeWanted);
                backBufferHolds = true;
                // The back buffer holds the whole frame as shown.
                if (finalShot) Report(CaptureWindow(options.ScreenshotPath!, log), options.ScreenshotPath!, true, ref exitCode, log);
                RL.PollInputEvents();
                (shown, frame) = (frame, shown);
                shownBox = box;
                if (wholeWanted) lastShownAt = frameStart;
                focusedShown = focused;
                drawn++;
            }
            else if (changed && !minimised)
            {
                backBufferHolds = false; // a swap leaves the back buffer undefined
                if (kept != null)
                {
                    try { kept.Update(frame, shown, box, renderer); } catch (Exception e) { Failed(e, "frame draw", ref failures, log); }
                    RL.BeginDrawing();
                    RL.ClearBackground(Color.Black);
                    kept.Present();
                }
                else
                {
                    RL.BeginDrawing();
                    RL.ClearBackground(Color.Black);
                    renderer.BeginFrame(box);
                    RL.BeginMode2D(RaylibRenderer.CameraFor(box));
                    try { frame.Replay(renderer); } catch (Exception e) { Failed(e, "frame draw", ref failures, log); }
                    RL.EndMode2D();
                    renderer.EndFrame();
                }
                DrawBars(box);

                // The window as shown is read before it is presented; the canvas is drawn again off screen afterwards.
                bool windowShot = finalShot && options.CaptureWholeWindow;
                if (windowShot) Report(CaptureWindow(options.ScreenshotPath!, log), options.ScreenshotPath!, true, ref exitCode, log);
                RL.EndDrawing(); // presents, then reads the window's events

                if (requested != null) Report(CaptureCanvas(requested, frame, renderer, log), requested, false, ref exitCode, log);
                if (finalShot && !windowShot) Report(CaptureCanvas(options.ScreenshotPath!, frame, renderer, log, options.CaptureSupersampling), options.ScreenshotPath!, true, ref exitCode, log);
                (shown, frame) = (frame, shown);
                shownBox = box;
                lastShownAt = frameStart;
                focusedShown = focused;
                drawn++;
            }
            else
            {
                RL.PollInputEvents();
                if (requested != null) Report(CaptureCanvas(requested, frame, renderer, log), requested, false, ref exitCode, log);
            }
            long t2 = Stopwatch.GetTimestamp();
            frames++;
            stepTicks += t1 - t0;
            drawTicks += t2 - t1;
            if (finalShot)
            {
                shotTaken = true;
                break;
            }

            int fps = minimised ? options.HiddenFps : focused ? options.TargetFps : Math.Min(options.UnfocusedFps, options.TargetFps);
            pace.Wait(wall, frameStart, fps);
        }

        if (options.ScreenshotPath != null && !shotTaken)
        {
            log("the window closed before a settled frame was captured");
            exitCode = 2;
        }
        double toMs = 1000.0 / Stopwatch.Frequency;
        double n = Math.Max(1, frames);
        LastStats = new WindowStats(frames, (stepTicks + drawTicks) * toMs / n, stepTicks * toMs / n, drawTicks * toMs / n, wall.Elapsed.TotalSeconds) { DrawnFrames = drawn };
        return exitCode;
    }

    // An unchanged window is still presented now and then, in case the window system lost what it showed.
    const double RefreshSeconds = 1.0;
    // Time a frame may cover at most, and the most a late frame catches up (a longer stall is dropped, not replayed).
    const double MaxCatchUpSeconds = 0.5;

    /// <summary>Runs the device for the real time that passed, in steps no longer than a frame may be, so a window
    /// slowed down (unfocused, minimised) keeps the game's clocks on time.</summary>
    internal static void StepFor(Device device, double seconds)
    {
        seconds = Math.Min(seconds, MaxCatchUpSeconds);
        do
        {
            float step = (float)Math.Min(seconds, MaxFrameSeconds);
            device.Step(step);
            seconds -= step;
        } while (seconds > 1e-6);
    }

    /// <summary>Frame timing of our own: Raylib's wait spins for part of every frame, which an idle window cannot afford.</summary>
    sealed class FramePace
    {
        double last = double.NaN;

        /// <summary>Seconds since the previous frame started (a 60th for the first).</summary>
        public double Elapsed(double frameStart)
        {
            double dt = double.IsNaN(last) ? 1.0 / 60 : frameStart - last;
            last = frameStart;
            return Math.Max(0, dt);
        }

        public void Wait(Stopwatch wall, double frameStart, int fps)
        {
            if (fps <= 0) return;
            double left = frameStart + 1.0 / fps - wall.Elapsed.TotalSeconds;
            if (left > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(left));
        }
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

    /// <summary>Draws the frame once more into an off-screen texture and saves it at 1280x720.</summary>
    static unsafe bool CaptureCanvas(string path, DrawList frame, RaylibRenderer renderer, Action<string> log, int k = CaptureSupersampling)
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
