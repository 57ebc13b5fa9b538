using Tavlito.Engine;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;

namespace Tavlito.Game.State;

/// <summary>
/// Holds the built-in avatar and emoji pictures on the long-lived object "StaticGameVariablesContainer";
/// screens look it up by that name.
/// </summary>
public sealed class StaticGameVariablesController : Component
{
    public const string ObjectName = "StaticGameVariablesContainer";

    public Picture[] avatars = [];
    public Picture[] emoji = [];
    public int emojiPerPack = 12;
    public int packsCount = 6;

    protected override void OnCreated() => Device.KeepAcrossScenes(Node);

    public void destroy()
    {
        if (!Node.IsDestroyed) Node.Destroy();
    }

    /// <summary>The holder on the current device, or null when the start scene has not made it.</summary>
    public static StaticGameVariablesController? Find() =>
        Device.Current.FindObject(ObjectName)?.GetComponent<StaticGameVariablesController>();

    /// <summary>Built-in avatar <paramref name="index"/>; an index outside the list shows the first avatar.</summary>
    public static Picture? Avatar(int index)
    {
        var holder = Find();
        if (holder == null || holder.avatars.Length == 0) return null;
        return holder.avatars[index >= 0 && index < holder.avatars.Length ? index : 0];
    }
}
