/*
 * Checks how players befriend an opponent from the player card during a match, and what the
 * receiving side accepts. The table is built with a deferred start, so a test can set friendships
 * or preferences before calling Start. TapAvatar opens the card on one player's device; its add
 * button writes the friendship for that player and sends a request through the room to the other.
 * Friendships are one-way records, so each side is read on its own with FriendsOf.
 */
using Tavlito.Game.Match;
using Tavlito.Game.Social;
using Tavlito.Game.State;
using Tavlito.Scenarios.Match;

namespace Tavlito.Scenarios.Friends;

/// <summary>The player card of an opponent during a match, its add-friend control and the friend request it sends.</summary>
public sealed class MatchFriendTests
{
    const string Card = "PlayerInfoWindow";
    const string Request = FriendRequestListener.ObjectName;
    const string SomeoneElse = "0000000000000000";

    // Two people and a bot at a four-seat table.
    readonly MatchTable table = new(2, 1, MyGameMode.Classic, seed: 7, deferStart: true);
    MatchSeat Ana => table.Seats[0];
    MatchSeat Bob => table.Seats[1];
    string Bot => table.BotIds[0];

    /// <summary>
    /// Returns one direction only: the accounts this seat has added, not those that have added it.
    /// </summary>
    List<string> FriendsOf(MatchSeat s) =>
        [.. table.World.Backend.GetFriends(StaticStrings.BackendTitleID, s.Id, false).Select(f => f.AccountId)];

    /// <summary>Taps the picture of the seat with that id, as the player sees it on their own screen.</summary>
    void TapAvatar(MatchSeat on, string id)
    {
        // Seats are arranged differently on each player's screen, so the id is first turned into a
        // position in this player's own list, and the seat found there tells which avatar button
        // to press.
        var gui = on.Gui;
        var seat = gui.playerObjects[gui.GetPlayerPosition(id)];
        on.Device.Click($"AvatarButton{seat.screenPosition}");
        table.World.RunFor(0.4);
        Assert.True(on.Device.IsShown(Card));
        // Guards against a card opened for the wrong seat, which the later checks on its content
        // could miss.
        Assert.Equal(gui.CurrentPlayerID, id);
    }

    void CloseCard(MatchSeat on)
    {
        on.Device.Click(Card + "/Card/CloseButton");
        table.World.RunFor(0.4);
    }

    /// <summary>
    /// The card measures 520 with the add-friend control and 420 without it, so the height shows
    /// that the layout closed the gap and did not just hide the button.
    /// </summary>
    float CardHeight(MatchSeat on) => on.Device.Find(Card + "/Card")!.Size.Y;

    [Fact]
    public void A_friend_request_from_the_player_card_becomes_mutual_when_the_opponent_accepts()
    {
        table.Start();
        TapAvatar(Ana, Bob.Id);
        Assert.Equal("Name of " + Bob.Id, Ana.Device.TextOf("PlayerInfoName"));
        Assert.True(Ana.Device.CanClick(Card + "/Card/AddFriendButton"));
        Assert.False(Ana.Device.IsShown("EditProfileButton"));
        Assert.Equal(520, CardHeight(Ana));

        Ana.Device.Click(Card + "/Card/AddFriendButton");
        Ana.Device.WaitFor(() => Ana.Device.IsShown(MatchFriendWindows.AddedFriendWindowName), "the friend-added window");
        // Ana's side is written when she asks, without waiting for an answer; Bob's list stays
        // empty until he accepts.
        Assert.Equal([Bob.Id], FriendsOf(Ana));

        Bob.Device.WaitForClickable(Request + "/Card/AcceptButton");
        Assert.Equal("Name of " + Ana.Id + " want to add you to Friends", Bob.Device.TextOf(Request + "/Card/Sentence"));
        Assert.Empty(FriendsOf(Bob));
        Bob.Device.Click(Request + "/Card/AcceptButton");
        Bob.Device.WaitFor(() => Bob.Device.IsShown(MatchFriendWindows.AddedFriendWindowName), "the friend-added window");
        Assert.Equal([Ana.Id], FriendsOf(Bob));
        table.World.RunFor(0.5);
        Assert.False(Bob.Device.IsShown(Request));

        // Friends now: neither card offers the control again, and the card is shorter without it.
        Ana.Device.Click(MatchFriendWindows.AddedFriendWindowName + "OkButton");
        table.World.RunFor(0.4);
        TapAvatar(Ana, Bob.Id);
        Assert.False(Ana.Device.IsShown(Card + "/Card/AddFriendButton"));
        Assert.Equal(420, CardHeight(Ana));
        Bob.Device.Click(MatchFriendWindows.AddedFriendWindowName + "OkButton");
        table.World.RunFor(0.4);
        TapAvatar(Bob, Ana.Id);
        Assert.False(Bob.Device.IsShown(Card + "/Card/AddFriendButton"));
    }

