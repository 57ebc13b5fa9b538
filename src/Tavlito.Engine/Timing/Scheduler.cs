/*
 * Drives delayed calls and coroutine-style routines from a device's clock. Run first fires the due
 * invocations one by one in due order, then advances the routines whose wait is over. Each routine
 * keeps a stack of enumerators, and Advance steps the top one until it yields a real wait,
 * recording in the resume fields what Ready later tests. Cancelling or stopping only sets a flag,
 * and Run removes flagged entries after its loops, so callbacks may cancel or add work while a
 * pass is under way.
 */
using System.Collections;
using Tavlito.Engine.Scene;

namespace Tavlito.Engine.Timing;

/// <summary>A running routine; <see cref="Stop"/> ends it before its next step.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    /// <summary>
    /// Negative infinity means no time limit, so only the frame test in Ready applies.
    /// </summary>
    internal double resumeAt = double.NegativeInfinity;
    internal bool resumeUnscaled;
    internal long resumeFrame;
    internal Func<bool>? resumeWhen;
    internal object? owner;
    public bool IsDone { get; internal set; }
    public void Stop() => IsDone = true;
}

/// <summary>
/// A device's delayed calls by operation name and its routines. Both run on game time (scaled) and fire on the
/// first frame whose clock reaches their time, in the order they fall due.
/// </summary>
public sealed class Scheduler
{
    // Floating clocks add up frame steps; a tiny slack lets a 2 s wait fire on the frame that reaches 2 s.
    const double Slack = 1e-6;

    sealed class Invocation
    {
        public required object Owner;
        public required string Name;
        public required Action Action;
        public double Due;
        public double Interval; // > 0 for repeating calls
        /// <summary>
        /// Breaks ties between equal due times: the call queued first runs first.
        /// </summary>
        public long Order;
        public bool Cancelled;
    }

    readonly Device device;
    readonly List<Invocation> invocations = [];
    readonly List<Routine> routines = [];
    long order;

    internal Scheduler(Device device) => this.device = device;

    public int PendingInvocations => invocations.Count(i => !i.Cancelled);
    public int RunningRoutines => routines.Count(r => !r.IsDone);

    public void Invoke(object owner, string name, double delaySeconds, Action action) =>
        invocations.Add(new Invocation { Owner = owner, Name = name, Action = action, Due = device.Time + Math.Max(0, delaySeconds), Order = order++ });

    /// <summary>
    /// The interval has a floor of 1 ms, because a value above 0 marks a call as repeating and the
    /// catch-up loop in Run ends only if the due time moves forward.
    /// </summary>
    public void InvokeRepeating(object owner, string name, double delaySeconds, double intervalSeconds, Action action) =>
        invocations.Add(new Invocation
        {
            Owner = owner, Name = name, Action = action, Due = device.Time + Math.Max(0, delaySeconds),
            Interval = Math.Max(1e-3, intervalSeconds), Order = order++,
        });

    public void CancelInvoke(object owner, string name)
    {
        foreach (var i in invocations) if (i.Owner == owner && i.Name == name) i.Cancelled = true;
    }

    public void CancelAll(object owner)
    {
        foreach (var i in invocations) if (i.Owner == owner) i.Cancelled = true;
    }

    public bool IsInvoking(object owner, string name) => invocations.Any(i => !i.Cancelled && i.Owner == owner && i.Name == name);

    public Routine StartRoutine(object owner, IEnumerator body)
    {
        var r = new Routine { owner = owner };
        r.stack.Push(body);
        routines.Add(r);
        Advance(r); // a routine runs at once up to its first wait
        return r;
    }

    public void StopRoutines(object owner)
    {
        foreach (var r in routines) if (r.owner == owner) r.IsDone = true;
    }

    /// <summary>Runs everything that has fallen due at the device's current time.</summary>
    internal void Run()
    {
        // Searches afresh after each action, since an action may add or cancel calls. A call added
        // with zero delay is already due and runs in this same pass.
        while (true)
        {
            Invocation? next = null;
            foreach (var i in invocations)
                if (!i.Cancelled && i.Due <= device.Time + Slack && (next == null || i.Due < next.Due || (i.Due == next.Due && i.Order < next.Order)))
                    next = i;
            if (next == null) break;
            // Rescheduled before the action runs, so the action can cancel its own repeat. The
            // next time counts from the old due time, not from now: due at 1.0 with interval 0.5,
            // a frame at 2.1 fires for 1.0, 1.5 and 2.0, leaving 2.5 pending.
            if (next.Interval > 0) { next.Due += next.Interval; next.Order = order++; }
            else next.Cancelled = true;
            next.Action();
        }
        invocations.RemoveAll(i => i.Cancelled);

        // Routines started during this pass wait for the next frame.
        for (int i = 0, n = routines.Count; i < n; i++)
        {
            var r = routines[i];
            if (!r.IsDone && Ready(r)) Advance(r);
        }
        routines.RemoveAll(r => r.IsDone);
    }

    bool Ready(Routine r)
    {
        // A condition replaces the frame and time tests, and is polled once per pass.
        if (r.resumeWhen != null) return r.resumeWhen();
        if (device.Frame < r.resumeFrame) return false;
        double now = r.resumeUnscaled ? device.UnscaledTime : device.Time;
        return now + Slack >= r.resumeAt;
    }

    void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            if (r.stack.Count == 0) { r.IsDone = true; return; }
            var top = r.stack.Peek();
            // A finished nested enumerator is popped and its parent continues in the same frame;
            // the routine is done when the stack is empty.
            if (!top.MoveNext()) { r.stack.Pop(); continue; }
            // Clears the previous wait so that none of its limits carry over into the next one.
            r.resumeWhen = null;
            r.resumeAt = double.NegativeInfinity;
            r.resumeUnscaled = false;
            r.resumeFrame = 0;
            switch (top.Current)
            {
                case null:
                    r.resumeFrame = device.Frame + 1;
                    return;
                case WaitSeconds w:
                    r.resumeUnscaled = w.Unscaled;
                    r.resumeAt = (w.Unscaled ? device.UnscaledTime : device.Time) + w.Duration;
                    // Even a zero-second wait resumes no earlier than the next frame.
                    r.resumeFrame = device.Frame + 1;
                    return;
                case WaitFrames f:
                    r.resumeFrame = device.Frame + f.Count;
                    return;
                case WaitUntil u:
                    // A condition that already holds costs no frame; the routine moves straight
                    // on.
                    if (u.Condition()) continue;
                    r.resumeWhen = u.Condition;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                default:
                    r.resumeFrame = device.Frame + 1;
                    return;
            }
        }
    }
}
