using Tavlito.Engine;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game.Social;

/// <summary>
/// An invitation that arrives while the player looks at another window is announced on the desktop too (a toast
/// in the game where the desktop has no notification server). A newer invitation replaces the one shown.
/// </summary>
public static class InvitationAlert
{
    // 1 is the free spin's reminder.
    public const int NotificationId = 2;
    public const string Title = "Private room invitation";
    public const string Text = " invites you to a private room";

    public static void Raise(string name)
    {
        var device = Device.Current;
        if (device.Platform.IsFocused || !LocalPreferences.IsSettingOn(StaticStrings.NotificationsKey)) return;
        device.Log("invitation announced while the window is not focused");
        device.TryGetService<INotifications>()?.Schedule(NotificationId, TimeSpan.Zero, Title, FriendDialogs.Shorten(name, 26, 24) + Text, "app_icon");
    }
}
