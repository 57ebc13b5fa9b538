using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tavlito.Engine.Hosting;
using Tavlito.Game.Platform;
using Tavlito.Services.Rooms;

namespace Tavlito.Services.Client.Rooms;

/// <summary>
/// The room service in the same process: requests go straight to the core, and everything the core tells this
/// client reaches the game through <see cref="IMainThread.Post"/>, in the order the core produced it.
/// </summary>
public sealed class InProcessRoomClient : IRoomService
{
    readonly RoomServiceCore core;
    readonly IMainThread mainThread;
    readonly ILogger logger;
    readonly RoomClientModel model;
    RoomSession? session;
    Link? link;
    IDisposable? backgroundTimer;

    public InProcessRoomClient(RoomServiceCore core, IMainThread mainThread, ILogger? logger = null)
    {
        this.core = core;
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
        var current = link = new Link(this);
        try
        {
            session = core.Connect(appId, auth.UserId, auth.Parameters, current);
        }
        catch (RoomException e)
        {
            logger.LogError("Rooms: connection refused: {Code} {Message}", e.Code, e.Message);
            link = null;
            var cause = e.Code == RoomErrors.AuthenticationFailed ? DisconnectCause.AuthenticationFailed : DisconnectCause.ConnectionFailed;
            mainThread.Post(() => { if (link is null && model.State == RoomClientState.Connecting) model.Disconnected(cause); });
        }
    }

    public void Disconnect() => End(DisconnectCause.ClientRequest);

    public void JoinLobby() => Send(s => s.JoinLobby());

    public void JoinRandomRoom(IReadOnlyDictionary<string, object> expectedProperties, int expectedMaxPlayers = 0) =>
        Join(s => s.JoinRandomRoom(expectedProperties, expectedMaxPlayers, LocalPlayerName));

    public void CreateRoom(string? name, RoomOptions options) =>
        Join(s => s.CreateRoom(name, RoomClientModel.ToSettings(options), LocalPlayerName));

    public void JoinRoom(string name) => Join(s => s.JoinRoom(name, LocalPlayerName));

    public void LeaveRoom(bool becomeInactive = false)
    {
        // an inactive seat is not kept: leaving inactive is leaving
        if (model.State != RoomClientState.InRoom) { logger.LogError("Rooms: LeaveRoom ignored, the client is {State}", model.State); return; }
        model.State = RoomClientState.LeavingRoom;
        Send(s => s.LeaveRoom());
    }

    public void SetRoomOpen(bool open) => Send(s => s.SetOpen(open));
    public void SetRoomVisible(bool visible) => Send(s => s.SetVisible(visible));
    public void SetRoomProperties(IReadOnlyDictionary<string, object> properties) => Send(s => s.SetProperties(properties));
    public void RaiseEvent(byte code, object? content) => Send(s => s.RaiseEvent(code, content));

    /// <summary>Requests reach the core at once here; nothing waits to be flushed.</summary>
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

    void Join(Action<RoomSession> request)
    {
        if (model.State is not (RoomClientState.OnMasterServer or RoomClientState.InLobby))
        {
            logger.LogError("Rooms: a room request was ignored, the client is {State}", model.State);
            return;
        }
        model.State = RoomClientState.JoiningRoom;
        Send(request);
    }

    void Send(Action<RoomSession> request)
    {
        if (session is not { } s) { logger.LogError("Rooms: a request was ignored, the client is not connected"); return; }
        request(s);
    }

    void End(DisconnectCause cause)
    {
        backgroundTimer?.Dispose();
        backgroundTimer = null;
        var s = session;
        session = null;
        link = null;
        s?.Disconnect();
        if (model.State != RoomClientState.Disconnected) mainThread.Post(() => model.Disconnected(cause));
    }

    /// <summary>One connection's delivery path; notices of an ended connection are dropped.</summary>
    sealed class Link(InProcessRoomClient client) : IRoomNoticeSink
    {
        public void Deliver(RoomNotice notice) => client.mainThread.Post(() =>
        {
            if (client.link == this) client.model.Apply(notice);
        });
    }
}
