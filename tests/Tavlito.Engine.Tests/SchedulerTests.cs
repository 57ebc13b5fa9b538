/*
 * Checks when a component's delayed calls and routines, and a device's own timers, fire as a
 * HeadlessHost moves time forward. World gives a test a host, one device and a Probe on a node in
 * that device's scene. The test schedules work, advances with RunFor (seconds), RunFrames or Step,
 * then compares what ran. Frame numbers can be checked exactly because 60 frames make one second.
 * Each test builds its own world, so none depends on another.
 */
using Tavlito.Engine.Hosting;
using Tavlito.Engine.Scene;
using Tavlito.Engine.Timing;

namespace Tavlito.Engine.Tests;

public class SchedulerTests
{
    sealed class Probe : Component { }

    /// <summary>
    /// The probe is scheduled through its node, so the node goes into the device's scene before a
    /// test uses it.
    /// </summary>
    static (HeadlessHost host, Device device, Probe probe) World()
    {
        var host = new HeadlessHost();
        var device = host.AddDevice(new Device());
        var probe = new Probe();
        var node = new Node { Name = "probe" };
        node.AddComponent(probe);
        device.SceneRoot.Add(node);
        return (host, device, probe);
    }

    [Fact]
    public void Cancelling_a_delayed_call_by_name_prevents_it_and_leaves_the_others()
    {
        var (host, _, probe) = World();
        var fired = new List<string>();
        probe.Invoke("StartGameWithBots", 5f, () => fired.Add("bots"));
        probe.Invoke("startGameScene", 3f, () => fired.Add("start"));
        probe.Invoke("StartGameWithBots", 6f, () => fired.Add("bots again"));
        // After 1 s none of the calls, due at 3, 5 and 6 s, has fired, so the cancel meets both
        // calls of that name still pending.
        host.RunFor(1);
        probe.CancelInvoke("StartGameWithBots");
        Assert.False(probe.IsInvoking("StartGameWithBots"));
        Assert.True(probe.IsInvoking("startGameScene"));
        // This takes the clock to 11 s, past all the due times, so a call that survived the cancel
        // would show up in the list.
        host.RunFor(10);
        Assert.Equal(["start"], fired);
    }

    [Fact]
    public void Delayed_calls_fire_in_the_order_they_fall_due_on_the_frame_that_reaches_them()
    {
        var (host, device, probe) = World();
        var log = new List<(string, long)>();
        probe.Invoke("b", 0.5f, () => log.Add(("b", device.Frame)));
        // Scheduled second but due first, so the log tells due order from the order of scheduling.
        probe.Invoke("a", 0.25f, () => log.Add(("a", device.Frame)));
        host.RunFor(1);
        Assert.Equal(["a", "b"], log.Select(l => l.Item1));
        Assert.Equal(15, log[0].Item2); // 0.25 s at 60 frames per second
        Assert.Equal(30, log[1].Item2);
    }

    [Fact]
    public void A_routine_that_waits_two_seconds_resumes_on_the_frame_that_reaches_two_seconds()
    {
        var (host, device, probe) = World();
        long resumedAt = -1;
        double resumedTime = -1;
        IEnumerator<object?> Body()
        {
            yield return Wait.Seconds(2);
            resumedAt = device.Frame;
            resumedTime = device.Time;
        }
        probe.StartRoutine(Body());
        // 119 frames are 119/60 = 1.983 s, just short of the wait; the next step makes it 120/60 =
        // 2 s.
        host.RunFrames(119);
        Assert.Equal(-1, resumedAt);
        host.Step();
        Assert.Equal(120, resumedAt);
        Assert.Equal(2.0, resumedTime, 3);
    }

    [Fact]
    public void Routines_wait_for_frames_and_conditions_and_run_nested_routines_to_their_end()
    {
        var (host, device, probe) = World();
        bool flag = false;
        var steps = new List<string>();
        IEnumerator<object?> Inner() { steps.Add("inner"); yield return Wait.Frames(3); steps.Add("inner done"); }
        IEnumerator<object?> Outer()
        {
            steps.Add("start");
            yield return Inner();
            steps.Add("after inner");
            yield return Wait.Until(() => flag);
            steps.Add("flag");
        }
        probe.StartRoutine(Outer());
        Assert.Equal(["start", "inner"], steps); // runs at once up to its first wait
        // The outer routine goes on in the same frame in which the inner one ends, so three frames
        // are enough for both entries.
        host.RunFrames(3);
        Assert.Equal(["start", "inner", "inner done", "after inner"], steps);
        host.RunFrames(5);
        // The condition is looked at again on a later frame: setting the flag runs nothing by
        // itself, and the next step picks it up.
        flag = true;
        host.Step();
        Assert.Equal("flag", steps[^1]);
    }

    [Fact]
    public void Destroying_an_object_stops_its_delayed_calls_and_routines()
    {
        var (host, _, probe) = World();
        int calls = 0;
        IEnumerator<object?> Forever() { while (true) { calls++; yield return null; } }
        // Adds 100 where the routine adds 1, so the total shows which of the two ran.
        probe.Invoke("later", 1f, () => calls += 100);
        probe.StartRoutine(Forever());
        host.RunFrames(2);
        probe.Node.Destroy();
        // Read after the destroy; two further seconds would bring both the routine's next turns
        // and the call due at 1 s.
        int before = calls;
        host.RunFor(2);
        Assert.Equal(before, calls);
        Assert.True(before < 100);
    }

    [Fact]
    public void Time_scale_slows_game_time_but_not_the_device_clock()
    {
        var (host, device, probe) = World();
        bool fired = false;
        probe.Invoke("x", 1f, () => fired = true);
        device.TimeScale = 0.5f;
        // At half scale 1.5 device seconds are 0.75 game seconds, short of the 1 s delay. The
        // later 0.6 s brings game time to 2.1 × 0.5 = 1.05 s.
        host.RunFor(1.5);
        Assert.False(fired);
        Assert.Equal(1.5, device.UnscaledTime, 3);
        host.RunFor(0.6);
        Assert.True(fired);
    }

    [Fact]
    public void Main_thread_timers_run_on_the_device_clock_and_can_be_cancelled()
    {
        var (host, device, _) = World();
        var fired = new List<string>();
        device.After(300, () => fired.Add("background timeout"));
        var cancelled = device.After(0.2, () => fired.Add("short"));
        // Disposing the handle that After returned is what cancels the timer.
        cancelled.Dispose();
        var t = new Thread(() => device.Post(() => fired.Add("posted from another thread")));
        t.Start();
        // Waiting for the thread to end makes sure its post is queued before the host runs.
        t.Join();
        host.RunFor(299);
        Assert.Equal(["posted from another thread"], fired);
        host.RunFor(1.1);
        Assert.Equal("background timeout", fired[^1]);
    }
}
