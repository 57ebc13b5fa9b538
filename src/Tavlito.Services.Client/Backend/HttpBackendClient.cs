using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Tavlito.Engine.Hosting;
using Tavlito.Game.Platform;
using Tavlito.Services.Backend;
using Tavlito.Services.Contracts;

namespace Tavlito.Services.Client.Backend;

/// <summary>
/// The backend over its HTTP API. Requests run on the thread pool; every answer, success or error, is posted once to
/// the device's main thread. Nothing is thrown to the game: a failure to reach the server is the error "network".
/// </summary>
public sealed class HttpBackendClient : IBackendService, IDisposable
{
    public const string NetworkErrorCode = "network";
    public const string ProtocolErrorCode = "protocol";

    readonly Uri baseUrl;
    readonly IMainThread mainThread;
    readonly HttpClient http;
    readonly bool ownsHttp;
    volatile string? ticket;

    public HttpBackendClient(Uri baseUrl, IMainThread mainThread, HttpClient? http = null)
    {
        // a base without a trailing slash would lose its last path segment when routes are resolved against it
        this.baseUrl = baseUrl.AbsoluteUri.EndsWith('/') ? baseUrl : new Uri(baseUrl.AbsoluteUri + "/");
        this.mainThread = mainThread;
        ownsHttp = http is null;
        this.http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
    }

    public string TitleId { get; set; } = "tavlito";
    public string? AccountId { get; private set; }

