using Tavlito.Game.Platform;

namespace Tavlito.Scenarios.Login;

/// <summary>The backend as the game sees it, with record reads that can be held back and calls counted.</summary>
public sealed class GatedBackend(IBackendService inner) : IBackendService
{
    public static readonly ServiceError NoAnswer = new("network", "Could not reach the game server.");

    readonly List<Action> held = [];

    public bool HoldUserData { get; set; }
    /// <summary>Sends guest logins with an id the backend refuses, as a backend that turns them away would.</summary>
    public bool RefuseGuestLogins { get; set; }
    /// <summary>Every call fails as it does when nothing listens at the backend's address.</summary>
    public bool Unreachable { get; set; }
    public int RegisterCalls { get; private set; }
    public int LoginCalls { get; private set; }
    /// <summary>When each login was asked for, on the device's unscaled clock.</summary>
    public List<double> LoginTimes { get; } = [];

    /// <summary>Lets every held record read through, in the order they were made.</summary>
    public void Release()
    {
        HoldUserData = false;
        foreach (var call in held.ToArray()) call();
        held.Clear();
    }

    /// <summary>Makes the call, or answers it later with <see cref="NoAnswer"/> while the backend is unreachable.</summary>
    void Reach(Action<ServiceError> onError, Action call)
    {
        if (!Unreachable) { call(); return; }
        var device = Tavlito.Engine.Device.Current;
        device.Post(() => onError(NoAnswer));
    }

    void CountLogin()
    {
        LoginCalls++;
        LoginTimes.Add(Tavlito.Engine.Device.Current.Now);
    }

    public string TitleId { get => inner.TitleId; set => inner.TitleId = value; }
    public string? AccountId => inner.AccountId;

    public void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> onSuccess, Action<ServiceError> onError)
    {
        CountLogin();
        Reach(onError, () => inner.LoginWithCustomId(RefuseGuestLogins ? "" : customId, createAccount, onSuccess, onError));
    }

    public void LoginWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<ServiceError> onError)
    {
        CountLogin();
        Reach(onError, () => inner.LoginWithEmail(email, password, onSuccess, onError));
    }

    public void RegisterWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<ServiceError> onError)
    {
        RegisterCalls++;
        Reach(onError, () => inner.RegisterWithEmail(email, password, onSuccess, onError));
    }

    public void LoginWithSocialToken(string accessToken, bool createAccount, Action<LoginResult> onSuccess, Action<ServiceError> onError) =>
        Reach(onError, () => inner.LoginWithSocialToken(accessToken, createAccount, onSuccess, onError));

    public void LinkSocialToken(string accessToken, bool forceLink, Action onSuccess, Action<ServiceError> onError) =>
        Reach(onError, () => inner.LinkSocialToken(accessToken, forceLink, onSuccess, onError));

    public void SetDisplayName(string displayName, Action onSuccess, Action<ServiceError> onError) =>
        Reach(onError, () => inner.SetDisplayName(displayName, onSuccess, onError));

    public void GetUserData(string accountId, Action<IReadOnlyDictionary<string, UserDataEntry>> onSuccess, Action<ServiceError> onError)
    {
        if (HoldUserData) held.Add(() => inner.GetUserData(accountId, onSuccess, onError));
        else Reach(onError, () => inner.GetUserData(accountId, onSuccess, onError));
    }

    public void UpdateUserData(IReadOnlyDictionary<string, string> data, UserDataPermission permission, Action onSuccess, Action<ServiceError> onError) =>
        Reach(onError, () => inner.UpdateUserData(data, permission, onSuccess, onError));

    public void GetFriends(bool includeSocialNetworkFriends, Action<IReadOnlyList<FriendInfo>> onSuccess, Action<ServiceError> onError) =>
        Reach(onError, () => inner.GetFriends(includeSocialNetworkFriends, onSuccess, onError));

    public void AddFriend(string accountId, Action onSuccess, Action<ServiceError> onError) => Reach(onError, () => inner.AddFriend(accountId, onSuccess, onError));
    public void RemoveFriend(string accountId, Action onSuccess, Action<ServiceError> onError) => Reach(onError, () => inner.RemoveFriend(accountId, onSuccess, onError));
    public void GetRoomServiceToken(string roomServiceAppId, Action<string> onSuccess, Action<ServiceError> onError) =>
        Reach(onError, () => inner.GetRoomServiceToken(roomServiceAppId, onSuccess, onError));
    public void SendAccountRecoveryEmail(string email, Action onSuccess, Action<ServiceError> onError) =>
        Reach(onError, () => inner.SendAccountRecoveryEmail(email, onSuccess, onError));
}

/// <summary>The room service as the game sees it, with the lobby join held back until released.</summary>
public sealed class GatedRooms(IRoomService inner) : Support.ForwardingRooms(inner)
{
    readonly IRoomService rooms = inner;
    bool lobbyAsked;

    public bool HoldLobby { get; set; }

    public void Release()
    {
        HoldLobby = false;
        if (lobbyAsked) rooms.JoinLobby();
        lobbyAsked = false;
    }

    public override void JoinLobby()
    {
        if (HoldLobby) lobbyAsked = true;
        else rooms.JoinLobby();
    }
}
