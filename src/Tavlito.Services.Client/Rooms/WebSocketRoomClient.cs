/*
 * Carries the room client's requests as JSON frames over one WebSocket per connection. Open
 * creates a Link, makes it the current Connection and starts its RunAsync on the pool; that
 * connects, starts WriteAsync to drain the outgoing queue and stays in ReadAsync until the
 * connection ends. Decoded notices go back through Deliver and the end through Lost, both of which
 * check on the main thread that the Link is still the current one. Requests pass the guard in Send
 * and only join the queue, so the main thread does not wait for the network.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Tavlito.Engine.Hosting;
using Tavlito.Game.Platform;
using Tavlito.Services.Contracts;
using Tavlito.Services.Rooms;

namespace Tavlito.Services.Client.Rooms;

/// <summary>
/// The room service over its WebSocket protocol. Requests are queued and written in order by one sender; frames
/// from the service become callbacks through <see cref="IMainThread.Post"/>. Nothing here throws to the game:
/// every failure ends in <see cref="IRoomCallbacks.OnDisconnected"/> with its cause.
/// </summary>
public sealed class WebSocketRoomClient : RoomClientBase
{
    /// <summary>
    /// Bounds a whole message across its fragments, not a single receive.
    /// </summary>
    const int MaxIncomingBytes = 4 * 1024 * 1024;

    readonly Uri endpoint;

    /// <param name="serverUrl">The service's base address (http or ws); the room endpoint path is added.</param>
    public WebSocketRoomClient(Uri serverUrl, IMainThread mainThread, ILogger? logger = null) : base(mainThread, logger)
    {
        // Setting Path replaces any path in serverUrl; host and port are kept, so https on its
        // default port becomes wss on 443.
        var builder = new UriBuilder(serverUrl) { Path = RoomWire.Path };
        builder.Scheme = serverUrl.Scheme is "https" or "wss" ? "wss" : "ws";
        endpoint = builder.Uri;
    }

    protected override void Open(string appId, string gameVersion, ServiceAuthentication auth)
    {
        var authObject = new JsonObject();
        foreach (var (key, value) in auth.Parameters) authObject[key] = value;
        // Hello is queued straight on the Link, because Send refuses frames while the state is
        // Connecting. Being queued before RunAsync starts, it is the first frame on the wire.
        var hello = RoomWire.Frame(RoomOps.Hello, ("v", RoomWire.Version), ("appId", appId), ("gameVersion", gameVersion),
            ("userId", auth.UserId), ("auth", authObject));
        var current = new Link(this);
        // Set before the Link runs: Deliver and Lost compare against Connection and would drop its
        // reports otherwise.
        Connection = current;
        current.Send(hello);
        _ = Task.Run(current.RunAsync);
    }

    protected override void Close(object? connection) => (connection as Link)?.Close();

    /// <summary>
    /// Cuts the socket at once, the way a failing network does: the service sees the connection end and the game
    /// hears <see cref="DisconnectCause.ConnectionLost"/> (what tests of a lost connection need).
    /// </summary>
    public void Cut() => (Connection as Link)?.Abort();

    protected override void SendJoinLobby() =>
        Send(WatchRoomList ? RoomWire.Frame(RoomOps.JoinLobby, ("watch", true)) : RoomWire.Frame(RoomOps.JoinLobby));
    protected override void SendJoinRandom(IReadOnlyDictionary<string, object> expectedProperties, int expectedMaxPlayers) =>
        Frame(() => RoomWire.Frame(RoomOps.Random, ("expected", RoomWire.Properties(expectedProperties)), ("maxPlayers", expectedMaxPlayers), ("player", LocalPlayerName)));

    protected override void SendCreate(string? name, RoomSettings settings) => Frame(() =>
    {
        var frame = RoomWire.Settings(settings);
        frame["op"] = RoomOps.Create;
        // A null name leaves the field out of the frame instead of sending a null.
        if (name is not null) frame["name"] = name;
        frame["player"] = LocalPlayerName;
        return frame;
    });

    protected override void SendFind(string name) => Send(RoomWire.Frame(RoomOps.Find, ("name", name)));
    protected override void SendRejoin(string name) => Send(RoomWire.Frame(RoomOps.Rejoin, ("name", name)));
    protected override void SendFindSeat(string name) => Send(RoomWire.Frame(RoomOps.FindSeat, ("name", name)));
    protected override void SendJoin(string name) => Frame(() => RoomWire.Frame(RoomOps.Join, ("name", name), ("player", LocalPlayerName)));
    protected override void SendLeave() => Send(RoomWire.Frame(RoomOps.Leave));
    protected override void SendSetOpen(bool open) => Send(RoomWire.Frame(RoomOps.SetOpen, ("open", open)));
    protected override void SendSetVisible(bool visible) => Send(RoomWire.Frame(RoomOps.SetVisible, ("visible", visible)));
    protected override void SendSetProperties(IReadOnlyDictionary<string, object> properties) => Frame(() => RoomWire.Frame(RoomOps.SetProps, ("props", RoomWire.Properties(properties))));
    protected override void SendEvent(byte code, object? content) => Frame(() => RoomWire.Frame(RoomOps.Event, ("code", (int)code), ("content", RoomWire.Value(content))));

    // a value the service could never accept is refused here, without a round trip
    void Frame(Func<JsonObject> frame)
    {
        // The frame is built inside the try, so a RoomException thrown while encoding values is
        // caught here and does not reach the game.
        try { Send(frame()); }
        catch (RoomException e)
        {
            Logger.LogError("Rooms: a request was refused before sending: {Message}", e.Message);
            // The join methods set JoiningRoom before sending. As no frame went out, no answer
            // will come to reset it, so it is put back here.
            if (Model.State == RoomClientState.JoiningRoom) Model.State = Model.Resting;
        }
    }

    void Send(JsonObject frame)
    {
        // A request made while still connecting is logged and dropped, not queued for later; the
        // game has to wait for OnConnectedToMaster.
        if (Connection is not Link current || Model.State is RoomClientState.Disconnected or RoomClientState.Connecting)
        {
            Logger.LogError("Rooms: a request was ignored, the client is not connected");
            return;
        }
        current.Send(frame);
    }

    /// <summary>One connection: its socket, its sender and its reader. Frames of an ended connection are dropped.</summary>
    sealed class Link(WebSocketRoomClient client)
    {
        readonly ClientWebSocket socket = new();
        /// <summary>
        /// A WebSocket allows one send at a time, so requests from the main thread and pongs from
        /// the reader both go through this queue to the single WriteAsync loop. It is unbounded, so
        /// TryWrite fails only once Close has completed it, and the frame is then dropped.
        /// </summary>
        readonly Channel<string> outgoing = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
        readonly CancellationTokenSource stop = new();
        /// <summary>
        /// The first error code reported since the last OnMaster notice, or null. ReadAsync sets it
        /// and RunAsync reads it after ReadAsync has ended, so it needs no lock.
        /// </summary>
        string? refusal;

        public void Send(JsonObject frame) => outgoing.Writer.TryWrite(frame.ToJsonString());

        public void Close()
        {
            outgoing.Writer.TryComplete();
            // Connecting, sending and receiving all take this token, so RunAsync ends soon after.
            // Its report to Lost is then ignored, because End has already cleared Connection.
            stop.Cancel();
        }

        /// <summary>
        /// Connection stays set, unlike with Close, so the failure that follows in RunAsync does
        /// reach the game through Lost.
        /// </summary>
        public void Abort() => socket.Abort();

        public async Task RunAsync()
        {
            var connected = false;
            try
            {
                await socket.ConnectAsync(client.endpoint, stop.Token);
                connected = true;
                // Started without awaiting, so that sending and receiving run side by side; the
                // reader decides when the connection is over.
                var writer = WriteAsync();
                await ReadAsync();
                // The sender may be waiting for frames that never come, so it gets at most 100 ms
                // to finish before the socket is aborted.
                await Task.WhenAny(writer, Task.Delay(100));
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or InvalidOperationException or System.Text.Json.JsonException or RoomException)
            {
                // After the game has closed the connection, the resulting cancellation is expected
                // and is not logged as an error.
                if (client.Connection == this) client.Logger.LogError("Rooms: connection ended: {Message}", e.Message);
            }
            catch (Exception e)
            {
                client.Logger.LogError(e, "Rooms: connection failed");
            }
            finally
            {
                socket.Abort();
                socket.Dispose();
            }
            // A code from the service outranks the state of the socket: "timeout" followed by a
            // close gives ClientTimeout, not ConnectionLost. An unlisted code gives ProtocolError,
            // and with no code the cause depends on whether the connection was ever made.
            var cause = refusal switch
            {
                RoomErrors.AuthenticationFailed => DisconnectCause.AuthenticationFailed,
                "timeout" => DisconnectCause.ClientTimeout,
                RealtimeErrors.Closing => DisconnectCause.ServiceClosing,
                not null => DisconnectCause.ProtocolError,
                null => connected ? DisconnectCause.ConnectionLost : DisconnectCause.ConnectionFailed,
            };
            client.Lost(this, cause);
        }

        async Task WriteAsync()
        {
            try
            {
                await foreach (var frame in outgoing.Reader.ReadAllAsync(stop.Token))
                    await socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, stop.Token);
                if (socket.State == WebSocketState.Open)
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
        }

        async Task ReadAsync()
        {
            var buffer = new byte[16 * 1024];
            using var message = new MemoryStream();
            while (!stop.IsCancellationRequested)
            {
                // Empties the stream but keeps its memory for the next message.
                message.SetLength(0);
                ValueWebSocketReceiveResult result;
                do
                {
                    result = await socket.ReceiveAsync(buffer.AsMemory(), stop.Token);
                    // A close frame ends reading even in the middle of a message, and the part
                    // received is discarded.
                    if (result.MessageType == WebSocketMessageType.Close) return;
                    message.Write(buffer, 0, result.Count);
                    // Checked after each fragment, so an endless message is stopped early; exactly
                    // 4194304 bytes still pass. The exception ends the connection.
                    if (message.Length > MaxIncomingBytes) throw new InvalidOperationException("The service sent an oversized message.");
                } while (!result.EndOfMessage);

                // GetBuffer returns the whole backing array, which may hold bytes of an earlier,
                // longer message, so the span is cut to the current length.
                var frame = RoomWire.TryParse(message.GetBuffer().AsSpan(0, (int)message.Length), out var op, out var error)
                    ?? throw new InvalidOperationException($"The service sent a bad frame: {error}");
                switch (op)
                {
                    case RoomOps.Ping:
                        outgoing.Writer.TryWrite(RoomWire.Frame(RoomOps.Pong).ToJsonString());
                        continue;
                    case RoomOps.Error:
                        var code = RoomWire.Text(frame, "code") ?? "";
                        client.Logger.LogError("Rooms: the service reported {Code}: {Message}", code, RoomWire.Text(frame, "message"));
                        // Keeps the first code, as later errors may only follow from it. Reading
                        // goes on; the code matters only once the connection ends.
                        refusal ??= code;
                        continue;
                }
                // A frame that decodes to no notice is skipped and the connection stays up.
                if (RoomWire.Decode(frame, op) is not { } notice) continue;
                // Reaching the master server shows that an earlier error was not fatal, so it must
                // not be given as the cause of a later loss.
                if (notice is RoomNotice.OnMaster) refusal = null;
                client.Deliver(this, notice);
            }
        }
    }
}
