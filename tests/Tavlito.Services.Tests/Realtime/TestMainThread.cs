using System.Collections.Concurrent;
using Tavlito.Engine.Hosting;

namespace Tavlito.Services.Tests.Realtime;

/// <summary>
/// A device's main thread for service tests: posted work waits in a queue until the test pumps it, and timers run on
/// a virtual clock the test advances. Post is safe from any thread (network clients post from the thread pool).
/// </summary>
public sealed class TestMainThread : IMainThread
{
    readonly ConcurrentQueue<Action> queue = new();
    readonly List<(double due, long order, Action work, Handle handle)> timers = [];
    readonly object timerGate = new();
    long timerOrder;

    public double Now { get; private set; }

    /// <summary>Work that threw while pumped; a test fails on the first one it finds.</summary>
    public List<Exception> Failures { get; } = [];

    public void Post(Action work) => queue.Enqueue(work);

    public IDisposable After(double seconds, Action work)
    {
        var handle = new Handle();
        lock (timerGate) timers.Add((Now + Math.Max(0, seconds), timerOrder++, work, handle));
        return handle;
    }

    /// <summary>Runs every queued piece of work, including work queued meanwhile; returns how many ran.</summary>
    public int Pump()
    {
        var ran = 0;
        while (queue.TryDequeue(out var work))
        {
            ran++;
            try { work(); }
            catch (Exception e) { Failures.Add(e); }
        }
        if (Failures.Count > 0) throw new InvalidOperationException("Work on the main thread failed.", Failures[0]);
        return ran;
    }

    /// <summary>Moves the virtual clock forward, running the timers that fall due in order.</summary>
    public void Advance(double seconds)
    {
        var end = Now + seconds;
        while (true)
        {
            (double due, long order, Action work, Handle handle) next;
            lock (timerGate)
            {
                timers.RemoveAll(t => t.handle.Cancelled);
                if (timers.Count == 0) break;
                next = timers.MinBy(t => (t.due, t.order));
                if (next.due > end) break;
                timers.Remove(next);
            }
            Now = next.due;
            Post(next.work);
            Pump();
        }
        Now = end;
        Pump();
    }

    sealed class Handle : IDisposable
    {
        public volatile bool Cancelled;
        public void Dispose() => Cancelled = true;
    }
}
