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
        // The sound device opens beside the window: a sound system that answers slowly, or a machine without one,
        // would otherwise hold back the first frame. Every sound call waits for it under the audio's own lock.
        var audio = device.Audio.Backend as RaylibAudio;
        var opening = audio == null ? null : new Thread(() => OpenSound(audio, log)) { IsBackground = true, Name = "sound device" };
        opening?.Start();
        RL.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
        if (!RL.IsWindowReady())
        {
            CloseSound(audio, opening);
            log("the window could not be opened");
            return 1;
        }

        var platform = device.Platform as RaylibPlatform;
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
            CloseSound(audio, opening); // the sound device closes with the window
            RL.CloseWindow();
        }
    }

    static void OpenSound(RaylibAudio audio, Action<string> log)
    {
        try { audio.Initialise(); }
        catch (Exception e) { log($"the sound device could not be opened ({e.Message}); sounds are silent"); }
    }

    /// <summary>Waits for the opening first, so that a device still being opened is closed too.</summary>
    static void CloseSound(RaylibAudio? audio, Thread? opening)
    {
        opening?.Join();
        audio?.Dispose();
    }

    static int Loop(Device device, WindowOptions options, RaylibRenderer renderer, WindowInput input, KeptCanvas? kept, RaylibPlatform? platform, RaylibAudio? audio, Action<string> log)
    {
        var wall = Stopwatch.StartNew();
        long frames = 0, stepTicks = 0, drawTicks = 0, failures = 0;
        bool minimised = false, shotTaken = false;
        int exitCode = 0;
        // A screenshot run must end even if the start scene never settles (a CI job waits on it).
        long frameLimit = options.MaxFrames ?? (options.ScreenshotPath != null ? options.SettleFrames + ScreenshotGiveUpFrames : long.MaxValue);
        var pace = new FramePace();
        var presenter = new FramePresenter(options, renderer, kept, log);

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
            try { FramePace.StepFor(device, pace.Elapsed(frameStart)); } catch (Exception e) { Failed(e, "frame step", ref failures, log); }
            long t1 = Stopwatch.GetTimestamp();
            audio?.Update();

            presenter.Record(device, box);
            bool settled = frames + 1 >= options.SettleFrames && !device.Scenes.IsLoading && (options.Settled?.Invoke() ?? true);
            bool finalShot = options.ScreenshotPath != null && settled && !minimised;
            var requested = platform?.TakeCaptureRequest();
            if (minimised)
            {
                RL.PollInputEvents(); // nothing to show; a capture asked for now is drawn off screen all the same
                if (requested != null && !ScreenCapture.CaptureCanvas(requested, presenter.Recorded, renderer, log)) log($"could not capture the screen to {requested}");
            }
            else if (!presenter.Present(box, focused, frameStart, requested, finalShot ? options.ScreenshotPath : null))
            {
                log($"could not capture the screen to {(finalShot ? options.ScreenshotPath : requested)}");
                if (finalShot) exitCode = 2;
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
            FramePace.Wait(wall, frameStart, fps);
        }

        if (options.ScreenshotPath != null && !shotTaken)
        {
            log("the window closed before a settled frame was captured");
            exitCode = 2;
        }
        double toMs = 1000.0 / Stopwatch.Frequency;
        double n = Math.Max(1, frames);
        LastStats = new WindowStats(frames, (stepTicks + drawTicks) * toMs / n, stepTicks * toMs / n, drawTicks * toMs / n, wall.Elapsed.TotalSeconds) { DrawnFrames = presenter.Drawn };
        return exitCode;
    }

    // A fault in one frame is logged (not every frame of a repeating one) and the window stays up.
    internal static void Failed(Exception e, string what, ref long failures, Action<string> log)
    {
        if (failures++ % 600 == 0) log($"{what} failed ({failures} so far): {e}");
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
