using Tavlito.Game.Match;
using Tavlito.Game.Platform;
using Tavlito.Scenarios.Support;

namespace Tavlito.App.Tests.Program;

/// <summary>
/// Closing the program in a match, on the networked clients against a real host: the room sees the seat leave as
/// after the leave button, and the other player's match goes on without it.
/// </summary>
public sealed class CloseDuringMatchTests : IAsyncLifetime
{
    SocketGames games = null!;

    public async Task InitializeAsync() => games = await SocketGames.StartAsync();

    public async Task DisposeAsync() => await games.DisposeAsync();

    [Fact]
    public void Closing_in_a_match_leaves_the_room_and_the_other_player_sees_the_seat_go()
    {
        var owner = games.NewGame("owner");
        var friend = games.NewGame("friend");
        foreach (var d in new[] { owner, friend }) games.LogInAsGuest(d);
        games.MeetByCode(owner, friend, "ModeClassic");

        Assert.True(Farewell.LeaveAndDisconnect(friend, TimeSpan.FromSeconds(5)), "the service did not confirm the leave");
        games.WaitFor(() => friend.GetService<IRoomService>().State == RoomClientState.Disconnected, "the friend's disconnection");

        // Two players: with the friend gone the owner is the last one playing, and the result window opens.
        games.WaitFor(() => owner.FindComponent<GameGUIController>() is { FinishWindowActive: true }, "the owner's result window");
        var gui = owner.FindComponent<GameGUIController>()!;
        Assert.True(gui.playerObjects.Single(p => p.id != gui.playerObjects[gui.myIndex].id).AvatarObject!.leftRoomObject.Active);
    }
}
