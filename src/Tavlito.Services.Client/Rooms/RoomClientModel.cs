/*
 * Keeps the client's own picture of the room service and turns notices into state changes followed
 * by callbacks to the game. Apply is the entry: it handles connection, lobby, join and find
 * notices, gives failures to Failed and passes the rest to ApplyRoomNotice, which acts only while
 * the client is in a room. The room's data lives in ClientRoom, built anew for each JoinedRoom and
 * then edited in place. State is shared with RoomClientBase, which sets Connecting, JoiningRoom
 * and LeavingRoom before a request goes out; the notices settle it afterwards.
 */
using Microsoft.Extensions.Logging;
using Tavlito.Game.Platform;
using Tavlito.Services.Rooms;

namespace Tavlito.Services.Client.Rooms;

/// <summary>The room the client is in, kept up to date from the service's notices (main thread only).</summary>
sealed class ClientRoom : IRoom
{
    readonly Dictionary<string, object> properties;
    readonly List<RoomPlayer> players;

    /// <summary>
    /// Properties and members are copied into collections of this object, so Merge, Add, Update and
    /// Remove leave the view's own collections alone.
    /// </summary>
    public ClientRoom(RoomView view)
    {
        Name = view.Name;
        MaxPlayers = view.MaxPlayers;
        IsOpen = view.IsOpen;
        IsVisible = view.IsVisible;
        MasterClientActorNumber = view.MasterActorNumber;
        properties = new Dictionary<string, object>(view.Properties, StringComparer.Ordinal);
        players = [.. view.Members.Select(ToPlayer)];
    }

    public string Name { get; }
    public int MaxPlayers { get; }
    public bool IsOpen { get; set; }
    public bool IsVisible { get; set; }
    public int MasterClientActorNumber { get; set; }
    public IReadOnlyDictionary<string, object> CustomProperties => properties;
    public IReadOnlyList<RoomPlayer> Players => players;
    public int PlayerCount => players.Count;

    public void Add(RoomPlayer player) => players.Add(player);
    /// <summary>Replaces a listed member (away or back) in its place.</summary>
    public void Update(RoomPlayer player)
    {
        // The actor number identifies a member; one that is not listed is ignored rather than
        // added.
        var i = players.FindIndex(p => p.ActorNumber == player.ActorNumber);
        if (i >= 0) players[i] = player;
    }
    public void Remove(int actorNumber) => players.RemoveAll(p => p.ActorNumber == actorNumber);
    /// <summary>
    /// Adds or overwrites keys and removes none: {a:1, b:2} merged with {b:3} gives {a:1, b:3}.
    /// </summary>
    public void Merge(IReadOnlyDictionary<string, object> changed)
    {
        foreach (var (key, value) in changed) properties[key] = value;
    }

    public static RoomPlayer ToPlayer(RoomMember member) => new(member.ActorNumber, member.Name, member.IsInactive) { UserId = member.UserId };
}

/// <summary>
/// What both room clients share: the client's state, its copy of the room and the lobby list, the callback targets,
/// and the translation of service notices into the game's callbacks. Runs on the device's main thread.
/// </summary>
sealed class RoomClientModel(ILogger logger)
{
    readonly List<IRoomCallbacks> targets = [];

    public RoomClientState State { get; set; } = RoomClientState.Disconnected;
    /// <summary>
    /// Stays true when a room is joined, because JoinedRoom does not clear it. Resting relies on
    /// this to choose between InLobby and OnMasterServer after a failed request.
    /// </summary>
    public bool InLobby { get; private set; }
    public ClientRoom? Room { get; private set; }
    public int LocalActorNumber { get; private set; }
    public IReadOnlyList<LobbyRoom> LobbyRooms { get; private set; } = [];

    public void AddTarget(IRoomCallbacks target)
    {
        // A target added twice is still called once per callback, and a single RemoveTarget is
        // enough to drop it.
        if (!targets.Contains(target)) targets.Add(target);
    }

    public void RemoveTarget(IRoomCallbacks target) => targets.Remove(target);

    /// <summary>Calls every target; a target that throws is logged and the others still run.</summary>
    public void Raise(Action<IRoomCallbacks> callback)
    {
        // Loops over a copy, so a callback may add or remove targets without breaking the loop. A
        // target removed during the round is still called in it, and one added is first called in
        // the next.
        foreach (var target in targets.ToArray())
        {
            try { callback(target); }
            catch (Exception e) { logger.LogError(e, "Rooms: a callback failed"); }
        }
    }

    /// <summary>The state to return to when a room request fails.</summary>
    public RoomClientState Resting => InLobby ? RoomClientState.InLobby : RoomClientState.OnMasterServer;

