namespace Tavlito.Engine.Hosting;

/// <summary>
/// A device's main thread as service clients see it. <see cref="Post"/> is safe from any thread; posted work runs
/// between frames in posting order. <see cref="After"/> runs work on the device's own clock (virtual under the
/// headless host, so a 300-second timer costs nothing in a test); dispose the handle to cancel it.
/// </summary>
public interface IMainThread
{
    void Post(Action work);

    /// <summary>Runs work on the main thread once the device's clock has advanced by the given seconds.</summary>
    IDisposable After(double seconds, Action work);

    /// <summary>The device's clock in seconds (unscaled by the game's time scale).</summary>
    double Now { get; }
}

/// <summary>A main thread for code that runs outside any device (tools, tests of a client alone): runs work inline on the caller's thread, timers on the thread pool.</summary>
public sealed class ImmediateMainThread : IMainThread
{
    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    readonly object gate = new();

    public void Post(Action work) { lock (gate) work(); }

    public IDisposable After(double seconds, Action work) =>
        new Timer(_ => Post(work), null, TimeSpan.FromSeconds(Math.Max(0, seconds)), Timeout.InfiniteTimeSpan);

    public double Now => clock.Elapsed.TotalSeconds;
}
