namespace Tavlito.Services.Hosting.Realtime.Connections;

/// <summary>Something with a deadline on a <see cref="ConnectionClock"/>.</summary>
public interface IClockTask
{
    /// <summary>Runs when its time has come; returns the next time (in <see cref="Environment.TickCount64"/>
    /// milliseconds) it wants to run, or null when it is done.</summary>
    long? Due(long now);
}

/// <summary>
/// One timer wheel for the deadlines of every connection of an endpoint (hello timeout, pings, the idle check), so
/// tens of thousands of connections cost one timer rather than one each. A slot is one tick wide; a task waits in
/// the slot of its deadline and runs on the tick its deadline falls in.
/// </summary>
public sealed class ConnectionClock : IDisposable
{
    const int Slots = 512;

    // each entry holds the tick it is due in; a slot serves every turn of the wheel
    readonly List<(IClockTask task, long tick)>[] wheel = new List<(IClockTask, long)>[Slots];
    readonly long tickMs;
    readonly Timer timer;
    long lastTick;
    int running;

    public ConnectionClock(TimeSpan tick)
    {
        tickMs = Math.Max(1, (long)tick.TotalMilliseconds);
        for (var i = 0; i < Slots; i++) wheel[i] = [];
        lastTick = Environment.TickCount64 / tickMs;
        timer = new Timer(_ => Advance(), null, tick, tick);
    }

    public TimeSpan Tick => TimeSpan.FromMilliseconds(tickMs);

    /// <summary>Puts <paramref name="task"/> on the wheel for <paramref name="due"/> (a tick count in milliseconds).</summary>
    public void Schedule(IClockTask task, long due)
    {
        // never into a slot this round has passed: that would wait a whole turn of the wheel
        var tick = Math.Max(due / tickMs, Volatile.Read(ref lastTick) + 1);
        var slot = wheel[(int)(tick % Slots)];
        lock (slot) slot.Add((task, tick));
    }

    void Advance()
    {
        // a slow tick must not run twice at once; the next one catches up
        if (Interlocked.Exchange(ref running, 1) != 0) return;
        try
        {
            var now = Environment.TickCount64;
            var current = now / tickMs;
            // after a long stall go round the wheel once, not once per missed tick
            var from = Math.Max(lastTick + 1, current - Slots + 1);
            List<(IClockTask task, long tick)>? dueNow = null;
            for (var t = from; t <= current; t++)
            {
                var slot = wheel[(int)(t % Slots)];
                lock (slot)
                {
                    for (var i = slot.Count - 1; i >= 0; i--)
                    {
                        if (slot[i].tick > current) continue;
                        (dueNow ??= []).Add(slot[i]);
                        slot[i] = slot[^1];
                        slot.RemoveAt(slot.Count - 1);
                    }
                }
            }
            Volatile.Write(ref lastTick, current);
            if (dueNow is null) return;
            foreach (var (task, _) in dueNow)
            {
                long? next;
                try { next = task.Due(now); }
                catch { next = null; }
                if (next is { } at) Schedule(task, at);
            }
        }
        finally { Volatile.Write(ref running, 0); }
    }

    public void Dispose() => timer.Dispose();
}
