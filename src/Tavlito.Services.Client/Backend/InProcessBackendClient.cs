/*
 * Turns each backend request of the game into a direct call on BackendCore, wrapped by Login or
 * Run, which catch what the core throws and post either the success or the error callback. A login
 * stores the session ticket that Me() later exchanges for the caller's account id, so requests
 * made on behalf of an account need an earlier login. The ticket changes during the login call
 * itself but AccountId only when the answer is delivered, so for a short time the two can belong
 * to different logins.
 */
using Tavlito.Engine.Hosting;
using Tavlito.Game.Platform;
using Tavlito.Services.Backend;

namespace Tavlito.Services.Client.Backend;

/// <summary>
/// The backend core in the same process: each call runs the core at once and posts the answer to the main thread,
/// so it arrives between frames like a network answer, deterministically in the next frame. The session ticket
/// is checked as over the network, so an expired session behaves the same in both hostings.
/// </summary>
public sealed class InProcessBackendClient(BackendCore core, IMainThread mainThread) : IBackendService
{
    /// <summary>
    /// Null until a login succeeds; a failed login leaves the former ticket in place, because the
    /// assignment comes after the core's call.
    /// </summary>
    string? ticket;

    public string TitleId { get; set; } = "tavlito";
    /// <summary>
    /// Set just before the login's onSuccess, so that callback can read it, while code right after
    /// the login call still sees the former value.
    /// </summary>
    public string? AccountId { get; private set; }