    /// <summary>
    /// Each case updates the fields before it raises, so a callback that reads the client's state
    /// sees the result of the notice, and a request made from the callback passes through guards
    /// that know the new state.
    /// </summary>
    public void Apply(RoomNotice notice)
    {
        switch (notice)
        {
            case RoomNotice.OnMaster:
                InLobby = false;
                State = RoomClientState.OnMasterServer;
                Raise(t => t.OnConnectedToMaster());
                break;
            case RoomNotice.JoinedLobby:
                InLobby = true;
                // Only a client resting on the master server moves to InLobby. If a join is
                // already under way, the flag alone is recorded and JoiningRoom is kept.
                if (State == RoomClientState.OnMasterServer) State = RoomClientState.InLobby;
                Raise(t => t.OnJoinedLobby());
                break;
            case RoomNotice.LeftLobby:
                InLobby = false;
                if (State == RoomClientState.InLobby) State = RoomClientState.OnMasterServer;
                Raise(t => t.OnLeftLobby());
                break;
            case RoomNotice.RoomList list:
                // The list is replaced, not edited, so one the game received earlier does not
                // change under it.
                var rooms = LobbyRooms = [.. list.Rooms.Select(r => new LobbyRoom(r.Name, r.PlayerCount, r.MaxPlayers, r.IsOpen, r.Properties))];
                Raise(t => t.OnRoomListUpdate(rooms));
                break;
            case RoomNotice.RoomsChanged changes:
                // a changed room keeps its place (the oldest first); a new one goes last, as the service lists it
                var removed = new HashSet<string>(changes.Removed, StringComparer.Ordinal);
                // ToDictionary throws on a repeated key, so a room name may occur only once among
                // the changed rooms.
                var changed = changes.Changed.ToDictionary(r => r.Name, r => new LobbyRoom(r.Name, r.PlayerCount, r.MaxPlayers, r.IsOpen, r.Properties), StringComparer.Ordinal);
                // Remove both fetches the new version of a listed room and takes it out of
                // changed, and ToList runs the query at once, so what remains in changed is new to
                // the list. With A, B, C listed, B removed and C, D changed, the result is A, the
                // new C, D. A name that is both removed and changed loses its place and goes last.
                var kept = LobbyRooms.Where(r => !removed.Contains(r.Name)).Select(r => changed.Remove(r.Name, out var now) ? now : r).ToList();
                var merged = LobbyRooms = [.. kept, .. changed.Values];
                Raise(t => t.OnRoomListUpdate(merged));
                break;
            case RoomNotice.JoinedRoom joined:
                Room = new ClientRoom(joined.Room);
                LocalActorNumber = joined.ActorNumber;
                State = RoomClientState.InRoom;
                // A rejoin raises OnRejoinedRoom alone. A newly created room raises OnCreatedRoom
                // and then OnJoinedRoom, so code that handles entering a room has to cover both
                // OnJoinedRoom and OnRejoinedRoom.
                if (joined.Rejoined)
                {
                    Raise(t => t.OnRejoinedRoom());
                    break;
                }
                if (joined.Created) Raise(t => t.OnCreatedRoom());
                Raise(t => t.OnJoinedRoom());
                break;
            case RoomNotice.LeftRoom:
                // State is not touched here: after a requested leave it is still LeavingRoom while
                // OnLeftRoom runs, and a new join is refused until a notice such as OnMaster
                // changes it.
                ClearRoom();
                Raise(t => t.OnLeftRoom());
                break;
            case RoomNotice.OperationFailed failed:
                Failed(failed);
                break;
            case RoomNotice.RoomFound found:
                // The room found is only handed to the callback; LobbyRooms does not take it in.
                var listing = new LobbyRoom(found.Room.Name, found.Room.PlayerCount, found.Room.MaxPlayers, found.Room.IsOpen, found.Room.Properties);
                Raise(t => t.OnRoomFound(listing));
                break;
            case RoomNotice.SeatFound seat:
                Raise(t => t.OnSeatFound(seat.Room, seat.Seconds));
                break;
            default:
                ApplyRoomNotice(notice);
                break;
        }
    }

