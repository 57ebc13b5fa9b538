namespace Tavlito.Game.Platform;

public enum UserDataPermission { Private = 0, Public = 1 }

/// <summary>One value of a player data record. The game writes into <see cref="Value"/> of its local copy.</summary>
public sealed class UserDataEntry
{
    public string Value { get; set; }
    public DateTime LastUpdated { get; }
    public UserDataPermission Permission { get; }

    public UserDataEntry(string value, DateTime lastUpdated, UserDataPermission permission)
    {
        Value = value;
        LastUpdated = lastUpdated;
        Permission = permission;
    }
}

public sealed record LoginResult(string AccountId, bool NewlyCreated);

/// <summary>The answer to a purchase redemption: whether the coins were credited before, and the balance now.</summary>
public sealed record PurchaseRedeemed(bool AlreadyCredited, int Balance);

public sealed record FriendInfo(string AccountId, string DisplayName, string? SocialNetworkId);

/// <summary>
/// The backend service as the game uses it: accounts, the per-account record, friends, display names,
/// the room-service token and the recovery e-mail. Every call answers exactly once, with either its
/// success or its error callback, on the device's main thread between frames.
/// </summary>
public interface IBackendService
{
    /// <summary>The title every request names; a request for another title is refused by the service.</summary>
    string TitleId { get; set; }

    /// <summary>The account signed in on this client, or null.</summary>
    string? AccountId { get; }

    void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> onSuccess, Action<ServiceError> onError);
    void LoginWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<ServiceError> onError);
    void RegisterWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<ServiceError> onError);
    void LoginWithSocialToken(string accessToken, bool createAccount, Action<LoginResult> onSuccess, Action<ServiceError> onError);
    void LinkSocialToken(string accessToken, bool forceLink, Action onSuccess, Action<ServiceError> onError);

    void SetDisplayName(string displayName, Action onSuccess, Action<ServiceError> onError);

    /// <summary>The record of an account: every key for the owner, only public keys for anyone else.</summary>
    void GetUserData(string accountId, Action<IReadOnlyDictionary<string, UserDataEntry>> onSuccess, Action<ServiceError> onError);

    /// <summary>Writes keys of the signed-in account's own record.</summary>
    void UpdateUserData(IReadOnlyDictionary<string, string> data, UserDataPermission permission, Action onSuccess, Action<ServiceError> onError);

    /// <summary>Credits the coins of a store purchase from its signed receipt, once per transaction; redeeming the same
    /// receipt again credits nothing and says so. A backend without a store refuses every receipt.</summary>
    void RedeemPurchase(string receipt, Action<PurchaseRedeemed> onSuccess, Action<ServiceError> onError) =>
        onError(new ServiceError("invalid_receipt", "This backend credits no purchases."));

    void GetFriends(bool includeSocialNetworkFriends, Action<IReadOnlyList<FriendInfo>> onSuccess, Action<ServiceError> onError);
    void AddFriend(string accountId, Action onSuccess, Action<ServiceError> onError);
    void RemoveFriend(string accountId, Action onSuccess, Action<ServiceError> onError);

    /// <summary>A signed, expiring token for the room and chat services, bound to this account and that application id.</summary>
    void GetRoomServiceToken(string roomServiceAppId, Action<string> onSuccess, Action<ServiceError> onError);

    void SendAccountRecoveryEmail(string email, Action onSuccess, Action<ServiceError> onError);
}
