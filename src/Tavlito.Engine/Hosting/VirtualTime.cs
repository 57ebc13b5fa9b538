namespace Tavlito.Engine.Hosting;

/// <summary>
/// A clock that only moves when told to, with timers that fire as it passes their time: services hosted in the
/// same process as a <see cref="HeadlessHost"/> keep time with its frames, so a minute's grace costs nothing in a test.
/// Timers fire on the thread that advances the clock, in the order they fall due.
/// </summary>
public sealed class VirtualTime : TimeProvider
{
    readonly object gate = new();
    readonly List<Timer> timers = [];
    DateTimeOffset now;

    public VirtualTime(DateTimeOffset? start = null) => now = start ?? new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() { lock (gate) return now; }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new Timer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Moves the clock on, firing every timer that falls due on the way at its own time.</summary>
    public void Advance(TimeSpan by)
    {
        DateTimeOffset end;
        lock (gate) end = now + by;
        while (true)
        {
            Timer? next = null;
            lock (gate)
            {
                // by hand, not with a query: the host moves the clock on every frame
                foreach (var t in timers)
                    if (t.Due is { } d && d <= end && (next is null || d < next.Due)) next = t;
                if (next is null) { now = end; return; }
                if (next.Due > now) now = next.Due!.Value;
                next.Due = next.Period is { } p ? now + p : null;
                if (next.Due is null) timers.Remove(next);
            }
            next.Fire();
        }
    }

    sealed class Timer(VirtualTime time, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset? Due;
        public TimeSpan? Period;

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (time.gate)
            {
                time.timers.Remove(this);
                Period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? null : period;
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : time.now + (dueTime < TimeSpan.Zero ? TimeSpan.Zero : dueTime);
                if (Due is not null) time.timers.Add(this);
            }
            return true;
        }

        public void Dispose()
        {
            lock (time.gate) time.timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
