using System.Numerics;
using Tavlito.Engine.Input;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;

namespace Tavlito.Engine.Hosting;

/// <summary>
/// Runs devices without a window: fixed-step frames on a virtual clock, every device stepped once per frame in
/// lockstep. Tests drive the screens as a player would: <see cref="Click"/> clicks at a control's centre
/// through hit-testing, so a hidden or covered control fails as it would for a player.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrameSeconds = 1f / 60f;

    readonly List<Device> devices = [];

    public HeadlessHost(float frameSeconds = DefaultFrameSeconds) => FrameSeconds = frameSeconds;

    public float FrameSeconds { get; }
    public IReadOnlyList<Device> Devices => devices;
    /// <summary>Virtual seconds run so far.</summary>
    public double Time { get; private set; }
    /// <summary>The same virtual time as a clock with timers, for services hosted alongside the devices.</summary>
    public VirtualTime Clock { get; } = new();
    /// <summary>When set, each frame also waits its length in real time (for work that happens outside, on sockets).</summary>
    public bool RealTimePacing { get; set; }

    public Device AddDevice(Device device)
    {
        devices.Add(device);
        return device;
    }

    public void Step()
    {
        foreach (var d in devices.ToArray()) d.Step(FrameSeconds);
        Time += FrameSeconds;
        Clock.Advance(TimeSpan.FromSeconds(FrameSeconds));
        if (RealTimePacing) Thread.Sleep(TimeSpan.FromSeconds(FrameSeconds));
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    public void RunFor(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameSeconds - 1e-9);
        RunFrames(frames);
    }

    /// <summary>Steps until the condition holds; false when <paramref name="maxSeconds"/> of virtual time pass first.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 60)
    {
        double end = Time + maxSeconds;
        while (!condition())
        {
            if (Time >= end) return false;
            Step();
        }
        return true;
    }

    /// <summary>Steps until the condition holds or throws with a message saying what was awaited.</summary>
    public void WaitFor(Func<bool> condition, string what, double maxSeconds = 60)
    {
        if (!RunUntil(condition, maxSeconds)) throw new TimeoutException($"gave up after {maxSeconds} virtual seconds waiting for {what}");
    }

    /// <summary>Why a click on the control would not reach it, or null when it would.</summary>
    public static string? WhyNotClickable(Device device, Node control)
    {
        if (control.IsDestroyed || control.Device != device) return $"{control} is not in the scene";
        if (!control.ActiveInHierarchy) return $"{control} is hidden";
        if (control is Button { Interactable: false }) return $"{control} is not interactable";
        var centre = control.CanvasCentre;
        if (centre.X < 0 || centre.Y < 0 || centre.X >= Device.CanvasSize.X || centre.Y >= Device.CanvasSize.Y)
            return $"{control} is off the screen at {centre}";
        var target = device.PointerTargetAt(centre);
        if (target != control) return $"{control} is covered by {target?.ToString() ?? "nothing that takes clicks"} at {centre}";
        return null;
    }

    /// <summary>Clicks a control found by name or path at its centre, then runs one frame.</summary>
    public void Click(Device device, string nameOrPath)
    {
        var control = device.FindObject(nameOrPath) ?? throw new InvalidOperationException($"no object '{nameOrPath}' on {device.Name}");
        Click(device, control);
    }

    public void Click(Device device, Node control)
    {
        var why = WhyNotClickable(device, control);
        if (why != null) throw new InvalidOperationException($"cannot click on {device.Name}: {why}");
        device.Input.Click(control.CanvasCentre);
        Step();
    }

    public bool CanClick(Device device, string nameOrPath) =>
        device.FindObject(nameOrPath) is { } n && WhyNotClickable(device, n) == null;

    /// <summary>Clicks an input field and types text into it, as keystrokes.</summary>
    public void Type(Device device, string fieldNameOrPath, string text)
    {
        Click(device, fieldNameOrPath);
        Type(device, text);
    }

    /// <summary>Types text into whatever has the keyboard.</summary>
    public void Type(Device device, string text)
    {
        foreach (var c in text) device.Input.TypeCharacter(c);
        Step();
    }

    /// <summary>Presses and releases a key (with Ctrl or Shift held when asked), then runs one frame.</summary>
    public void PressKey(Device device, Key key, bool control = false, bool shift = false)
    {
        device.Input.PressKey(key);
        device.Input.Control = control;
        device.Input.Shift = shift;
        Step();
        device.Input.Control = false;
        device.Input.Shift = false;
    }

    /// <summary>Presses keys one after the other, a frame each.</summary>
    public void PressKeys(Device device, params Key[] keys)
    {
        foreach (var k in keys) PressKey(device, k);
    }

    /// <summary>Moves the pointer to a point and scrolls the wheel there.</summary>
    public void Scroll(Device device, Vector2 at, float delta)
    {
        device.Input.MousePosition = at;
        device.Input.WheelDelta = delta;
        Step();
    }
}
