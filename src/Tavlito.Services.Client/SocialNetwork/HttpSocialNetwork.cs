using System.Net;
using System.Text.Json;
using Tavlito.Engine;
using Tavlito.Game.Platform;
using Tavlito.Services.Contracts;
using Tavlito.Services.SocialNetwork;

namespace Tavlito.Services.Client.SocialNetwork;

/// <summary>Where the game finds its social network and how it signs in there (settings "SocialNetwork:...").</summary>
public sealed record SocialNetworkClientOptions
{
    /// <summary>The provider's address ("http://host/social/").</summary>
    public required Uri Provider { get; init; }
    /// <summary>The game's application id at the provider.</summary>
    public string AppId { get; init; } = SocialNetworkOptions.DefaultClientId;
    /// <summary>Sign in in the system browser, back through a loopback address, instead of the sheet over the game.</summary>
    public bool UseSystemBrowser { get; init; }
    /// <summary>The network's name on its dialogs, and the game's name on the invitation.</summary>
    public string Name { get; init; } = "Facebook";
    public string AppName { get; init; } = "Tavlito";
}

/// <summary>
/// The social network's SDK on our own provider: the sign-in by authorization code with PKCE, its screens drawn over
/// the game (or the system browser), the graph, invitations and shares. HTTP runs on the thread pool; every answer
/// reaches the game once, on the device's main thread. The tokens and the provider's "remembered accounts" cookie
/// live in the device's protected credential store.
/// </summary>
public sealed partial class HttpSocialNetwork : ISocialNetwork, IDisposable
{
    const string StoreKey = "social_network_session";
    static readonly IReadOnlyDictionary<string, string> NoFields = new Dictionary<string, string>();

    readonly SocialNetworkClientOptions options;
    readonly Device device;
    readonly SocialProviderClient client;
    readonly SocialSheet sheet;
    readonly Dictionary<string, (string Name, string? Picture)> knownFriends = [];
    readonly CancellationTokenSource stopping = new();
    Action<bool>? gameShown;
    Action? whenInitialized;
    SocialSession? session;
    bool busy;
    int initTries;

    public HttpSocialNetwork(SocialNetworkClientOptions options, Device device, IPictureDownloader pictures, HttpMessageHandler? handler = null)
    {
        this.options = options;
        this.device = device;
        client = new SocialProviderClient(options.Provider, options.AppId, handler: handler);
        sheet = new SocialSheet(device, options.Name, pictures);
        Restore();
    }

    public bool IsInitialized { get; private set; }
    public string? CurrentAccessToken => session?.AccessToken;
    public string? CurrentUserId => session?.UserId;
    /// <summary>Whether the network's own screens cover the game now.</summary>
    public bool IsCovering => sheet.IsShown;

    public void Initialize(Action onInitialized, Action<bool>? onGameShown = null)
    {
        gameShown = onGameShown;
        Run(async ct =>
        {
            await client.DiscoverAsync(ct);
            // a kept sign-in is renewed before the game uses it, as the network's app would have done
            if (session is { RefreshToken: { } refresh } s && s.ExpiresAt < DateTimeOffset.UtcNow.AddMinutes(10))
            {
                try { return await client.RefreshAsync(refresh, ct); }
                catch (SocialClientException e) when (e.Code != SocialProviderClient.NetworkError) { return null; }
            }
            return session;
        }, renewed =>
        {
            if (renewed != session) Keep(renewed);
            IsInitialized = true;
            onInitialized();
            var waiting = whenInitialized;
            whenInitialized = null;
            waiting?.Invoke();
        }, error =>
        {
            // the provider may still be starting: try again, with growing pauses
            var pause = Math.Min(30, 1 << Math.Min(initTries++, 5));
            device.Log($"social network: initialisation failed ({error}); trying again in {pause} s");
            device.After(pause, () => Initialize(onInitialized, onGameShown));
        });
    }

