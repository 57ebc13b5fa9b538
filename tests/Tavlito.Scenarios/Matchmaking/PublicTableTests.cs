/*
 * Plays public tables on up to four simulated devices, from pressing play to the start of the
 * match. The tests measure in world time when bots fill empty seats, and check that players meet
 * only when mode, table size and stake agree. They also compare what two devices hold about the
 * same room, since both must play one match, and cover simultaneous searches and a change of the
 * room's master. Time marks are taken right after the awaited event, so moving a wait also moves
 * the range checked after it.
 */
using Tavlito.Game.Match.Rules;
using Tavlito.Game.Rooms;
using Tavlito.Game.State;
using Tavlito.Scenarios.Support;

namespace Tavlito.Scenarios.Matchmaking;

public sealed class PublicTableTests : MatchmakingFixture
{
    [Fact]
    public void A_lone_two_player_table_gets_one_bot_five_seconds_after_entering_and_the_match_three_seconds_later()
    {
        var d = InMenu();
        Play(d);
        d.WaitFor(() => InRoom(d), "a room");
        double entered = Now;

        // The room carries the key, the bot text and the first player; only seat 0 waits on a two-player table.
        var room = d.Rooms.CurrentRoom!;
        Assert.Equal(2, room.MaxPlayers);
        Assert.Equal("ClassicTwoPlayer500", room.CustomProperties["m"]);
        // The dice travel as text in the room's properties. Parsing that text and comparing it
        // with the game's own list shows that the device plays by what the room holds.
        Assert.True(BotText.TryParse((string)room.CustomProperties["bt"], out var dice, out _, out _));
        Assert.Equal(dice, d.Game.botDiceValues);
        Assert.Equal(100, d.Game.botDelays.Count);
        Assert.InRange((int)room.CustomProperties["fp"], 0, 1);
        Assert.True(d.IsShown("MatchPlayersCanvas/Seats/Seat0/Waiting0"));
        Assert.False(d.IsShown("MatchPlayersCanvas/Seats/Seat1"));
        Assert.True(d.CanClick(MatchingScreen.BackButtonName));

        d.WaitFor(() => Seats(d)[0] == "_BOT0", "the bot");
        double botAt = Now;
        // The bot comes at the earliest five seconds after entering and at the latest six: up to
        // 0.9 s of spread and 0.1 s of slack.
        Assert.InRange(botAt - entered, 5.0, 5.0 + 0.9 + 0.1);
        Assert.Matches("^Guest[0-9]{6}$", d.Game.opponentsNames[0]);
        Assert.True(d.IsShown("MatchPlayersCanvas/Seats/Seat0/OppoAvatar0"));
        // The bot completes the table, so the room has to be closed before another person can join
        // a seat that is taken.
        Assert.False(room.IsOpen);

        var start = WaitForStartDecision(d);
        Assert.InRange(Now - botAt, 3.0, 3.1);
        // Ids always has three opponent places; at a two-player table only the first is used, and
        // Seating prints a dash for the others.
        Assert.Equal("_BOT0 | - | -", Seating(start.Ids));
        Assert.Equal(2, start.Players);
        Assert.Equal(500, start.Stake);
        WaitForMatch(d);
    }

    [Fact]
    public void A_four_player_table_with_one_other_person_fills_the_other_two_seats_with_bots_a_second_apart()
    {
        var a = InMenu();
        var b = InMenu();
        Play(a, "FourPlayersButton");
        a.WaitFor(() => InRoom(a), "a room");
        Play(b, "FourPlayersButton");
        b.WaitFor(() => InRoom(b), "a room");
        Assert.Equal(RoomName(a), RoomName(b));

        // Each sees the other seated with the name of their record; the joiner has no back control any more.
        a.WaitFor(() => a.Game.opponentsNames[0] == b.Game.nameMy, "the other player's name");
        b.WaitFor(() => b.Game.opponentsNames[0] == a.Game.nameMy, "the other player's name");
        // The bots' five seconds count from the second person's arrival, not from the creation of
        // the room, so the mark is taken here.
        double arrived = Now;
        Assert.Equal(b.AccountId, Seats(a)[0]);
        Assert.False(b.IsShown(MatchingScreen.BackButtonName));

        a.WaitFor(() => Seats(a)[1] == "_BOT1", "the first bot");
        double first = Now;
        // Seat 0 holds a person, so the first bot goes to seat 1 and comes one second later than a
        // bot for seat 0 would: 5 + 1 s, plus up to 0.9 s of spread and 0.1 s of slack.
        Assert.InRange(first - arrived, 5.0, 5.0 + 1.0 + 0.9 + 0.1);
        a.WaitFor(() => Seats(a)[2] == "_BOT2", "the second bot");
        // The bots are due one second apart, each with its own spread of up to 0.9 s, so the gap
        // lies between 1 - 0.9 and 1 + 0.9 s.
        Assert.InRange(Now - first, 0.1, 1.9);

        var startA = WaitForStartDecision(a);
        var startB = WaitForStartDecision(b);
        // Each device leaves itself out and puts the other person in seat 0. A bot's number is its
        // seat, which is why the bots are 1 and 2 on both sides.
        Assert.Equal($"{b.AccountId} | _BOT1 | _BOT2", Seating(startA.Ids));
        Assert.Equal($"{a.AccountId} | _BOT1 | _BOT2", Seating(startB.Ids));
        Assert.All([startA, startB], s => Assert.Equal((4, 4, 3), (s.Players, s.Required, s.HasAvatar.Count(x => x))));
        // First player, dice and delays must be equal on both devices, or the two would play the
        // same match differently.
        Assert.Equal(startA.FirstPlayer, startB.FirstPlayer);
        Assert.Equal(a.Game.botDiceValues, b.Game.botDiceValues);
        Assert.Equal(a.Game.botDelays, b.Game.botDelays);
        WaitForMatch(a);
        WaitForMatch(b);
    }

