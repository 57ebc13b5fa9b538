using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tavlito.Services.Contracts;
using Tavlito.Services.Hosting.Realtime.Connections;
using Tavlito.Services.Rooms;

namespace Tavlito.Services.Hosting.Realtime.Rooms;

/// <summary>
/// The room protocol of one socket: hello first, then requests handled one at a time against the grains. Frames
/// from grains come straight from a room grain on this node or through the node's relay, and are put back in order
/// per membership; frames of a room or lobby the connection has left are dropped. An event is read and finished here,
/// in UTF-8, so its room only checks the sender and hands the same bytes to every other member.
/// </summary>
sealed class RoomConnection(RoomAuthenticator authenticator, RoomServiceOptions options, IGrainFactory grains, RoomNode node, RealtimeOutbox outbox, ILogger logger)
    : IRealtimeHandler
{
    /// <summary>Frames of one membership (a room or the lobby) in the order the grain sent them.</summary>
    sealed class Stream(long id)
    {
        public readonly long Id = id;
        public long Next;
        // only frames that overtook an earlier one wait here
        public Dictionary<long, byte[]>? Waiting;
    }

    /// <summary>This connection's place in a room, as the node checks it after a change of the cluster.</summary>
    public sealed record RoomMembership(RoomConnection Connection, string Room, int Actor, Guid Incarnation, long Stream, Orleans.Runtime.SiloAddress? Silo);

    public const string RoomLostCode = "room_lost";

    readonly object gate = new();
    Stream? roomStream;
    Stream? lobbyStream;
    long connectionId;
    string? userId;
    byte[] userJson = [];
    string? roomName;
    IRoomGrain? room;
    int actorNumber;
    Guid incarnation;
    Orleans.Runtime.SiloAddress? roomSilo;
    long streams;
    bool badFrameLogged;

    public bool IsAuthenticated => userId is not null;

    /// <summary>The room this connection is in, or null.</summary>
    public RoomMembership? Membership
    {
        get
        {
            lock (gate) return roomName is null || roomStream is null ? null : new RoomMembership(this, roomName, actorNumber, incarnation, roomStream.Id, roomSilo);
        }
    }

    void Send(RoomNotice notice) => outbox.Send(RoomWireWriter.Encode(notice));
    void Error(string code, string message) => outbox.Send(RoomWire.ErrorFrame(code, message));
    void Failed(RoomOperation operation, string code, string message) => Send(new RoomNotice.OperationFailed(operation, code, message));

    public async Task<bool> HandleAsync(ReadOnlyMemory<byte> utf8)
    {
        // the frame a match is made of, on its short path
        if (IsAuthenticated && RoomEventFrames.TryRead(utf8.Span, options.MaxEventTextLength, out var eventCode, out var content))
        {
            if (room is null) Failed(RoomOperation.RaiseEvent, RoomErrors.NotInRoom, "This connection is not in a room.");
            else await RaiseAsync(RoomEventFrames.Build(eventCode, utf8.Span[content], actorNumber, userJson));
            return true;
        }
        var frame = RoomWire.TryParse(utf8.Span, out var op, out var error);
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

    Task RaiseAsync(byte[] frame)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        node.Metrics?.EventIn();
        // the room's grain lives here: its channel hands the frame on, no grain call
        if (roomName is { } name && node.Channel(name) is { } channel && channel.Incarnation == incarnation && channel.TryRelay(actorNumber, frame))
        {
            node.Metrics?.EventHandled(System.Diagnostics.Stopwatch.GetElapsedTime(started));
            return Task.CompletedTask;
        }
        return RaiseThroughGrainAsync(frame, started);
    }

    async Task RaiseThroughGrainAsync(byte[] frame, long started)
    {
        var reply = await room!.RaiseEvent(actorNumber, new WireFrame(frame));
        node.Metrics?.EventHandled(System.Diagnostics.Stopwatch.GetElapsedTime(started));
        // a room that does not know its member any more was lost with its node
        if (reply.Code == RoomErrors.NotInRoom && Membership is { } lost) RoomLost(lost);
        else Answer(RoomOperation.RaiseEvent, reply);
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
            connectionId = node.Register(this);
            userJson = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(user);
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
                if (lobbyJoined) return;
                lobbyJoined = true;
                Send(new RoomNotice.JoinedLobby());
                // only a connection that asks for the room list gets it (whole, then what changes)
                if (RoomWire.Bool(frame, "watch", false)) await WatchLobbyAsync();
                break;
            case RoomOps.LeaveLobby:
                await LeaveLobby();
                break;
            case RoomOps.Create:
                RequireOutside();
                var name = RoomWire.Text(frame, "name") ?? Guid.NewGuid().ToString("N")[..12];
                RoomRules.CheckRoomName(name, options);
                var settings = RoomWire.ReadSettings(frame);
                await Enter(operation, name, (grain, src) => grain.Create(RoomWire.Settings(settings).ToJsonString(), userId!, Player(frame), src));
                break;
            case RoomOps.Join:
                RequireOutside();
                var target = RoomWire.Text(frame, "name") ?? "";
                if (target.Length == 0 || target.Length > options.MaxRoomNameLength)
                    throw new RoomException(RoomErrors.RoomNotFound, $"No room is named \"{RoomRules.Clip(target)}\".");
                await Enter(operation, target, (grain, src) => grain.Join(userId!, Player(frame), src, null, 0));
                break;
            case RoomOps.Random:
                RequireOutside();
                var expected = RoomRules.CheckProperties(RoomWire.ReadProperties(frame["expected"]), options);
                var maxPlayers = RoomWire.Int(frame, "maxPlayers");
                var expectedJson = RoomWireWriter.PropertiesJson(expected);
                var player = Player(frame);
                // one indexed property the join expects narrows the candidates to the rooms holding its value
                var indexed = options.IndexedPropertyNames.FirstOrDefault(expected.ContainsKey);
                foreach (var index in Indexes(indexed is null ? null : RoomRules.IndexKey(indexed, expected[indexed])))
                    foreach (var candidate in await index.Candidates(expectedJson, maxPlayers, options.CandidateLimit))
                        if (await Enter(operation, candidate, (grain, src) => grain.Join(userId!, player, src, expectedJson, maxPlayers), quiet: true))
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
                await Enter(operation, kept, (grain, endpoint) => grain.Rejoin(userId!, endpoint));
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
                Answer(operation, await Room.SetProperties(actorNumber, RoomWireWriter.PropertiesJson(props)));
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
                await RaiseAsync(RoomEventFrames.Build(code, RoomEventFrames.Content(content), actorNumber, userJson));
                break;
        }
    }

    ILobbyGrain Lobby => grains.GetGrain<ILobbyGrain>(LobbyGrain.DefaultLobby);
    IRoomGrain Room => room!;
    bool lobbyJoined;

    /// <summary>The indexes a random join asks, one after the other: the shards of its indexed value starting at a
    /// random one (so joins spread), or the whole lobby when it expects no indexed property.</summary>
    IEnumerable<IRoomIndexGrain> Indexes(string? indexKey)
    {
        if (indexKey is null) { yield return Lobby; yield break; }
        var shards = Math.Max(1, options.MatchmakingShards);
        var first = Random.Shared.Next(shards);
        for (var i = 0; i < shards; i++) yield return grains.GetGrain<IPropertyIndexGrain>(RoomIndex.ShardKey(indexKey, (first + i) % shards));
    }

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
    async Task<bool> Enter(RoomOperation operation, string name, Func<IRoomGrain, MemberEndpoint, Task<RoomReply>> call, bool quiet = false)
    {
        var stream = Open(ref roomStream);
        var grain = grains.GetGrain<IRoomGrain>(name);
        var reply = await call(grain, node.Endpoint(connectionId, stream.Id));
        if (reply.Failed)
        {
            Drop(ref roomStream);
            if (!quiet) Failed(operation, reply.Code!, reply.Message ?? "");
            return false;
        }
        lock (gate)
        {
            roomName = name;
            room = grain;
            actorNumber = reply.ActorNumber;
            incarnation = reply.Incarnation;
            roomSilo = reply.Silo;
        }
        if (lobbyJoined) await LeaveLobby();
        return true;
    }

    async Task WatchLobbyAsync()
    {
        var stream = Open(ref lobbyStream);
        await Lobby.Subscribe(node.Endpoint(connectionId, stream.Id));
    }

    /// <summary>After a lost node: the lobby may have been on it, so a watching connection subscribes again.</summary>
    public async Task WatchLobbyAgainAsync()
    {
        Stream? stream;
        lock (gate) stream = lobbyStream;
        if (stream is null) return;
        try { await Lobby.Subscribe(node.Endpoint(connectionId, stream.Id)); }
        catch (Exception e) { logger.LogInformation("Rooms: a lobby watcher could not subscribe again: {Reason}", e.Message); }
    }

    async Task LeaveLobby()
    {
        if (!lobbyJoined) return;
        lobbyJoined = false;
        var watched = Drop(ref lobbyStream);
        if (watched is not null) await Lobby.Unsubscribe(connectionId, watched.Id);
        Send(new RoomNotice.LeftLobby());
    }

    /// <summary>Leaves the room; a <paramref name="disconnected"/> connection may keep its seat for the room's grace time.</summary>
    async Task LeaveRoom(bool disconnected = false)
    {
        IRoomGrain? grain;
        int actor;
        lock (gate)
        {
            grain = room;
            actor = actorNumber;
            roomName = null;
            room = null;
            actorNumber = 0;
        }
        Drop(ref roomStream);
        if (grain is null) return;
        if (disconnected) await grain.Disconnected(actor);
        else await grain.Leave(actor);
    }

    /// <summary>
    /// The room ended under this member: its node was lost and the room with it. The member hears why, then that it is
    /// out of the room and back on the master server, as after a leave.
    /// </summary>
    public void RoomLost(RoomMembership membership)
    {
        lock (gate)
        {
            if (roomStream?.Id != membership.Stream) return;
            roomName = null;
            room = null;
            actorNumber = 0;
            roomStream = null;
        }
        logger.LogInformation("Rooms: room {Room} was lost with its node; its member here is told", membership.Room);
        Error(RoomLostCode, "The room ended: the server that held it stopped.");
        Send(new RoomNotice.LeftRoom());
        Send(new RoomNotice.OnMaster());
    }

    /// <summary>The room moved (its node stopped): where it lives now.</summary>
    public void RoomMoved(RoomMembership membership, Orleans.Runtime.SiloAddress silo)
    {
        lock (gate) if (roomStream?.Id == membership.Stream) roomSilo = silo;
    }

    Stream Open(ref Stream? slot)
    {
        lock (gate) return slot = new Stream(++streams);
    }

    Stream? Drop(ref Stream? slot)
    {
        lock (gate)
        {
            var old = slot;
            slot = null;
            return old;
        }
    }

    internal void Arrived(long stream, long sequence, byte[] frame)
    {
        lock (gate)
        {
            var s = roomStream?.Id == stream ? roomStream : lobbyStream?.Id == stream ? lobbyStream : null;
            if (s is null || sequence < s.Next) return;
            if (sequence > s.Next)
            {
                (s.Waiting ??= [])[sequence] = frame;
                return;
            }
            outbox.Send(frame);
            node.Metrics?.FrameOut();
            s.Next++;
            if (s.Waiting is null) return;
            while (s.Waiting.Remove(s.Next, out var next))
            {
                outbox.Send(next);
                s.Next++;
            }
        }
    }

    public async Task ClosedAsync()
    {
        if (!IsAuthenticated) return;
        try
        {
            if (room is not null) await LeaveRoom(disconnected: true);
            var watched = Drop(ref lobbyStream);
            if (watched is not null) await Lobby.Unsubscribe(connectionId, watched.Id);
        }
        finally
        {
            node.Unregister(connectionId);
        }
    }
}
