/*
 * Sends broken frames over raw sockets to a test server that runs the room and chat endpoints
 * together. ConnectAsync hides how the two endpoints authenticate, so one test body serves both.
 * Frames whose text arrives intact but whose JSON is unacceptable are expected to get an error
 * frame, while bytes that are not UTF-8 end the connection with a close status. xUnit builds a new
 * instance for each case, so each has its own server.
 */
using System.Net.WebSockets;
using System.Text;
using Tavlito.Services.Tests.Rooms;

namespace Tavlito.Services.Tests.Realtime;

/// <summary>
/// The same malformed frames on the room and the chat endpoint: each gets the documented error frame; before
/// authentication the connection then closes, after it the connection goes on.
/// </summary>
public sealed class MalformedFrameTests : IAsyncLifetime
{
    RealtimeTestServer server = null!;

    public async Task InitializeAsync() => server = await RealtimeTestServer.StartAsync(rooms: true, chat: true);
    public async Task DisposeAsync() => await server.DisposeAsync();

    public static TheoryData<string, string> Frames()
    {
        string[] malformed =
        [
            """{"op":"join","op":"create"}""",
            """{"op":"joinLobby","nested":{"a":1,"a":2}}""",
            """{"op":"\ud800"}""",
            """{"op":"joinLobby","name":"x\udc00y"}""",
            """{"op":"joinLobby","\ud83d":1}""",
            """["op","joinLobby"]""",
            "\"joinLobby\"",
            """{"op":"joinLobby","deep":[[[[[[[[[[1]]]]]]]]]]}""",
            """{"op":""",
            """{"op":42}""",
            "",
        ];
        var table = new TheoryData<string, string>();
        // Pairs each frame with both endpoints: 11 frames give 22 cases.
        foreach (var endpoint in new[] { "rooms", "chat" })
            foreach (var frame in malformed) table.Add(endpoint, frame);
        return table;
    }

    [Theory]
    [MemberData(nameof(Frames))]
    public async Task A_malformed_frame_gets_bad_frame_and_closes_only_an_unauthenticated_connection(string endpoint, string frame)
    {
        await using (var early = await ConnectAsync(endpoint, authenticate: false))
        {
            await early.SendAsync(frame);
            var error = await early.ExpectAsync("error");
            Assert.Equal("bad_frame", error["code"]!.GetValue<string>());
            // Null from NextAsync means the connection ended with no further frame.
            Assert.Null(await early.NextAsync());
        }

        await using var late = await ConnectAsync(endpoint, authenticate: true);
        await late.SendAsync(frame);
        Assert.Equal("bad_frame", (await late.ExpectAsync("error"))["code"]!.GetValue<string>());
        // still served
        await late.SendAsync(endpoint == "rooms" ? """{"op":"joinLobby"}""" : """{"op":"subscribe","channels":["c"]}""");
        await late.ExpectAsync(endpoint == "rooms" ? "lobby" : "subscribed");
    }

    [Theory]
    [InlineData("rooms")]
    [InlineData("chat")]
    public async Task A_text_frame_that_is_not_utf8_is_closed_as_invalid_payload(string endpoint)
    {
        // the WebSocket layer checks text frames itself and answers with the standard close code, 1007
        await using var socket = await ConnectAsync(endpoint, authenticate: true);
        // 0xC3 opens a two-byte sequence, but 0x28 lies outside the continuation range 0x80 to
        // 0xBF, so the payload cannot be decoded.
        await socket.SendBytesAsync([(byte)'{', 0xC3, 0x28, (byte)'}']);
        Assert.Null(await socket.NextAsync());
        Assert.Equal(WebSocketCloseStatus.InvalidPayloadData, socket.CloseStatus);
    }

    async Task<RawRoomSocket> ConnectAsync(string endpoint, bool authenticate)
    {
        if (endpoint == "rooms") return await RawRoomSocket.ConnectAsync(server.BaseUrl, authenticate ? "ann" : null);
        var raw = await RawRoomSocket.ConnectAsync(server.BaseUrl, path: "/ws/chat");
        if (authenticate)
        {
            // Only doubled braces interpolate here, so the JSON's own braces stay literal; the
            // token becomes "token:ann:rooms-app". Waiting for "connected" keeps that reply from
            // being mistaken for the answer to the caller's first frame.
            await raw.SendAsync($$"""{"op":"connect","v":1,"appId":"chat","userId":"ann","username":"ann","token":"{{RoomTestTokens.For("ann")}}"}""");
            await raw.ExpectAsync("connected");
        }
        return raw;
    }
}
