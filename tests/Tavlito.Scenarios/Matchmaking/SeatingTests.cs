/*
 * Follows a seat at a public table from being reserved to being shown, when the opponent's profile
 * is unreadable, arrives late, or is no longer needed because a player left. InMenuWithFaults
 * gives a device whose profile requests go through a ProfileFaults switch, set only once the menu
 * is reached, so that the device's own sign-in is not disturbed. The last test covers the player's
 * own cancelling.
 */
using Tavlito.Game.Rooms;
using Tavlito.Game.State;
using Tavlito.Scenarios.Support;

namespace Tavlito.Scenarios.Matchmaking;

public sealed class SeatingTests : MatchmakingFixture
{
    (ScenarioDevice Device, ProfileFaults Faults) InMenuWithFaults()
    {
        // Filled by the callback while InMenu builds the device, so it is set by the time InMenu
        // returns.
        ProfileFaults? faults = null;
        var d = InMenu(inner => faults = new ProfileFaults(inner));
        return (d, faults!);
    }

    [Theory]
    [InlineData("no name")]
    [InlineData("no login kind")]
    [InlineData("request refused")]
    public void A_player_whose_profile_cannot_be_read_is_seated_as_the_fallback_guest(string fault)
    {
        var (owner, faults) = InMenuWithFaults();
        switch (fault)
        {
            case "no name": faults.DropKeys = ["PlayerName"]; break;
            case "no login kind": faults.DropKeys = ["LoggedType"]; break;
            default: faults.Refuse = true; break;
        }
        var other = InMenu();
        Play(owner);
        owner.WaitFor(() => InRoom(owner), "a room");
        Play(other);

        owner.WaitFor(() => owner.Game.opponentsNames[0] != null, "the seat shown");
        Assert.Equal(OnlineManager.FallbackOpponentName, owner.Game.opponentsNames[0]);
        Assert.Same(owner.Run(() => StaticGameVariablesController.Avatar(0)), owner.Game.opponentsAvatars[0]);
        Assert.True(owner.IsShown("MatchPlayersCanvas/Seats/Seat0/OppoAvatar0"));
        // The table is complete, so the match starts instead of waiting for ever.
        WaitForStartDecision(owner);
    }

    [Fact]
    public void A_player_leaving_before_their_profile_arrives_frees_the_seat_and_the_late_profile_shows_nothing()
    {
        var (owner, faults) = InMenuWithFaults();
        var other = InMenu();
        Play(owner, "FourPlayersButton");
        owner.WaitFor(() => InRoom(owner), "a room");
        // Holding starts before the other player joins, so the request for their profile is
        // certain to be left open.
        faults.Hold = true;
        Play(other, "FourPlayersButton");
        owner.WaitFor(() => Seats(owner)[0] == other.AccountId, "the seat reserved");
        // The seat is reserved by account at once, but the player is counted only when the profile
        // arrives, so the count is still the owner alone.
        Assert.Equal(1, owner.Game.currentPlayersCount);

        other.Run(() => other.Rooms.LeaveRoom());
        owner.WaitFor(() => Seats(owner)[0] == null, "the seat freed");
        // Leaving takes one off although the player was not yet counted, so 1 becomes 0; the late
        // profile adds its one and the count is 1 again below.
        Assert.Equal(0, owner.Game.currentPlayersCount);
        Assert.True(owner.Rooms.CurrentRoom!.IsOpen);

        faults.Release();
        world.RunFor(0.2);
        Assert.Equal(1, owner.Game.currentPlayersCount);
        Assert.Null(owner.Game.opponentsNames[0]);
        Assert.Null(owner.Game.opponentsAvatars[0]);
        Assert.False(owner.IsShown("MatchPlayersCanvas/Seats/Seat0/OppoAvatar0"));
        Assert.False(owner.Online!.IsInvoking("startGameScene"));
    }

    [Fact]
    public void Cancelling_alone_leaves_the_room_three_seconds_later_and_restores_the_long_background_time()
    {
        var d = InMenu();
        Play(d);
        d.WaitFor(() => InRoom(d), "a room");
        Assert.Equal(StaticStrings.roomDisconnectTimeout, d.Rooms.BackgroundDisconnectSeconds);

        d.Click(MatchingScreen.BackButtonName);
        // 2.9 s and then 0.2 s more bracket the three-second delay: still inside at 2.9, out by
        // 3.1.
        world.RunFor(2.9);
        Assert.True(InRoom(d));
        world.RunFor(0.2);
        Assert.False(InRoom(d));
        Assert.False(d.IsShown("MatchPlayersCanvas"));
        Assert.Equal(StaticStrings.roomDisconnectTimeoutLong, d.Rooms.BackgroundDisconnectSeconds);

        // No bot and no match come after the cancelled room.
        world.RunFor(StaticStrings.WaitTimeUntilStartWithBots + 4);
        Assert.Equal("MenuScene", d.Scene);
        Assert.False(InRoom(d));
    }
}
