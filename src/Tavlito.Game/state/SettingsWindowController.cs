using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Platform;

namespace Tavlito.Game.State;

/// <summary>
/// The settings window's five toggles. The store is the state: a toggle shows off only when its key holds
/// exactly 1, and a change writes 0 (on) or 1 (off).
/// </summary>
public sealed class SettingsWindowController : Component
{
    public Toggle Sounds = null!, Vibrations = null!, Notifications = null!, FriendsRequests = null!, PrivateRoomRequests = null!;

    /// <summary>Id of the free-spin reminder notification.</summary>
    public const int FreeSpinNotificationId = 1;

    protected override void OnCreated()
    {
        var toggles = new (Toggle Toggle, string Key)[]
        {
            (Sounds, StaticStrings.SoundsKey), (Notifications, StaticStrings.NotificationsKey), (Vibrations, StaticStrings.VibrationsKey),
            (FriendsRequests, StaticStrings.FriendsRequestesKey), (PrivateRoomRequests, StaticStrings.PrivateRoomKey),
        };
        foreach (var (toggle, key) in toggles)
            if (LocalPreferences.GetInt(key, 0) == 1) toggle.SetIsOnWithoutNotify(false);
        foreach (var (toggle, _) in toggles) toggle.OnValueChanged.RemoveAllListeners();
        Sounds.OnValueChanged.AddListener(on =>
        {
            Write(StaticStrings.SoundsKey, on);
            Device.Audio.Volume = on ? 1f : 0f;
        });
        Notifications.OnValueChanged.AddListener(on =>
        {
            Write(StaticStrings.NotificationsKey, on);
            if (!on) Device.TryGetService<INotifications>()?.Cancel(FreeSpinNotificationId);
        });
        Vibrations.OnValueChanged.AddListener(on => Write(StaticStrings.VibrationsKey, on));
        FriendsRequests.OnValueChanged.AddListener(on => Write(StaticStrings.FriendsRequestesKey, on));
        PrivateRoomRequests.OnValueChanged.AddListener(on => Write(StaticStrings.PrivateRoomKey, on));
    }

    static void Write(string key, bool on) => LocalPreferences.SetInt(key, on ? 0 : 1);
}

/// <summary>Wipes every local preference (bound to a control of the screen layout).</summary>
public sealed class ClearLocalPreferences : Component
{
    public void clear() => LocalPreferences.DeleteAll();
}
