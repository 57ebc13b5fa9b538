using Tavlito.Game.Platform;
using Tavlito.Game.Rooms;
using Tavlito.Game.State;

namespace Tavlito.Game.Social;

/// <summary>
/// Opening the friends list: the backend's friends, the chat told whose status to report, the list built, and
/// for a social-network login the friends who do not play yet after them. Every opening reloads everything.
/// </summary>
internal sealed class BackendFriends(OnlineManager owner, IBackendService backend)
{
    bool loading;

    public void Load()
    {
        // One opening at a time: a second press while the list loads would build it twice.
        if (loading) return;
        loading = true;
        var device = owner.Device;
        backend.GetFriends(includeSocialNetworkFriends: true, friends =>
        {
            loading = false;
            if (owner.IsDestroyed) return;
            Show(friends);
        }, error =>
        {
            loading = false;
            device.LogError($"friends list not loaded: {error.Message}");
            UI.Toast.Show(LoadFailedText);
        });
    }

    public const string LoadFailedText = "Your friends could not be loaded. Try again in a moment.";

    void Show(IReadOnlyList<FriendInfo> friends)
    {
        var gm = GameManager.Instance;
        var chat = owner.chatClient;
        if (gm.friendsIDForStatus.Count > 0) chat?.RemoveFriends([.. gm.friendsIDForStatus]);
        var ids = new List<string>(friends.Count);
        var names = new List<string>(friends.Count);
        foreach (var friend in friends)
        {
            ids.Add(friend.AccountId);
            // The name comes from the friend's record, which the list reads entry by entry.
            names.Add("");
        }
        gm.friendsIDForStatus = [.. ids];
        if (ids.Count > 0) chat?.AddFriends(ids);
        var menu = gm.facebookFriendsMenu;
        menu.addBackendFriends(ids, names, []);
        if (LocalPreferences.GetString(LocalPreferences.LoggedType, "") == "Facebook" && owner.fbManager is { } facebook)
            facebook.getFacebookInvitableFriends();
        else menu.showFriends();
    }
}
