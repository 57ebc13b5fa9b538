namespace Tavlito.Services.Hosting.Network;

/// <summary>
/// Lets one line through every few seconds, so that a flood (of connections, of refused accepts) is said in one log
/// line now and then, not one per event. Safe from any thread.
/// </summary>
internal sealed class LogThrottle(TimeProvider clock)
{
    static readonly TimeSpan Interval = TimeSpan.FromSeconds(5);
    long last;

    /// <summary>True for the first call, then for the first one after each interval.</summary>
    public bool Due()
    {
        var now = clock.GetTimestamp();
        var before = Interlocked.Read(ref last);
        if (before != 0 && clock.GetElapsedTime(before, now) < Interval) return false;
        return Interlocked.CompareExchange(ref last, now, before) == before;
    }
}
