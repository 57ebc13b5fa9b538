/*
 * Drives two simulated devices in one world through private rooms: one player creates a room and
 * shares its code, another types the code to join. The owner's side usually goes through
 * CreateRoom, which returns the code once the room exists, and the joiner's through EnterCode,
 * which types it but leaves the join button to the test. From there the tests read both screens
 * and the room state, checking that mode and stake come from the room, that only the owner can
 * start, and how refused codes, missing coins and a departing owner are handled.
 */
using Tavlito.Game.Rooms;
using Tavlito.Game.State;
using Tavlito.Scenarios.Support;

namespace Tavlito.Scenarios.Matchmaking;

public sealed class PrivateRoomTests : MatchmakingFixture
{
    /// <summary>Creates a private room at the stake of <paramref name="stakeSteps"/> and returns its code.</summary>
    string CreateRoom(ScenarioDevice owner, int stakeSteps = 0, Random? random = null)
    {
        Configure(owner, "PrivateRoomButton", stakeSteps: stakeSteps);
        // The random source is swapped before the start click because the room's code is drawn
        // from it; set any later, it could not shape the code.
        if (random != null) owner.Device.Random = random;
        owner.Click("ConfigStartButton");
        // Both conditions matter: the code must be non-null before it is returned, and the owner
        // must be inside before another device looks for the room.
        owner.WaitFor(() => owner.Game.privateRoomID != null && InRoom(owner), "the private room");
        return owner.Game.privateRoomID!;
    }

    /// <summary>
    /// Stops with the dialog open and the text typed, so that a test can check an incomplete code
    /// or press the join button itself. Mode and stake stay at the screen's defaults, which lets a
    /// test tell them from the room's own.
    /// </summary>
    void EnterCode(ScenarioDevice d, string code)
    {
        Configure(d, "PrivateRoomButton");
        d.Click("EnterCodeButton");
        world.RunFor(0.4);
        d.Type("PrivateCodeInput", code);
    }

    /// <summary>
    /// The friend's screen stands on Classic while the owner picked Master, so a friend who ends in
    /// Master can only have taken the mode from the room.
    /// </summary>
    [Fact]
    public void A_friend_who_joins_by_code_plays_by_the_mode_the_owner_chose()
    {
        var owner = InMenu();
        var friend = InMenu();
        Configure(owner, "PrivateRoomButton", mode: "ModeMaster");
        owner.Click("ConfigStartButton");
        owner.WaitFor(() => owner.Game.privateRoomID != null && InRoom(owner), "the private room");
        EnterCode(friend, owner.Game.privateRoomID!);
        Assert.Equal(MyGameMode.Classic, friend.Game.mode); // what the friend's own screen shows
        friend.Click("JoinByCodeButton");
        friend.WaitFor(() => InRoom(friend), "the private room");
        Assert.Equal(MyGameMode.Master, friend.Game.mode);
    }

    [Fact]
    public void A_private_room_with_a_leading_zero_is_joined_by_code_and_started_by_button_with_two_of_four()
    {
        var owner = InMenu();
        var friend = InMenu();
        // One stake step gives the 2000 coins expected in the room's properties, and the random
        // source makes the code begin with two zeros. A code handled as a number anywhere on the
        // way would lose them and fail the eight-digit match or the join.
        string code = CreateRoom(owner, stakeSteps: 1, random: new LeadingZeroRandom(2));

        Assert.Matches("^00[0-9]{6}$", code);
        Assert.Equal(code, owner.TextOf("RoomCode"));
        Assert.Equal(4, owner.Rooms.CurrentRoom!.MaxPlayers);
        Assert.Equal(2000, owner.Rooms.CurrentRoom.CustomProperties["pc"]);
        // Three seats are free beside the owner's, so invite controls 0 to 2 are on offer, while
        // starting stays blocked because the owner is alone.
        Assert.True(owner.IsShown("InviteButton0") && owner.IsShown("InviteButton2"));
        Assert.False(owner.CanClick("StartPrivateButton"));
        // A private room keeps the long background time, since its owner may leave the game to
        // send the code; a public search uses the shorter one.
        Assert.Equal(StaticStrings.roomDisconnectTimeoutLong, owner.Rooms.BackgroundDisconnectSeconds);

        owner.Click("ShareCodeButton");
        Assert.Equal($"Join me in Tavlito. My PRIVATE ROOM CODE is: {code}\n\nDownload Tavlito from: {StaticStrings.StoreDetailsLink}", owner.Platform.Clipboard);
        Assert.True(owner.IsShown("Toast"));
        // An invite control opens the friends list to invite into this room; closing it returns to the room.
        owner.Click("InviteButton1");
        owner.WaitFor(() => owner.IsShown("FriendsWindow"), "the friends list");
        Assert.Equal("Invite a friend", owner.TextOf("FriendsWindow/Card/Title"));
        owner.Click("FriendsWindow/Card/CloseButton");
        Assert.False(owner.IsShown("FriendsWindow"));
        Assert.True(owner.IsShown("RoomIDPanel"));

        // Seven digits are not a code yet; the eighth makes it one.
        EnterCode(friend, code[..7]);
        Assert.False(friend.CanClick("JoinByCodeButton"));
        Assert.True(friend.IsShown("CodeHint"));
        // code[7..] is the single missing digit. It is typed through the host, adding to the seven
        // already in the input, which the join by the full code then confirms.
        world.Host.Type(friend.Device, code[7..]);
        Assert.False(friend.IsShown("CodeHint"));
        friend.Click("JoinByCodeButton");
        friend.WaitFor(() => InRoom(friend), "the private room");

        Assert.Equal(code, RoomName(friend));
        Assert.Equal(2000, friend.Game.payoutCoins); // the room's stake, not the 500 the screen showed
        Assert.True(friend.Game.JoinedByID);
        Assert.False(friend.IsShown("RoomIDPanel"));
        Assert.False(friend.IsShown("InviteButton0"));
        Assert.True(friend.IsShown("CancelPrivateButton"));
        // The friend's side says the room is joined and only its owner starts it.
        Assert.Equal(ControlAvatars.JoinedTitle, friend.TextOf("MatchTitle"));
        Assert.Equal(ControlAvatars.WaitingForOwnerText, friend.TextOf("MessageBubble/Text"));
        Assert.True(friend.IsShown("OwnerStartsHint"));
        Assert.False(friend.CanClick("StartPrivateButton"));
        // The friend being in the room does not mean that the owner's device has seated them yet,
        // and the start button depends on that seat, so the owner's side is awaited separately.
        owner.WaitFor(() => owner.Game.opponentsNames[0] == friend.Game.nameMy, "the friend seated");
        Assert.True(owner.CanClick("StartPrivateButton"));
        Assert.False(owner.IsShown("OwnerStartsHint"));
        // Running past the bubble's usual time shows that the waiting message stays up for as long
        // as the friend has to wait.
        world.RunFor(ControlAvatars.BubbleSeconds + 1);
        Assert.True(friend.IsShown("MessageBubble"));
        Assert.False(friend.CanClick("StartPrivateButton"));
        // The friend took seat 0, so its invite control is gone, while seat 1 is still empty and
        // keeps its own.
        Assert.False(owner.IsShown("InviteButton0"));
        Assert.True(owner.IsShown("InviteButton1"));

        // No bots come to a private room, however long it waits.
        world.RunFor(StaticStrings.WaitTimeUntilStartWithBots + 2);
        Assert.Null(Seats(owner)[1]);

        owner.Click("StartPrivateButton");
        double pressed = Now;
        var start = WaitForStartDecision(owner);
        // The start decision follows the button by three seconds, with a tenth either way for the
        // frame on which it is noticed.
        Assert.InRange(Now - pressed, 2.9, 3.1);
        // Two people play at a table made for four: Players counts those seated, Required keeps
        // the table's size, and the empty seats do not hold the start back.
        Assert.Equal((2, 4, 2000), (start.Players, start.Required, start.Stake));
        WaitForStartDecision(friend);
        WaitForMatch(owner);
        WaitForMatch(friend);
    }