    public void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> onSuccess, Action<ServiceError> onError) =>
        Login(BackendRoutes.LoginCustom, new CustomIdLoginRequest(TitleId, customId, createAccount), onSuccess, onError);

    public void LoginWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<ServiceError> onError) =>
        Login(BackendRoutes.LoginEmail, new EmailLoginRequest(TitleId, email, password), onSuccess, onError);

    public void RegisterWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<ServiceError> onError) =>
        Login(BackendRoutes.RegisterEmail, new EmailLoginRequest(TitleId, email, password), onSuccess, onError);

    public void LoginWithSocialToken(string accessToken, bool createAccount, Action<LoginResult> onSuccess, Action<ServiceError> onError) =>
        Login(BackendRoutes.LoginSocial, new SocialLoginRequest(TitleId, accessToken, createAccount), onSuccess, onError);

    public void LinkSocialToken(string accessToken, bool forceLink, Action onSuccess, Action<ServiceError> onError) =>
        Call<OkResponse>(BackendRoutes.LinkSocial, new LinkSocialRequest(TitleId, accessToken, forceLink), _ => onSuccess, onError);

    public void SetDisplayName(string displayName, Action onSuccess, Action<ServiceError> onError) =>
        Call<OkResponse>(BackendRoutes.DisplayName, new DisplayNameRequest(TitleId, displayName), _ => onSuccess, onError);

    public void GetUserData(string accountId, Action<IReadOnlyDictionary<string, UserDataEntry>> onSuccess, Action<ServiceError> onError) =>
        Call<UserDataResponse>(BackendRoutes.GetUserData, new GetUserDataRequest(TitleId, accountId), r =>
        {
            IReadOnlyDictionary<string, UserDataEntry> data = (r.Data ?? []).ToDictionary(
                e => e.Key,
                e => new UserDataEntry(e.Value.Value, DateTime.SpecifyKind(e.Value.LastUpdated.ToUniversalTime(), DateTimeKind.Utc), ToGame(e.Value.Permission)));
            return () => onSuccess(data);
        }, onError);

    public void UpdateUserData(IReadOnlyDictionary<string, string> data, UserDataPermission permission, Action onSuccess, Action<ServiceError> onError) =>
        Call<OkResponse>(BackendRoutes.UpdateUserData,
            new UpdateUserDataRequest(TitleId, data?.ToDictionary(e => e.Key, e => (string?)e.Value), ToService(permission)), _ => onSuccess, onError, resend: true);

    public void RedeemPurchase(string receipt, Action<PurchaseRedeemed> onSuccess, Action<ServiceError> onError) =>
        Call<RedeemPurchaseResponse>(PurchaseRoutes.Redeem, new RedeemPurchaseRequest(TitleId, receipt),
            r => () => onSuccess(new PurchaseRedeemed(r.AlreadyCredited, r.Balance)), onError, resend: true);

    public void GetFriends(bool includeSocialNetworkFriends, Action<IReadOnlyList<FriendInfo>> onSuccess, Action<ServiceError> onError) =>
        Call<FriendsResponse>(BackendRoutes.FriendsList, new GetFriendsRequest(TitleId, includeSocialNetworkFriends), r =>
        {
            IReadOnlyList<FriendInfo> friends = (r.Friends ?? []).Select(f => new FriendInfo(f.AccountId, f.DisplayName, f.SocialNetworkId)).ToList();
            return () => onSuccess(friends);
        }, onError);

    public void AddFriend(string accountId, Action onSuccess, Action<ServiceError> onError) =>
        Call<OkResponse>(BackendRoutes.FriendsAdd, new FriendRequest(TitleId, accountId), _ => onSuccess, onError);

    public void RemoveFriend(string accountId, Action onSuccess, Action<ServiceError> onError) =>
        Call<OkResponse>(BackendRoutes.FriendsRemove, new FriendRequest(TitleId, accountId), _ => onSuccess, onError);

    public void GetRoomServiceToken(string roomServiceAppId, Action<string> onSuccess, Action<ServiceError> onError) =>
        Call<RoomTokenResponse>(BackendRoutes.RoomToken, new RoomTokenRequest(TitleId, roomServiceAppId), r => () => onSuccess(r.Token), onError,
            inLine: false);

    public void SendAccountRecoveryEmail(string email, Action onSuccess, Action<ServiceError> onError) =>
        Call<OkResponse>(BackendRoutes.RecoveryEmail, new RecoveryEmailRequest(TitleId, email), _ => onSuccess, onError);

    void Login(string route, object body, Action<LoginResult> onSuccess, Action<ServiceError> onError)
    {
        var answered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lastLogin = answered.Task;
        Call<LoginResponse>(route, body, r =>
        {
            ticket = r.SessionTicket;
            return () =>
            {
                AccountId = r.AccountId;
                onSuccess(new LoginResult(r.AccountId, r.NewlyCreated));
            };
        }, onError, answered: answered);
    }

    // One request at a time, in the order the game makes them, as the in-process client does: a record load sent
    // after a write then sees that write, and two writes of one key land in the order they were made.
    readonly SemaphoreSlim inOrder = new(1, 1);

    // A call that reads and writes no record (the room token) need not wait behind the record calls sent before it,
    // only behind the last login sent before it: that login's ticket is the one it must carry.
    volatile Task lastLogin = Task.CompletedTask;

    /// <summary>How long a record write or a purchase redemption that cannot reach the server is sent again. Both may be
    /// sent twice (a write sets absolute values, a receipt credits once), and each holds the line while it waits, so a
    /// lost connection delays what follows instead of dropping a coin change or landing an older write after a newer one.</summary>
    public TimeSpan ResendFor { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Sends in the background; <paramref name="onAnswer"/> runs there and returns the work for the main thread.</summary>
    void Call<TResponse>(string route, object body, Func<TResponse, Action> onAnswer, Action<ServiceError> onError, bool resend = false,
        bool inLine = true, TaskCompletionSource? answered = null) where TResponse : class
    {
        var turn = inLine ? inOrder.WaitAsync() : lastLogin;
        _ = Task.Run(async () =>
        {
            Action answer;
            await turn;
            try
            {
                var giveUp = DateTime.UtcNow + ResendFor;
                var pause = TimeSpan.FromMilliseconds(200);
                TResponse response;
                while (true)
                {
                    try
                    {
                        // The ticket as it is when this request's turn comes: a call queued behind a login uses its ticket.
                        response = await SendAsync<TResponse>(route, body, ticket);
                        break;
                    }
                    catch (Exception e) when (resend && IsPassing(e) && DateTime.UtcNow + pause < giveUp)
                    {
                        await Task.Delay(pause);
                        pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, TimeSpan.FromSeconds(3).Ticks));
                    }
                }
                answer = onAnswer(response);
            }
            catch (ServiceErrorException e) { answer = () => onError(e.Error); }
            catch (Exception e) { answer = () => onError(Describe(e)); }
            finally
            {
                if (inLine) inOrder.Release();
                answered?.TrySetResult();
            }
            mainThread.Post(answer);
        });
    }

    /// <summary>A failure that says nothing about the request itself: no connection, no answer, too many calls for now,
    /// or the server stopping. Sending the same request later is right.</summary>
    static bool IsPassing(Exception e) =>
        e is HttpRequestException or TaskCanceledException
        || e is ServiceErrorException { Error.Code: BackendErrorCodes.RateLimited or "http_503" or "http_502" };

    async Task<TResponse> SendAsync<TResponse>(string route, object body, string? sessionTicket) where TResponse : class
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(baseUrl, route.TrimStart('/')))
        {
            Content = JsonContent.Create(body, body.GetType(), options: BackendJson.Options),
        };
        if (sessionTicket is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", sessionTicket);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode)
        {
            ErrorResponse? error = null;
            try { error = JsonSerializer.Deserialize<ErrorResponse>(text, BackendJson.Options); }
            catch (JsonException) { }
            throw new ServiceErrorException(error is { Code: not null, Message: not null }
                ? new ServiceError(error.Code, error.Message)
                : new ServiceError($"http_{(int)response.StatusCode}", $"The game server answered {(int)response.StatusCode} {response.ReasonPhrase}."));
        }
        try
        {
            return JsonSerializer.Deserialize<TResponse>(text, BackendJson.Options)
                ?? throw new ServiceErrorException(new ServiceError(ProtocolErrorCode, "The game server sent an empty answer."));
        }
        catch (JsonException)
        {
            throw new ServiceErrorException(new ServiceError(ProtocolErrorCode, "The game server sent an answer this game does not understand."));
        }
    }

    static ServiceError Describe(Exception e) => e switch
    {
        TaskCanceledException or TimeoutException => new ServiceError(NetworkErrorCode, "The game server did not answer in time."),
        HttpRequestException => new ServiceError(NetworkErrorCode, $"Could not reach the game server: {e.Message}"),
        _ => new ServiceError(NetworkErrorCode, $"The request to the game server failed: {e.Message}"),
    };

    static UserDataPermission ToGame(DataPermission p) => p == DataPermission.Public ? UserDataPermission.Public : UserDataPermission.Private;
    static DataPermission ToService(UserDataPermission p) => p == UserDataPermission.Public ? DataPermission.Public : DataPermission.Private;

    public void Dispose()
    {
        if (ownsHttp) http.Dispose();
    }

    sealed class ServiceErrorException(ServiceError error) : Exception(error.Message)
    {
        public ServiceError Error { get; } = error;
    }
}
