namespace Tavlito.Services.Rooms;

/// <summary>
/// A member of a room. The actor number is unique within the room for its whole life; <see cref="UserId"/> is the
/// account the connection authenticated as, <see cref="Name"/> only what the member asked to be shown as.
/// An inactive member lost its connection and keeps its seat for the room's grace time.
/// </summary>
public sealed record RoomMember(int ActorNumber, string UserId, string Name)
{
    public bool IsInactive { get; init; }
}

/// <summary>A room as the lobby lists it: only the properties the room declared lobby-visible.</summary>
public sealed record LobbyListing(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, IReadOnlyDictionary<string, object> Properties);

/// <summary>A full copy of a room, as a member receives it on entering.</summary>
public sealed record RoomView(
    string Name,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    int MasterActorNumber,
    IReadOnlyDictionary<string, object> Properties,
    IReadOnlyList<string> LobbyProperties,
    IReadOnlyList<RoomMember> Members);

/// <summary>What a room is created with. Property values are texts or 32-bit integers.</summary>
public sealed record RoomSettings
{
    /// <summary>0 means the service's largest room.</summary>
    public int MaxPlayers { get; init; }
    public bool IsOpen { get; init; } = true;
    public bool IsVisible { get; init; } = true;
    public IReadOnlyDictionary<string, object> Properties { get; init; } = new Dictionary<string, object>();
    public IReadOnlyList<string> LobbyProperties { get; init; } = [];
    /// <summary>
    /// Seconds a member who loses its connection keeps its seat once the room is closed (a game under way); 0 keeps
    /// no seat. An open room is still gathering, so there a lost connection is a leave.
    /// </summary>
    public int PlayerTtlSeconds { get; init; }
}

/// <summary>The operation a <see cref="RoomNotice.OperationFailed"/> answers.</summary>
public enum RoomOperation { CreateRoom, JoinRoom, JoinRandom, LeaveRoom, SetProperties, SetFlags, RaiseEvent, JoinLobby, LeaveLobby, FindRoom, RejoinRoom, FindSeat }

/// <summary>
/// Everything the service tells one connection, in the order it must be applied. The same notices travel
/// in process, between silos and (as JSON) over the socket.
/// </summary>
public abstract record RoomNotice
{
    /// <summary>Connected, or back from a room: on the master server, outside any lobby or room.</summary>
    public sealed record OnMaster : RoomNotice;
    public sealed record JoinedLobby : RoomNotice;
    public sealed record LeftLobby : RoomNotice;
    public sealed record RoomList(IReadOnlyList<LobbyListing> Rooms) : RoomNotice;
    /// <summary>What changed in the list of visible rooms since the last list or change: rooms shown anew or again, rooms gone.</summary>
    public sealed record RoomsChanged(IReadOnlyList<LobbyListing> Changed, IReadOnlyList<string> Removed) : RoomNotice;
    /// <summary>In the room; <paramref name="Rejoined"/> when the member took back a seat it kept.</summary>
    public sealed record JoinedRoom(RoomView Room, int ActorNumber, bool Created, bool Rejoined = false) : RoomNotice;
    public sealed record LeftRoom : RoomNotice;
    public sealed record PlayerEntered(RoomMember Player) : RoomNotice;
    public sealed record PlayerLeft(RoomMember Player) : RoomNotice;
    public sealed record MasterSwitched(RoomMember NewMaster) : RoomNotice;
    /// <summary>A member lost its connection; its seat is kept for <paramref name="Seconds"/>.</summary>
    public sealed record PlayerAway(RoomMember Player, int Seconds) : RoomNotice;
    /// <summary>A member that was away took its seat back.</summary>
    public sealed record PlayerReturned(RoomMember Player) : RoomNotice;
    /// <summary>The answer to a seat query: this account keeps a seat in the room for <paramref name="Seconds"/> more.</summary>
    public sealed record SeatFound(string Room, int Seconds) : RoomNotice;
    public sealed record PropertiesChanged(IReadOnlyDictionary<string, object> Changed) : RoomNotice;
    public sealed record FlagsChanged(bool IsOpen, bool IsVisible) : RoomNotice;
    /// <summary>An event from another member; <paramref name="SenderUserId"/> is the account the service authenticated, whatever name it shows.</summary>
    public sealed record Event(byte Code, object? Content, int SenderActorNumber, string SenderUserId) : RoomNotice;
    /// <summary>The room a find by name asked about, as the lobby would list it, hidden or not.</summary>
    public sealed record RoomFound(LobbyListing Room) : RoomNotice;
    public sealed record OperationFailed(RoomOperation Operation, string Code, string Message) : RoomNotice;
}

/// <summary>Receives one connection's notices. Called in order; must not block.</summary>
public interface IRoomNoticeSink
{
    void Deliver(RoomNotice notice);
}

/// <summary>A refused request. <see cref="Code"/> is stable for clients; the message is for people.</summary>
public sealed class RoomException(string code, string message) : Exception(message)
{
    public string Code { get; } = code;
}

/// <summary>Stable error codes of the room service.</summary>
public static class RoomErrors
{
    public const string AuthenticationFailed = "authentication_failed";
    public const string InvalidArgument = "invalid_argument";
    public const string RoomExists = "room_exists";
    public const string RoomNotFound = "room_not_found";
    public const string RoomClosed = "room_closed";
    public const string RoomFull = "room_full";
    public const string NoMatchFound = "no_match_found";
    public const string NotInRoom = "not_in_room";
    public const string AlreadyInRoom = "already_in_room";
    public const string NotConnected = "not_connected";
    public const string LimitExceeded = "limit_exceeded";
    public const string NotMaster = "not_master";
    /// <summary>No seat is kept for this account: the grace time ran out, or the game is over.</summary>
    public const string SeatGone = "seat_gone";
    /// <summary>The seat is still held by a connection the service has not seen go yet.</summary>
    public const string SeatInUse = "seat_in_use";
}
