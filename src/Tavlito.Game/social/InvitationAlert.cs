using Tavlito.Engine;

namespace Tavlito.Game.Social;

/// <summary>An invitation that arrives while the player looks at another window is announced outside the game too.</summary>
public static class InvitationAlert
{
    public const string Text = " invites you to a private room";

    public static void Raise(string name)
    {
        var device = Device.Current;
        if (device.Platform.IsFocused) return;
        var line = FriendDialogs.Shorten(name, 26, 24) + Text;
        device.Log("invitation announced while the window is not focused");
        UI.Toast.Show(line);
    }
}
