namespace Tavlito.Game.Platform;

public enum RoomClientState { Disconnected, Connecting, OnMasterServer, InLobby, JoiningRoom, InRoom, LeavingRoom }

/// <summary>Why a connection ended. <see cref="ServiceClosing"/>: the service said it was stopping before it went.</summary>
public enum DisconnectCause { None, ClientRequest, AuthenticationFailed, ServerTimeout, ClientTimeout, BackgroundTimeout, ConnectionFailed, ConnectionLost, ProtocolError, ServiceClosing }

/// <summary>Custom authentication: the user id and the named parameters ("username", "Token").</summary>
public sealed record ServiceAuthentication(string UserId, IReadOnlyDictionary<string, string> Parameters);

/// <summary>
/// A room member. Actor numbers start at 1 and are never reused within a room. <see cref="UserId"/> is the account
/// the service authenticated; <see cref="Name"/> is only what the member asked to be shown as, so who a member is
/// (its seat, the sender of its events) is always told by <see cref="UserId"/>.
/// </summary>
public sealed record RoomPlayer(int ActorNumber, string Name, bool IsInactive = false)
{
    public string UserId { get; init; } = Name;
}

/// <summary>
/// Room property values are texts or 32-bit integers; anything else is refused by the service.
/// </summary>
public sealed record RoomOptions
{
    public int MaxPlayers { get; init; }
    public bool IsOpen { get; init; } = true;
    public bool IsVisible { get; init; } = true;
    public IReadOnlyDictionary<string, object> CustomProperties { get; init; } = new Dictionary<string, object>();
    public IReadOnlyList<string> LobbyProperties { get; init; } = [];
    /// <summary>Seconds a member who loses its connection keeps its seat once the room is closed; 0 keeps none.</summary>
    public int PlayerTtlSeconds { get; init; }
}

/// <summary>A room as the lobby lists it: only its lobby-visible properties.</summary>
public sealed record LobbyRoom(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, IReadOnlyDictionary<string, object> Properties);

/// <summary>The room the client is in, as last reported by the service.</summary>
public interface IRoom
{
    string Name { get; }
    int MaxPlayers { get; }
    bool IsOpen { get; }
    bool IsVisible { get; }
    int MasterClientActorNumber { get; }
    IReadOnlyDictionary<string, object> CustomProperties { get; }
    /// <summary>Members in join order.</summary>
    IReadOnlyList<RoomPlayer> Players { get; }
    int PlayerCount { get; }
}

/// <summary>
/// Callbacks of the room-service client, all on the device's main thread. Implement only those you need.
/// </summary>
public interface IRoomCallbacks
{
    void OnConnectedToMaster() { }
    void OnJoinedLobby() { }
    void OnLeftLobby() { }
    void OnRoomListUpdate(IReadOnlyList<LobbyRoom> rooms) { }
    void OnCreatedRoom() { }
    void OnJoinedRoom() { }
    void OnLeftRoom() { }
    void OnCreateRoomFailed(string code, string message) { }
    void OnJoinRoomFailed(string code, string message) { }
    void OnJoinRandomFailed(string code, string message) { }
    /// <summary>The answer to <see cref="IRoomService.FindRoom"/>: the room as the lobby would list it.</summary>
    void OnRoomFound(LobbyRoom room) { }
    void OnFindRoomFailed(string code, string message) { }
    void OnPlayerEnteredRoom(RoomPlayer player) { }
    void OnPlayerLeftRoom(RoomPlayer player) { }
    /// <summary>A member lost its connection; its seat is kept for <paramref name="seconds"/> (it stays listed, inactive).</summary>
    void OnPlayerAway(RoomPlayer player, int seconds) { }
    /// <summary>A member that was away took its seat back.</summary>
    void OnPlayerReturned(RoomPlayer player) { }
    /// <summary>This client took back the seat kept for it (<see cref="IRoomService.RejoinRoom"/>).</summary>
    void OnRejoinedRoom() { }
    void OnRejoinRoomFailed(string code, string message) { }
    /// <summary>The answer to <see cref="IRoomService.FindSeat"/>: a seat is kept in the room for that many seconds.</summary>
    void OnSeatFound(string room, int seconds) { }
    void OnFindSeatFailed(string code, string message) { }
    void OnMasterClientSwitched(RoomPlayer newMaster) { }
    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object> changed) { }
    void OnDisconnected(DisconnectCause cause) { }
    /// <summary>A room event: a one-byte code and a text or 32-bit integer content.</summary>
    void OnEvent(byte code, object? content, int senderActorNumber) { }
}

/// <summary>
/// The realtime room service as the game uses it: custom authentication, the default lobby with its room list,
/// random join by expected lobby properties, named rooms, properties, the open flag, players and the master
/// client, and reliable ordered events to the other members.
/// </summary>
public interface IRoomService
{
    RoomClientState State { get; }
    bool IsConnectedAndReady { get; }
    bool InLobby { get; }
    bool InRoom { get; }
    IRoom? CurrentRoom { get; }
    int LocalActorNumber { get; }
    bool IsMasterClient { get; }
    /// <summary>The name other members see; the game sets it to the backend account id.</summary>
    string LocalPlayerName { get; set; }
    string? UserId { get; }
    /// <summary>The lobby's room list as last reported (only while <see cref="WatchRoomList"/>).</summary>
    IReadOnlyList<LobbyRoom> LobbyRooms { get; }
    /// <summary>Whether joining the lobby asks for its room list and every change of it; the game itself does not.</summary>
    bool WatchRoomList { get; set; }

    /// <summary>Seconds the connection survives while the application is paused (in the background).</summary>
    float BackgroundDisconnectSeconds { get; set; }

    void AddCallbackTarget(IRoomCallbacks target);
    void RemoveCallbackTarget(IRoomCallbacks target);

    void Connect(string appId, string gameVersion, ServiceAuthentication auth);
    void Disconnect();
    void JoinLobby();
    void JoinRandomRoom(IReadOnlyDictionary<string, object> expectedProperties, int expectedMaxPlayers = 0);
    /// <summary>Creates a room; a null name lets the service choose a unique one.</summary>
    void CreateRoom(string? name, RoomOptions options);
    void JoinRoom(string name);
    /// <summary>Looks a room up by its exact name, hidden or not (a private room is found only by its code).</summary>
    void FindRoom(string name);
    /// <summary>Takes back the seat kept for this account in a room whose connection it lost (within the grace time).</summary>
    void RejoinRoom(string name);
    /// <summary>Asks whether a seat is kept for this account in a room, and for how long.</summary>
    void FindSeat(string name);
    void LeaveRoom(bool becomeInactive = false);
    void SetRoomOpen(bool open);
    void SetRoomVisible(bool visible);
    void SetRoomProperties(IReadOnlyDictionary<string, object> properties);
    /// <summary>Sends an event reliably to every other member of the room. Content: string, int or null.</summary>
    void RaiseEvent(byte code, object? content);
    /// <summary>Sends queued outgoing commands at once.</summary>
    void FlushOutgoing();
    /// <summary>The application went to the background (true) or came back (false).</summary>
    void OnApplicationPause(bool paused);
}
