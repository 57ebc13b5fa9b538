using System.Numerics;
using Tavlito.Engine.Scene;

namespace Tavlito.Engine.Animation;

/// <summary>A named animation state: a duration and what it does to the node at progress 0..1.</summary>
public sealed record AnimationClip(float Duration, Action<Node, float> Sample, bool Loop = false);

/// <summary>
/// Plays named states on its node. States are defined by the screen that builds the node; triggers map to
/// states. <see cref="Play"/> can be told what to call when the state ends (looping states never end).
/// </summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, AnimationClip> states = [];
    readonly Dictionary<string, string> triggers = [];
    AnimationClip? clip;
    Action? onEnd;
    float time;

    public float Speed { get; set; } = 1f;
    public string? CurrentState { get; private set; }
    public bool IsPlaying => clip != null;
    /// <summary>Raised whenever a state finishes, with its name.</summary>
    public event Action<string>? StateEnded;

    public Animator Define(string state, AnimationClip animation)
    {
        states[state] = animation;
        return this;
    }

    public Animator DefineTrigger(string trigger, string state)
    {
        triggers[trigger] = state;
        return this;
    }

    public bool HasState(string state) => states.ContainsKey(state);

    public void Play(string state, Action? whenDone = null)
    {
        if (!states.TryGetValue(state, out var c)) throw new ArgumentException($"no animation state '{state}' on '{Node.Name}'", nameof(state));
        clip = c;
        CurrentState = state;
        onEnd = whenDone;
        time = 0;
        c.Sample(Node, 0);
    }

    public void SetTrigger(string trigger)
    {
        if (triggers.TryGetValue(trigger, out var state)) Play(state);
        else if (states.ContainsKey(trigger)) Play(trigger);
    }

    public void Stop()
    {
        clip = null;
        CurrentState = null;
        onEnd = null;
    }

    /// <summary>Jumps the current state to its end (its end call included).</summary>
    public void Finish()
    {
        if (clip == null || clip.Loop) return;
        time = clip.Duration;
        End();
    }

    protected internal override void OnUpdate(float deltaTime)
    {
        if (clip == null) return;
        time += deltaTime * Speed;
        if (clip.Loop)
        {
            clip.Sample(Node, clip.Duration <= 0 ? 1 : time % clip.Duration / clip.Duration);
            return;
        }
        if (time >= clip.Duration) End();
        else clip.Sample(Node, time / clip.Duration);
    }

    void End()
    {
        var c = clip!;
        var state = CurrentState!;
        var done = onEnd;
        clip = null;
        onEnd = null;
        c.Sample(Node, 1);
        done?.Invoke();
        StateEnded?.Invoke(state);
    }
}

/// <summary>Ready-made animation states the screens combine.</summary>
public static class Clips
{
    public static AnimationClip PopIn(float duration = 0.22f) => new(duration, (n, t) =>
    {
        float e = EaseOutBack(t);
        n.Scale = new Vector2(0.85f + 0.15f * e);
        n.Opacity = Math.Clamp(t * 1.6f, 0, 1);
    });

    public static AnimationClip PopOut(float duration = 0.16f) => new(duration, (n, t) =>
    {
        n.Scale = new Vector2(1f - 0.12f * t);
        n.Opacity = 1f - t;
    });

    public static AnimationClip FadeOut(float duration = 0.3f) => new(duration, (n, t) => n.Opacity = 1f - t);
    public static AnimationClip FadeIn(float duration = 0.3f) => new(duration, (n, t) => n.Opacity = t);

    public static AnimationClip Pulse(float duration = 1.2f, float amount = 0.06f) =>
        new(duration, (n, t) => n.Scale = new Vector2(1f + amount * MathF.Sin(t * MathF.PI * 2)), Loop: true);

    public static AnimationClip Spin(float duration = 1f) => new(duration, (n, t) => n.Rotation = t * 360f, Loop: true);

    public static float EaseOutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1;
        return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
    }

    public static float EaseOutCubic(float t) => 1 - MathF.Pow(1 - t, 3);
}
