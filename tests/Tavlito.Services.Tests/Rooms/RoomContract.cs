/*
 * Holds the behaviour tests that a hosting inherits by deriving from this class and supplying
 * CreateHosting. xUnit makes a new instance for each test, so InitializeAsync gives every test its
 * own World and DisposeAsync ends it. Tests act through a user's Client, then wait with
 * World.Until for a line in that user's Seen log or a change in the client's own view of the room,
 * because answers arrive later. Where the point is that nothing arrives, they call World.Settle
 * before asserting.
 */
using Tavlito.Game.Platform;
using Tavlito.Services.Tests.Realtime;

namespace Tavlito.Services.Tests.Rooms;

/// <summary>The room service's behaviour as the game sees it; every hosting runs this same class.</summary>
public abstract partial class RoomContract : IAsyncLifetime
{
    /// <summary>
    /// Null only until InitializeAsync has run, which xUnit does before the test body; a
    /// constructor or field initializer must not use it.
    /// </summary>
    protected RoomWorld World { get; private set; } = null!;

    /// <summary>
    /// Called once for each test, from InitializeAsync, so it should return a new hosting each
    /// time; a shared one would carry rooms such as "room" from one test into the next.
    /// </summary>
    protected abstract IRoomTestHosting CreateHosting();

    public Task InitializeAsync()
    {
        World = new RoomWorld(CreateHosting());
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await World.DisposeAsync();

    /// <summary>
    /// A key given twice makes ToDictionary throw, so a mistyped test fails at once instead of
    /// losing a value.
    /// </summary>
    static Dictionary<string, object> Props(params (string key, object value)[] pairs) => pairs.ToDictionary(p => p.key, p => p.value);

    /// <summary>
    /// Only "m" is shown to the lobby; "bt" and "fp" are known inside the room alone, which the
    /// random join and lobby list tests depend on. With the default of two seats, one joiner fills
    /// the room.
    /// </summary>
    static RoomOptions Public(string key, int maxPlayers = 2) => new()
    {
        MaxPlayers = maxPlayers,
        CustomProperties = Props(("m", key), ("bt", "1,2,3;2.0,2.1,2.2"), ("fp", 1)),
        LobbyProperties = ["m"],
    };

    /// <summary>
    /// A null room leaves the name to the service. Returns only once the user is inside, so callers
    /// may read CurrentRoom straight away; the user is then the master with actor number 1.
    /// </summary>
    async Task<RoomUser> Creator(string id, string? room, RoomOptions options)
    {
        var user = await World.InLobby(id);
        user.Client.CreateRoom(room, options);
        await World.Until(() => user.Client.InRoom, $"{id} created a room");
        return user;
    }

    /// <summary>
    /// Walks through the states one at a time, up to the lobby and its first room list.
    /// </summary>
    [Fact]
    public async Task Connecting_reaches_the_master_server_then_the_lobby()
    {
        var ann = World.User("ann");
        Assert.Equal(RoomClientState.Disconnected, ann.Client.State);
        ann.Client.Connect(RoomTestTokens.AppId, "1.0", RoomTestTokens.Auth("ann"));
        // Nothing has been awaited since Connect, so Connect itself must set this state before it
        // returns.
        Assert.Equal(RoomClientState.Connecting, ann.Client.State);
        await World.Until(() => ann.Seen.Saw("master"), "master");
        Assert.True(ann.Client.IsConnectedAndReady);
        Assert.False(ann.Client.InLobby);
        Assert.Equal("ann", ann.Client.UserId);

        // Set before JoinLobby, because a lobby member that does not ask for the list is not sent
        // one. The 0 in "list 0" is the number of rooms.
        ann.Client.WatchRoomList = true;
        ann.Client.JoinLobby();
        await World.Until(() => ann.Seen.Saw("list 0"), "room list");
        // The whole log is compared, so both the order and the absence of other callbacks are
        // checked.
        Assert.Equal(["master", "lobby", "list 0"], ann.Seen.Lines);
        Assert.True(ann.Client.InLobby);
        Assert.Equal(RoomClientState.InLobby, ann.Client.State);
    }

    /// <summary>
    /// Each row holds a reason, an application id and a token, and the user is ann throughout. In
    /// the fourth row token and id agree with each other, so only the application id, which is not
    /// the one the service runs for, can cause the refusal.
    /// </summary>
    public static TheoryData<string, string, string> RefusedLogins => new()
    {
        { "wrong token", RoomTestTokens.AppId, "nonsense" },
        { "another account's token", RoomTestTokens.AppId, RoomTestTokens.For("bob") },
        { "token for another application", RoomTestTokens.AppId, RoomTestTokens.For("ann", "other-app") },
        { "another application id", "other-app", RoomTestTokens.For("ann", "other-app") },
        { "no token", RoomTestTokens.AppId, "" },
    };

    /// <summary>
    /// The reason serves only as the message of the wait, to name the failing row.
    /// </summary>
    [Theory, MemberData(nameof(RefusedLogins))]
    public async Task Refused_logins_end_in_a_disconnect(string why, string appId, string token)
    {
        var ann = World.User("ann");
        ann.Client.Connect(appId, "1.0", RoomTestTokens.Auth("ann", token));
        await World.Until(() => ann.Seen.SawStart("disconnected"), why);
        // The log must hold this single line, so a refused user never gets as far as "master".
        Assert.Equal(["disconnected AuthenticationFailed"], ann.Seen.Lines);
        Assert.Equal(RoomClientState.Disconnected, ann.Client.State);
    }

    /// <summary>
    /// The token is a good one for ann and only the username field disagrees, which shows that the
    /// service checks that field too and not the token alone.
    /// </summary>
    [Fact]
    public async Task Username_must_name_the_user()
    {
        var ann = World.User("ann");
        ann.Client.Connect(RoomTestTokens.AppId, "1.0",
            new ServiceAuthentication("ann", new Dictionary<string, string> { ["username"] = "bob", ["Token"] = RoomTestTokens.For("ann") }));
        await World.Until(() => ann.Seen.SawStart("disconnected"), "refusal");
        Assert.Equal(["disconnected AuthenticationFailed"], ann.Seen.Lines);
    }

    /// <summary>
    /// Follows both sides of a join: the creator gets "created" and then "joined", while a member
    /// who joins by name must not see "created".
    /// </summary>
    [Fact]
    public async Task A_created_room_is_joined_by_name_with_the_creator_as_master()
    {
        // The name is all digits with a leading zero, so a service that treated it as a number
        // would fail the name check below.
        var ann = await Creator("ann", "04711234", new RoomOptions { MaxPlayers = 4, CustomProperties = Props(("pc", 500)), LobbyProperties = ["pc"] });
        // Skips the lines from connecting and the lobby, then requires the two callbacks to follow
        // each other directly.
        Assert.Equal(["created", "joined"], ann.Seen.Lines.SkipWhile(l => l != "created").Take(2));
        Assert.True(ann.Client.IsMasterClient);
        Assert.Equal(1, ann.Client.LocalActorNumber);
        Assert.Equal("04711234", ann.Client.CurrentRoom!.Name);

        var bob = await World.InRoom("bob", "04711234");
        await World.Until(() => ann.Seen.Saw("entered 2 bob"), "ann sees bob");
        Assert.False(bob.Seen.Saw("created"));
        Assert.False(bob.Client.IsMasterClient);
        Assert.Equal(2, bob.Client.LocalActorNumber);
        var room = bob.Client.CurrentRoom!;
        Assert.Equal(4, room.MaxPlayers);
        Assert.Equal(1, room.MasterClientActorNumber);
        Assert.Equal(500, room.CustomProperties["pc"]);
        // Compared element by element, so the members must also come in the order of their actor
        // numbers.
        Assert.Equal([new RoomPlayer(1, "ann"), new RoomPlayer(2, "bob")], room.Players);
        Assert.Equal(2, ann.Client.CurrentRoom!.PlayerCount);
    }

    /// <summary>
    /// Both rooms are made with identical options, so the difference in names cannot come from the
    /// options.
    /// </summary>
    [Fact]
    public async Task A_service_chosen_name_is_unique()
    {
        var ann = await Creator("ann", null, Public("ClassicTwoPlayer500"));
        var bob = await Creator("bob", null, Public("ClassicTwoPlayer500"));
        Assert.False(string.IsNullOrEmpty(ann.Client.CurrentRoom!.Name));
        Assert.NotEqual(ann.Client.CurrentRoom!.Name, bob.Client.CurrentRoom!.Name);
    }

    /// <summary>
    /// Sets up one full room and one closed room, then lets dan run into each reason in turn.
    /// </summary>
    [Fact]
    public async Task Creating_and_joining_fail_with_the_reason()
    {
        await Creator("ann", "full", new RoomOptions { MaxPlayers = 2 });
        await World.InRoom("bob", "full");
        var cid = await Creator("cid", "shut", new RoomOptions { MaxPlayers = 4 });
        cid.Client.SetRoomOpen(false);
        // The close must have taken effect before dan tries the room, or the join could still
        // succeed.
        await World.Until(() => !cid.Client.CurrentRoom!.IsOpen, "room closed");

        var dan = await World.InLobby("dan");
        // Each pass expects a different text, so the log need not be cleared between them. A
        // failed join must leave dan in the lobby, from where the next attempt starts.
        foreach (var (room, expected) in new[] { ("nowhere", "join failed room_not_found"), ("full", "join failed room_full"), ("shut", "join failed room_closed") })
        {
            dan.Client.JoinRoom(room);
            await World.Until(() => dan.Seen.Saw(expected), expected);
            Assert.Equal(RoomClientState.InLobby, dan.Client.State);
        }
        // The room is full, but creating fails because the name is taken, not because of its
        // seats.
        dan.Client.CreateRoom("full", new RoomOptions { MaxPlayers = 2 });
        await World.Until(() => dan.Seen.Saw("create failed room_exists"), "name taken");
        Assert.False(dan.Client.InRoom);
    }

    /// <summary>
    /// Builds one room that should match and two that fail for a single reason each, hidden or
    /// closed. Every refused search differs from the successful one in one respect, so a service
    /// that ignores that rule puts the seeker in a room and the test fails.
    /// </summary>
    [Fact]
    public async Task Random_join_takes_only_an_open_visible_room_with_a_free_seat_and_the_same_key()
    {
        var ann = await Creator("ann", null, Public("ClassicTwoPlayer500"));
        await Creator("hid", null, Public("MasterTwoPlayer500") with { IsVisible = false });
        var shut = await Creator("cid", null, Public("QuickTwoPlayer500"));
        shut.Client.SetRoomOpen(false);
        await World.Until(() => !shut.Client.CurrentRoom!.IsOpen, "room closed");

        var seeker = await World.InLobby("dan");
        // Clears the log first, so that an earlier refusal cannot satisfy this wait, and then
        // requires exactly one line. The seeker has to stay in the lobby, since the next search
        // uses the same client.
        async Task Fails(IReadOnlyDictionary<string, object> filter, int maxPlayers, string why)
        {
            seeker.Seen.Lines.Clear();
            seeker.Client.JoinRandomRoom(filter, maxPlayers);
            await World.Until(() => seeker.Seen.SawStart("random failed"), why);
            Assert.Equal(["random failed no_match_found"], seeker.Seen.Lines);
            Assert.Equal(RoomClientState.InLobby, seeker.Client.State);
        }
        await Fails(Props(("m", "ClassicTwoPlayer2000")), 0, "another stake");
        await Fails(Props(("m", "QuickTwoPlayer500")), 0, "closed room");
        await Fails(Props(("m", "MasterTwoPlayer500")), 0, "hidden room");
        // The key is that of ann's room, which has two seats, so only the requested size of 4
        // rules it out.
        await Fails(Props(("m", "ClassicTwoPlayer500")), 4, "another size");
        // Ann's room does hold fp = 1, but fp is not among its LobbyProperties, so a filter that
        // names it finds nothing.
        await Fails(Props(("m", "ClassicTwoPlayer500"), ("fp", 1)), 0, "a property the lobby does not see");

        seeker.Client.JoinRandomRoom(Props(("m", "ClassicTwoPlayer500")));
        await World.Until(() => seeker.Client.InRoom, "joined the matching room");
        Assert.Equal(ann.Client.CurrentRoom!.Name, seeker.Client.CurrentRoom!.Name);
        // "bt" is hidden from the lobby, yet a member sees it once inside.
        Assert.Equal("1,2,3;2.0,2.1,2.2", seeker.Client.CurrentRoom!.CustomProperties["bt"]);

        // The seeker took the second of two seats, so the filter that just worked must now find
        // nothing.
        var late = await World.InLobby("eve");
        late.Client.JoinRandomRoom(Props(("m", "ClassicTwoPlayer500")));
        await World.Until(() => late.Seen.SawStart("random failed"), "the room is full");
        Assert.True(late.Seen.Saw("random failed no_match_found"));
    }

    /// <summary>
    /// Ann is actor 1, so after she leaves actor 2, bob, is the oldest member and takes over.
    /// </summary>
    [Fact]
    public async Task When_the_master_leaves_the_oldest_member_becomes_master_and_everyone_hears()
    {
        var ann = await Creator("ann", "room", new RoomOptions { MaxPlayers = 4 });
        var bob = await World.InRoom("bob", "room");
        var cid = await World.InRoom("cid", "room");
        await World.Until(() => ann.Client.CurrentRoom!.PlayerCount == 3, "all three in");

        ann.Client.LeaveRoom();
        // The log already holds one "master" from connecting, so the return is recognised by the
        // second.
        await World.Until(() => ann.Seen.Lines.Count(l => l == "master") == 2, "ann back on the master server");
        Assert.Equal(["left room", "master"], ann.Seen.Lines.TakeLast(2));
        Assert.Equal(RoomClientState.OnMasterServer, ann.Client.State);
        Assert.Null(ann.Client.CurrentRoom);

        foreach (var other in new[] { bob, cid })
        {
            await World.Until(() => other.Seen.Saw("master switched 2"), $"{other.Id} hears of the new master");
            // The departure must be told before the new master, so the game never hears of a new
            // master while the old one still seems present.
            Assert.Equal(["player left 1 ann", "master switched 2"], other.Seen.Lines.TakeLast(2));
            Assert.Equal([2, 3], other.Client.CurrentRoom!.Players.Select(p => p.ActorNumber));
        }
        Assert.True(bob.Client.IsMasterClient);
        Assert.False(cid.Client.IsMasterClient);

        // a member who is not master leaves: nobody is told of a new master
        cid.Client.LeaveRoom();
        await World.Until(() => bob.Seen.Saw("player left 3 cid"), "bob sees cid go");
        // Bob has seen cid leave, but a wrong announcement could still be on its way; waiting
        // gives it the chance to arrive before the count.
        await World.Settle();
        // The single line is the one from ann's leaving; a second would mean that cid's departure
        // had moved the role as well.
        Assert.Single(bob.Seen.Lines, l => l.StartsWith("master switched", StringComparison.Ordinal));

        // back in the lobby the game goes on as before
        ann.Client.JoinLobby();
        await World.Until(() => ann.Client.InLobby, "ann in the lobby again");
    }

    /// <summary>
    /// Bob held number 2 and is gone when cid joins, yet cid gets 3, so a number identifies one
    /// member for the life of the room.
    /// </summary>
    [Fact]
    public async Task Actor_numbers_are_never_reused_and_an_empty_room_is_removed()
    {
        var ann = await Creator("ann", "room", new RoomOptions { MaxPlayers = 4 });
        var bob = await World.InRoom("bob", "room");
        bob.Client.LeaveRoom();
        await World.Until(() => ann.Client.CurrentRoom!.PlayerCount == 1, "bob gone");
        var cid = await World.InRoom("cid", "room");
        Assert.Equal(3, cid.Client.LocalActorNumber);

        ann.Client.LeaveRoom();
        cid.Client.LeaveRoom();
        // Both must be out before dan tries the name; while either is still a member, the room
        // exists and the join would succeed.
        await World.Until(() => ann.Client.State == RoomClientState.OnMasterServer && cid.Client.State == RoomClientState.OnMasterServer, "both out");
        var dan = await World.InLobby("dan");
        dan.Client.JoinRoom("room");
        await World.Until(() => dan.Seen.SawStart("join failed"), "room gone");
        Assert.True(dan.Seen.Saw("join failed room_not_found"));
    }

    /// <summary>
    /// Sends 61 events that mix codes and kinds of content, and compares the complete sequence, so
    /// a lost, doubled, reordered or altered event shows up.
    /// </summary>
    [Fact]
    public async Task Events_reach_every_other_member_in_order_and_never_the_sender()
    {
        var ann = await Creator("ann", "room", new RoomOptions { MaxPlayers = 4 });
        var bob = await World.InRoom("bob", "room");
        var cid = await World.InRoom("cid", "room");
        await World.Until(() => ann.Client.CurrentRoom!.PlayerCount == 3, "all three in");

        var sent = new List<(byte, object?)>();
        for (var i = 0; i < 60; i++)
        {
            // The content cycles through text, number and null: i = 0 gives "1;0" with code 50, i
            // = 1 gives the number 1 with code 172, i = 2 gives null with code 50, and i = 3 gives
            // "4;0" with code 172.
            object? content = (i % 3) switch { 0 => $"{i % 6 + 1};0", 1 => i, _ => null };
            var code = (byte)(i % 2 == 0 ? 50 : 172);
            sent.Add((code, content));
            ann.Client.RaiseEvent(code, content);
        }
        // 255 is the largest code a byte can hold, so the top of the range is covered as well.
        ann.Client.RaiseEvent(255, "last");
        sent.Add((255, "last"));
        ann.Client.FlushOutgoing();

        foreach (var other in new[] { bob, cid })
        {
            await World.Until(() => other.Seen.Events.Count == sent.Count, $"{other.Id} got every event");
            // Contents are compared as objects, so a number must arrive as an int; the same digits
            // as text or as a long would not be equal.
            Assert.Equal(sent, other.Seen.Events.Select(e => (e.code, e.content)));
            Assert.All(other.Seen.Events, e => Assert.Equal(1, e.sender));
        }
        await World.Settle();
        // Checked only after both others have every event and things have settled, so an echo to
        // ann would have had time to show.
        Assert.Empty(ann.Seen.Events);

        // an event raised before a member joined is not replayed to it
        var dan = await World.InRoom("dan", "room");
        await World.Settle();
        Assert.Empty(dan.Seen.Events);
    }

    /// <summary>
    /// Tries the same kinds of change from an ordinary member and from the master, and compares
    /// what both see.
    /// </summary>
    [Fact]
    public async Task Only_the_master_changes_properties_and_flags_and_every_member_hears_the_change()
    {
        var ann = await Creator("ann", "room", Public("ClassicFourPlayer100", 4));
        var bob = await World.InRoom("bob", "room");

        // the stake and the flags are the master's: another member's change is refused and nobody hears of it
        bob.Client.SetRoomProperties(Props(("m", "ClassicFourPlayer0")));
        bob.Client.SetRoomOpen(false);
        bob.Client.SetRoomVisible(false);
        // A refused change produces no line to wait for, so the test lets things settle before it
        // checks that ann's room is unchanged.
        await World.Settle();
        Assert.DoesNotContain(ann.Seen.Lines, l => l.StartsWith("props", StringComparison.Ordinal));
        Assert.Equal("ClassicFourPlayer100", ann.Client.CurrentRoom!.CustomProperties["m"]);
        Assert.True(ann.Client.CurrentRoom.IsOpen && ann.Client.CurrentRoom.IsVisible);

        // Changes one existing property and adds one new one. The line both users log names just
        // these two, and the sender hears of her own change too.
        ann.Client.SetRoomProperties(Props(("fp", 3), ("extra", "x")));
        foreach (var user in new[] { ann, bob })
        {
            await World.Until(() => user.Seen.Saw("props extra=x,fp=#3"), $"{user.Id} hears the change");
            var properties = user.Client.CurrentRoom!.CustomProperties;
            Assert.Equal("ClassicFourPlayer100", properties["m"]);
            Assert.Equal(3, properties["fp"]);
            Assert.Equal("x", properties["extra"]);
            // The four are m, bt, fp and extra: a change is merged into the existing properties
            // and does not replace them.
            Assert.Equal(4, properties.Count);
        }
    }

    /// <summary>
    /// Uses one lobby member who asks for the list and one who does not, then takes a room through
    /// joining, closing and emptying while the first one's list must follow.
    /// </summary>
    [Fact]
    public async Task The_lobby_lists_visible_rooms_with_their_lobby_properties_only()
    {
        var watcher = await World.InLobby("wat", watch: true);
        var bystander = await World.InLobby("bys");
        var ann = await Creator("ann", "pub", Public("ClassicTwoPlayer500"));
        await Creator("hid", "hidden", Public("ClassicTwoPlayer500") with { IsVisible = false });

        await World.Until(() => watcher.Client.LobbyRooms.Count == 1, "one visible room");
        var listed = watcher.Client.LobbyRooms.Single();
        Assert.Equal(("pub", 1, 2, true), (listed.Name, listed.PlayerCount, listed.MaxPlayers, listed.IsOpen));
        Assert.Equal(["m"], listed.Properties.Keys);
        Assert.Equal("ClassicTwoPlayer500", listed.Properties["m"]);
        // The list handed to the callback and the one on the client must be the same object, not
        // merely equal.
        Assert.Same(watcher.Seen.LastRoomList, watcher.Client.LobbyRooms);

        var bob = await World.InRoom("bob", "pub");
        // Single throws unless exactly one room is listed, so these waits also rely on the hidden
        // room staying out.
        await World.Until(() => watcher.Client.LobbyRooms.Single().PlayerCount == 2, "count goes up");
        ann.Client.SetRoomOpen(false);
        await World.Until(() => !watcher.Client.LobbyRooms.Single().IsOpen, "closed shows");

        ann.Client.LeaveRoom();
        // A closed room whose creator has left stays listed as long as someone is in it.
        await World.Until(() => watcher.Client.LobbyRooms.Single().PlayerCount == 1, "ann gone");
        // a room left by everyone disappears from the list
        bob.Client.LeaveRoom();
        await World.Until(() => watcher.Client.LobbyRooms.Count == 0, "room gone");
        // a lobby member that did not ask for the list is never sent one
        Assert.False(bystander.Seen.SawStart("list"));
    }

    /// <summary>
    /// Runs on the virtual clock of ann's own main thread, so ten seconds pass at once and the
    /// limit can be tested on either side without real waiting.
    /// </summary>
    [Fact]
    public async Task A_device_in_the_background_too_long_is_disconnected()
    {
        var ann = await Creator("ann", "room", new RoomOptions { MaxPlayers = 4 });
        var bob = await World.InRoom("bob", "room");

        // The limit is 0.2 seconds. The first pause lasts 0.1 and ends in time; the ten seconds
        // after it show that resuming cancels the countdown, as otherwise ann would be dropped at
        // 0.2.
        ann.Client.BackgroundDisconnectSeconds = 0.2f;
        ann.Client.OnApplicationPause(true);
        ann.Thread.Advance(0.1);
        ann.Client.OnApplicationPause(false);
        ann.Thread.Advance(10);
        await World.Settle();
        Assert.True(ann.Client.InRoom);

        ann.Client.OnApplicationPause(true);
        // 0.25 seconds in one pause is past the limit of 0.2, and the time from the first pause
        // must not matter.
        ann.Thread.Advance(0.25);
        await World.Until(() => ann.Seen.Saw("disconnected BackgroundTimeout"), "background timeout");
        // The room is reported as left before the disconnect, so the game can close its table
        // before it handles the lost connection.
        Assert.Equal(["left room", "disconnected BackgroundTimeout"], ann.Seen.Lines.TakeLast(2));
        Assert.Equal(RoomClientState.Disconnected, ann.Client.State);
        await World.Until(() => bob.Seen.Saw("master switched 2"), "bob takes over");
    }

    /// <summary>
    /// Covers a deliberate disconnect, where bob does not leave the room first: the others must
    /// still be told that he left.
    /// </summary>
    [Fact]
    public async Task Disconnecting_leaves_the_room_for_the_others()
    {
        var ann = await Creator("ann", "room", new RoomOptions { MaxPlayers = 4 });
        var bob = await World.InRoom("bob", "room");
        bob.Client.Disconnect();
        await World.Until(() => ann.Seen.Saw("player left 2 bob"), "ann sees bob go");
        // Ann's and bob's notices reach separate clients and have no fixed order between them, so
        // each gets its own wait.
        await World.Until(() => bob.Seen.Saw("disconnected ClientRequest"), "bob told");
        Assert.Equal(RoomClientState.Disconnected, bob.Client.State);
        Assert.Null(bob.Client.CurrentRoom);
    }
}