    public void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> onSuccess, Action<ServiceError> onError) =>
        Login(() => core.LoginWithCustomId(TitleId, customId, createAccount), onSuccess, onError);

    public void LoginWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<ServiceError> onError) =>
        Login(() => core.LoginWithEmail(TitleId, email, password), onSuccess, onError);

    public void RegisterWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<ServiceError> onError) =>
        Login(() => core.RegisterWithEmail(TitleId, email, password), onSuccess, onError);

    public void LoginWithSocialToken(string accessToken, bool createAccount, Action<LoginResult> onSuccess, Action<ServiceError> onError) =>
        Login(() => core.LoginWithSocialToken(TitleId, accessToken, createAccount), onSuccess, onError);

    public void LinkSocialToken(string accessToken, bool forceLink, Action onSuccess, Action<ServiceError> onError) =>
        Run(() => core.LinkSocialToken(TitleId, Me(), accessToken, forceLink), onSuccess, onError);

    public void SetDisplayName(string displayName, Action onSuccess, Action<ServiceError> onError) =>
        Run(() => core.SetDisplayName(TitleId, Me(), displayName), onSuccess, onError);

    /// <summary>
    /// The mapping runs inside Run, so an exception in it becomes an error answer too. A permission
    /// other than Public is reported as Private.
    /// </summary>
    public void GetUserData(string accountId, Action<IReadOnlyDictionary<string, UserDataEntry>> onSuccess, Action<ServiceError> onError) =>
        Run<IReadOnlyDictionary<string, UserDataEntry>>(() => core.GetUserData(TitleId, Me(), accountId).ToDictionary(
            e => e.Key,
            e => new UserDataEntry(e.Value.Value, e.Value.LastUpdatedUtc,
                e.Value.Permission == DataPermission.Public ? UserDataPermission.Public : UserDataPermission.Private)), onSuccess, onError);

    public void UpdateUserData(IReadOnlyDictionary<string, string> data, UserDataPermission permission, Action onSuccess, Action<ServiceError> onError) =>
        // a copy: the game may change its map after the call, as it could with a request already on the wire
        Run(() => core.UpdateUserData(TitleId, Me(), data?.ToDictionary(e => e.Key, e => e.Value)!,
            permission == UserDataPermission.Public ? DataPermission.Public : DataPermission.Private), onSuccess, onError);

    /// <summary>
    /// A receipt that was already credited still ends in onSuccess, with the flag true and the
    /// balance the core reports; only an exception leads to onError.
    /// </summary>
    public void RedeemPurchase(string receipt, Action<PurchaseRedeemed> onSuccess, Action<ServiceError> onError) =>
        Run(() =>
        {
            var credit = core.RedeemPurchase(TitleId, Me(), receipt);
            return new PurchaseRedeemed(credit.Outcome == CreditOutcome.AlreadyCredited, credit.Balance);
        }, onSuccess, onError);

    /// <summary>
    /// ToList finishes the projection inside Run's try; a lazy sequence would run in the game's
    /// callback, where nothing here catches its exceptions.
    /// </summary>
    public void GetFriends(bool includeSocialNetworkFriends, Action<IReadOnlyList<FriendInfo>> onSuccess, Action<ServiceError> onError) =>
        Run<IReadOnlyList<FriendInfo>>(() => core.GetFriends(TitleId, Me(), includeSocialNetworkFriends)
            .Select(f => new FriendInfo(f.AccountId, f.DisplayName, f.SocialNetworkId)).ToList(), onSuccess, onError);

    public void AddFriend(string accountId, Action onSuccess, Action<ServiceError> onError) =>
        Run(() => core.AddFriend(TitleId, Me(), accountId), onSuccess, onError);

    public void RemoveFriend(string accountId, Action onSuccess, Action<ServiceError> onError) =>
        Run(() => core.RemoveFriend(TitleId, Me(), accountId), onSuccess, onError);

    public void GetRoomServiceToken(string roomServiceAppId, Action<string> onSuccess, Action<ServiceError> onError) =>
        Run(() => core.GetRoomServiceToken(TitleId, Me(), roomServiceAppId), onSuccess, onError);

    /// <summary>
    /// Works without a login, as it does not go through Me().
    /// </summary>
    public void SendAccountRecoveryEmail(string email, Action onSuccess, Action<ServiceError> onError) =>
        Run(() => core.SendAccountRecoveryEmail(TitleId, email), onSuccess, onError);

    /// <summary>
    /// Call it inside the lambda given to Run, so that an exception for a rejected ticket reaches
    /// onError instead of the game's call.
    /// </summary>
    string Me() => core.Authenticate(ticket);

    void Login(Func<LoginOutcome> login, Action<LoginResult> onSuccess, Action<ServiceError> onError)
    {
        Action answer;
        try
        {
            var outcome = login();
            // Stored at once, so a request made before the login's answer arrives already runs
            // under the new account.
            ticket = outcome.SessionTicket;
            answer = () =>
            {
                AccountId = outcome.AccountId;
                onSuccess(new LoginResult(outcome.AccountId, outcome.NewlyCreated));
            };
        }
        catch (Exception e) { answer = () => onError(ToError(e)); }
        // Posted outside the try: an exception from the game's own callback is not turned into a
        // second answer through onError.
        mainThread.Post(answer);
    }

    /// <summary>
    /// Adapts operations without a result to the generic Run; the true is a dummy that the success
    /// callback discards.
    /// </summary>
    void Run(Action operation, Action onSuccess, Action<ServiceError> onError) =>
        Run(() => { operation(); return true; }, _ => onSuccess(), onError);

    void Run<T>(Func<T> operation, Action<T> onSuccess, Action<ServiceError> onError)
    {
        Action answer;
        try
        {
            var result = operation();
            answer = () => onSuccess(result);
        }
        catch (Exception e) { answer = () => onError(ToError(e)); }
        mainThread.Post(answer);
    }

    /// <summary>
    /// A BackendException keeps its code and message, so the game can tell refusals apart; other
    /// exceptions share the Internal code.
    /// </summary>
    static ServiceError ToError(Exception e) => e is BackendException b
        ? new ServiceError(b.Code, b.Message)
        : new ServiceError(BackendErrorCodes.Internal, $"The backend failed: {e.Message}");
}
