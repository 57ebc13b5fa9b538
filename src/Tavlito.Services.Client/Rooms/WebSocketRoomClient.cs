using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tavlito.Engine.Hosting;
using Tavlito.Game.Platform;
using Tavlito.Services.Hosting.Realtime.Rooms;
using Tavlito.Services.Rooms;

namespace Tavlito.Services.Client.Rooms;

/// <summary>
/// The room service over its WebSocket protocol. Requests are queued and written in order by one sender; frames
/// from the service become callbacks through <see cref="IMainThread.Post"/>. Nothing here throws to the game:
/// every failure ends in <see cref="IRoomCallbacks.OnDisconnected"/> with its cause.
/// </summary>
public sealed class WebSocketRoomClient : IRoomService
{
    const int MaxIncomingBytes = 4 * 1024 * 1024;

    readonly Uri endpoint;
    readonly IMainThread mainThread;
    readonly ILogger logger;
    readonly RoomClientModel model;
    Link? link;
    IDisposable? backgroundTimer;

    /// <param name="serverUrl">The service's base address (http or ws); the room endpoint path is added.</param>
    public WebSocketRoomClient(Uri serverUrl, IMainThread mainThread, ILogger? logger = null)
    {
        var builder = new UriBuilder(serverUrl) { Path = RoomWire.Path };
        builder.Scheme = serverUrl.Scheme is "https" or "wss" ? "wss" : "ws";
        endpoint = builder.Uri;
        this.mainThread = mainThread;
        this.logger = logger ?? NullLogger.Instance;
        model = new RoomClientModel(this.logger);
    }

    public RoomClientState State => model.State;
    public bool IsConnectedAndReady => model.State is RoomClientState.OnMasterServer or RoomClientState.InLobby or RoomClientState.InRoom;
    public bool InLobby => model.InLobby && model.State == RoomClientState.InLobby;
    public bool InRoom => model.State == RoomClientState.InRoom;
    public IRoom? CurrentRoom => model.Room;
    public int LocalActorNumber => model.LocalActorNumber;
    public bool IsMasterClient => model.Room is { } room && room.MasterClientActorNumber == model.LocalActorNumber;
    public string LocalPlayerName { get; set; } = "";
    public string? UserId { get; private set; }
    public IReadOnlyList<LobbyRoom> LobbyRooms => model.LobbyRooms;
    public float BackgroundDisconnectSeconds { get; set; } = 300f;

    public void AddCallbackTarget(IRoomCallbacks target) => model.AddTarget(target);
    public void RemoveCallbackTarget(IRoomCallbacks target) => model.RemoveTarget(target);

    public void Connect(string appId, string gameVersion, ServiceAuthentication auth)
    {
        if (model.State != RoomClientState.Disconnected)
        {
            logger.LogError("Rooms: Connect ignored, the client is {State}", model.State);
            return;
        }
        UserId = auth.UserId;
        model.State = RoomClientState.Connecting;
        var authObject = new JsonObject();
        foreach (var (key, value) in auth.Parameters) authObject[key] = value;
        var hello = RoomWire.Frame(RoomOps.Hello, ("v", RoomWire.Version), ("appId", appId), ("gameVersion", gameVersion),
            ("userId", auth.UserId), ("auth", authObject));
        var current = link = new Link(this);
        current.Send(hello);
        _ = Task.Run(current.RunAsync);
    }

    public void Disconnect() => End(DisconnectCause.ClientRequest);

    public void JoinLobby() => Send(RoomWire.Frame(RoomOps.JoinLobby));
    public void JoinRandomRoom(IReadOnlyDictionary<string, object> expectedProperties, int expectedMaxPlayers = 0) =>
        Join(() => RoomWire.Frame(RoomOps.Random, ("expected", RoomWire.Properties(expectedProperties)), ("maxPlayers", expectedMaxPlayers), ("player", LocalPlayerName)));

    public void CreateRoom(string? name, RoomOptions options) => Join(() =>
    {
        var frame = RoomWire.Settings(RoomClientModel.ToSettings(options));
        frame["op"] = RoomOps.Create;
        if (name is not null) frame["name"] = name;
        frame["player"] = LocalPlayerName;
        return frame;
    });

    public void JoinRoom(string name) => Join(() => RoomWire.Frame(RoomOps.Join, ("name", name), ("player", LocalPlayerName)));

    public void LeaveRoom(bool becomeInactive = false)
    {
        // an inactive seat is not kept: leaving inactive is leaving
        if (model.State != RoomClientState.InRoom) { logger.LogError("Rooms: LeaveRoom ignored, the client is {State}", model.State); return; }
        model.State = RoomClientState.LeavingRoom;
        Send(RoomWire.Frame(RoomOps.Leave));
    }

    public void SetRoomOpen(bool open) => Send(RoomWire.Frame(RoomOps.SetOpen, ("open", open)));
    public void SetRoomVisible(bool visible) => Send(RoomWire.Frame(RoomOps.SetVisible, ("visible", visible)));
    public void SetRoomProperties(IReadOnlyDictionary<string, object> properties) => Frame(() => RoomWire.Frame(RoomOps.SetProps, ("props", RoomWire.Properties(properties))));
    public void RaiseEvent(byte code, object? content) => Frame(() => RoomWire.Frame(RoomOps.Event, ("code", (int)code), ("content", RoomWire.Value(content))));

