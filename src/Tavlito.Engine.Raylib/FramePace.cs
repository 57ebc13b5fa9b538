using System.Diagnostics;

namespace Tavlito.Engine.Raylib;

/// <summary>Frame timing of our own: Raylib's wait spins for part of every frame, which an idle window cannot afford.
/// The game is stepped for the real time that passed, however slowly the window runs.</summary>
internal sealed class FramePace
{
    const float MaxFrameSeconds = 0.1f;
    // The most a late frame catches up: a longer stall (the process was stopped) is dropped, not replayed.
    const double MaxCatchUpSeconds = 0.5;

    double last = double.NaN;

    /// <summary>Seconds since the previous frame started (a 60th for the first).</summary>
    public double Elapsed(double frameStart)
    {
        double dt = double.IsNaN(last) ? 1.0 / 60 : frameStart - last;
        last = frameStart;
        return Math.Max(0, dt);
    }

    /// <summary>Sleeps out the rest of a frame at this rate (0: no wait at all).</summary>
    public static void Wait(Stopwatch wall, double frameStart, int fps)
    {
        if (fps <= 0) return;
        double left = frameStart + 1.0 / fps - wall.Elapsed.TotalSeconds;
        if (left > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    /// <summary>Runs the device for the real time that passed, in steps no longer than a frame may be, so a window
    /// slowed down (unfocused, minimised) keeps the game's clocks on time.</summary>
    public static void StepFor(Device device, double seconds)
    {
        seconds = Math.Min(seconds, MaxCatchUpSeconds);
        do
        {
            float step = (float)Math.Min(seconds, MaxFrameSeconds);
            device.Step(step);
            seconds -= step;
        } while (seconds > 1e-6);
    }
}
