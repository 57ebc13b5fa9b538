using System.Diagnostics;
using System.Runtime.InteropServices;
using Tavlito.Engine.Raylib;
using Tavlito.Game.State;

namespace Tavlito.Bench;

/// <summary>
/// The CPU time of one window frame during a four-seat match: an offline match against bots drawn in a real
/// window (run it under a display, e.g. xvfb-run). Measured from the 100th frame to the last: the main thread's own
/// CPU time per frame, and the whole process's (the software rasteriser's threads included).
/// </summary>
static class WindowMatch
{
    const int Warmup = 100;

    /// <param name="everyFrame">Draws and presents every frame, even one that shows nothing new (the worst case).</param>
    public static int Run(int frames, bool everyFrame = false)
    {
        var device = OfflineMatch.Create(4, MyGameMode.Classic, 7);
        device.TimeScale = 2f;
        int seen = 0;
        double thread0 = 0, thread1 = 0;
        TimeSpan process0 = default, process1 = default;
        var options = new WindowOptions
        {
            Title = "Tavlito bench", MaxFrames = frames, TargetFps = 0, VSync = false, SettleFrames = 0,
            Multisampling = Environment.GetEnvironmentVariable("TAVLITO_BENCH_MSAA") != "0",
            RedrawUnchangedFrames = everyFrame,
            // Asked once a frame; used here only as the frame's clock.
            Settled = () =>
            {
                seen++;
                if (seen == Warmup) (thread0, process0) = (ThreadCpuSeconds(), Process.GetCurrentProcess().TotalProcessorTime);
                if (seen == frames) (thread1, process1) = (ThreadCpuSeconds(), Process.GetCurrentProcess().TotalProcessorTime);
                return false;
            },
        };
        int code = WindowHost.Run(device, options);
        if (WindowHost.LastStats is { } s)
        {
            Console.WriteLine($"four-seat match in a window: {s.Frames} frames, {s.MeanStepMs:F3} ms update + {s.MeanDrawMs:F3} ms draw = {s.MeanStepMs + s.MeanDrawMs:F3} ms per frame, {s.FramesPerSecond:F0} frames per second, {s.DrawnFrames} of them drawn");
            int measured = frames - Warmup;
            if (measured > 0 && thread1 > 0)
                Console.WriteLine($"from frame {Warmup} on: main thread {(thread1 - thread0) * 1000 / measured:F3} ms CPU per frame, whole process {(process1 - process0).TotalMilliseconds / measured:F2} ms CPU per frame");
        }
        return code;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")] static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>CPU time of the calling thread (Linux), the main thread's own cost whatever else runs.</summary>
    static double ThreadCpuSeconds()
    {
        const int ThreadCpuTime = 3;
        return OperatingSystem.IsLinux() && ClockGetTime(ThreadCpuTime, out var t) == 0 ? t.Seconds + t.Nanoseconds / 1e9 : 0;
    }
}