    [Fact]
    public void Joining_by_code_refuses_unknown_codes_and_stakes_beyond_the_coins()
    {
        var owner = InMenu();
        var guest = InMenu();
        // The owner needs enough coins for the 10k stake. Run makes the call on the owner's
        // device, so GameManager.Instance is the owner's and the guest keeps the starting amount.
        owner.Run(() => GameManager.Instance.myPlayerData.data![Tavlito.Game.Accounts.MyPlayerData.CoinsKey].Value = "50000");
        string code = CreateRoom(owner, stakeSteps: 2); // 10k; a new guest has 5000

        // The room's code is random and could happen to be 12345678, so the other constant is used
        // then; the typed code is unknown in either case.
        EnterCode(guest, code == "12345678" ? "87654321" : "12345678");
        guest.Click("JoinByCodeButton");
        guest.WaitFor(() => guest.IsShown("RoomNotFoundDialog"), "the room-not-found dialog");
        guest.Click("RoomNotFoundOkButton");
        Assert.True(guest.IsShown("EnterPrivateCodeDialog")); // still open to correct the code
        guest.Click("EnterPrivateCodeDialog/Card/CloseButton");

        // The configuration screen is still open behind the closed dialog, so the second attempt
        // starts from its code button instead of calling EnterCode, which would configure the
        // screen anew.
        guest.Click("EnterCodeButton");
        world.RunFor(0.4);
        guest.Type("PrivateCodeInput", code);
        guest.Click("JoinByCodeButton");
        // A refusal has no room to wait for, so a fixed half second passes in which a wrongly
        // allowed join would have time to show.
        world.RunFor(0.5);
        Assert.True(guest.IsShown("NotEnoughCoinsDialog"));
        Assert.False(InRoom(guest));
        Assert.Equal(1, Players(owner));
        Assert.False(guest.IsShown("MatchPlayersCanvas"));
    }

    [Fact]
    public void The_owner_leaving_a_private_room_sends_the_others_to_the_join_failed_window()
    {
        var owner = InMenu();
        var friend = InMenu();
        string code = CreateRoom(owner);
        EnterCode(friend, code);
        friend.Click("JoinByCodeButton");
        // The friend must see the owner seated before the owner leaves, so that the test covers a
        // settled room and not a join still under way.
        friend.WaitFor(() => friend.Game.opponentsNames[0] == owner.Game.nameMy, "the owner seated");

        owner.Click("CancelPrivateButton");
        friend.WaitFor(() => friend.IsShown("FailedToJoinRoomWindow"), "the join-failed window");

        Assert.Equal("The room was closed by its owner.", friend.TextOf("FailedToJoinRoomText"));
        // The window can be up before the room is really left, so leaving is awaited on its own
        // before the player count is read.
        friend.WaitFor(() => !InRoom(friend), "leaving the room");
        Assert.Equal(0, friend.Game.currentPlayersCount);
        Assert.False(owner.IsShown("MatchPlayersCanvas"));
        friend.Click("FailedToJoinOkButton");
        Assert.False(friend.IsShown("MatchPlayersCanvas"));
    }
}
