using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game.Rooms;

/// <summary>
/// The room-service connection of one login: the backend's token, the connection made with it, the readiness
/// flags that matchmaking and the menu wait for, and the loss that sends the player back to the login screen.
/// </summary>
internal sealed class RoomLink(OnlineManager owner, IRoomService rooms, IBackendService backend)
{
    bool connectIssued;

    public string? AuthToken { get; private set; }
    public bool IsInMaster { get; set; }
    public bool IsInLobby { get; set; }

    /// <summary>On the master server and in the lobby: rooms can be searched for and created.</summary>
    public bool IsReady => IsInMaster && IsInLobby;

    public void RequestToken()
    {
        var device = owner.Device;
        backend.GetRoomServiceToken(StaticStrings.RoomServiceAppID.Trim(),
            token => { if (!owner.IsDestroyed) owner.OnRoomServiceTokenReceived(token); },
            error =>
            {
                device.LogError($"room-service token refused: {error.Message}");
                if (!owner.IsDestroyed) owner.LoginFailed(error);
            });
    }

    /// <summary>What a failed login says when the room connection would not come up.</summary>
    public static string LossText(DisconnectCause cause) => cause switch
    {
        DisconnectCause.ServiceClosing => "The game services are closing.",
        DisconnectCause.AuthenticationFailed => "The room service did not accept the login.",
        _ => "Could not reach the room service.",
    };

    /// <summary>Connects with the token; the record load and the chat connection follow at once.</summary>
    public void Connect(string token)
    {
        var id = owner.BackendId ?? "";
        var auth = new ServiceAuthentication(id, new Dictionary<string, string> { ["username"] = id, ["Token"] = token });
        connectIssued = true;
        rooms.Connect(StaticStrings.RoomServiceAppID.Trim(), OnlineManager.GameVersion, auth);
        rooms.LocalPlayerName = id;
        AuthToken = token;
    }

    public void OnConnectedToMaster()
    {
        owner.Device.Log("room service: on the master server");
        IsInMaster = true;
        rooms.JoinLobby();
    }

    public void OnJoinedLobby()
    {
        owner.Device.Log("room service: in the lobby");
        IsInLobby = true;
    }

    public void OnLeftLobby()
    {
        IsInLobby = false;
        IsInMaster = false;
    }

    /// <summary>Whether the loss is of a connection this link made; a late report about an older one is not ours.</summary>
    public bool OnDisconnected(DisconnectCause cause)
    {
        IsInLobby = false;
        IsInMaster = false;
        if (!connectIssued) return false;
        owner.Device.Log($"room service: disconnected ({cause})");
        return true;
    }

    public void OnApplicationPause(bool paused)
    {
        rooms.OnApplicationPause(paused);
        rooms.FlushOutgoing();
    }
}
