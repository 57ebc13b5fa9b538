using Tavlito.Engine.UI;
using Tavlito.Game.Menus;
using Tavlito.Game.Platform;
using Tavlito.Game.Social;
using Tavlito.Game.State;

namespace Tavlito.Game.Match;

public sealed partial class GameGUIController
{
    /// <summary>A seat's player card: its picture, name and record, and the add-friend control where it applies.</summary>
    public void ButtonClick(string id)
    {
        CurrentPlayerID = id;
        int p = GetPlayerPosition(id);
        if (p < 0 || !playerObjects[p].AvatarObject!.Active) return;
        var seat = playerObjects[p];
        Device.Log($"player card of {id}");
        PlayerInfoWindow?.GetComponent<PlayerInfoController>()?.ShowPlayerInfo(seat.avatar, seat.name, seat.data);
        PlayerInfoWindow?.GetComponent<CheckIfPlayerIsFriend>()?.OfferFor(seat, myId);
    }

    /// <summary>
    /// Adds the seat on the card as a friend and tells its player (event 177). A bot seems to accept: the window
    /// says so and nothing is sent.
    /// </summary>
    public void AddFriendButtonClick()
    {
        var id = CurrentPlayerID;
        if (string.IsNullOrEmpty(id)) return;
        if (id.Contains("_BOT", StringComparison.Ordinal))
        {
            ShowAddedFriend();
            return;
        }
        var device = Device;
        Device.GetService<IBackendService>().AddFriend(id, () =>
        {
            if (IsDestroyed) return;
            Raise(MatchEvents.FriendRequest, myId + ";" + (GameManager.Instance.nameMy ?? "") + ";" + id);
            PlayerInfoWindow?.GetComponent<CheckIfPlayerIsFriend>()?.Remember(id);
            ShowAddedFriend();
        }, error =>
        {
            device.LogError($"friend {id} not added: {error.Message}");
            if (!IsDestroyed) ShowAddedFriend();
        });
    }

    void ShowAddedFriend()
    {
        if (addedFriendWindow == null) return;
        addedFriendWindow.BringToFront();
        if (addedFriendWindow is Window w) w.Open();
        else addedFriendWindow.Show();
    }

    /// <summary>
    /// Event 177: an opponent added this player. The requester's id comes first and the requested id last; the
    /// display name between them may itself hold ";".
    /// </summary>
    void OnFriendRequest(object? content, string sender)
    {
        var text = MatchEvents.Text(content);
        int first = text?.IndexOf(';') ?? -1, last = text?.LastIndexOf(';') ?? -1;
        if (text == null || first < 0 || last <= first || text[..first] != sender)
        {
            Device.LogError($"event 177 from {sender} ignored: malformed or not its own");
            return;
        }
        string requester = text[..first], name = text[(first + 1)..last], requested = text[(last + 1)..];
        if (!LocalPreferences.IsSettingOn(StaticStrings.FriendsRequestesKey) || requested != myId) return;
        Device.Log($"friend request from {requester}");
        invitiationDialog?.GetComponent<FriendRequestListener>()?.showInvitationDialog(requester, name, null);
    }
}
