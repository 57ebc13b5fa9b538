using System.Numerics;
using Tavlito.Engine.Scene;

namespace Tavlito.Engine.Animation;

/// <summary>A running tween. <see cref="Complete"/> jumps to its end at once (running its completion call).</summary>
public sealed class Tween
{
    internal Node? target;
    internal float duration, elapsed;
    internal Action<float>? apply;
    internal Action? onComplete;
    public bool IsDone { get; private set; }

    public void Cancel() => IsDone = true;

    public void Complete()
    {
        if (IsDone) return;
        elapsed = duration;
        Finish();
    }

    internal void Step(float dt)
    {
        if (IsDone) return;
        elapsed += dt;
        if (elapsed >= duration) { Finish(); return; }
        apply?.Invoke(duration <= 0 ? 1f : elapsed / duration);
    }

    void Finish()
    {
        IsDone = true;
        apply?.Invoke(1f);
        onComplete?.Invoke();
    }
}

/// <summary>Linear tweens of a device, stepped once a frame on game time.</summary>
public sealed class Tweens
{
    readonly List<Tween> running = [];

    public int Count => running.Count(t => !t.IsDone);

    /// <summary>Moves a node's <see cref="Node.Position"/> from → to, linearly, with a per-frame update and a completion call.</summary>
    public Tween Move(Node node, Vector2 from, Vector2 to, float duration, Action<Vector2>? onUpdate = null, Action? onComplete = null)
    {
        node.Position = from;
        return Value(node, duration, t =>
        {
            var p = Vector2.Lerp(from, to, t);
            node.Position = p;
            onUpdate?.Invoke(p);
        }, onComplete);
    }

    /// <summary>Runs <paramref name="apply"/> with progress 0..1 each frame for <paramref name="duration"/> seconds.</summary>
    public Tween Value(Node? owner, float duration, Action<float> apply, Action? onComplete = null)
    {
        var t = new Tween { target = owner, duration = Math.Max(0, duration), apply = apply, onComplete = onComplete };
        running.Add(t);
        return t;
    }

    public void CancelFor(Node node)
    {
        foreach (var t in running) if (t.target == node) t.Cancel();
    }

    internal void Step(float dt)
    {
        if (running.Count == 0) return;
        for (int i = 0, n = running.Count; i < n; i++) running[i].Step(dt);
        running.RemoveAll(t => t.IsDone);
    }
}
