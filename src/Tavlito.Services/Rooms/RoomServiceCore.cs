using System.Collections.Concurrent;
using Tavlito.Services.Backend;

namespace Tavlito.Services.Rooms;

/// <summary>
/// The room service in one process: the default lobby, the rooms and the sessions, behind one lock. Notices are
/// queued per session under the lock (so every session sees changes in the order they happened) and handed to the
/// sinks after it is released, so a sink may call back into the service.
/// </summary>
public sealed class RoomServiceCore
{
    readonly object gate = new();
    readonly Dictionary<string, RoomState> rooms = new(StringComparer.Ordinal);
    readonly Dictionary<RoomState, long> created = [];
    readonly Dictionary<RoomState, Dictionary<int, RoomSession>> occupants = [];
    readonly HashSet<RoomSession> lobby = [];
    // lobby members that asked for the room list
    readonly HashSet<RoomSession> watchers = [];
    readonly RoomAuthenticator authenticator;
    readonly TimeProvider time;
    readonly ITimer expiry;
    DateTimeOffset? expiryDue;
    long roomSequence;

    public RoomServiceCore(RoomServiceOptions options, IRoomTokenVerifier tokens, TimeProvider? time = null)
    {
        Options = options;
        authenticator = new RoomAuthenticator(options, tokens);
        this.time = time ?? TimeProvider.System;
        expiry = this.time.CreateTimer(_ => ExpireSeats(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    public RoomServiceOptions Options { get; }

    public int RoomCount { get { lock (gate) return rooms.Count; } }

    /// <summary>Authenticates and opens a session on the master server; throws <see cref="RoomException"/> when refused.</summary>
    public RoomSession Connect(string appId, string userId, IReadOnlyDictionary<string, string> parameters, IRoomNoticeSink sink)
    {
        authenticator.Authenticate(appId, userId, parameters);
        var session = new RoomSession(this, userId, sink);
        session.Enqueue(new RoomNotice.OnMaster());
        session.Drain();
        return session;
    }

    /// <summary>Runs one operation of a session under the lock, then delivers what it produced.</summary>
    internal void Run(RoomSession session, RoomOperation operation, Action<List<RoomSession>> work)
    {
        var touched = new List<RoomSession> { session };
        lock (gate)
        {
            if (session.IsClosed) return;
            try { work(touched); }
            catch (RoomException e) { session.Enqueue(new RoomNotice.OperationFailed(operation, e.Code, e.Message)); }
            ArmExpiry();
        }
        foreach (var s in touched.Distinct()) s.Drain();
    }

    /// <summary>Gives up the kept seats whose grace time is over (run by the timer at the first deadline).</summary>
    void ExpireSeats()
    {
        var touched = new List<RoomSession>();
        lock (gate)
        {
            var now = time.GetUtcNow();
            expiryDue = null;
            foreach (var room in rooms.Values.Where(r => r.NextExpiry <= now).ToList())
            {
                var outbox = new List<RoomDelivery>();
                room.Expire(now, outbox);
                Deliver(room, outbox, touched);
                if (room.IsEmpty) Remove(room);
                if (room.IsVisible) PublishLobby(touched);
            }
            ArmExpiry();
        }
        foreach (var s in touched.Distinct()) s.Drain();
    }

    void ArmExpiry()
    {
        DateTimeOffset? next = null;
        foreach (var room in rooms.Values)
            if (room.NextExpiry is { } at && (next is null || at < next)) next = at;
        if (next == expiryDue) return;
        expiryDue = next;
        var wait = next is { } due ? due - time.GetUtcNow() : Timeout.InfiniteTimeSpan;
        expiry.Change(wait < TimeSpan.Zero ? TimeSpan.Zero : wait, Timeout.InfiniteTimeSpan);
    }

    // ---- called under the lock by RoomSession ----

    internal void JoinLobby(RoomSession session, bool watch, List<RoomSession> touched)
    {
        if (session.Room is not null) throw new RoomException(RoomErrors.AlreadyInRoom, "Leave the room before joining the lobby.");
        if (lobby.Add(session)) session.Enqueue(new RoomNotice.JoinedLobby());
        if (watch && watchers.Add(session)) session.Enqueue(new RoomNotice.RoomList(ListingsLocked()));
    }

    internal void LeaveLobby(RoomSession session)
    {
        watchers.Remove(session);
        if (lobby.Remove(session)) session.Enqueue(new RoomNotice.LeftLobby());
    }

    internal void Create(RoomSession session, string? name, RoomSettings settings, string playerName, List<RoomSession> touched)
    {
        RequireOutsideRoom(session);
        if (rooms.Count >= Options.MaxRooms) throw new RoomException(RoomErrors.LimitExceeded, "The service holds as many rooms as it can.");
        name ??= NewRoomName();
        if (rooms.ContainsKey(name)) throw new RoomException(RoomErrors.RoomExists, $"A room named \"{RoomRules.Clip(name)}\" already exists.");
        var room = new RoomState(name, settings, Options);
        rooms.Add(name, room);
        created[room] = ++roomSequence;
        occupants[room] = [];
        Enter(session, room, playerName, created: true, touched);
    }

    internal void Join(RoomSession session, string name, string playerName, List<RoomSession> touched)
    {
        RequireOutsideRoom(session);
        if (string.IsNullOrEmpty(name) || !rooms.TryGetValue(name, out var room))
            throw new RoomException(RoomErrors.RoomNotFound, $"No room is named \"{RoomRules.Clip(name ?? "")}\".");
        Enter(session, room, playerName, created: false, touched);
    }

    /// <summary>Who knows a room's name may see its listing, even when the room is hidden from the lobby.</summary>
    internal void Find(RoomSession session, string name)
    {
        if (string.IsNullOrEmpty(name) || !rooms.TryGetValue(name, out var room))
            throw new RoomException(RoomErrors.RoomNotFound, $"No room is named \"{RoomRules.Clip(name ?? "")}\".");
        session.Enqueue(new RoomNotice.RoomFound(room.Listing()));
    }

    /// <summary>Takes back the seat this account keeps in a room after losing its connection.</summary>
    internal void Rejoin(RoomSession session, string name, List<RoomSession> touched)
    {
        RequireOutsideRoom(session);
        if (string.IsNullOrEmpty(name) || !rooms.TryGetValue(name, out var room))
            throw new RoomException(RoomErrors.SeatGone, $"No room is named \"{RoomRules.Clip(name ?? "")}\" any more.");
        var outbox = new List<RoomDelivery>();
        try
        {
            var member = room.Rejoin(session.UserId, time.GetUtcNow(), outbox);
            occupants[room][member.ActorNumber] = session;
            session.Room = room;
            session.ActorNumber = member.ActorNumber;
            LeaveLobby(session);
        }
        finally
        {
            // seats that ran out meanwhile were given up, whatever the answer
            Deliver(room, outbox, touched);
        }
    }

    /// <summary>Whether this account keeps a seat in the room, and for how long.</summary>
    internal void FindSeat(RoomSession session, string name)
    {
        int? seconds = !string.IsNullOrEmpty(name) && rooms.TryGetValue(name, out var room) ? room.KeptSeconds(session.UserId, time.GetUtcNow()) : null;
        if (seconds is null) throw new RoomException(RoomErrors.SeatGone, $"No seat is kept for you in \"{RoomRules.Clip(name ?? "")}\".");
        session.Enqueue(new RoomNotice.SeatFound(name, seconds.Value));
    }

    internal void JoinRandom(RoomSession session, IReadOnlyDictionary<string, object> expected, int expectedMaxPlayers, string playerName, List<RoomSession> touched)
    {
        RequireOutsideRoom(session);
        var filter = RoomRules.CheckProperties(expected, Options);
        // the oldest matching room first, so rooms fill up before new ones are used
        var room = rooms.Values.OrderBy(r => created[r])
            .FirstOrDefault(r => RoomRules.Matches(r.Listing(), r.IsVisible, filter, expectedMaxPlayers))
            ?? throw new RoomException(RoomErrors.NoMatchFound, "No open room matches.");
        Enter(session, room, playerName, created: false, touched);
    }

    internal void Leave(RoomSession session, List<RoomSession> touched, bool toMaster, bool lost = false)
    {
        if (session.Room is not { } room) throw new RoomException(RoomErrors.NotInRoom, "This connection is not in a room.");
        var outbox = new List<RoomDelivery>();
        if (lost) room.Disconnect(session.ActorNumber, time.GetUtcNow(), outbox);
        else room.Leave(session.ActorNumber, outbox);
        occupants[room].Remove(session.ActorNumber);
        Deliver(room, outbox, touched);
        session.Room = null;
        session.ActorNumber = 0;
        if (toMaster)
        {
            session.Enqueue(new RoomNotice.LeftRoom());
            session.Enqueue(new RoomNotice.OnMaster());
        }
        if (room.IsEmpty) Remove(room);
        if (room.IsVisible) PublishLobby(touched);
    }

    void Remove(RoomState room)
    {
        rooms.Remove(room.Name);
        created.Remove(room);
        occupants.Remove(room);
    }

    internal void SetProperties(RoomSession session, IReadOnlyDictionary<string, object> changes, List<RoomSession> touched)
    {
        var room = RequireRoom(session);
        var outbox = new List<RoomDelivery>();
        var lobbyChanged = room.SetProperties(session.ActorNumber, changes, outbox);
        Deliver(room, outbox, touched);
        if (lobbyChanged && room.IsVisible) PublishLobby(touched);
    }

    internal void SetFlags(RoomSession session, bool? open, bool? visible, List<RoomSession> touched)
    {
        var room = RequireRoom(session);
        var wasVisible = room.IsVisible;
        var outbox = new List<RoomDelivery>();
        room.SetFlags(session.ActorNumber, open, visible, outbox);
        Deliver(room, outbox, touched);
        if (wasVisible || room.IsVisible) PublishLobby(touched);
    }

    internal void RaiseEvent(RoomSession session, byte code, object? content, List<RoomSession> touched)
    {
        var room = RequireRoom(session);
        var outbox = new List<RoomDelivery>();
        room.RaiseEvent(session.ActorNumber, code, content, outbox);
        Deliver(room, outbox, touched);
    }

    internal void Close(RoomSession session, List<RoomSession> touched)
    {
        if (session.Room is not null) Leave(session, touched, toMaster: false, lost: true);
        lobby.Remove(session);
        watchers.Remove(session);
        session.IsClosed = true;
    }

    // ---- helpers, under the lock ----

    void Enter(RoomSession session, RoomState room, string playerName, bool created, List<RoomSession> touched)
    {
        var outbox = new List<RoomDelivery>();
        var member = room.Join(session.UserId, playerName, created, outbox);
        occupants[room][member.ActorNumber] = session;
        session.Room = room;
        session.ActorNumber = member.ActorNumber;
        // a member is no longer in the lobby; the game joins it again after leaving the room
        LeaveLobby(session);
        Deliver(room, outbox, touched);
        if (room.IsVisible) PublishLobby(touched);
    }

    void Deliver(RoomState room, List<RoomDelivery> outbox, List<RoomSession> touched)
    {
        var byActor = occupants[room];
        foreach (var delivery in outbox)
            if (byActor.TryGetValue(delivery.ActorNumber, out var target))
            {
                target.Enqueue(delivery.Notice);
                touched.Add(target);
            }
    }

    void PublishLobby(List<RoomSession> touched)
    {
        if (watchers.Count == 0) return;
        var notice = new RoomNotice.RoomList(ListingsLocked());
        foreach (var member in watchers)
        {
            member.Enqueue(notice);
            touched.Add(member);
        }
    }

    List<LobbyListing> ListingsLocked() =>
        [.. rooms.Values.Where(r => r.IsVisible).OrderBy(r => created[r]).Select(r => r.Listing())];

    static void RequireOutsideRoom(RoomSession session)
    {
        if (session.Room is not null) throw new RoomException(RoomErrors.AlreadyInRoom, "This connection is already in a room.");
    }

    static RoomState RequireRoom(RoomSession session) =>
        session.Room ?? throw new RoomException(RoomErrors.NotInRoom, "This connection is not in a room.");

    string NewRoomName()
    {
        string name;
        do name = Guid.NewGuid().ToString("N")[..12]; while (rooms.ContainsKey(name));
        return name;
    }
}

/// <summary>
/// One connection to the room service. Its operations never throw: a refusal arrives as
/// <see cref="RoomNotice.OperationFailed"/>, in order with everything else the connection hears.
/// </summary>
public sealed class RoomSession
{
    readonly RoomServiceCore core;
    readonly IRoomNoticeSink sink;
    readonly ConcurrentQueue<RoomNotice> pending = new();
    readonly object drainGate = new();

    internal RoomSession(RoomServiceCore core, string userId, IRoomNoticeSink sink)
    {
        this.core = core;
        this.sink = sink;
        UserId = userId;
    }

    public string UserId { get; }
    internal RoomState? Room { get; set; }
    internal int ActorNumber { get; set; }
    internal bool IsClosed { get; set; }

    /// <summary>Joins the lobby; with <paramref name="watch"/> the session also gets the room list and its changes.</summary>
    public void JoinLobby(bool watch = false) => core.Run(this, RoomOperation.JoinLobby, t => core.JoinLobby(this, watch, t));
    public void LeaveLobby() => core.Run(this, RoomOperation.LeaveLobby, _ => core.LeaveLobby(this));
    public void CreateRoom(string? name, RoomSettings settings, string playerName) =>
        core.Run(this, RoomOperation.CreateRoom, t => core.Create(this, name, settings, playerName, t));
    public void JoinRoom(string name, string playerName) =>
        core.Run(this, RoomOperation.JoinRoom, t => core.Join(this, name, playerName, t));
    public void FindRoom(string name) => core.Run(this, RoomOperation.FindRoom, _ => core.Find(this, name));
    /// <summary>Takes back the seat kept for this account in a room it lost its connection to.</summary>
    public void RejoinRoom(string name) => core.Run(this, RoomOperation.RejoinRoom, t => core.Rejoin(this, name, t));
    /// <summary>Asks whether a seat is kept for this account in a room, and for how long.</summary>
    public void FindSeat(string name) => core.Run(this, RoomOperation.FindSeat, _ => core.FindSeat(this, name));
    public void JoinRandomRoom(IReadOnlyDictionary<string, object> expected, int expectedMaxPlayers, string playerName) =>
        core.Run(this, RoomOperation.JoinRandom, t => core.JoinRandom(this, expected, expectedMaxPlayers, playerName, t));
    public void LeaveRoom() => core.Run(this, RoomOperation.LeaveRoom, t => core.Leave(this, t, toMaster: true));
    public void SetProperties(IReadOnlyDictionary<string, object> properties) =>
        core.Run(this, RoomOperation.SetProperties, t => core.SetProperties(this, properties, t));
    public void SetOpen(bool open) => core.Run(this, RoomOperation.SetFlags, t => core.SetFlags(this, open, null, t));
    public void SetVisible(bool visible) => core.Run(this, RoomOperation.SetFlags, t => core.SetFlags(this, null, visible, t));
    public void RaiseEvent(byte code, object? content) => core.Run(this, RoomOperation.RaiseEvent, t => core.RaiseEvent(this, code, content, t));
    /// <summary>
    /// The connection is gone: leaves the lobby, and leaves any room, or stays in it away when the room keeps seats;
    /// the session hears nothing more.
    /// </summary>
    public void Disconnect() => core.Run(this, RoomOperation.LeaveRoom, t => core.Close(this, t));

    internal void Enqueue(RoomNotice notice)
    {
        if (!IsClosed) pending.Enqueue(notice);
    }

    internal void Drain()
    {
        lock (drainGate)
            while (pending.TryDequeue(out var notice)) sink.Deliver(notice);
    }
}