    void ApplyRoomNotice(RoomNotice notice)
    {
        // what was on its way before the game left the room is no longer the game's business
        if (Room is not { } room || State != RoomClientState.InRoom) return;
        switch (notice)
        {
            case RoomNotice.PlayerEntered entered:
                var player = ClientRoom.ToPlayer(entered.Player);
                room.Add(player);
                Raise(t => t.OnPlayerEnteredRoom(player));
                break;
            case RoomNotice.PlayerLeft left:
                var leaver = ClientRoom.ToPlayer(left.Player);
                // Removed before the callback, so Players and PlayerCount no longer include the
                // leaver when the game hears of it.
                room.Remove(leaver.ActorNumber);
                Raise(t => t.OnPlayerLeftRoom(leaver));
                break;
            case RoomNotice.PlayerAway gone:
                var away = ClientRoom.ToPlayer(gone.Player);
                room.Update(away);
                Raise(t => t.OnPlayerAway(away, gone.Seconds));
                break;
            case RoomNotice.PlayerReturned returned:
                var back = ClientRoom.ToPlayer(returned.Player);
                room.Update(back);
                Raise(t => t.OnPlayerReturned(back));
                break;
            case RoomNotice.MasterSwitched master:
                // Only the number is stored; RoomClientBase.IsMasterClient compares it with
                // LocalActorNumber, so it is already right when the callback runs.
                room.MasterClientActorNumber = master.NewMaster.ActorNumber;
                var newMaster = ClientRoom.ToPlayer(master.NewMaster);
                Raise(t => t.OnMasterClientSwitched(newMaster));
                break;
            case RoomNotice.PropertiesChanged changed:
                // The callback receives only the changed entries; the merged whole is in
                // CustomProperties.
                room.Merge(changed.Changed);
                Raise(t => t.OnRoomPropertiesUpdate(changed.Changed));
                break;
            case RoomNotice.FlagsChanged flags:
                // No callback is raised for the flags; the game sees them when it next reads the
                // room.
                room.IsOpen = flags.IsOpen;
                room.IsVisible = flags.IsVisible;
                break;
            case RoomNotice.Event e:
                Raise(t => t.OnEvent(e.Code, e.Content, e.SenderActorNumber));
                break;
        }
    }

    void Failed(RoomNotice.OperationFailed failed)
    {
        logger.LogError("Rooms: {Operation} refused: {Code} {Message}", failed.Operation, failed.Code, failed.Message);
        // An operation without a case below is only logged, with no change of state and no
        // callback.
        switch (failed.Operation)
        {
            case RoomOperation.CreateRoom:
                // BeginJoin set JoiningRoom before the request went out, so a refusal has to undo
                // it or later joins would be ignored. Any other state is left alone, as it no
                // longer belongs to this request.
                if (State == RoomClientState.JoiningRoom) State = Resting;
                Raise(t => t.OnCreateRoomFailed(failed.Code, failed.Message));
                break;
            case RoomOperation.JoinRoom:
                if (State == RoomClientState.JoiningRoom) State = Resting;
                Raise(t => t.OnJoinRoomFailed(failed.Code, failed.Message));
                break;
            case RoomOperation.JoinRandom:
                if (State == RoomClientState.JoiningRoom) State = Resting;
                Raise(t => t.OnJoinRandomFailed(failed.Code, failed.Message));
                break;
            case RoomOperation.FindRoom:
                // Looking for a room or a seat never changed State, so there is nothing to
                // restore.
                Raise(t => t.OnFindRoomFailed(failed.Code, failed.Message));
                break;
            case RoomOperation.RejoinRoom:
                if (State == RoomClientState.JoiningRoom) State = Resting;
                Raise(t => t.OnRejoinRoomFailed(failed.Code, failed.Message));
                break;
            case RoomOperation.FindSeat:
                Raise(t => t.OnFindSeatFailed(failed.Code, failed.Message));
                break;
            case RoomOperation.LeaveRoom:
                // If the room is still held, the client is back in it and room notices apply
                // again; otherwise it rests in the lobby or on the master server. The game gets no
                // callback for this.
                if (State == RoomClientState.LeavingRoom) State = Room is null ? Resting : RoomClientState.InRoom;
                break;
        }
    }

    void ClearRoom()
    {
        Room = null;
        LocalActorNumber = 0;
    }

    /// <summary>The connection ended: a room in progress is left first, then the game hears why.</summary>
    public void Disconnected(DisconnectCause cause)
    {
        // Makes a second report harmless: when two ends of a connection are posted, only the first
        // raises OnDisconnected.
        if (State == RoomClientState.Disconnected) return;
        // Must be read before ClearRoom, which sets Room to null; otherwise OnLeftRoom would never
        // be raised.
        var wasInRoom = Room is not null;
        ClearRoom();
        InLobby = false;
        LobbyRooms = [];
        State = RoomClientState.Disconnected;
        logger.LogInformation("Rooms: disconnected ({Cause})", cause);
        if (wasInRoom) Raise(t => t.OnLeftRoom());
        Raise(t => t.OnDisconnected(cause));
    }

    public static RoomSettings ToSettings(RoomOptions options) => new()
    {
        MaxPlayers = options.MaxPlayers,
        IsOpen = options.IsOpen,
        IsVisible = options.IsVisible,
        Properties = options.CustomProperties,
        LobbyProperties = options.LobbyProperties,
        PlayerTtlSeconds = options.PlayerTtlSeconds,
    };
}
