/*
 * Sends hand-written frames to the chat endpoint over a bare ClientWebSocket, so that malformed,
 * early, oversized and too frequent input reaches the service. A test gets its socket from Open,
 * or from Authenticated when the connect exchange should already be done, and reads the answers
 * through RawSocket, which skips keep-alive pings. The tests share the fixture's node, so the
 * users that do connect carry a random part in their names. The timing and flood tests rely on the
 * short timeouts and the frame burst that ChatTestNode configures.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Tavlito.Services.Contracts;

namespace Tavlito.Services.Tests.Chat;

/// <summary>Raw sockets saying the wrong things: each gets a clear error, and the service keeps serving.</summary>
public sealed class ChatWebSocketBadInputTests(ChatServerFixture server) : IClassFixture<ChatServerFixture>
{
    sealed class RawSocket(ClientWebSocket socket) : IAsyncDisposable
    {
        public Task Send(string text) => socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, Timeout());
        public Task SendBytes(byte[] bytes, WebSocketMessageType kind) => socket.SendAsync(bytes, kind, true, Timeout());

        /// <summary>
        /// Counted only while Next is reading: pings that wait unread on the socket don't show here
        /// until a later Next passes over them.
        /// </summary>
        public int PingsSeen { get; private set; }

        /// <summary>The next frame as JSON apart from keep-alive pings, or null once the service has closed the connection.</summary>
        public async Task<JsonElement?> Next()
        {
            while (true)
            {
                var buffer = new byte[64 * 1024];
                var length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    // Each receive gets a fresh ten-second token, so the limit covers one piece of
                    // a message, not the whole call. Later fragments land behind the earlier ones
                    // at offset length.
                    result = await socket.ReceiveAsync(buffer.AsMemory(length), Timeout());
                    if (result.MessageType == WebSocketMessageType.Close) return null;
                    length += result.Count;
                } while (!result.EndOfMessage);
                // Clone detaches the element from the document and the buffer it was parsed from,
                // so the caller can keep it.
                var frame = JsonDocument.Parse(buffer.AsMemory(0, length)).RootElement.Clone();
                if (frame.GetProperty("op").GetString() != "ping") return frame;
                PingsSeen++;
            }
        }

        public async Task<string> NextError()
        {
            // A connection closed without an error frame gives null and fails here, so a silent
            // close never passes for a refusal.
            var frame = await Next();
            Assert.NotNull(frame);
            Assert.Equal("error", frame.Value.GetProperty("op").GetString());
            return frame.Value.GetProperty("code").GetString()!;
        }

        public async Task ExpectClosed() => Assert.Null(await Next());

        /// <summary>For connections the service ends on a timer: the error frame that says why, then a clean close.</summary>
        public async Task<string> NextErrorThenClose()
        {
            // Both steps form one task, so a test can start it and do other work while this socket
            // waits for its end.
            var code = await NextError();
            await ExpectClosed();
            return code;
        }

        static CancellationToken Timeout() => new CancellationTokenSource(TimeSpan.FromSeconds(10)).Token;

        /// <summary>
        /// Abort drops the connection without a closing handshake, so disposal doesn't wait for the
        /// service.
        /// </summary>
        public async ValueTask DisposeAsync() { socket.Abort(); socket.Dispose(); await Task.CompletedTask; }
    }

    async Task<RawSocket> Open()
    {
        var socket = new ClientWebSocket();
        // The "is var u" pattern always matches and only names the address, so the null branch is
        // never taken. The builder changes the scheme because ClientWebSocket accepts ws and wss,
        // not http.
        await socket.ConnectAsync(new Uri(server.BaseUrl, ChatWire.Path.TrimStart('/')) is var u ? new UriBuilder(u) { Scheme = "ws" }.Uri : null!, CancellationToken.None);
        return new RawSocket(socket);
    }

    static string ConnectFrame(string user, string? token = null) =>
        JsonSerializer.Serialize(new { op = "connect", v = 1, appId = FakeRoomTokens.ChatAppId, appVersion = "1.0", userId = user, username = user, token = token ?? FakeRoomTokens.For(user) });

    async Task<RawSocket> Authenticated(string user)
    {
        var socket = await Open();
        await socket.Send(ConnectFrame(user));
        // Reading the "connected" frame here leaves the caller's next read to start with the
        // answer to its own request.
        Assert.Equal("connected", (await socket.Next())!.Value.GetProperty("op").GetString());
        return socket;
    }

    /// <summary>
    /// The version 99 row omits every other field and still expects the version error, so the
    /// version must be judged before the rest. The last row has the right application id and fails
    /// on its token.
    /// </summary>
    public static TheoryData<string, string> BeforeConnect => new()
    {
        { "{not json", ChatWireErrors.BadFrame },
        { "[1,2,3]", ChatWireErrors.BadFrame },
        { "{\"op\":\"subscribe\",\"channels\":[\"x\"]}", ChatWireErrors.ConnectFirst },
        { "{\"op\":\"connect\",\"v\":99}", ChatWireErrors.UnsupportedVersion },
        { "{\"op\":\"connect\",\"v\":1,\"appId\":\"chat-app\",\"userId\":\"eve\",\"token\":\"forged\"}", "authentication_failed" },
    };

    [Theory]
    [MemberData(nameof(BeforeConnect))]
    public async Task Anything_but_a_valid_connect_first_is_refused_and_closed(string frame, string code)
    {
        await using var socket = await Open();
        await socket.Send(frame);
        Assert.Equal(code, await socket.NextError());
        await socket.ExpectClosed();
    }

    [Fact]
    public async Task A_silent_socket_is_closed_after_the_connect_timeout()
    {
        await using var socket = await Open();
        // Nothing is sent. The node's HelloTimeout is one second, well inside the ten seconds a
        // receive may take.
        Assert.Equal(ChatWireErrors.Timeout, await socket.NextErrorThenClose());
    }

    [Fact]
    public async Task An_authenticated_socket_is_pinged_and_answering_pongs_keeps_it_open()
    {
        await using var quiet = await Authenticated($"quiet-{Guid.NewGuid():N}"[..14]);
        await using var lively = await Authenticated($"lively-{Guid.NewGuid():N}"[..14]);
        // Not awaited yet: the quiet socket has to keep reading, and so counting pings, while the
        // loop below runs for the lively one.
        var quietEnd = quiet.NextErrorThenClose();
        // Twice the idle timeout is four seconds, long enough for the quiet socket to be closed
        // and for the lively one to be closed too if its pongs didn't count.
        var until = DateTime.UtcNow + ChatTestNode.IdleTimeout * 2;
        while (DateTime.UtcNow < until)
        {
            await Task.Delay(ChatTestNode.PingInterval);
            await lively.Send("{\"op\":\"pong\"}");
        }
        // The quiet one never answered: it saw pings, then it was closed.
        Assert.True(quietEnd.IsCompleted);
        Assert.Equal(ChatWireErrors.Timeout, await quietEnd);
        Assert.True(quiet.PingsSeen > 0);

        await lively.Send("{\"op\":\"subscribe\",\"channels\":[\"invitationsChannel\"]}");
        // The lively socket was not read during the loop, so this call first passes over the pings
        // that piled up, which is what makes its PingsSeen positive below.
        Assert.Equal("subscribed", (await lively.Next())!.Value.GetProperty("op").GetString());
        Assert.True(lively.PingsSeen > 0);
    }

    /// <summary>
    /// These errors must leave the connection open. A status of the wrong type is a bad frame,
    /// while a missing one is an invalid argument. The 2049-character text must be refused as a
    /// request, without its frame being large enough to close the connection.
    /// </summary>
    public static TheoryData<string, string> AfterConnect => new()
    {
        { "{oops", ChatWireErrors.BadFrame },
        { "{\"op\":\"status\",\"status\":\"two\"}", ChatWireErrors.BadFrame },
        { "{\"op\":\"teleport\"}", ChatWireErrors.UnknownOperation },
        { "{\"op\":\"status\"}", "invalid_argument" },
        { "{\"op\":\"addFriends\"}", "invalid_argument" },
        { "{\"op\":\"message\",\"to\":\"bob\"}", "invalid_argument" },
        { "{\"op\":\"message\",\"to\":\"bob\",\"text\":\"" + new string('x', 2049) + "\"}", "limit_exceeded" },
        { "{\"op\":\"subscribe\",\"channels\":[\"\"]}", "invalid_argument" },
        { "{\"op\":\"connect\",\"v\":1}", "invalid_argument" },
    };

    [Theory]
    [MemberData(nameof(AfterConnect))]
    public async Task Bad_requests_after_connect_get_an_error_and_the_connection_goes_on(string frame, string code)
    {
        var user = $"u-{Guid.NewGuid():N}"[..12];
        await using var socket = await Authenticated(user);
        await socket.Send(frame);
        Assert.Equal(code, await socket.NextError());

        // A successful subscribe is the proof that the error before it didn't end the connection.
        await socket.Send("{\"op\":\"subscribe\",\"channels\":[\"invitationsChannel\"]}");
        Assert.Equal("subscribed", (await socket.Next())!.Value.GetProperty("op").GetString());
    }

    [Fact]
    public async Task Oversized_and_binary_frames_close_the_connection_with_a_reason()
    {
        await using (var socket = await Authenticated($"big-{Guid.NewGuid():N}"[..12]))
        {
            // The text alone fills MaxFrameBytes, one byte for each x, so the JSON around it
            // pushes the frame over the limit.
            await socket.Send("{\"op\":\"message\",\"to\":\"bob\",\"text\":\"" + new string('x', ChatWire.MaxFrameBytes) + "\"}");
            Assert.Equal(ChatWireErrors.FrameTooLarge, await socket.NextError());
            await socket.ExpectClosed();
        }
        await using (var socket = await Authenticated($"bin-{Guid.NewGuid():N}"[..12]))
        {
            await socket.SendBytes([1, 2, 3], WebSocketMessageType.Binary);
            // The code is the same as for malformed JSON, but after a binary frame the connection
            // must also close.
            Assert.Equal(ChatWireErrors.BadFrame, await socket.NextError());
            await socket.ExpectClosed();
        }
        // The service still serves.
        await using var after = await Authenticated($"ok-{Guid.NewGuid():N}"[..12]);
    }

    [Fact]
    public async Task A_flood_of_frames_is_cut_off()
    {
        await using var socket = await Authenticated($"flood-{Guid.NewGuid():N}"[..12]);
        // The node allows a burst of 200 frames, so 400 sent without a pause overrun it. Accepted
        // status frames must bring no reply, because NextError expects the error as the first
        // frame that isn't a ping.
        for (var i = 0; i < 400; i++) await socket.Send("{\"op\":\"status\",\"status\":2}");
        Assert.Equal(ChatWireErrors.RateLimited, await socket.NextError());
        await socket.ExpectClosed();
    }
}
