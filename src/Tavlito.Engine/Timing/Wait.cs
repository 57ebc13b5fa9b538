namespace Tavlito.Engine.Timing;

/// <summary>What a routine yields to wait. Yielding null waits one frame; yielding an IEnumerator runs it to its end first.</summary>
public abstract class Wait
{
    public static Wait Seconds(double seconds) => new WaitSeconds(seconds);
    /// <summary>Waits real (unscaled) seconds of the device clock.</summary>
    public static Wait RealSeconds(double seconds) => new WaitSeconds(seconds) { Unscaled = true };
    public static Wait Frames(int frames) => new WaitFrames(Math.Max(1, frames));
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
    public static Wait While(Func<bool> condition) => new WaitUntil(() => !condition());
}

internal sealed class WaitSeconds(double seconds) : Wait
{
    public double Duration { get; } = seconds;
    public bool Unscaled { get; init; }
}

internal sealed class WaitFrames(int frames) : Wait
{
    public int Count { get; } = frames;
}

internal sealed class WaitUntil(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}
