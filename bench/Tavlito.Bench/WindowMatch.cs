using Tavlito.Engine.Raylib;
using Tavlito.Game.State;

namespace Tavlito.Bench;

/// <summary>
/// The CPU time of one window frame during a four-seat match: an offline match against bots drawn in a real
/// window (run it under a display, e.g. xvfb-run). Prints the frame statistics of the window.
/// </summary>
static class WindowMatch
{
    public static int Run(int frames)
    {
        var device = OfflineMatch.Create(4, MyGameMode.Classic, 7);
        device.TimeScale = 2f;
        int code = WindowHost.Run(device, new WindowOptions { Title = "Tavlito bench", MaxFrames = frames, TargetFps = 0, VSync = false, Multisampling = Environment.GetEnvironmentVariable("TAVLITO_BENCH_MSAA") != "0" });
        if (WindowHost.LastStats is { } s)
            Console.WriteLine($"four-seat match in a window: {s.Frames} frames, {s.MeanStepMs:F3} ms update + {s.MeanDrawMs:F3} ms draw = {s.MeanStepMs + s.MeanDrawMs:F3} ms CPU per frame, {s.FramesPerSecond:F0} frames per second");
        return code;
    }
}
