/*
 * Follows private-room invitations from the sender's friends list to the receiver's answer.
 * Challenge opens a room and sends the invitation, the chat carries it, and the receiver's dialog
 * leads to a join, a refusal or nothing. In these tests Ana sends and Bob receives, apart from one
 * message Bob sends to himself. The checks centre on three things an invitation could disturb: the
 * room Bob is in, the stake held in payoutCoins and the number of joins written to his log.
 */
using Tavlito.Game.Social;
using Tavlito.Game.State;
using Tavlito.Scenarios.Support;

namespace Tavlito.Scenarios.Friends;

public sealed class InvitationTests : FriendsFixture
{
    /// <summary>
    /// Counts join attempts from the device's log, so a repeated join to the same room is visible
    /// even when the player ends up in the right place.
    /// </summary>
    static int JoinsOf(ScenarioDevice d, string room) => d.Log.Count($"joining private room {room}");

    /// <summary>A private room at the 2000 table, with its owner waiting on its matching screen.</summary>
    void OpenPrivateRoomAtTheSecondTable(ScenarioDevice owner)
    {
        owner.Click("PrivateRoomButton");
        world.RunFor(0.4);
        // One step up from the first table's 500 gives the 2000 table.
        owner.Click("BidPlus");
        owner.Click("ConfigStartButton");
        owner.WaitFor(() => owner.Rooms.InRoom && owner.Game.privateRoomID == owner.Rooms.CurrentRoom!.Name, "the owner's room");
    }

    /// <summary>
    /// The request takes a change, not a balance, so the difference is sent; it is negative when
    /// the target is below the present amount.
    /// </summary>
    static void SetCoins(ScenarioDevice d, int coins) => d.Run(() => d.Online!.addCoinsRequest(coins - d.Coins));

    [Fact]
    public void A_friend_challenged_from_the_menu_accepts_from_the_menu_and_sits_in_the_inviters_room()
    {
        var ana = InMenu();
        var bob = InMenu();
        MakeFriends(ana, bob);

        string room = Challenge(ana, bob);
        // The challenge made Ana's own private room at the first table, and the list closed.
        Assert.Equal(room, ana.Game.privateRoomID);
        Assert.Equal(500, ana.Game.payoutCoins);
        Assert.False(ana.IsShown("FriendsWindow"));
        Assert.True(ana.IsShown("RoomIDPanel"));
        Assert.Equal("Invitation sent to " + bob.Game.nameMy, ana.TextOf("Toast/Message"));

        WaitForInvitation(bob);
        Assert.Equal(ana.Game.nameMy + " invite you to private room.", bob.TextOf(Dialog + "/Card/Sentence"));
        Assert.Equal("500", bob.TextOf("InvitationStake"));
        Assert.False(bob.IsShown(Dialog + "/Card/OkButton"));
        Assert.False(bob.Notifications.Scheduled.ContainsKey(InvitationAlert.NotificationId)); // Bob looks at the game
        // Still set once Bob has the dialog: the sender's game remembers whom it invited.
        Assert.Equal(bob.AccountId, ana.Game.invitationID);

        bob.Click(Accept);
        bob.WaitFor(() => bob.Rooms.CurrentRoom?.Name == room, "Ana's room");
        Assert.True(bob.Game.JoinedByID);
        Assert.Equal(MyGameType.Private, bob.Game.type);
        Assert.Equal(500, bob.Game.payoutCoins);
        Assert.Equal(1, JoinsOf(bob, room));
        world.RunFor(0.5);
        Assert.False(bob.IsShown(Dialog));
        Assert.True(bob.IsShown("MatchPlayersCanvas"));
        Assert.Equal("In a private room", bob.TextOf("MatchTitle"));
        // Bob's join reaches Ana's game later than his own, so her side is waited for before the
        // start button is checked.
        ana.WaitFor(() => ana.Game.opponentsNames[0] == bob.Game.nameMy, "Bob seated");
        Assert.True(ana.CanClick("StartPrivateButton"));
    }

