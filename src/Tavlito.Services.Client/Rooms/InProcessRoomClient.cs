using Microsoft.Extensions.Logging;
using Tavlito.Engine.Hosting;
using Tavlito.Game.Platform;
using Tavlito.Services.Rooms;

namespace Tavlito.Services.Client.Rooms;

/// <summary>
/// The room service in the same process: requests go straight to the core, and everything the core tells this
/// client reaches the game through <see cref="IMainThread.Post"/>, in the order the core produced it.
/// </summary>
public sealed class InProcessRoomClient(RoomServiceCore core, IMainThread mainThread, ILogger? logger = null)
    : RoomClientBase(mainThread, logger)
{
    RoomSession? session;

    protected override void Open(string appId, string gameVersion, ServiceAuthentication auth)
    {
        var current = new Link(this);
        Connection = current;
        try
        {
            session = core.Connect(appId, auth.UserId, auth.Parameters, current);
        }
        catch (RoomException e)
        {
            Logger.LogError("Rooms: connection refused: {Code} {Message}", e.Code, e.Message);
            Connection = null;
            var cause = e.Code == RoomErrors.AuthenticationFailed ? DisconnectCause.AuthenticationFailed : DisconnectCause.ConnectionFailed;
            MainThread.Post(() => { if (Connection is null && Model.State == RoomClientState.Connecting) Model.Disconnected(cause); });
        }
    }

    /// <summary>
    /// Ends the connection the way a failing network or a stopping service does: the room sees the player go, and
    /// the game hears <paramref name="cause"/> (what tests of a lost connection need).
    /// </summary>
    public void Drop(DisconnectCause cause)
    {
        if (Connection is not { } current) return;
        var s = session;
        session = null;
        s?.Disconnect();
        Lost(current, cause);
    }

    protected override void Close(object? connection)
    {
        var s = session;
        session = null;
        s?.Disconnect();
    }

    protected override void SendJoinLobby() => Send(s => s.JoinLobby(WatchRoomList));
    protected override void SendJoinRandom(IReadOnlyDictionary<string, object> expectedProperties, int expectedMaxPlayers) =>
        Send(s => s.JoinRandomRoom(expectedProperties, expectedMaxPlayers, LocalPlayerName));
    protected override void SendCreate(string? name, RoomSettings settings) => Send(s => s.CreateRoom(name, settings, LocalPlayerName));
    protected override void SendJoin(string name) => Send(s => s.JoinRoom(name, LocalPlayerName));
    protected override void SendFind(string name) => Send(s => s.FindRoom(name));
    protected override void SendRejoin(string name) => Send(s => s.RejoinRoom(name));
    protected override void SendFindSeat(string name) => Send(s => s.FindSeat(name));
    protected override void SendLeave() => Send(s => s.LeaveRoom());
    protected override void SendSetOpen(bool open) => Send(s => s.SetOpen(open));
    protected override void SendSetVisible(bool visible) => Send(s => s.SetVisible(visible));
    protected override void SendSetProperties(IReadOnlyDictionary<string, object> properties) => Send(s => s.SetProperties(properties));
    protected override void SendEvent(byte code, object? content) => Send(s => s.RaiseEvent(code, content));

    void Send(Action<RoomSession> request)
    {
        if (session is not { } s) { Logger.LogError("Rooms: a request was ignored, the client is not connected"); return; }
        request(s);
    }

    /// <summary>One connection's delivery path; notices of an ended connection are dropped.</summary>
    sealed class Link(InProcessRoomClient client) : IRoomNoticeSink
    {
        public void Deliver(RoomNotice notice) => client.Deliver(this, notice);
    }
}
