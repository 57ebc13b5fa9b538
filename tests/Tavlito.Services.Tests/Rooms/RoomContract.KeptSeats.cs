/*
 * Checks what becomes of a member's seat when its connection fails instead of being closed by the
 * player. GameUnderWay builds a full three-seat room, Cut breaks one member's connection, and Back
 * signs the same account in again through a second client, which then asks for the seat with
 * FindSeat or RejoinRoom. The seat is kept only if the room was closed before the loss, and only
 * while a connected member remains. The tests read the outcome from the lines each user's Seen log
 * collects.
 */
using Tavlito.Game.Platform;
using Tavlito.Services.Client.Rooms;
using Tavlito.Services.Tests.Realtime;

namespace Tavlito.Services.Tests.Rooms;

public abstract partial class RoomContract
{
    /// <summary>Ends a client's connection the way a failing network does.</summary>
    static void Cut(RoomUser user)
    {
        // Each kind of client breaks in its own way, so a hosting that brings another kind needs a
        // case here, or the tests that cut a member throw.
        switch (user.Client)
        {
            case InProcessRoomClient local: local.Drop(DisconnectCause.ConnectionLost); break;
            case WebSocketRoomClient socket: socket.Cut(); break;
            default: throw new InvalidOperationException("no way to cut this client");
        }
    }

    /// <summary>A room of ann (the master), bob and cid that keeps seats for a minute, closed as a game under way.</summary>
    async Task<(RoomUser ann, RoomUser bob, RoomUser cid)> GameUnderWay(bool close = true)
    {
        // The order of joining fixes the actor numbers the tests spell out: ann 1, bob 2, cid 3.
        // The 60 seconds come back as the last number in lines such as "away 2 bob 60".
        var ann = await Creator("ann", "game", new RoomOptions { MaxPlayers = 3, PlayerTtlSeconds = 60 });
        var bob = await World.InRoom("bob", "game");
        var cid = await World.InRoom("cid", "game");
        await World.Until(() => ann.Client.CurrentRoom!.PlayerCount == 3, "all three in");
        if (close)
        {
            // Closing the room is what makes it keep seats; with close false a lost member simply
            // leaves. Waiting on cid's view rather than ann's shows that the change has gone
            // through the service before a test cuts anyone.
            ann.Client.SetRoomOpen(false);
            await World.Until(() => !cid.Client.CurrentRoom!.IsOpen, "room closed");
        }
        return (ann, bob, cid);
    }

    /// <summary>
    /// Stops on the master server, outside lobby and room, so the test decides how to ask for the
    /// seat. The new user has its own log and client; the earlier one for the same account is left
    /// as it is.
    /// </summary>
    async Task<RoomUser> Back(string id)
    {
        var again = World.User(id);
        again.Client.Connect(RoomTestTokens.AppId, "1.0", RoomTestTokens.Auth(id));
        await World.Until(() => again.Client.State == RoomClientState.OnMasterServer, $"{id} connected again");
        return again;
    }

    /// <summary>
    /// Bob's seat is followed through loss, question and return: it stays in the room's list as
    /// inactive, still counts as one of three players, and comes back with the same actor number.
    /// </summary>
    [Fact]
    public async Task A_member_lost_from_a_game_under_way_keeps_its_seat_and_takes_it_back()
    {
        var (ann, bob, cid) = await GameUnderWay();
        Cut(bob);
        await World.Until(() => ann.Seen.Saw("away 2 bob 60") && cid.Seen.Saw("away 2 bob 60"), "bob away");
        Assert.Contains(ann.Client.CurrentRoom!.Players, p => p is { ActorNumber: 2, IsInactive: true, UserId: "bob" });
        Assert.Equal(3, ann.Client.CurrentRoom!.PlayerCount);
        ann.Client.RaiseEvent(50, "while away");

        // FindSeat only asks: it answers with the room and the seconds left, and the seat still
        // has to be claimed with RejoinRoom.
        var again = await Back("bob");
        again.Client.FindSeat("game");
        await World.Until(() => again.Seen.SawStart("seat "), "the seat answer");
        // The seat was kept for 60 seconds and some real time may have passed since the cut, so 59
        // is accepted too.
        Assert.Matches(@"^seat game (59|60)$", again.Seen.Lines[^1]);
        again.Client.RejoinRoom("game");
        await World.Until(() => again.Client.InRoom && ann.Seen.Saw("returned 2 bob") && cid.Seen.Saw("returned 2 bob"), "bob back");
        Assert.True(again.Seen.Saw("rejoined"));
        // A return is reported as "rejoined" instead of "joined", which lets the game tell a
        // resumed seat from a new one.
        Assert.False(again.Seen.Saw("joined"));
        Assert.Equal(2, again.Client.LocalActorNumber);
        Assert.All(again.Client.CurrentRoom!.Players, p => Assert.False(p.IsInactive));
        Assert.False(ann.Client.CurrentRoom!.Players.Single(p => p.ActorNumber == 2).IsInactive);

        // what was said while bob was away is not kept for it; what is said now reaches it
        ann.Client.RaiseEvent(50, "back");
        await World.Until(() => again.Seen.Events.Count > 0, "an event after the return");
        // The whole list is compared, so a kept "while away" would show up as an extra entry ahead
        // of "back" and fail here.
        Assert.Equal([(50, (object?)"back", 1)], again.Seen.Events);
    }