    /// <summary>The sender writes each request as soon as it is queued; there is nothing to hold back.</summary>
    public void FlushOutgoing() { }

    public void OnApplicationPause(bool paused)
    {
        backgroundTimer?.Dispose();
        backgroundTimer = null;
        if (!paused || model.State == RoomClientState.Disconnected) return;
        var current = link;
        backgroundTimer = mainThread.After(BackgroundDisconnectSeconds, () =>
        {
            if (link == current) End(DisconnectCause.BackgroundTimeout);
        });
    }

    void Join(Func<JsonObject> frame)
    {
        if (model.State is not (RoomClientState.OnMasterServer or RoomClientState.InLobby))
        {
            logger.LogError("Rooms: a room request was ignored, the client is {State}", model.State);
            return;
        }
        model.State = RoomClientState.JoiningRoom;
        Frame(frame);
    }

    // a value the service could never accept is refused here, without a round trip
    void Frame(Func<JsonObject> frame)
    {
        try { Send(frame()); }
        catch (RoomException e)
        {
            logger.LogError("Rooms: a request was refused before sending: {Message}", e.Message);
            if (model.State == RoomClientState.JoiningRoom) model.State = model.Resting;
        }
    }

    void Send(JsonObject frame)
    {
        if (link is not { } current || model.State is RoomClientState.Disconnected or RoomClientState.Connecting)
        {
            logger.LogError("Rooms: a request was ignored, the client is not connected");
            return;
        }
        current.Send(frame);
    }

    void End(DisconnectCause cause)
    {
        backgroundTimer?.Dispose();
        backgroundTimer = null;
        var current = link;
        link = null;
        current?.Close();
        if (model.State != RoomClientState.Disconnected) mainThread.Post(() => model.Disconnected(cause));
    }

    /// <summary>One connection: its socket, its sender and its reader. Frames of an ended connection are dropped.</summary>
    sealed class Link(WebSocketRoomClient client)
    {
        readonly ClientWebSocket socket = new();
        readonly Channel<string> outgoing = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
        readonly CancellationTokenSource stop = new();
        string? refusal;

        public void Send(JsonObject frame) => outgoing.Writer.TryWrite(frame.ToJsonString());

        public void Close()
        {
            outgoing.Writer.TryComplete();
            stop.Cancel();
        }

        bool Current => client.link == this;

        public async Task RunAsync()
        {
            var connected = false;
            try
            {
                await socket.ConnectAsync(client.endpoint, stop.Token);
                connected = true;
                var writer = WriteAsync();
                await ReadAsync();
                await Task.WhenAny(writer, Task.Delay(100));
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or InvalidOperationException or System.Text.Json.JsonException or RoomException)
            {
                if (Current) client.logger.LogError("Rooms: connection ended: {Message}", e.Message);
            }
            catch (Exception e)
            {
                client.logger.LogError(e, "Rooms: connection failed");
            }
            finally
            {
                socket.Abort();
                socket.Dispose();
            }
            var cause = refusal switch
            {
                RoomErrors.AuthenticationFailed => DisconnectCause.AuthenticationFailed,
                "timeout" => DisconnectCause.ClientTimeout,
                not null => DisconnectCause.ProtocolError,
                null => connected ? DisconnectCause.ConnectionLost : DisconnectCause.ConnectionFailed,
            };
            client.mainThread.Post(() =>
            {
                if (!Current) return;
                client.link = null;
                client.backgroundTimer?.Dispose();
                client.model.Disconnected(cause);
            });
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
                message.SetLength(0);
                ValueWebSocketReceiveResult result;
                do
                {
                    result = await socket.ReceiveAsync(buffer.AsMemory(), stop.Token);
                    if (result.MessageType == WebSocketMessageType.Close) return;
                    message.Write(buffer, 0, result.Count);
                    if (message.Length > MaxIncomingBytes) throw new InvalidOperationException("The service sent an oversized message.");
                } while (!result.EndOfMessage);

                var frame = RoomWire.TryParse(message.GetBuffer().AsSpan(0, (int)message.Length), out var op, out var error)
                    ?? throw new InvalidOperationException($"The service sent a bad frame: {error}");
                switch (op)
                {
                    case RoomOps.Ping:
                        outgoing.Writer.TryWrite(RoomWire.Frame(RoomOps.Pong).ToJsonString());
                        continue;
                    case RoomOps.Error:
                        var code = RoomWire.Text(frame, "code") ?? "";
                        client.logger.LogError("Rooms: the service reported {Code}: {Message}", code, RoomWire.Text(frame, "message"));
                        refusal ??= code;
                        continue;
                }
                if (RoomWire.Decode(frame, op) is not { } notice) continue;
                if (notice is RoomNotice.OnMaster) refusal = null;
                client.mainThread.Post(() => { if (Current) client.model.Apply(notice); });
            }
        }
    }
}
