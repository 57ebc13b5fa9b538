using Tavlito.Game.Social;
using Tavlito.Game.State;
using Tavlito.Scenarios.Support;

namespace Tavlito.Scenarios.Friends;

/// <summary>Guests in the menu who are friends on the backend, and the clicks of the friends list and the invitation.</summary>
public abstract class FriendsFixture
{
    protected readonly ScenarioWorld world = new();

    protected const string Dialog = RoomInvitationListener.ObjectName;
    protected const string Accept = Dialog + "/Card/AcceptButton";
    protected const string Reject = Dialog + "/Card/RejectButton";

    protected ScenarioDevice InMenu() => world.AddDeviceInMenu();

    /// <summary>Both sides list each other, as an accepted friend request leaves them.</summary>
    protected void MakeFriends(ScenarioDevice a, ScenarioDevice b)
    {
        world.Backend.AddFriend(StaticStrings.BackendTitleID, a.AccountId!, b.AccountId!);
        world.Backend.AddFriend(StaticStrings.BackendTitleID, b.AccountId!, a.AccountId!);
    }

    public static string Entry(string id) => "Friend_" + id;
    public static string Entry(ScenarioDevice friend) => Entry(friend.AccountId!);

    /// <summary>Opens the friends list and waits until the friend's entry can be used.</summary>
    protected void OpenFriends(ScenarioDevice d, ScenarioDevice friend, string button = "FriendsButton") => OpenFriends(d, friend.AccountId!, button);

    public static void OpenFriends(ScenarioDevice d, string friendId, string button = "FriendsButton")
    {
        d.Click(button);
        d.WaitForClickable(Entry(friendId) + "/InviteFriendButton");
    }

    /// <summary>From the menu: the friend's play button opens a private room and invites the friend into it.</summary>
    protected string Challenge(ScenarioDevice inviter, ScenarioDevice friend)
    {
        OpenFriends(inviter, friend);
        inviter.Click(Entry(friend) + "/InviteFriendButton");
        inviter.WaitFor(() => inviter.Game.invitationID == friend.AccountId, "the invitation sent");
        return inviter.Rooms.CurrentRoom!.Name;
    }

    protected static void WaitForInvitation(ScenarioDevice d) => d.WaitForClickable(Accept, 5);

    public static void Rename(ScenarioDevice d, string name)
    {
        d.Click("ChangeNameButton");
        d.World.RunFor(0.4);
        d.Type("NewNameInput", name);
        d.Click("ChangeNameOkButton");
        d.WaitFor(() => d.Game.nameMy == name, "the new name");
        d.World.RunFor(0.4);
    }

    /// <summary>A public two-player table: the device waits alone in its room for an opponent.</summary>
    public static void WaitAtPublicTable(ScenarioDevice d)
    {
        d.Click("TwoPlayersButton");
        d.World.RunFor(0.4);
        d.Click("ConfigStartButton");
        d.WaitFor(() => d.Rooms.InRoom, "a public room");
    }

    protected static void SwitchInvitationsOff(ScenarioDevice d)
    {
        d.ClickAndSettle("SettingsButton");
        d.Click("PrivateRoomRequestsToggle");
        d.ClickAndSettle("SettingsDoneButton");
        Assert.Equal(1, d.Preferences.GetInt(StaticStrings.PrivateRoomKey, 0));
    }
}