    [Fact]
    public void A_bots_card_shows_its_invented_profile_without_the_control_and_adding_it_sends_nothing()
    {
        table.Start();
        TapAvatar(Ana, Bot);
        Assert.Equal("Name of " + Bot, Ana.Device.TextOf("PlayerInfoName"));
        // The profile of a bot is made up, so a range is checked and not a fixed number.
        Assert.InRange(int.Parse(Ana.Device.TextOf("GamesPlayedValue")), 500, 999);
        Assert.False(Ana.Device.IsShown(Card + "/Card/AddFriendButton"));
        CloseCard(Ana);

        // Reached anyway, the request seems to work and goes nowhere.
        Ana.Device.Run(Ana.Gui.AddFriendButtonClick);
        Assert.True(Ana.Device.IsShown(MatchFriendWindows.AddedFriendWindowName));
        // The checks that follow are about things that must not happen, so the request is given
        // time to arrive first.
        table.World.RunFor(1);
        Assert.Empty(FriendsOf(Ana));
        Assert.False(Bob.Device.IsShown(Request));
        Assert.False(Bob.Device.Log.Said("friend request from"));
    }

    [Fact]
    public void The_control_is_hidden_against_an_existing_friend()
    {
        // One direction only, and before the start: Ana has added Bob, while Bob has not added
        // Ana. The two cards must therefore differ.
        table.World.Backend.AddFriend(StaticStrings.BackendTitleID, Ana.Id, Bob.Id);
        table.Start();
        table.World.RunFor(0.5);
        TapAvatar(Ana, Bob.Id);
        Assert.False(Ana.Device.IsShown(Card + "/Card/AddFriendButton"));
        Assert.Equal(420, CardHeight(Ana));
        // The other side has not added back: its card still offers it.
        TapAvatar(Bob, Ana.Id);
        Assert.True(Bob.Device.CanClick(Card + "/Card/AddFriendButton"));
    }

    [Fact]
    public void Requests_switched_off_meant_for_another_player_or_forged_show_nothing()
    {
        // A value of 1 switches friend requests off and 0 switches them on again.
        Bob.Device.Preferences.SetInt(StaticStrings.FriendsRequestesKey, 1);
        table.Start();
        TapAvatar(Ana, Bob.Id);
        Ana.Device.Click(Card + "/Card/AddFriendButton");
        table.World.RunFor(1);
        Assert.False(Bob.Device.IsShown(Request));
        Assert.Equal([Bob.Id], FriendsOf(Ana)); // the requester's side stands

        Bob.Device.Preferences.SetInt(StaticStrings.FriendsRequestesKey, 0);
        // A valid content is the sender's id, the sender's name and the receiver's id, joined by
        // semicolons. Requests are switched on again by now, so a case that shows nothing was
        // turned down for its content.
        var cases = new[]
        {
            $"{Ana.Id};Ana;{SomeoneElse}",   // meant for another player
            $"{Bob.Id};Ana;{Bob.Id}",                // names somebody else as its sender
            $"{Ana.Id};{Bob.Id}",                    // too few fields
        };
        foreach (var content in cases)
        {
            // Raised from Ana's device as a room event, so the second case carries Bob's id
            // although Ana sent it.
            Ana.Device.Run(() => Ana.Device.Rooms.RaiseEvent(MatchEvents.FriendRequest, content));
            table.World.RunFor(0.5);
            Assert.False(Bob.Device.IsShown(Request), content);
        }
        // Counted over the whole test so far: the request sent while switched off and the three
        // contents above leave two such lines between them.
        Assert.Equal(2, Bob.Device.Log.Count("event 177 from"));

        // A name with ";" in it still reaches the right player.
        Ana.Device.Run(() => Ana.Device.Rooms.RaiseEvent(MatchEvents.FriendRequest, $"{Ana.Id};a;b;{Bob.Id}"));
        Bob.Device.WaitForClickable(Request + "/Card/AcceptButton");
        Assert.Equal("a;b want to add you to Friends", Bob.Device.TextOf(Request + "/Card/Sentence"));
    }

    [Fact]
    public void During_a_match_an_invitation_finds_no_invitation_dialog_and_is_not_shown()
    {
        table.Start();
        // Handed straight to Bob's message service, skipping the chat, so the outcome can be
        // checked at once without running the world.
        Bob.Device.Run(() => Bob.Device.Device.GetService<IDirectMessages>().OnDirectMessage(Ana.Id, InvitationMessage.Format("Ana", "500;12345678")));
        Assert.True(Bob.Device.Log.Said("no invitation dialog on this screen"));
        Assert.False(Bob.Device.IsShown(RoomInvitationListener.ObjectName));
        Assert.Equal(MatchTable.Stake, Bob.Device.Game.payoutCoins);
    }
}