    /// <summary>
    /// Bob already waits in a public room with timers of its own. Accepting has to replace that
    /// room, and nothing left running from it may act on the new one.
    /// </summary>
    [Fact]
    public void Accepting_on_the_matching_screen_of_another_table_leaves_it_and_joins_the_invited_room_once()
    {
        var ana = InMenu();
        var bob = InMenu();
        MakeFriends(ana, bob);
        WaitAtPublicTable(bob);
        string publicRoom = bob.Rooms.CurrentRoom!.Name;

        string room = Challenge(ana, bob);
        WaitForInvitation(bob);
        Assert.Equal(publicRoom, bob.Rooms.CurrentRoom?.Name); // nothing changes until the answer
        bob.Click(Accept);

        bob.WaitFor(() => bob.Rooms.CurrentRoom?.Name == room, "Ana's room");
        // Long past the bot timer and the start delay of the table that was left: no second join, no match.
        world.RunFor(12);
        Assert.Equal(room, bob.Rooms.CurrentRoom?.Name);
        Assert.Equal(1, JoinsOf(bob, room));
        // Still the menu scene after twelve seconds, so no match was started by the table he left.
        Assert.Equal(Game.TavlitoGame.MenuScene, bob.Scene);
        Assert.Equal(2, ana.Rooms.CurrentRoom!.PlayerCount);
        Assert.Equal(500, bob.Game.payoutCoins);
    }

    /// <summary>
    /// Bob has 1500 coins and the invited room costs 2000, so the refusal comes before any join is
    /// tried and his present table is not given up for it.
    /// </summary>
    [Fact]
    public void A_friend_with_too_few_coins_gets_the_not_enough_coins_dialog_and_keeps_the_table_they_wait_at()
    {
        var ana = InMenu();
        var bob = InMenu();
        MakeFriends(ana, bob);
        // Ana's room at the second table (2000), her friend invited from its matching screen.
        OpenPrivateRoomAtTheSecondTable(ana);
        SetCoins(bob, 1500);
        WaitAtPublicTable(bob);
        string publicRoom = bob.Rooms.CurrentRoom!.Name;
        // Remembered before the invitation arrives, as the value that must survive both showing
        // and accepting it.
        int stake = bob.Game.payoutCoins;

        OpenFriends(ana, bob, button: "InviteButton0");
        // The same button reads "Play" when the list is opened from the menu; here a room already
        // exists and the friend is called into it.
        Assert.Equal("Invite", ana.Find<Engine.UI.Button>(Entry(bob) + "/InviteFriendButton").Label);
        ana.Click(Entry(bob) + "/InviteFriendButton");
        WaitForInvitation(bob);
        Assert.Equal("2 000", bob.TextOf("InvitationStake"));
        Assert.Equal(stake, bob.Game.payoutCoins); // a shown invitation leaves the table's stake alone
        bob.Click(Accept);
        world.RunFor(0.5);

        Assert.True(bob.IsShown("NotEnoughCoinsDialog"));
        Assert.Equal(publicRoom, bob.Rooms.CurrentRoom?.Name);
        Assert.Equal(stake, bob.Game.payoutCoins);
        Assert.Equal(0, JoinsOf(bob, ana.Game.privateRoomID!));
    }

    /// <summary>
    /// Both amounts cover the announced 500, so Bob gets past the first coin check either way. The
    /// room's real stake of 2000 then decides: 5000 is enough to stay, 1500 is not.
    /// </summary>
    [Theory]
    [InlineData(5000, true)]
    [InlineData(1500, false)]
    public void An_invitation_announcing_another_stake_than_the_rooms_charges_the_rooms_or_leaves(int coins, bool plays)
    {
        var ana = InMenu();
        var bob = InMenu();
        MakeFriends(ana, bob);
        // Ana's room stakes 2000; the invitation her device sends says 500.
        OpenPrivateRoomAtTheSecondTable(ana);
        string room = ana.Game.privateRoomID!;
        SetCoins(bob, coins);
        // Sent through the online layer instead of the friends list, which is what lets the text
        // name a stake other than the room's.
        ana.Run(() => ana.Online!.challengeFriend(bob.AccountId!, InvitationMessage.Body(500, room)));
        WaitForInvitation(bob);
        Assert.Equal("500", bob.TextOf("InvitationStake"));

        bob.Click(Accept);
        world.RunFor(1);
        // Holds in both cases: the room's stake replaces the announced one even when Bob cannot
        // pay it and has to leave.
        Assert.Equal(2000, bob.Game.payoutCoins);
        if (plays) Assert.Equal(room, bob.Rooms.CurrentRoom?.Name);
        else
        {
            bob.WaitFor(() => bob.IsShown("FailedToJoinRoomWindow"), "the join-failed window");
            Assert.Equal("You don't have enough coins for this table", bob.TextOf("FailedToJoinRoomText"));
            bob.WaitFor(() => !bob.Rooms.InRoom, "Bob out of Ana's room");
        }
    }

