using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tavlito.Services.Contracts;
using Tavlito.Services.Hosting.Realtime.Connections;
using Tavlito.Services.Rooms;

namespace Tavlito.Services.Hosting.Realtime.Rooms;

/// <summary>
/// The room protocol of one socket: hello first, then requests handled one at a time against the grains. Frames
/// from grains come through the connection's observer and are put back in order per membership; frames of a room or
/// lobby the connection has left are dropped.
/// </summary>
sealed class RoomConnection(RoomAuthenticator authenticator, RoomServiceOptions options, IGrainFactory grains, RealtimeOutbox outbox, ILogger logger)
    : IRealtimeHandler
{
    sealed class Stream
    {
        public long Next;
        public readonly SortedDictionary<long, string> Waiting = [];
    }

    sealed class Observer(RoomConnection connection) : IRoomObserver
    {
        public Task Receive(string source, long sequence, string frame)
        {
            connection.Arrived(source, sequence, frame);
            return Task.CompletedTask;
        }
    }

    readonly object gate = new();
    readonly Dictionary<string, Stream> streams = [];
    Observer? observer;
    IRoomObserver? reference;
    string? userId;
    string? roomName;
    int actorNumber;
    string? roomSource;
    string? lobbySource;
    long sources;
    bool badFrameLogged;

    public bool IsAuthenticated => userId is not null;

    void Send(RoomNotice notice) => outbox.Send(RoomWire.Encode(notice));
    void Error(string code, string message) => outbox.Send(RoomWire.ErrorFrame(code, message));
    void Failed(RoomOperation operation, string code, string message) => Send(new RoomNotice.OperationFailed(operation, code, message));

    public async Task<bool> HandleAsync(string text)
    {
        var frame = RoomWire.TryParse(System.Text.Encoding.UTF8.GetBytes(text), out var op, out var error);
        if (frame is null)
        {
            // bad input is the peer's fault: one line per connection, no stack trace
            if (!badFrameLogged) logger.LogInformation("Rooms: a connection sent a bad frame: {Reason}", error);
            badFrameLogged = true;
            Error(RoomWireErrors.BadFrame, error);
            return IsAuthenticated;
        }
        if (!IsAuthenticated) return Hello(frame, op);

        var operation = op switch
        {
            RoomOps.Create => RoomOperation.CreateRoom,
            RoomOps.Join => RoomOperation.JoinRoom,
            RoomOps.Random => RoomOperation.JoinRandom,
            RoomOps.Find => RoomOperation.FindRoom,
            RoomOps.Rejoin => RoomOperation.RejoinRoom,
            RoomOps.FindSeat => RoomOperation.FindSeat,
            RoomOps.Leave => RoomOperation.LeaveRoom,
            RoomOps.SetProps => RoomOperation.SetProperties,
            RoomOps.SetOpen or RoomOps.SetVisible => RoomOperation.SetFlags,
            RoomOps.Event => RoomOperation.RaiseEvent,
            RoomOps.JoinLobby => RoomOperation.JoinLobby,
            RoomOps.LeaveLobby => RoomOperation.LeaveLobby,
            _ => (RoomOperation?)null,
        };
        if (operation is null)
        {
            if (op is not (RoomOps.Pong or RoomOps.Hello)) Error(RoomWireErrors.UnknownOperation, $"Unknown operation \"{RoomRules.Clip(op)}\".");
            else if (op == RoomOps.Hello) Error(RoomErrors.InvalidArgument, "This connection is already authenticated.");
            return true;
        }
        try
        {
            await Run(operation.Value, op, frame);
        }
        catch (RoomException e)
        {
            Failed(operation.Value, e.Code, e.Message);
        }
        return true;
    }

    bool Hello(JsonObject frame, string op)
    {
        if (op != RoomOps.Hello)
        {
            Error(RoomWireErrors.HelloFirst, "The first frame must be \"hello\".");
            return false;
        }
        try
        {
            var version = RoomWire.Int(frame, "v", -1);
            if (version != RoomWire.Version)
            {
                Error(RoomWireErrors.UnsupportedVersion, $"Protocol version {version} is not supported; this service speaks {RoomWire.Version}.");
                return false;
            }
            var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
            if (frame["auth"] is JsonObject auth)
                foreach (var (key, value) in auth)
                    if (value is JsonValue v && v.TryGetValue<string>(out var s)) parameters[key] = s;
            var user = RoomWire.Text(frame, "userId");
            authenticator.Authenticate(RoomWire.Text(frame, "appId"), user, parameters);
            observer = new Observer(this);
            reference = grains.CreateObjectReference<IRoomObserver>(observer);
            userId = user;
            Send(new RoomNotice.OnMaster());
            return true;
        }
        catch (RoomException e)
        {
            logger.LogInformation("Rooms: connection refused: {Code}", e.Code);
            Error(e.Code, e.Message);
            return false;
        }
    }

    async Task Run(RoomOperation operation, string op, JsonObject frame)
    {
        switch (op)
        {
            case RoomOps.JoinLobby:
                if (roomName is not null) throw new RoomException(RoomErrors.AlreadyInRoom, "Leave the room before joining the lobby.");
                if (lobbySource is not null) return;
                Send(new RoomNotice.JoinedLobby());
                var source = Open(ref lobbySource, "l");
                await Lobby.Subscribe(reference!, source);
                break;
            case RoomOps.LeaveLobby:
                await LeaveLobby();
                break;
            case RoomOps.Create:
                RequireOutside();
                var name = RoomWire.Text(frame, "name") ?? Guid.NewGuid().ToString("N")[..12];
                RoomRules.CheckRoomName(name, options);
                var settings = RoomWire.ReadSettings(frame);
                await Enter(operation, name, (grain, src) => grain.Create(RoomWire.Settings(settings).ToJsonString(), userId!, Player(frame), reference!, src));
                break;
            case RoomOps.Join:
                RequireOutside();
                var target = RoomWire.Text(frame, "name") ?? "";
                if (target.Length == 0 || target.Length > options.MaxRoomNameLength)
                    throw new RoomException(RoomErrors.RoomNotFound, $"No room is named \"{RoomRules.Clip(target)}\".");
                await Enter(operation, target, (grain, src) => grain.Join(userId!, Player(frame), reference!, src, null, 0));
                break;
            case RoomOps.Random:
                RequireOutside();
                var expected = RoomRules.CheckProperties(RoomWire.ReadProperties(frame["expected"]), options);
                var maxPlayers = RoomWire.Int(frame, "maxPlayers");
                var expectedJson = RoomWire.Properties(expected).ToJsonString();
                var player = Player(frame);
                // one indexed property the join expects narrows the candidates to the rooms holding its value
                var indexed = options.IndexedPropertyNames.FirstOrDefault(expected.ContainsKey);
                IRoomIndexGrain index = indexed is null ? Lobby : grains.GetGrain<IPropertyIndexGrain>(RoomRules.IndexKey(indexed, expected[indexed]));
                foreach (var candidate in await index.Candidates(expectedJson, maxPlayers))
                    if (await Enter(operation, candidate, (grain, src) => grain.Join(userId!, player, reference!, src, expectedJson, maxPlayers), quiet: true))
                        return;
                throw new RoomException(RoomErrors.NoMatchFound, "No open room matches.");
            case RoomOps.Find:
                var sought = RoomWire.Text(frame, "name") ?? "";
                var listing = sought.Length is 0 || sought.Length > options.MaxRoomNameLength ? null : await grains.GetGrain<IRoomGrain>(sought).Listing();
                if (listing is null) throw new RoomException(RoomErrors.RoomNotFound, $"No room is named \"{RoomRules.Clip(sought)}\".");
                Send(new RoomNotice.RoomFound(RoomWire.ReadListing(RoomWire.ParseObject(listing))));
                break;
            case RoomOps.Rejoin:
                RequireOutside();
                var kept = RoomWire.Text(frame, "name") ?? "";
                if (kept.Length == 0 || kept.Length > options.MaxRoomNameLength)
                    throw new RoomException(RoomErrors.SeatGone, $"No room is named \"{RoomRules.Clip(kept)}\" any more.");
                await Enter(operation, kept, (grain, src) => grain.Rejoin(userId!, reference!, src));
                break;
            case RoomOps.FindSeat:
                var seatRoom = RoomWire.Text(frame, "name") ?? "";
                var seconds = seatRoom.Length is 0 || seatRoom.Length > options.MaxRoomNameLength ? -1 : await grains.GetGrain<IRoomGrain>(seatRoom).KeptSeconds(userId!);
                if (seconds < 0) throw new RoomException(RoomErrors.SeatGone, $"No seat is kept for you in \"{RoomRules.Clip(seatRoom)}\".");
                Send(new RoomNotice.SeatFound(seatRoom, seconds));
                break;
            case RoomOps.Leave:
                RequireRoom();
                await LeaveRoom();
                Send(new RoomNotice.LeftRoom());
                Send(new RoomNotice.OnMaster());
                break;
            case RoomOps.SetProps:
                RequireRoom();
                var props = RoomRules.CheckProperties(RoomWire.ReadProperties(frame["props"]), options);
                Answer(operation, await Room.SetProperties(actorNumber, RoomWire.Properties(props).ToJsonString()));
                break;
            case RoomOps.SetOpen:
                RequireRoom();
                Answer(operation, await Room.SetFlags(actorNumber, RoomWire.Bool(frame, "open", true), null));
                break;
            case RoomOps.SetVisible:
                RequireRoom();
                Answer(operation, await Room.SetFlags(actorNumber, null, RoomWire.Bool(frame, "visible", true)));
                break;
            case RoomOps.Event:
                var code = RoomWire.ReadCode(frame);
                var content = RoomRules.CheckEventContent(RoomWire.ReadValue(frame["content"]), options);
                RequireRoom();
                Answer(operation, await Room.RaiseEvent(actorNumber, code, content is null ? null : RoomWire.Value(content)!.ToJsonString()));
                break;
        }
    }

    ILobbyGrain Lobby => grains.GetGrain<ILobbyGrain>(LobbyGrain.DefaultLobby);
    IRoomGrain Room => grains.GetGrain<IRoomGrain>(roomName!);

    string Player(JsonObject frame)
    {
        var name = RoomWire.Text(frame, "player") ?? "";
        RoomRules.CheckPlayerName(name, options);
        return name;
    }

    void Answer(RoomOperation operation, RoomReply reply)
    {
        if (reply.Failed) Failed(operation, reply.Code!, reply.Message ?? "");
    }

    void RequireOutside()
    {
        if (roomName is not null) throw new RoomException(RoomErrors.AlreadyInRoom, "This connection is already in a room.");
    }

    void RequireRoom()
    {
        if (roomName is null) throw new RoomException(RoomErrors.NotInRoom, "This connection is not in a room.");
    }

    /// <summary>Joins or creates through a room grain; on success the connection leaves the lobby, as members do.</summary>
    async Task<bool> Enter(RoomOperation operation, string name, Func<IRoomGrain, string, Task<RoomReply>> call, bool quiet = false)
    {
        var source = Open(ref roomSource, "r");
        var reply = await call(grains.GetGrain<IRoomGrain>(name), source);
        if (reply.Failed)
        {
            Drop(ref roomSource);
            if (!quiet) Failed(operation, reply.Code!, reply.Message ?? "");
            return false;
        }
        roomName = name;
        actorNumber = reply.ActorNumber;
        if (lobbySource is not null) await LeaveLobby();
        return true;
    }

    async Task LeaveLobby()
    {
        if (lobbySource is null) return;
        Drop(ref lobbySource);
        await Lobby.Unsubscribe(reference!);
        Send(new RoomNotice.LeftLobby());
    }

    /// <summary>Leaves the room; a <paramref name="lost"/> connection may keep its seat for the room's grace time.</summary>
    async Task LeaveRoom(bool lost = false)
    {
        var grain = Room;
        var actor = actorNumber;
        Drop(ref roomSource);
        roomName = null;
        actorNumber = 0;
        if (lost) await grain.Disconnected(actor);
        else await grain.Leave(actor);
    }

    string Open(ref string? slot, string prefix)
    {
        lock (gate)
        {
            var source = $"{prefix}{++sources}";
            streams[source] = new Stream();
            slot = source;
            return source;
        }
    }

    void Drop(ref string? slot)
    {
        lock (gate)
        {
            if (slot is not null) streams.Remove(slot);
            slot = null;
        }
    }

    void Arrived(string source, long sequence, string frame)
    {
        lock (gate)
        {
            if (!streams.TryGetValue(source, out var stream) || sequence < stream.Next) return;
            stream.Waiting[sequence] = frame;
            while (stream.Waiting.Remove(stream.Next, out var next))
            {
                outbox.Send(next);
                stream.Next++;
            }
        }
    }

    public async Task ClosedAsync()
    {
        if (!IsAuthenticated) return;
        try
        {
            if (roomName is not null) await LeaveRoom(lost: true);
            if (lobbySource is not null) { Drop(ref lobbySource); await Lobby.Unsubscribe(reference!); }
        }
        finally
        {
            if (reference is not null) grains.DeleteObjectReference<IRoomObserver>(reference);
        }
    }
}
