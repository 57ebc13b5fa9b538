using System.Collections;

namespace Tavlito.Engine.Scene;

/// <summary>
/// Behaviour attached to a screen object. Hooks run on the device's main thread:
/// <see cref="OnCreated"/> when the object joins a device's scene, <see cref="OnStart"/> before its first frame,
/// <see cref="OnUpdate"/> every frame while shown, <see cref="OnShown"/>/<see cref="OnHidden"/> when it becomes
/// visible or not, <see cref="OnDestroyed"/> when removed. Delayed calls and routines belong to the component and
/// stop with it.
/// </summary>
public abstract class Component
{
    public Node Node { get; internal set; } = null!;
    internal bool created, started, destroyed;

    /// <summary>The device this component runs on (set once its object is in a scene).</summary>
    public Device Device => Node.Device ?? throw new InvalidOperationException($"{GetType().Name} on '{Node.Name}' is not in a scene yet");

    public bool IsDestroyed => destroyed;
    /// <summary>True while the object is shown in a live scene.</summary>
    public bool IsActive => !destroyed && Node.ActiveInHierarchy && Node.Device != null;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate(float deltaTime) { }
    protected internal virtual void OnShown() { }
    protected internal virtual void OnHidden() { }
    protected internal virtual void OnDestroyed() { }
    /// <summary>The application went to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Runs <paramref name="action"/> after <paramref name="delaySeconds"/> of game time, under an operation name.</summary>
    public void Invoke(string name, float delaySeconds, Action action) => Device.Scheduler.Invoke(this, name, delaySeconds, action);
    /// <summary>Cancels every pending delayed call of this component with that name.</summary>
    public void CancelInvoke(string name) => Node.Device?.Scheduler.CancelInvoke(this, name);
    public void CancelInvoke() => Node.Device?.Scheduler.CancelAll(this);
    public bool IsInvoking(string name) => Node.Device?.Scheduler.IsInvoking(this, name) ?? false;
    /// <summary>Runs <paramref name="action"/> every <paramref name="intervalSeconds"/>, the first time after <paramref name="delaySeconds"/>.</summary>
    public void InvokeRepeating(string name, float delaySeconds, float intervalSeconds, Action action) =>
        Device.Scheduler.InvokeRepeating(this, name, delaySeconds, intervalSeconds, action);

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Timing.Routine StartRoutine(IEnumerator routine) => Device.Scheduler.StartRoutine(this, routine);
    public void StopAllRoutines() => Node.Device?.Scheduler.StopRoutines(this);

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
}