    public void ActivateApp() => device.Log("social network: app activated");

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
    {
        if (busy)
        {
            callback(new SocialLoginResult(false, false, "Another dialog of the network is open.", null, null));
            return;
        }
        busy = true;
        Cover(true);
        var login = new SignInFlow(this, permissions, result =>
        {
            busy = false;
            sheet.Close();
            Cover(false);
            if (result.LoggedIn) device.Log($"social network: logged in as {result.UserId}");
            callback(result);
        });
        // a login asked for before the network is reachable waits on the sheet, which can be cancelled
        if (!IsInitialized)
        {
            sheet.ShowBusy("Connecting…", login.Cancel);
            whenInitialized = () => Begin(login);
        }
        else Begin(login);
    }

    void Begin(SignInFlow login)
    {
        if (login.IsOver) return;
        if (options.UseSystemBrowser) login.StartInBrowser();
        else login.Start();
    }

    public void GraphRequest(string query, Action<SocialGraphResult> callback)
    {
        if (session == null)
        {
            callback(new SocialGraphResult("Not logged in to the social network.", "", NoFields));
            return;
        }
        Run(ct => WithFreshTokenAsync(token => client.GraphGetAsync(query, token, ct), ct), answer =>
        {
            var (status, text) = answer;
            if (status != HttpStatusCode.OK)
            {
                callback(new SocialGraphResult(SocialProviderClient.ErrorOf(text) ?? $"The graph answered {(int)status}.", text, NoFields));
                return;
            }
            Remember(query, text);
            callback(new SocialGraphResult(null, text, TopLevelTexts(text)));
        }, error => callback(new SocialGraphResult(error, "", NoFields)));
    }

    public void AppRequest(string message, IReadOnlyList<string> to, Action<SocialAppRequestResult> callback)
    {
        if (!OpenDialog(out var refusal))
        {
            callback(new SocialAppRequestResult(false, refusal, null, []));
            return;
        }
        var recipient = to.Count == 1 && knownFriends.TryGetValue(to[0], out var f) ? f : (Name: to.Count == 1 ? "A friend" : $"{to.Count} friends", Picture: null);
        void Done(SocialAppRequestResult r)
        {
            CloseDialog();
            callback(r);
        }
        sheet.ShowInvite(options.AppName, recipient.Name, recipient.Picture, message, send: () =>
        {
            sheet.ShowBusy("Sending…");
            Run(async ct =>
            {
                string? id = null;
                foreach (var friend in to)
                {
                    var (status, text) = await WithFreshTokenAsync(token => client.GraphPostAsync("me/apprequests", token, ct, ("to", friend), ("message", message)), ct);
                    if (status != HttpStatusCode.OK) throw new SocialClientException(SocialProviderClient.ErrorOf(text) ?? $"The network answered {(int)status}.");
                    using var doc = JsonDocument.Parse(text);
                    id = doc.RootElement.GetProperty("request").GetString();
                }
                return id;
            }, id => Done(new SocialAppRequestResult(false, null, id, to)), error => Done(new SocialAppRequestResult(false, error, null, [])));
        }, cancel: () => Done(new SocialAppRequestResult(true, null, null, [])));
    }

    public void ShareLink(string url, string title, string description, Action<SocialShareResult> callback)
    {
        if (!OpenDialog(out var refusal))
        {
            callback(new SocialShareResult(false, refusal, null));
            return;
        }
        void Done(SocialShareResult r)
        {
            CloseDialog();
            callback(r);
        }
        sheet.ShowShare(title, url, post: () =>
        {
            sheet.ShowBusy("Posting…");
            Run(ct => WithFreshTokenAsync(token => client.GraphPostAsync("me/feed", token, ct, ("link", url), ("name", title), ("description", description)), ct),
                answer =>
                {
                    if (answer.Status != HttpStatusCode.OK)
                        Done(new SocialShareResult(false, SocialProviderClient.ErrorOf(answer.Text) ?? $"The network answered {(int)answer.Status}.", null));
                    // the dialog tells an application the post's id only when it may publish, which the game never asks
                    else Done(new SocialShareResult(false, null, null));
                }, error => Done(new SocialShareResult(false, error, null)));
        }, cancel: () => Done(new SocialShareResult(true, null, null)));
    }

