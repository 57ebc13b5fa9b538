using Tavlito.Engine.Scene;
using Tavlito.Game.State;

namespace Tavlito.Game.Rooms;

/// <summary>
/// The connection-lost screen, kept across scenes. Shown when the network is unreachable at start and by the
/// login error paths; its only way out is quitting.
/// </summary>
public sealed class ConnectionLostController : Component
{
    public const string ObjectName = "ConnectionLost";

    public Node canvas = null!;

    protected override void OnCreated()
    {
        Device.KeepAcrossScenes(Node);
        GameManager.Instance.connectionLost = this;
        if (!Device.Platform.IsNetworkReachable) canvas.Show();
    }

    protected override void OnDestroyed()
    {
        if (GameManager.Instance.connectionLost == this) GameManager.Instance.connectionLost = null;
    }

    public void showDialog()
    {
        canvas.Show();
        canvas.BringToFront();
    }

    public void closeApp() => Device.Platform.Quit();

    public void destroy()
    {
        if (!Node.IsDestroyed) Node.Destroy();
    }
}
