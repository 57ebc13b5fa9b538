/*
 * Gives tests an IBackendService whose calls do nothing, so code that waits for onSuccess or
 * onError stays waiting. A test derives from it and overrides the account id, the reading or the
 * writing of user data.
 */
using Tavlito.Game.Platform;

namespace Tavlito.Game.Tests.Accounts;

/// <summary>A backend that never answers; a test overrides the calls it watches.</summary>
abstract class SilentBackend : IBackendService
{
    public string TitleId { get; set; } = "";
    /// <summary>
    /// No account is signed in unless a derived class gives an id.
    /// </summary>
    public virtual string? AccountId => null;
    public virtual void GetUserData(string accountId, Action<IReadOnlyDictionary<string, UserDataEntry>> onSuccess, Action<ServiceError> onError) { }
    /// <summary>
    /// Virtual like GetUserData, so a derived class can record the write or answer it through the
    /// callbacks.
    /// </summary>
    public virtual void UpdateUserData(IReadOnlyDictionary<string, string> data, UserDataPermission permission, Action onSuccess, Action<ServiceError> onError) { }
    /// <summary>
    /// This and the calls below are not virtual; a test that has to watch one of them needs it made
    /// virtual here first.
    /// </summary>
    public void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> onSuccess, Action<ServiceError> onError) { }
    public void LoginWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<ServiceError> onError) { }
    public void RegisterWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<ServiceError> onError) { }
    public void LoginWithSocialToken(string accessToken, bool createAccount, Action<LoginResult> onSuccess, Action<ServiceError> onError) { }
    public void LinkSocialToken(string accessToken, bool forceLink, Action onSuccess, Action<ServiceError> onError) { }
    public void SetDisplayName(string displayName, Action onSuccess, Action<ServiceError> onError) { }
    public void GetFriends(bool includeSocialNetworkFriends, Action<IReadOnlyList<FriendInfo>> onSuccess, Action<ServiceError> onError) { }
    public void AddFriend(string accountId, Action onSuccess, Action<ServiceError> onError) { }
    public void RemoveFriend(string accountId, Action onSuccess, Action<ServiceError> onError) { }
    public void GetRoomServiceToken(string roomServiceAppId, Action<string> onSuccess, Action<ServiceError> onError) { }
    public void SendAccountRecoveryEmail(string email, Action onSuccess, Action<ServiceError> onError) { }
}
