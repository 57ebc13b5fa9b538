/*
 * Stands between the game and a room service, handing each property and call to the wrapped
 * service and keeping no state besides that reference. A test derives from it, overrides one of
 * the virtual methods and puts it in place through the wrapRooms argument when adding a device. An
 * override must call its base method if the call is still to reach the service.
 */
using Tavlito.Game.Platform;

namespace Tavlito.Scenarios.Support;

/// <summary>The room service as the game sees it, passed through; a test overrides what it wants to change.</summary>
public class ForwardingRooms(IRoomService inner) : IRoomService
{
    public RoomClientState State => inner.State;
    public bool IsConnectedAndReady => inner.IsConnectedAndReady;
    public bool InLobby => inner.InLobby;
    public bool InRoom => inner.InRoom;
    public IRoom? CurrentRoom => inner.CurrentRoom;
    public int LocalActorNumber => inner.LocalActorNumber;
    public bool IsMasterClient => inner.IsMasterClient;
    public string LocalPlayerName { get => inner.LocalPlayerName; set => inner.LocalPlayerName = value; }
    public string? UserId => inner.UserId;
    public IReadOnlyList<LobbyRoom> LobbyRooms => inner.LobbyRooms;
    public bool WatchRoomList { get => inner.WatchRoomList; set => inner.WatchRoomList = value; }
    public float BackgroundDisconnectSeconds { get => inner.BackgroundDisconnectSeconds; set => inner.BackgroundDisconnectSeconds = value; }

    /// <summary>
    /// Targets register with the inner service itself, so its callbacks reach them without passing
    /// through this wrapper; overrides can hold back outgoing calls, not incoming callbacks.
    /// </summary>
    public void AddCallbackTarget(IRoomCallbacks target) => inner.AddCallbackTarget(target);
    public void RemoveCallbackTarget(IRoomCallbacks target) => inner.RemoveCallbackTarget(target);
    public void Connect(string appId, string gameVersion, ServiceAuthentication auth) => inner.Connect(appId, gameVersion, auth);
    public void Disconnect() => inner.Disconnect();
    public virtual void JoinLobby() => inner.JoinLobby();
    /// <summary>
    /// The default of 0 counts only for callers typed to this class; calls through IRoomService use
    /// the default declared there.
    /// </summary>
    public void JoinRandomRoom(IReadOnlyDictionary<string, object> expectedProperties, int expectedMaxPlayers = 0) => inner.JoinRandomRoom(expectedProperties, expectedMaxPlayers);
    public void CreateRoom(string? name, RoomOptions options) => inner.CreateRoom(name, options);
    public void JoinRoom(string name) => inner.JoinRoom(name);
    public void FindRoom(string name) => inner.FindRoom(name);
    public void RejoinRoom(string name) => inner.RejoinRoom(name);
    public void FindSeat(string name) => inner.FindSeat(name);
    public void LeaveRoom(bool becomeInactive = false) => inner.LeaveRoom(becomeInactive);
    public void SetRoomOpen(bool open) => inner.SetRoomOpen(open);
    public void SetRoomVisible(bool visible) => inner.SetRoomVisible(visible);
    public void SetRoomProperties(IReadOnlyDictionary<string, object> properties) => inner.SetRoomProperties(properties);
    /// <summary>
    /// Virtual, so a test can count, delay or drop outgoing events; the content goes on as the same
    /// object.
    /// </summary>
    public virtual void RaiseEvent(byte code, object? content) => inner.RaiseEvent(code, content);
    public void FlushOutgoing() => inner.FlushOutgoing();
    public void OnApplicationPause(bool paused) => inner.OnApplicationPause(paused);
}
