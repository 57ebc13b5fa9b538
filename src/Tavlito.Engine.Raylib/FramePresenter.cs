using Raylib_cs;
using Tavlito.Engine.Graphics;
using RL = Raylib_cs.Raylib;

namespace Tavlito.Engine.Raylib;

/// <summary>
/// Puts the device's frames on the window. Each frame is recorded into a list first; one that shows what is on the
/// screen already is not drawn at all. Otherwise it is drawn through the kept canvas (only what changed) or whole,
/// and presented: by rectangles where the window can show parts of its back buffer, else with a swap. Captures are
/// drawn from the recorded list, so they show exactly the frame on the screen.
/// </summary>
internal sealed class FramePresenter(WindowOptions options, RaylibRenderer renderer, KeptCanvas? kept, Action<string> log)
{
    // An unchanged window is still presented whole now and then, in case the window system lost what it showed.
    const double RefreshSeconds = 1.0;

    readonly SubBufferPresent? partial = kept != null && !options.RedrawUnchangedFrames ? SubBufferPresent.ForCurrentWindow() : null;
    DrawList frame = new(renderer), shown = new(renderer);
    Letterbox? shownBox;
    double wholeShownAt = double.NegativeInfinity;
    bool focusedShown = true, backBufferHolds;
    long failures;

    public long Drawn { get; private set; }
    /// <summary>The frame last recorded.</summary>
    public DrawList Recorded => frame;

    /// <summary>Draws the device into this frame's list.</summary>
    public void Record(Device device, Letterbox box)
    {
        frame.Clear();
        renderer.MeasureFor(kept?.DrawingBox(box) ?? box);
        Guard(() => device.Draw(frame), "frame draw");
    }

    /// <summary>
    /// Shows the recorded frame if it differs from the one on the screen (or a capture wants it), then reads the
    /// window's events. A capture to <paramref name="request"/> is made either way; <paramref name="finalShot"/>, the
    /// run's screenshot, from the frame as presented. Returns false when a capture could not be saved.
    /// </summary>
    public bool Present(Letterbox box, bool focused, double now, string? request, string? finalShot)
    {
        bool whole = shownBox != box || focused != focusedShown || now - wholeShownAt >= RefreshSeconds;
        bool changed = whole || options.RedrawUnchangedFrames || !frame.SameAs(shown) || finalShot != null || request != null;
        bool saved = true;
        if (!changed)
        {
            RL.PollInputEvents();
            return true;
        }
        if (kept != null) Guard(() => kept.Update(frame, shown, box, renderer), "frame draw");
        if (kept != null && partial != null && request == null && (finalShot == null || options.CaptureWholeWindow))
        {
            // Only what changed goes to the window; the back buffer keeps the rest from before.
            kept.PresentChanged(partial, whole || !backBufferHolds);
            backBufferHolds = true;
            if (finalShot != null) saved = ScreenCapture.CaptureWindow(finalShot, log); // the back buffer holds the frame as shown
            RL.PollInputEvents();
        }
        else
        {
            RL.BeginDrawing();
            RL.ClearBackground(Color.Black);
            if (kept != null) kept.Present();
            else DrawWhole(box);
            DrawBars(box);
            // The window as shown is read before it is presented; the canvas is drawn again off screen afterwards.
            bool windowShot = finalShot != null && options.CaptureWholeWindow;
            if (windowShot) saved = ScreenCapture.CaptureWindow(finalShot!, log);
            RL.EndDrawing(); // presents, then reads the window's events
            backBufferHolds = false; // a swap leaves the back buffer undefined
            if (request != null) saved &= ScreenCapture.CaptureCanvas(request, frame, renderer, log);
            if (finalShot != null && !windowShot) saved &= ScreenCapture.CaptureCanvas(finalShot, frame, renderer, log, options.CaptureSupersampling);
        }
        (shown, frame) = (frame, shown);
        shownBox = box;
        focusedShown = focused;
        if (whole) wholeShownAt = now;
        Drawn++;
        return saved;
    }

    void DrawWhole(Letterbox box)
    {
        renderer.BeginFrame(box);
        RL.BeginMode2D(RaylibRenderer.CameraFor(box));
        Guard(() => frame.Replay(renderer), "frame draw");
        RL.EndMode2D();
        renderer.EndFrame();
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

    void Guard(Action draw, string what)
    {
        try { draw(); } catch (Exception e) { WindowHost.Failed(e, what, ref failures, log); }
    }
}