    [Fact]
    public void Stakes_and_modes_keep_players_apart_and_an_equal_choice_meets()
    {
        var classic500 = InMenu();
        var classic2000 = InMenu();
        var quick500 = InMenu();
        var another500 = InMenu();
        Play(classic500);
        classic500.WaitFor(() => InRoom(classic500), "a room");
        Play(classic2000, stakeSteps: 1);
        Play(quick500, mode: "ModeQuick");
        classic2000.WaitFor(() => InRoom(classic2000), "a room");
        quick500.WaitFor(() => InRoom(quick500), "a room");

        // The matching key joins mode, table size and stake, so a difference in any one of them
        // gives another key and another room.
        Assert.Equal("ClassicTwoPlayer2000", classic2000.Rooms.CurrentRoom!.CustomProperties["m"]);
        Assert.Equal("QuickTwoPlayer500", quick500.Rooms.CurrentRoom!.CustomProperties["m"]);
        Assert.Equal(3, new[] { classic500, classic2000, quick500 }.Select(RoomName).Distinct().Count());

        Play(another500);
        another500.WaitFor(() => InRoom(another500), "a room");
        Assert.Equal(RoomName(classic500), RoomName(another500));
        // The joiner completes the two-player room and closes it.
        another500.WaitFor(() => !another500.Rooms.CurrentRoom!.IsOpen, "the room to close");
        WaitForMatch(another500);
        Assert.Equal(classic500.AccountId, Seats(another500)[0]);
    }

    [Fact]
    public void Two_devices_failing_their_random_joins_at_once_make_two_rooms()
    {
        var a = InMenu();
        var b = InMenu();
        foreach (var d in new[] { a, b })
        {
            Configure(d, "TwoPlayersButton");
            // The search is started directly below, without the start button, so the stake is set
            // by hand on each device's own GameManager.
            d.Run(() => GameManager.Instance.payoutCoins = 2000);
        }
        // Both searches go out on the same frame, before either device has a room.
        a.Run(() => GameManager.Instance.facebookManager!.startRandomGame());
        b.Run(() => GameManager.Instance.facebookManager!.startRandomGame());
        world.WaitFor(() => InRoom(a) && InRoom(b), "both rooms");

        Assert.NotEqual(RoomName(a), RoomName(b));
        Assert.Equal((1, 1), (Players(a), Players(b)));
        // Both being room owner shows that each device fell back to creating a room after finding
        // none to join.
        Assert.True(a.Online!.roomOwner && b.Online!.roomOwner);
    }

    [Fact]
    public void A_new_master_of_a_public_room_takes_over_the_bot_timer()
    {
        var a = InMenu();
        var b = InMenu();
        Play(a, "FourPlayersButton");
        a.WaitFor(() => InRoom(a), "a room");
        Play(b, "FourPlayersButton");
        b.WaitFor(() => b.Game.opponentsNames[0] != null, "the creator seated");
        // Two seconds of the creator's bot timer are used up first; had the new master inherited
        // it, the bots would come too early for the range checked below.
        world.RunFor(2);

        a.Run(() => a.Rooms.LeaveRoom());
        b.WaitFor(() => b.Rooms.IsMasterClient, "the master role");
        double left = Now;
        b.WaitFor(() => Seats(b)[0] == null && b.Game.currentPlayersCount == 1, "the creator's seat freed");

        var start = WaitForStartDecision(b);
        // Bots come 5 s after the takeover (not 5 s after the creator's own, cancelled arming), then 3 s to start.
        Assert.InRange(Now - left, 5.0 + 2.0 + 3.0, 5.0 + 2.9 + 3.1);
        Assert.Equal("_BOT0 | _BOT1 | _BOT2", Seating(start.Ids));
        Assert.Equal(4, start.Players);
        // The player who left must not keep an armed timer, which would otherwise fire outside the
        // room.
        Assert.False(a.Online!.IsInvoking("StartGameWithBots"));
    }
}
