using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tavlito.Engine.Hosting;
using Tavlito.Game.Platform;
using Tavlito.Services.Rooms;

namespace Tavlito.Services.Client.Rooms;

/// <summary>
/// The room client as the game sees it, whatever carries its requests: state, callback targets, the guards that
/// refuse a request in the wrong state, and the background-disconnect timer. A transport opens and closes one
/// connection at a time (<see cref="Connection"/>) and sends the requests; what a connection reports after it was
/// replaced or closed is dropped. Runs on the device's main thread.
/// </summary>
public abstract class RoomClientBase : IRoomService
{
    IDisposable? backgroundTimer;

    private protected RoomClientBase(IMainThread mainThread, ILogger? logger)
    {
        MainThread = mainThread;
        Logger = logger ?? NullLogger.Instance;
        Model = new RoomClientModel(Logger);
    }

    protected IMainThread MainThread { get; }
    protected ILogger Logger { get; }
    private protected RoomClientModel Model { get; }

    /// <summary>The transport's current connection, or null; compared by reference to drop stale reports.</summary>
    protected object? Connection { get; set; }

    public RoomClientState State => Model.State;
    public bool IsConnectedAndReady => Model.State is RoomClientState.OnMasterServer or RoomClientState.InLobby or RoomClientState.InRoom;
    public bool InLobby => Model.InLobby && Model.State == RoomClientState.InLobby;
    public bool InRoom => Model.State == RoomClientState.InRoom;
    public IRoom? CurrentRoom => Model.Room;
    public int LocalActorNumber => Model.LocalActorNumber;
    public bool IsMasterClient => Model.Room is { } room && room.MasterClientActorNumber == Model.LocalActorNumber;
    public string LocalPlayerName { get; set; } = "";
    public string? UserId { get; private set; }
    public IReadOnlyList<LobbyRoom> LobbyRooms => Model.LobbyRooms;
    public bool WatchRoomList { get; set; }
    public float BackgroundDisconnectSeconds { get; set; } = 300f;

    public void AddCallbackTarget(IRoomCallbacks target) => Model.AddTarget(target);
    public void RemoveCallbackTarget(IRoomCallbacks target) => Model.RemoveTarget(target);

    public void Connect(string appId, string gameVersion, ServiceAuthentication auth)
    {
        if (Model.State != RoomClientState.Disconnected)
        {
            Logger.LogError("Rooms: Connect ignored, the client is {State}", Model.State);
            return;
        }
        UserId = auth.UserId;
        Model.State = RoomClientState.Connecting;
        Open(appId, gameVersion, auth);
    }

    public void Disconnect() => End(DisconnectCause.ClientRequest);

    public void JoinLobby() => SendJoinLobby();

    public void JoinRandomRoom(IReadOnlyDictionary<string, object> expectedProperties, int expectedMaxPlayers = 0)
    {
        if (BeginJoin()) SendJoinRandom(expectedProperties, expectedMaxPlayers);
    }

    public void CreateRoom(string? name, RoomOptions options)
    {
        if (BeginJoin()) SendCreate(name, RoomClientModel.ToSettings(options));
    }

    public void JoinRoom(string name)
    {
        if (BeginJoin()) SendJoin(name);
    }

    public void FindRoom(string name)
    {
        if (IsConnectedAndReady) SendFind(name);
        else MainThread.Post(() => Model.Raise(t => t.OnFindRoomFailed(RoomErrors.NotConnected, "The client is not connected.")));
    }

    public void RejoinRoom(string name)
    {
        if (BeginJoin()) SendRejoin(name);
        else MainThread.Post(() => Model.Raise(t => t.OnRejoinRoomFailed(RoomErrors.NotConnected, "The client is not ready to join a room.")));
    }

    public void FindSeat(string name)
    {
        if (IsConnectedAndReady) SendFindSeat(name);
        else MainThread.Post(() => Model.Raise(t => t.OnFindSeatFailed(RoomErrors.NotConnected, "The client is not connected.")));
    }

    public void LeaveRoom(bool becomeInactive = false)
    {
        // an inactive seat is not kept: leaving inactive is leaving
        if (Model.State != RoomClientState.InRoom) { Logger.LogError("Rooms: LeaveRoom ignored, the client is {State}", Model.State); return; }
        Model.State = RoomClientState.LeavingRoom;
        SendLeave();
    }

    public void SetRoomOpen(bool open) => SendSetOpen(open);
    public void SetRoomVisible(bool visible) => SendSetVisible(visible);
    public void SetRoomProperties(IReadOnlyDictionary<string, object> properties) => SendSetProperties(properties);
    public void RaiseEvent(byte code, object? content) => SendEvent(code, content);

    /// <summary>Both transports hand a request on as soon as it is made; nothing waits to be flushed.</summary>
    public void FlushOutgoing() { }

    public void OnApplicationPause(bool paused)
    {
        backgroundTimer?.Dispose();
        backgroundTimer = null;
        if (!paused || Model.State == RoomClientState.Disconnected) return;
        var current = Connection;
        backgroundTimer = MainThread.After(BackgroundDisconnectSeconds, () =>
        {
            if (Connection == current) End(DisconnectCause.BackgroundTimeout);
        });
    }

    /// <summary>Starts a connection (state is Connecting); sets <see cref="Connection"/>.</summary>
    protected abstract void Open(string appId, string gameVersion, ServiceAuthentication auth);
    /// <summary>Releases a connection the game ended; <see cref="Connection"/> is already cleared.</summary>
    protected abstract void Close(object? connection);

    protected abstract void SendJoinLobby();
    protected abstract void SendJoinRandom(IReadOnlyDictionary<string, object> expectedProperties, int expectedMaxPlayers);
    protected abstract void SendCreate(string? name, RoomSettings settings);
    protected abstract void SendJoin(string name);
    protected abstract void SendFind(string name);
    protected abstract void SendRejoin(string name);
    protected abstract void SendFindSeat(string name);
    protected abstract void SendLeave();
    protected abstract void SendSetOpen(bool open);
    protected abstract void SendSetVisible(bool visible);
    protected abstract void SendSetProperties(IReadOnlyDictionary<string, object> properties);
    protected abstract void SendEvent(byte code, object? content);

    /// <summary>A notice from <paramref name="connection"/> reaches the game in order, unless the connection ended.</summary>
    protected void Deliver(object connection, RoomNotice notice) => MainThread.Post(() =>
    {
        if (Connection == connection) Model.Apply(notice);
    });

    /// <summary>The transport lost <paramref name="connection"/>; the game hears why, unless it ended it already.</summary>
    protected void Lost(object connection, DisconnectCause cause) => MainThread.Post(() =>
    {
        if (Connection != connection) return;
        Connection = null;
        backgroundTimer?.Dispose();
        Model.Disconnected(cause);
    });

    bool BeginJoin()
    {
        if (Model.State is not (RoomClientState.OnMasterServer or RoomClientState.InLobby))
        {
            Logger.LogError("Rooms: a room request was ignored, the client is {State}", Model.State);
            return false;
        }
        Model.State = RoomClientState.JoiningRoom;
        return true;
    }

    void End(DisconnectCause cause)
    {
        backgroundTimer?.Dispose();
        backgroundTimer = null;
        var current = Connection;
        Connection = null;
        Close(current);
        if (Model.State != RoomClientState.Disconnected) MainThread.Post(() => Model.Disconnected(cause));
    }
}
