using Tavlito.Engine.Graphics;

namespace Tavlito.Engine.Raylib;

/// <summary>How <see cref="WindowHost.Run"/> opens its window and when it stops.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Tavlito";
    public Picture? Icon { get; init; }
    /// <summary>Initial window size in pixels; the canvas is letterboxed into whatever the window becomes.</summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Frame-rate cap; 0 runs as fast as the machine allows (benchmarks).</summary>
    public int TargetFps { get; init; } = 60;
    public bool VSync { get; init; } = true;
    /// <summary>Frame rate while another window has the input, and while minimised or hidden (the game's clocks keep
    /// real time either way; only the number of frames drops).</summary>
    public int UnfocusedFps { get; init; } = 30;
    public int HiddenFps { get; init; } = 5;
    /// <summary>Keeps the canvas in a texture and redraws only where something changed (false: every frame is drawn
    /// whole, straight onto the window, as before).</summary>
    public bool KeepCanvas { get; init; } = true;
    /// <summary>Draws every frame even when it shows exactly what is on the screen already (for comparisons).</summary>
    public bool RedrawUnchangedFrames { get; init; }
    /// <summary>Asks for a 4x multisampled window for smooth edges (software GL pays for it in frame rate).</summary>
    public bool Multisampling { get; init; } = true;
    /// <summary>When set, the first settled frame is saved to this PNG file and the window closes (giving up, with exit
    /// code 2, when nothing settles within 1800 frames).</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Frames to run before a frame counts as settled (fonts, pictures and the start scene are in).</summary>
    public int SettleFrames { get; init; } = 20;
    /// <summary>An extra condition for a settled frame (for example: the start scene is showing).</summary>
    public Func<bool>? Settled { get; init; }
    /// <summary>Saves the whole window, bars included, instead of the canvas at 1280x720.</summary>
    public bool CaptureWholeWindow { get; init; }
    /// <summary>How many times the canvas size a capture is drawn at before it is shrunk to 1280x720 (smooth edges);
    /// 1 draws it as a window without multisampling shows it (tests compare with that).</summary>
    internal int CaptureSupersampling { get; init; } = 2;
    /// <summary>Stops after this many frames (tests).</summary>
    public int? MaxFrames { get; init; }
    public Action<string>? Log { get; init; }
}

/// <summary>What a run cost: frames run and the main thread's time for the game's step and the drawing per frame.
/// <see cref="DrawnFrames"/> counts the frames that were drawn; the others showed nothing new.</summary>
public sealed record WindowStats(long Frames, double MeanFrameMs, double MeanStepMs, double MeanDrawMs, double WallSeconds)
{
    public long DrawnFrames { get; init; }
    public double FramesPerSecond => WallSeconds > 0 ? Frames / WallSeconds : 0;
}
