namespace Tavlito.Game.Platform;

public sealed record SocialLoginResult(bool LoggedIn, bool Cancelled, string? Error, string? AccessToken, string? UserId);

public sealed record SocialShareResult(bool Cancelled, string? Error, string? PostId);

/// <summary>The social network's SDK as the game uses it (login, token, profile, sharing).</summary>
public interface ISocialNetwork
{
    bool IsInitialized { get; }
    string? CurrentAccessToken { get; }
    string? CurrentUserId { get; }
    void Initialize(Action onInitialized);
    void ActivateApp();
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback);
    void RequestProfileName(Action<string?> callback);
    void RequestProfilePictureUrl(Action<string?> callback);
    void ShareLink(string url, string title, string description, Action<SocialShareResult> callback);
}

/// <summary>
/// Stands in until the social network is wired: initialises at once and answers every login as cancelled.
/// </summary>
public sealed class UnavailableSocialNetwork : ISocialNetwork
{
    public bool IsInitialized { get; private set; }
    public string? CurrentAccessToken => null;
    public string? CurrentUserId => null;
    public void Initialize(Action onInitialized) { IsInitialized = true; onInitialized(); }
    public void ActivateApp() { }
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback) =>
        callback(new SocialLoginResult(false, true, null, null, null));
    public void RequestProfileName(Action<string?> callback) => callback(null);
    public void RequestProfilePictureUrl(Action<string?> callback) => callback(null);
    public void ShareLink(string url, string title, string description, Action<SocialShareResult> callback) =>
        callback(new SocialShareResult(true, null, null));
}