    [Fact]
    public void A_rejected_invitation_closes_and_the_player_stays_at_their_table()
    {
        var ana = InMenu();
        var bob = InMenu();
        MakeFriends(ana, bob);
        WaitAtPublicTable(bob);
        string publicRoom = bob.Rooms.CurrentRoom!.Name;
        var type = bob.Game.type;

        string room = Challenge(ana, bob);
        WaitForInvitation(bob);
        bob.Click(Reject);
        // Gives a wrongly triggered join time to happen before the checks that nothing changed.
        world.RunFor(1);

        Assert.False(bob.IsShown(Dialog));
        Assert.Equal(publicRoom, bob.Rooms.CurrentRoom?.Name);
        Assert.Equal(type, bob.Game.type);
        Assert.False(bob.Game.JoinedByID);
        Assert.Equal(0, JoinsOf(bob, room));
    }

    /// <summary>
    /// Message fields are separated by semicolons, so this name adds one: the text carries a;b;500
    /// and the room. Counting fields from the front would take "b" for the stake, which the checks
    /// on 500 and on the joined room would catch.
    /// </summary>
    [Fact]
    public void A_name_with_a_semicolon_invites_with_the_right_stake_and_room()
    {
        var ana = InMenu();
        var bob = InMenu();
        MakeFriends(ana, bob);
        Rename(ana, "a;b");
        // Bob looks at another window: the invitation is announced outside the dialog too.
        bob.Platform.Focused = false;

        string room = Challenge(ana, bob);
        WaitForInvitation(bob);
        Assert.Equal(("Private room invitation", "a;b invites you to a private room"),
            (bob.Notifications.Scheduled[InvitationAlert.NotificationId].Title, bob.Notifications.Scheduled[InvitationAlert.NotificationId].Text));
        // A zero delay means the notification is due at once.
        Assert.Equal(TimeSpan.Zero, bob.Notifications.Scheduled[InvitationAlert.NotificationId].Delay);
        Assert.Equal("a;b invite you to private room.", bob.TextOf(Dialog + "/Card/Sentence"));
        Assert.Equal("500", bob.TextOf("InvitationStake"));
        bob.Click(Accept);
        bob.WaitFor(() => bob.Rooms.CurrentRoom?.Name == room, "Ana's room");
        Assert.Equal(500, bob.Game.payoutCoins);
    }

    /// <summary>
    /// Each case must be refused for its own reason, so the test waits for that reason in Bob's log
    /// before checking the dialog. The malformed texts have, in turn, a stake that is no number, a
    /// missing name, a negative stake and an empty room.
    /// </summary>
    [Fact]
    public void Invitations_switched_off_from_oneself_or_malformed_show_nothing_and_leave_the_stake()
    {
        var ana = InMenu();
        var bob = InMenu();
        int stake = bob.Game.payoutCoins;
        var cases = new (ScenarioDevice From, string Text, string Why)[]
        {
            (bob, "INVITE_TO_PLAY_PRIVATE;Bob;500;12345678", "invitation from this account ignored"),
            (ana, "INVITE_TO_PLAY_PRIVATE;Ana;lots;12345678", "malformed"),
            (ana, "INVITE_TO_PLAY_PRIVATE;500;12345678", "malformed"),
            (ana, "INVITE_TO_PLAY_PRIVATE;Ana;-500;12345678", "malformed"),
            (ana, "INVITE_TO_PLAY_PRIVATE;Ana;500;", "malformed"),
        };
        foreach (var (from, text, why) in cases)
        {
            // Several cases log the same word, so an earlier line would satisfy a plain search;
            // the wait asks for one more than before.
            int said = bob.Log.Count(why);
            // Written straight to the chat client, since the normal sending path builds the text
            // itself.
            from.Run(() => from.Game.chatClient!.SendPrivateMessage(bob.AccountId!, text));
            bob.WaitFor(() => bob.Log.Count(why) > said, text);
            Assert.False(bob.IsShown(Dialog), text);
            Assert.Equal(stake, bob.Game.payoutCoins);
        }

        // Switched off after the loop, so the cases above cannot have been stopped by this
        // setting.
        SwitchInvitationsOff(bob);
        // Needed only now: the direct messages went out by account id, while Challenge clicks the
        // friend's entry in the list.
        MakeFriends(ana, bob);
        Challenge(ana, bob);
        bob.WaitFor(() => bob.Log.Said("invitations are switched off"), "the invitation");
        world.RunFor(1);
        Assert.False(bob.IsShown(Dialog));
        Assert.Equal(stake, bob.Game.payoutCoins);
        Assert.False(bob.Rooms.InRoom);
    }
}