    /// <summary>
    /// With actor 1 gone, actor 2 is the lowest number still connected, so both remaining members
    /// must hear "master switched 2".
    /// </summary>
    [Fact]
    public async Task A_master_lost_from_a_game_under_way_hands_the_master_role_to_the_oldest_connected_member()
    {
        var (ann, bob, cid) = await GameUnderWay();
        Cut(ann);
        await World.Until(() => bob.Seen.Saw("master switched 2") && cid.Seen.Saw("master switched 2"), "bob master");
        Assert.True(bob.Client.IsMasterClient);

        var again = await Back("ann");
        again.Client.RejoinRoom("game");
        await World.Until(() => again.Client.InRoom && cid.Seen.Saw("returned 1 ann"), "ann back");
        // the master stays where it went: a return does not take the game's running back
        Assert.Equal(2, again.Client.CurrentRoom!.MasterClientActorNumber);
        Assert.False(again.Client.IsMasterClient);
    }

    /// <summary>
    /// Covers the refusals one by one: seat in use, no seat in a real room, no such room, and a
    /// plain join by an account whose seat is being kept. A refusal leaves the client where it was,
    /// still connected.
    /// </summary>
    [Fact]
    public async Task Returns_without_a_kept_seat_are_refused_and_the_game_goes_on()
    {
        var (ann, bob, cid) = await GameUnderWay();

        // bob is still connected: a second connection of bob cannot take the seat
        var twin = await Back("bob");
        twin.Client.RejoinRoom("game");
        await World.Until(() => twin.Seen.SawStart("rejoin failed"), "seat in use");
        Assert.Equal("rejoin failed seat_in_use", twin.Seen.Lines[^1]);
        Assert.Equal(RoomClientState.OnMasterServer, twin.Client.State);

        var dan = await World.InLobby("dan");
        // A room without a seat for dan and a room that does not exist get the same answer. The
        // log is cleared each round, since the first round's failures would otherwise satisfy the
        // second round's waits.
        foreach (var room in new[] { "game", "nowhere" })
        {
            dan.Seen.Lines.Clear();
            dan.Client.RejoinRoom(room);
            await World.Until(() => dan.Seen.SawStart("rejoin failed"), $"return refused in {room}");
            dan.Client.FindSeat(room);
            await World.Until(() => dan.Seen.SawStart("seat failed"), $"no seat in {room}");
            Assert.Equal(["rejoin failed seat_gone", "seat failed seat_gone"], dan.Seen.Lines.Where(l => !l.StartsWith("list", StringComparison.Ordinal)));
            Assert.Equal(RoomClientState.InLobby, dan.Client.State);
        }

        // an away member's account joins by name: it is told to return instead
        Cut(cid);
        await World.Until(() => ann.Seen.Saw("away 3 cid 60"), "cid away");
        // The room is opened again so that being closed cannot be the reason for the refusal. Its
        // three seats are still taken, cid's kept one included, yet the answer must be
        // already_in_room and not room_full.
        ann.Client.SetRoomOpen(true);
        await World.Until(() => bob.Client.CurrentRoom!.IsOpen, "open again");
        var cidAgain = await Back("cid");
        cidAgain.Client.JoinRoom("game");
        await World.Until(() => cidAgain.Seen.SawStart("join failed"), "join refused");
        Assert.Equal("join failed already_in_room", cidAgain.Seen.Lines[^1]);
    }

    /// <summary>
    /// The room asks for 60 seconds of keeping but is still open, so the loss counts as leaving:
    /// the player count drops to 2 and no "away" line appears.
    /// </summary>
    [Fact]
    public async Task A_lost_member_of_a_room_still_gathering_simply_leaves()
    {
        var (ann, bob, _) = await GameUnderWay(close: false);
        Cut(bob);
        await World.Until(() => ann.Seen.Saw("player left 2 bob"), "bob gone");
        Assert.False(ann.Seen.SawStart("away"));
        Assert.Equal(2, ann.Client.CurrentRoom!.PlayerCount);

        var again = await Back("bob");
        again.Client.RejoinRoom("game");
        await World.Until(() => again.Seen.SawStart("rejoin failed"), "nothing kept");
        Assert.Equal("rejoin failed seat_gone", again.Seen.Lines[^1]);
    }

    /// <summary>
    /// Both kept seats have most of their minute left when ann leaves, so it is the lack of a
    /// connected member, not the time limit, that ends the game.
    /// </summary>
    [Fact]
    public async Task A_game_whose_last_connected_member_goes_is_over_and_its_kept_seats_with_it()
    {
        var (ann, bob, cid) = await GameUnderWay();
        Cut(bob);
        Cut(cid);
        await World.Until(() => ann.Seen.Saw("away 2 bob 60") && ann.Seen.Saw("away 3 cid 60"), "both away");
        ann.Client.LeaveRoom();
        await World.Until(() => ann.Seen.Saw("left room"), "ann left");

        var again = await Back("bob");
        again.Client.RejoinRoom("game");
        await World.Until(() => again.Seen.SawStart("rejoin failed"), "the game is over");
        Assert.Equal("rejoin failed seat_gone", again.Seen.Lines[^1]);
    }
}