    bool OpenDialog(out string? refusal)
    {
        refusal = session == null ? "Not logged in to the social network." : busy ? "Another dialog of the network is open." : null;
        if (refusal != null) return false;
        busy = true;
        Cover(true);
        return true;
    }

    void CloseDialog()
    {
        busy = false;
        sheet.Close();
        Cover(false);
    }

    void Cover(bool covering) => gameShown?.Invoke(!covering);

    /// <summary>A graph call with the current token, renewed once when the provider says it has run out.</summary>
    async Task<(HttpStatusCode Status, string Text)> WithFreshTokenAsync(Func<string, Task<(HttpStatusCode, string)>> call, CancellationToken ct)
    {
        var current = session ?? throw new SocialClientException("Not logged in to the social network.");
        var answer = await call(current.AccessToken);
        if (answer.Item1 != HttpStatusCode.Unauthorized || current.RefreshToken is not { } refresh) return answer;
        var renewed = await client.RefreshAsync(refresh, ct);
        device.Post(() => Keep(renewed));
        return await call(renewed.AccessToken);
    }

    /// <summary>Names and pictures of the friends the graph listed, for the invitation dialog.</summary>
    void Remember(string query, string text)
    {
        if (!query.TrimStart('/').StartsWith("me/invitable_friends", StringComparison.Ordinal)) return;
        try
        {
            using var doc = JsonDocument.Parse(text);
            foreach (var f in doc.RootElement.GetProperty("data").EnumerateArray())
                if (f.TryGetProperty("id", out var id) && f.TryGetProperty("name", out var name) && id.GetString() is { } key && knownFriends.Count < 10_000)
                    knownFriends[key] = (name.GetString() ?? "", f.TryGetProperty("picture", out var p) ? p.GetProperty("data").GetProperty("url").GetString() : null);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException) { }
    }

    static IReadOnlyDictionary<string, string> TopLevelTexts(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return NoFields;
            return doc.RootElement.EnumerateObject().Where(p => p.Value.ValueKind == JsonValueKind.String).ToDictionary(p => p.Name, p => p.Value.GetString()!);
        }
        catch (JsonException) { return NoFields; }
    }

    // ---------- the kept sign-in ----------

    sealed record Stored(string? AccessToken, string? RefreshToken, string? UserId, DateTimeOffset ExpiresAt, string[]? Scopes, string? Cookie);

    void Restore()
    {
        if (device.Credentials.Get(StoreKey) is not { } text) return;
        try
        {
            var s = JsonSerializer.Deserialize<Stored>(text);
            client.Cookie = s?.Cookie;
            if (s is { AccessToken: { } access, UserId: { } user }) session = new SocialSession(access, s.RefreshToken, user, s.ExpiresAt, s.Scopes ?? []);
        }
        catch (JsonException)
        {
            device.LogError("social network: the kept sign-in is unreadable and was dropped");
            device.Credentials.Delete(StoreKey);
        }
    }

    void Keep(SocialSession? value)
    {
        session = value;
        device.Credentials.Set(StoreKey, JsonSerializer.Serialize(new Stored(value?.AccessToken, value?.RefreshToken, value?.UserId,
            value?.ExpiresAt ?? default, value?.Scopes.ToArray(), client.Cookie)));
    }

    /// <summary>Runs network work off the main thread and answers on it; failures become their message.</summary>
    void Run<T>(Func<CancellationToken, Task<T>> work, Action<T> done, Action<string> failed)
    {
        var ct = stopping.Token;
        _ = Task.Run(async () =>
        {
            try
            {
                var value = await work(ct);
                device.Post(() => done(value));
            }
            catch (Exception e) when (e is SocialClientException or JsonException or KeyNotFoundException or InvalidOperationException or OperationCanceledException)
            {
                if (!ct.IsCancellationRequested) device.Post(() => failed(e.Message));
            }
        }, ct);
    }

    public void Dispose()
    {
        stopping.Cancel();
        client.Dispose();
    }
}
