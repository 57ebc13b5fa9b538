using Tavlito.Engine.Scene;
using Tavlito.Game.State;

namespace Tavlito.Game.Rooms;

/// <summary>Keeps the reconnecting window alive across scenes and registers it in the game-wide record.</summary>
public sealed class ReconnectWindowController : Component
{
    public const string ObjectName = "ReconnectWindow";

    public Node window = null!;

    protected override void OnCreated()
    {
        Device.KeepAcrossScenes(Node);
        GameManager.Instance.reconnectingWindow = window;
    }

    public void destroy()
    {
        if (!Node.IsDestroyed) Node.Destroy();
    }
}
