namespace Tavlito.Game.Platform;

public sealed record SocialLoginResult(bool LoggedIn, bool Cancelled, string? Error, string? AccessToken, string? UserId);

public sealed record SocialShareResult(bool Cancelled, string? Error, string? PostId);

public sealed record SocialAppRequestResult(bool Cancelled, string? Error, string? RequestId, IReadOnlyList<string> To);

/// <summary>A graph answer: its error, else the raw answer text and its top-level text fields.</summary>
public sealed record SocialGraphResult(string? Error, string RawResult, IReadOnlyDictionary<string, string> ResultDictionary);

/// <summary>The social network's SDK as the game uses it: login, token, graph requests, app requests, link sharing.</summary>
public interface ISocialNetwork
{
    bool IsInitialized { get; }
    string? CurrentAccessToken { get; }
    string? CurrentUserId { get; }

    /// <param name="onGameShown">Told false while the network's own screens cover the game, true when they leave it.</param>
    void Initialize(Action onInitialized, Action<bool>? onGameShown = null);
    void ActivateApp();
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback);

    /// <summary>A GET of the graph: a path with its query ("me?fields=name").</summary>
    void GraphRequest(string query, Action<SocialGraphResult> callback);

    /// <summary>Shows the network's invitation dialog for the recipients, with the message.</summary>
    void AppRequest(string message, IReadOnlyList<string> to, Action<SocialAppRequestResult> callback);

    /// <summary>Shows the network's share dialog for a link.</summary>
    void ShareLink(string url, string title, string description, Action<SocialShareResult> callback);
}

/// <summary>
/// The social network of a device that has none configured: initialises at once and answers every request as
/// unavailable, saying what it was asked in the log.
/// </summary>
public sealed class UnavailableSocialNetwork(Action<string>? log = null) : ISocialNetwork
{
    const string Unavailable = "The social network is not available.";
    static readonly IReadOnlyDictionary<string, string> Empty = new Dictionary<string, string>();

    public bool IsInitialized { get; private set; }
    public string? CurrentAccessToken => null;
    public string? CurrentUserId => null;

    public void Initialize(Action onInitialized, Action<bool>? onGameShown = null)
    {
        IsInitialized = true;
        onInitialized();
    }

    public void ActivateApp() { }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
    {
        log?.Invoke("social network: no login without a network (" + string.Join(",", permissions) + ")");
        callback(new SocialLoginResult(false, true, Unavailable, null, null));
    }

    public void GraphRequest(string query, Action<SocialGraphResult> callback)
    {
        log?.Invoke("social network: no graph request without a network (" + query + ")");
        callback(new SocialGraphResult(Unavailable, "", Empty));
    }

    public void AppRequest(string message, IReadOnlyList<string> to, Action<SocialAppRequestResult> callback)
    {
        log?.Invoke("social network: no app request without a network");
        callback(new SocialAppRequestResult(false, Unavailable, null, []));
    }

    public void ShareLink(string url, string title, string description, Action<SocialShareResult> callback)
    {
        log?.Invoke("social network: no share without a network (" + url + ")");
        callback(new SocialShareResult(false, Unavailable, null));
    }
}
