/*
 * Runs the room service on real test servers and talks to it over WebSockets. RawRoomSocket writes
 * frames by hand and reads the answers one by one, so the protocol tests depend on the exact order
 * of frames. Where ordinary players are needed, a RoomWorld creates clients through an
 * IRoomTestHosting, which decides what server each client connects to, and the tests wait with
 * Until for what the players have seen. The last two classes use such worlds for a cluster of two
 * nodes and for random joins through indexed properties.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Tavlito.Game.Platform;
using Tavlito.Services.Client.Rooms;
using Tavlito.Services.Tests.Realtime;

namespace Tavlito.Services.Tests.Rooms;

/// <summary>A bare socket speaking the room protocol by hand, for what a well-behaved client never sends.</summary>
sealed class RawRoomSocket : IAsyncDisposable
{
    readonly ClientWebSocket socket = new();

    /// <param name="token">A real room-service token for <paramref name="helloAs"/> (on the test hosts: the test token).</param>
    public static async Task<RawRoomSocket> ConnectAsync(Uri server, string? helloAs = null, string? token = null, string appId = RoomTestTokens.AppId,
        string path = "/ws/rooms")
    {
        // Without helloAs the socket is only connected and the caller must send the first frame
        // itself, which is how the tests of bad hellos use it.
        var raw = new RawRoomSocket();
        // BaseUrl is turned into a WebSocket address on the same host and port.
        await raw.socket.ConnectAsync(new UriBuilder(server) { Scheme = "ws", Path = path }.Uri, CancellationToken.None);
        if (helloAs is not null)
        {
            // With a real token the default test app id gives way to the real one; an app id the
            // caller chose is kept.
            if (token is not null && appId == RoomTestTokens.AppId) appId = "tavlito-rooms";
            // Three dollar signs make only triple braces insert a value, so the JSON's own braces,
            // the double one at the end included, stay as text.
            await raw.SendAsync($$$"""{"op":"hello","v":1,"appId":"{{{appId}}}","userId":"{{{helloAs}}}","auth":{"username":"{{{helloAs}}}","Token":"{{{token ?? RoomTestTokens.For(helloAs)}}}"}}""");
            // Waits for the "master" answer, so the caller starts with an accepted session and its
            // next read does not meet this frame.
            Assert.Equal("master", (await raw.NextAsync())!["op"]!.GetValue<string>());
        }
        return raw;
    }

    /// <summary>
    /// Sends the bytes unchanged as one complete text message, so they need not be valid UTF-8 or
    /// JSON.
    /// </summary>
    public Task SendBytesAsync(byte[] bytes) => socket.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>How the service closed the connection, once it has.</summary>
    public WebSocketCloseStatus? CloseStatus => socket.CloseStatus;

    public Task SendAsync(string text) => socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>The next frame other than a ping; null once the service closed the connection.</summary>
    public async Task<JsonObject?> NextAsync()
    {
        // One limit covers the whole call, skipped pings included. When it runs out, the
        // cancellation is not caught here and fails the test, so silence is never taken for a
        // closed connection.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // A whole frame has to fit in here, as its pieces are joined in place.
        var buffer = new byte[64 * 1024];
        while (true)
        {
            var length = 0;
            ValueWebSocketReceiveResult result;
            // A connection that breaks without a close message ends in WebSocketException and
            // counts as closed too.
            try
            {
                // A message can arrive in several pieces; each is written behind the last one
                // until EndOfMessage is set.
                do
                {
                    result = await socket.ReceiveAsync(buffer.AsMemory(length), limit.Token);
                    if (result.MessageType == WebSocketMessageType.Close) return null;
                    length += result.Count;
                } while (!result.EndOfMessage);
            }
            catch (WebSocketException) { return null; }
            var frame = (JsonObject)JsonNode.Parse(buffer.AsSpan(0, length))!;
            // Pings come at times no test controls, so they are dropped here and callers can count
            // on the order of the other frames.
            if (frame["op"]!.GetValue<string>() != "ping") return frame;
        }
    }

    /// <summary>
    /// Takes the very next frame, not the next one with this op. A frame nobody expected therefore
    /// fails the test, and each expected frame has to be read before the one after it.
    /// </summary>
    public async Task<JsonObject> ExpectAsync(string op)
    {
        var frame = await NextAsync();
        Assert.NotNull(frame);
        Assert.Equal(op, frame["op"]!.GetValue<string>());
        return frame;
    }

    /// <summary>
    /// After the error nothing but the end of the connection may follow; one more frame would fail
    /// the last check.
    /// </summary>
    public async Task ExpectErrorAndCloseAsync(string code)
    {
        var error = await ExpectAsync("error");
        Assert.Equal(code, error["code"]!.GetValue<string>());
        Assert.Null(await NextAsync());
    }

    /// <summary>
    /// Abort drops the connection without a closing handshake, so to the service it looks like a
    /// player whose network is gone. The grace-time test depends on that.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        socket.Abort();
        socket.Dispose();
        await Task.CompletedTask;
    }
}

/// <summary>Bad input on the room socket: clear errors, the offender dropped where it must be, nobody else touched.</summary>
public sealed class RoomSocketTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case starts its own server and rooms
    /// with the same name do not meet.
    /// </summary>
    RealtimeTestServer server = null!;

    /// <summary>
    /// Low limits let a test cross them quickly: one message of over 4000 bytes is too large, and
    /// 200 frames in a row are a flood. The other tests send only a few frames per connection and
    /// stay under the burst of 30.
    /// </summary>
    public async Task InitializeAsync() => server = await RealtimeTestServer.StartAsync(new Dictionary<string, string?>
    {
        ["Realtime:MaxMessageBytes"] = "2048",
        ["Realtime:FramesPerSecond"] = "5",
        ["Realtime:FrameBurst"] = "30",
    });

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Each case spoils one thing: the JSON, the operation that comes first, the version, the
    /// token, the shape of "auth". The case with version 99 carries the test token for ann, so the
    /// version alone is the reason for its refusal.
    /// </summary>
    [Theory]
    [InlineData("not json", "bad_frame")]
    [InlineData("""{"op":"joinLobby"}""", "hello_first")]
    [InlineData("""{"op":"hello","v":99,"appId":"rooms-app","userId":"ann","auth":{"username":"ann","Token":"token:ann:rooms-app"}}""", "unsupported_version")]
    [InlineData("""{"op":"hello","v":1,"appId":"rooms-app","userId":"ann","auth":{"username":"ann","Token":"forged"}}""", "authentication_failed")]
    [InlineData("""{"op":"hello","v":1,"appId":"rooms-app","userId":"ann","auth":"nope"}""", "authentication_failed")]
    public async Task A_connection_that_does_not_start_with_a_valid_hello_is_refused_and_closed(string first, string code)
    {
        await using var raw = await RawRoomSocket.ConnectAsync(server.BaseUrl);
        await raw.SendAsync(first);
        await raw.ExpectErrorAndCloseAsync(code);
    }

    [Fact]
    public async Task After_hello_bad_requests_get_errors_and_the_connection_goes_on()
    {
        await using var raw = await RawRoomSocket.ConnectAsync(server.BaseUrl, helloAs: "ann");

        // Frames the service cannot read or does not know are answered with "error". A known
        // request that is refused gets "failed", and both leave the connection open.
        await raw.SendAsync("{broken");
        Assert.Equal("bad_frame", (await raw.ExpectAsync("error"))["code"]!.GetValue<string>());
        await raw.SendAsync("""{"op":"teleport"}""");
        Assert.Equal("unknown_operation", (await raw.ExpectAsync("error"))["code"]!.GetValue<string>());

        await raw.SendAsync("""{"op":"event","code":50,"content":"4;0"}""");
        var failed = await raw.ExpectAsync("failed");
        Assert.Equal(("RaiseEvent", "not_in_room"), (failed["operation"]!.GetValue<string>(), failed["code"]!.GetValue<string>()));

        // 1.5 is no allowed property value. The refused create leaves the name free and ann
        // outside a room, so the same create without properties succeeds next.
        await raw.SendAsync("""{"op":"create","name":"r","maxPlayers":2,"props":{"m":1.5},"player":"ann"}""");
        Assert.Equal("invalid_argument", (await raw.ExpectAsync("failed"))["code"]!.GetValue<string>());
        await raw.SendAsync("""{"op":"create","name":"r","maxPlayers":2,"player":"ann"}""");
        await raw.ExpectAsync("joined");
        // A code above 255, an object and a bool. Ann is in a room by now, so "invalid_argument"
        // is about the event and not about a missing room.
        foreach (var bad in new[] { """{"op":"event","code":300}""", """{"op":"event","code":50,"content":{"x":1}}""", """{"op":"event","code":50,"content":true}""" })
        {
            await raw.SendAsync(bad);
            Assert.Equal("invalid_argument", (await raw.ExpectAsync("failed"))["code"]!.GetValue<string>());
        }

        await raw.SendAsync("""{"op":"joinLobby"}""");
        Assert.Equal("already_in_room", (await raw.ExpectAsync("failed"))["code"]!.GetValue<string>());
    }

    /// <summary>
    /// The "user" field comes from the account of the hello and "name" from the "player" text a
    /// client sends, so two members may share a name but can still be told apart.
    /// </summary>
    [Fact]
    public async Task A_forged_display_name_never_hides_the_authenticated_account()
    {
        await using var bob = await RawRoomSocket.ConnectAsync(server.BaseUrl, helloAs: "bob");
        await bob.SendAsync("""{"op":"create","name":"forged","maxPlayers":4,"player":"bob"}""");
        await bob.ExpectAsync("joined");
        await using var mallory = await RawRoomSocket.ConnectAsync(server.BaseUrl, helloAs: "mallory");
        await mallory.SendAsync("""{"op":"join","name":"forged","player":"bob"}""");
        var members = (await mallory.ExpectAsync("joined"))["room"]!["members"]!.AsArray();
        // Written as user:name, in order of joining: mallory calls herself bob, yet her account
        // still shows.
        Assert.Equal(["bob:bob", "mallory:bob"], members.Select(m => $"{m!["user"]}:{m["name"]}"));

        var entered = (await bob.ExpectAsync("entered"))["player"]!;
        Assert.Equal(("mallory", "bob"), (entered["user"]!.GetValue<string>(), entered["name"]!.GetValue<string>()));
        await mallory.SendAsync("""{"op":"event","code":50,"content":"6;0"}""");
        var roll = await bob.ExpectAsync("event");
        // The sender number is the member's place in the room; bob created it, so mallory is 2.
        Assert.Equal(("mallory", 2), (roll["user"]!.GetValue<string>(), roll["sender"]!.GetValue<int>()));
    }

    [Fact]
    public async Task A_hidden_room_is_found_only_by_its_name()
    {
        await using var host = await RawRoomSocket.ConnectAsync(server.BaseUrl, helloAs: "host");
        await host.SendAsync("""{"op":"create","name":"04711234","maxPlayers":4,"isVisible":false,"props":{"pc":500},"lobbyProps":["pc"],"player":"host"}""");
        await host.ExpectAsync("joined");

        await using var stranger = await RawRoomSocket.ConnectAsync(server.BaseUrl, helloAs: "stranger");
        await stranger.SendAsync("""{"op":"joinLobby","watch":true}""");
        // A watching client first gets "lobby" and then "rooms", so both are read in this order.
        await stranger.ExpectAsync("lobby");
        Assert.DoesNotContain((await stranger.ExpectAsync("rooms"))["rooms"]!.AsArray(), r => r!["name"]!.GetValue<string>() == "04711234");
        // With nothing expected, any visible open room with a seat would match, so only being
        // hidden keeps this one out.
        await stranger.SendAsync("""{"op":"random","expected":{},"player":"stranger"}""");
        Assert.Equal("no_match_found", (await stranger.ExpectAsync("failed"))["code"]!.GetValue<string>());

        // Names are compared as text: without its leading zero the name finds nothing.
        await stranger.SendAsync("""{"op":"find","name":"4711234"}""");
        Assert.Equal(("FindRoom", "room_not_found"), Failure(await stranger.ExpectAsync("failed")));
        await stranger.SendAsync("""{"op":"find","name":"04711234"}""");
        var found = (await stranger.ExpectAsync("found"))["room"]!;
        // One player of four, with "pc" included because the host named it in lobbyProps.
        Assert.Equal((1, 4, 500), (found["count"]!.GetValue<int>(), found["max"]!.GetValue<int>(), found["props"]!["pc"]!.GetValue<int>()));
        await stranger.SendAsync("""{"op":"join","name":"04711234","player":"stranger"}""");
        // the room's "joined" and the lobby's "leftLobby" come from two sources, in either order
        var entered = new[] { (await stranger.NextAsync())!["op"]!.GetValue<string>(), (await stranger.NextAsync())!["op"]!.GetValue<string>() };
        // Sorted before comparing, so both orders of arrival pass.
        Assert.Equal(["joined", "leftLobby"], entered.Order());

        // a member that is not the master cannot change the stake, close or hide the room
        foreach (var change in new[] { """{"op":"setProps","props":{"pc":0}}""", """{"op":"setOpen","open":false}""", """{"op":"setVisible","visible":true}""" })
        {
            await stranger.SendAsync(change);
            Assert.Equal("not_master", (await stranger.ExpectAsync("failed"))["code"]!.GetValue<string>());
        }
        // Read first because it has been waiting since the stranger joined. With "flags" as the
        // very next frame, it also shows that the three refused changes sent the host nothing.
        await host.ExpectAsync("entered");
        await host.SendAsync("""{"op":"setOpen","open":false}""");
        Assert.False((await host.ExpectAsync("flags"))["open"]!.GetValue<bool>());
    }

    [Fact]
    public async Task A_kept_seat_runs_out_after_its_grace_time_and_a_late_return_is_refused()
    {
        await using var host = await RawRoomSocket.ConnectAsync(server.BaseUrl, helloAs: "host");
        await host.SendAsync("""{"op":"create","name":"kept","maxPlayers":2,"playerTtl":1,"player":"host"}""");
        await host.ExpectAsync("joined");
        // Not declared with "await using", as the guest has to be dropped in the middle of the
        // test.
        var guest = await RawRoomSocket.ConnectAsync(server.BaseUrl, helloAs: "guest");
        await guest.SendAsync("""{"op":"join","name":"kept","player":"guest"}""");
        await guest.ExpectAsync("joined");
        await host.ExpectAsync("entered");
        await host.SendAsync("""{"op":"setOpen","open":false}""");
        await host.ExpectAsync("flags");
        await guest.DisposeAsync();

        // The member is marked inactive but still has its seat; "seconds" is the grace time from
        // "playerTtl".
        var away = await host.ExpectAsync("away");
        Assert.Equal(("guest", true, 1), (away["player"]!["user"]!.GetValue<string>(), away["player"]!["inactive"]!.GetValue<bool>(), away["seconds"]!.GetValue<int>()));
        // Comes about a second later, when the grace time is over, well within the ten seconds
        // NextAsync waits.
        Assert.Equal("guest", (await host.ExpectAsync("playerLeft"))["player"]!["user"]!.GetValue<string>());

        // The same account on a new connection, so it is refused because the seat is gone and not
        // because it belongs to somebody else.
        await using var late = await RawRoomSocket.ConnectAsync(server.BaseUrl, helloAs: "guest");
        await late.SendAsync("""{"op":"rejoin","name":"kept"}""");
        Assert.Equal(("RejoinRoom", "seat_gone"), Failure(await late.ExpectAsync("failed")));
        await late.SendAsync("""{"op":"findSeat","name":"kept"}""");
        Assert.Equal(("FindSeat", "seat_gone"), Failure(await late.ExpectAsync("failed")));
    }

    /// <summary>
    /// The operation and the code together, so a failure left over from another request cannot pass
    /// for the expected one.
    /// </summary>
    static (string, string) Failure(JsonObject failed) => (failed["operation"]!.GetValue<string>(), failed["code"]!.GetValue<string>());

    [Fact]
    public async Task An_oversized_message_closes_only_the_offending_connection()
    {
        await using var bystander = await RawRoomSocket.ConnectAsync(server.BaseUrl, helloAs: "bob");
        await using var raw = await RawRoomSocket.ConnectAsync(server.BaseUrl, helloAs: "ann");
        // About 4000 bytes against the limit of 2048. The size is what gets it refused: in range,
        // this event would only fail with "not_in_room".
        await raw.SendAsync($$"""{"op":"event","code":50,"content":"{{new string('x', 4000)}}"}""");
        await raw.ExpectErrorAndCloseAsync("message_too_large");

        // An answer to bob after ann was dropped shows that his connection still works.
        await bystander.SendAsync("""{"op":"joinLobby"}""");
        await bystander.ExpectAsync("lobby");
    }

    [Fact]
    public async Task A_flood_beyond_the_rate_limit_disconnects_the_sender_and_spares_the_room()
    {
        // The world uses the server of this test class, so bob's real client and the raw socket
        // meet in the same room.
        var world = new RoomWorld(new SharedServerHosting(server));
        await using var _ = world;
        var bob = await world.InLobby("bob");
        bob.Client.CreateRoom("flooded", new RoomOptions { MaxPlayers = 4 });
        await world.Until(() => bob.Client.InRoom, "bob in the room");

        await using var raw = await RawRoomSocket.ConnectAsync(server.BaseUrl, helloAs: "ann");
        await raw.SendAsync("""{"op":"join","name":"flooded","player":"ann"}""");
        await raw.ExpectAsync("joined");
        // 200 frames are far beyond a burst of 30 refilled at 5 a second. The service may close
        // the connection while frames are still being sent; the send then throws, and the loop
        // ends early.
        for (var i = 0; i < 200; i++)
            try { await raw.SendAsync($$"""{"op":"event","code":50,"content":{{i}}}"""); } catch (WebSocketException) { break; }
        JsonObject? frame;
        // Skips whatever else arrives before the error. If the connection ended without one, frame
        // would be null and the next line would fail.
        do frame = await raw.NextAsync(); while (frame is not null && frame["op"]!.GetValue<string>() != "error");
        Assert.Equal("rate_limited", frame!["code"]!.GetValue<string>());

        await world.Until(() => bob.Seen.Saw("player left 2 ann"), "the flooder is gone from the room");
        Assert.True(bob.Client.InRoom);
        // Some events got through before the limit, but not all 200. A burst of 30 and 5 more a
        // second stay within 40 for two seconds of sending.
        Assert.InRange(bob.Seen.Events.Count, 1, 40);
    }

    /// <summary>
    /// Lends out a server it does not own: disposing the world leaves it running, and DisposeAsync
    /// of the test class stops it.
    /// </summary>
    sealed class SharedServerHosting(RealtimeTestServer server) : IRoomTestHosting
    {
        public bool IsNetworked => true;
        public IRoomService CreateClient(TestMainThread mainThread) => new WebSocketRoomClient(server.BaseUrl, mainThread);
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}

/// <summary>Two silos in one process form a cluster; players on different nodes meet in one room.</summary>
public sealed class RoomClusterTests
{
    /// <summary>
    /// Spreads the clients of one world over two nodes by counting them: the first goes to the
    /// first node, the second to the second, and so on. Which node a player uses therefore depends
    /// on the order in which the test brings players in. It owns both servers and stops them with
    /// the world.
    /// </summary>
    sealed class NodeHosting(RealtimeTestServer first, RealtimeTestServer second) : IRoomTestHosting
    {
        int made;
        public bool IsNetworked => true;
        // clients alternate between the nodes
        public IRoomService CreateClient(TestMainThread mainThread) =>
            new WebSocketRoomClient((made++ % 2 == 0 ? first : second).BaseUrl, mainThread);
        public async ValueTask DisposeAsync()
        {
            // The second node goes first, because it joined the cluster through the first one.
            await second.DisposeAsync();
            await first.DisposeAsync();
        }
    }

    [Fact]
    public async Task Players_on_two_nodes_meet_in_one_room_and_exchange_events()
    {
        var first = await RealtimeTestServer.StartAsync();
        // Given the first server's silo port, the second joins its cluster instead of forming one
        // of its own.
        var second = await RealtimeTestServer.StartAsync(primarySiloPort: first.SiloPort);
        await using var world = new RoomWorld(new NodeHosting(first, second));

        var ann = await world.InLobby("ann");
        // No name is given, so the test compares the names both clients report. "m" is listed in
        // LobbyProperties so that a random join can match on it.
        ann.Client.CreateRoom(null, new RoomOptions
        {
            MaxPlayers = 2,
            CustomProperties = new Dictionary<string, object> { ["m"] = "ClassicTwoPlayer500" },
            LobbyProperties = ["m"],
        });
        await world.Until(() => ann.Client.InRoom, "ann created a room on the first node");

        var bob = await world.InLobby("bob");
        bob.Client.JoinRandomRoom(new Dictionary<string, object> { ["m"] = "ClassicTwoPlayer500" });
        await world.Until(() => bob.Client.InRoom, "bob on the second node joined it");
        Assert.Equal(ann.Client.CurrentRoom!.Name, bob.Client.CurrentRoom!.Name);
        // Ann has to know bob before events start; he is member 2.
        await world.Until(() => ann.Seen.Saw("entered 2 bob"), "ann sees bob");

        // The contents run from "1;0" to "6;0" and start over, so i = 6 gives "1;0" again.
        for (var i = 0; i < 20; i++) ann.Client.RaiseEvent(50, $"{i % 6 + 1};0");
        bob.Client.RaiseEvent(172, 1);
        // Exact counts: bob has all twenty, and ann has only bob's one, so her own events do not
        // come back to her.
        await world.Until(() => bob.Seen.Events.Count == 20 && ann.Seen.Events.Count == 1, "events crossed the nodes");
        // Compared as a sequence, so the events must also arrive in the order they were sent.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => (object?)$"{i % 6 + 1};0"), bob.Seen.Events.Select(e => e.content));
        // The content must still be an int after crossing the nodes, not a text or another number
        // type.
        Assert.Equal((172, (object?)1, 2), (ann.Seen.Events[0].code, ann.Seen.Events[0].content, ann.Seen.Events[0].sender));
    }
}

/// <summary>Random join through the indexes of the properties the service is told to index.</summary>
public sealed class RoomIndexTests
{
    [Fact]
    public async Task A_random_join_finds_rooms_through_the_configured_index_and_follows_a_changed_value()
    {
        // The setting is a list of names separated by commas, here with a space after the comma.
        // The server is declared before the world, so it is disposed after it, once the clients
        // are gone.
        await using var server = await RealtimeTestServer.StartAsync(new Dictionary<string, string?> { ["Realtime:Rooms:IndexedProperties"] = "stake, m" });
        await using var world = new RoomWorld(new SharedServer(server));
        var ann = await world.InLobby("ann");
        ann.Client.CreateRoom("table", new RoomOptions
        {
            MaxPlayers = 4,
            CustomProperties = new Dictionary<string, object> { ["stake"] = 500 },
            LobbyProperties = ["stake"],
        });
        await world.Until(() => ann.Client.InRoom, "ann created the table");

        var bob = await world.InLobby("bob");
        // The text "500" against a room that holds the int 500: the values look alike but must not
        // match.
        bob.Client.JoinRandomRoom(new Dictionary<string, object> { ["stake"] = "500" });
        await world.Until(() => bob.Seen.Saw("random failed no_match_found"), "a text never meets an integer");

        ann.Client.SetRoomProperties(new Dictionary<string, object> { ["stake"] = 1000 });
        // Lets the changed stake take effect before the next join; otherwise that join could still
        // find the room under 500.
        await world.Settle();
        bob.Client.JoinRandomRoom(new Dictionary<string, object> { ["stake"] = 500 });
        // The line from the first refusal is still in the list, so only a count of two proves that
        // this join was refused as well.
        await world.Until(() => bob.Seen.Lines.Count(l => l == "random failed no_match_found") == 2, "the old value no longer finds the room");
        bob.Client.JoinRandomRoom(new Dictionary<string, object> { ["stake"] = 1000 });
        await world.Until(() => bob.Client.InRoom, "the new value finds it");
        Assert.Equal("table", bob.Client.CurrentRoom!.Name);
    }

    /// <summary>
    /// Connects every client to the one server, which the test itself disposes; that is why
    /// DisposeAsync does nothing here.
    /// </summary>
    sealed class SharedServer(RealtimeTestServer server) : IRoomTestHosting
    {
        public bool IsNetworked => true;
        public IRoomService CreateClient(TestMainThread mainThread) => new WebSocketRoomClient(server.BaseUrl, mainThread);
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
