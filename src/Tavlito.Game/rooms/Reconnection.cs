using Tavlito.Engine;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game.Rooms;

public enum ReconnectionState
{
    /// <summary>No login is running and nobody is logged in (first start, or after the player went back).</summary>
    None,
    /// <summary>A login is on its way to the menu.</summary>
    Attempting,
    /// <summary>A login failed; the next one starts when the pause is over.</summary>
    Waiting,
    /// <summary>The service turned the login down; only the player can try again.</summary>
    Refused,
    /// <summary>The menu opened: the player is logged in.</summary>
    LoggedIn,
}

/// <summary>
/// The one way from "the connection is gone" (or "the login failed") back to "logged in": what the player is
/// told, the remembered login tried again after growing pauses, and the moment it worked. It lives in the
/// game-wide record because every attempt rebuilds the login screen and its kept objects, and it must outlast them.
/// </summary>
public sealed class Reconnection
{
    public const string ConnectionLostTitle = "Connection lost";
    public const string HostClosedTitle = "The game hosting the table has closed";
    public const string LoginFailedTitle = "Could not log in";
    public const string ConnectionLostText = "Tavlito lost its link to the game services, so the table could not go on.";
    public const string HostClosedText = "Its window was closed, so the table could not go on.";
    public const string NoNetworkText = "This computer has no network connection.";
    public const string NoAnswerText = "The game services did not answer in time.";
    public const string LoggedInAgainText = "Logged in again";
    public const double LongestPauseSeconds = 30;
    /// <summary>A login that has not reached the menu by then counts as failed, so no spinner turns for ever.</summary>
    public const double AttemptTimeoutSeconds = 30;

    Device? device;
    IDisposable? timer;
    double retryAt;

    public ReconnectionState State { get; private set; }
    /// <summary>What happened, as the window's title; null while there is nothing to tell.</summary>
    public string? Title { get; private set; }
    /// <summary>Why: what the loss was, or, without one, why the login failed.</summary>
    public string? Reason { get; private set; }
    /// <summary>Why the last try after a loss failed; null before the first one.</summary>
    public string? LastError { get; private set; }
    /// <summary>Failed logins since the last success; each one doubles the pause before the next.</summary>
    public int Failures { get; private set; }
    /// <summary>The login route to take again ("Guest", "EmailAccount", "Facebook").</summary>
    public string? LoginKind { get; private set; }
    /// <summary>The address of an e-mail login the service refused, for the form the player goes back to.</summary>
    public string? RefusedEmail { get; private set; }

    /// <summary>Whether the lost-services window is the one to show.</summary>
    public bool IsShowing => State is ReconnectionState.Waiting or ReconnectionState.Refused
        || (State == ReconnectionState.Attempting && Title != null);

    public double SecondsToRetry => State == ReconnectionState.Waiting && device != null ? Math.Max(0, retryAt - device.Now) : 0;

    /// <summary>The pause after the given number of failed logins in a row: 1, 2, 4, 8, 16, then 30 seconds.</summary>
    public static double PauseAfter(int failures) => Math.Min(LongestPauseSeconds, Math.Pow(2, Math.Max(0, failures - 1)));

    /// <summary>
    /// A login of the given route starts (the splash shows). False while a pause or a refusal is on the screen:
    /// that window decides when the next one starts.
    /// </summary>
    public bool Begin(string kind)
    {
        if (State is ReconnectionState.Waiting or ReconnectionState.Refused) return false;
        device = Device.Current;
        State = ReconnectionState.Attempting;
        LoginKind = kind;
        Arm(AttemptTimeoutSeconds, () => Failed(NoAnswerText));
        return true;
    }

    /// <summary>Whether a login is running that this path answers for (its failures go to the window).</summary>
    public bool IsAttempting => State == ReconnectionState.Attempting;

    /// <summary>The running login failed. A refusal waits for the player; anything else tries again after a pause.</summary>
    public void Failed(string reason, bool refused = false)
    {
        if (State != ReconnectionState.Attempting) return;
        device ??= Device.Current;
        device.LogError($"login failed ({(refused ? "refused" : $"attempt {Failures + 1}")}): {reason}");
        Failures++;
        if (Title == null)
        {
            Title = LoginFailedTitle;
            Reason = reason;
        }
        else if (Title == LoginFailedTitle) Reason = reason;
        else LastError = reason;
        if (refused)
        {
            Cancel();
            State = ReconnectionState.Refused;
            if (LoginKind == "EmailAccount") RefusedEmail = LocalPreferences.GetString(LocalPreferences.EmailAccount, "");
        }
        else
        {
            State = ReconnectionState.Waiting;
            var pause = PauseAfter(Failures);
            retryAt = device.Now + pause;
            Arm(pause, Retry);
        }
        Screen?.Sync();
    }

    static ConnectionLostController? Screen => GameManager.Instance.connectionLost is { IsDestroyed: false } screen ? screen : null;

    public void Failed(ServiceError error) => Failed(error.Message, error.IsRefusal);

    /// <summary>Something outside a running login needs the window: it says so and waits for the player.</summary>
    public void Tell(string reason)
    {
        if (State == ReconnectionState.LoggedIn) return;
        device ??= Device.Current;
        if (State != ReconnectionState.Attempting) State = ReconnectionState.Attempting;
        LoginKind ??= RememberedLogin();
        Failed(reason, refused: true);
    }

    /// <summary>
    /// The room connection of a logged-in player is gone: say why, and go back through the login screen, which
    /// resumes the remembered login at once.
    /// </summary>
    public void Lost(DisconnectCause cause)
    {
        if (State != ReconnectionState.LoggedIn) return;
        device = Device.Current;
        Cancel();
        GameManager.Instance.matchReturn.ConnectionLost();
        bool closing = cause == DisconnectCause.ServiceClosing;
        Title = closing ? HostClosedTitle : ConnectionLostTitle;
        Reason = closing ? HostClosedText : ConnectionLostText;
        LastError = null;
        Failures = 0;
        LoginKind = null;
        // Attempting from here on, so the window stays up through the rebuild; the new screen's login arms the timeout.
        State = ReconnectionState.Attempting;
        ReturnToLogin(resume: true);
    }

    /// <summary>No network at start: said at once, and looked at again after the first pause.</summary>
    public void NoNetwork()
    {
        device = Device.Current;
        State = ReconnectionState.Attempting;
        LoginKind = RememberedLogin();
        Failed(NoNetworkText);
    }

    /// <summary>The menu opened. After a loss the player hears that it is over.</summary>
    public void Succeeded()
    {
        bool told = Title != null;
        Cancel();
        Clear();
        State = ReconnectionState.LoggedIn;
        Screen?.Sync();
        if (told) UI.Toast.Show(LoggedInAgainText);
    }

    /// <summary>"Try now": the pause (or the refusal) ends at once.</summary>
    public void TryNow()
    {
        if (State is not (ReconnectionState.Waiting or ReconnectionState.Refused)) return;
        Retry();
    }

    /// <summary>
    /// "Back": no more tries; the login choices show. A refused e-mail login is forgotten, so the form is used next
    /// (a remembered address would otherwise win over what the player types).
    /// </summary>
    public void Back()
    {
        if (State == ReconnectionState.LoggedIn) return;
        if (State == ReconnectionState.Refused && LoginKind == "EmailAccount")
        {
            LocalPreferences.DeleteKey(LocalPreferences.EmailAccount);
            LocalPreferences.DeleteKey(LocalPreferences.Password);
            LocalPreferences.DeleteKey(LocalPreferences.LoggedType);
            LocalPreferences.Save();
        }
        var email = RefusedEmail;
        Cancel();
        Clear();
        RefusedEmail = email;
        ReturnToLogin(resume: false);
    }

    /// <summary>Taken once by the login form it prefills.</summary>
    public string? TakeRefusedEmail()
    {
        var email = RefusedEmail;
        RefusedEmail = null;
        return email;
    }

    /// <summary>The login route to resume: the one being retried, else the one remembered on this device.</summary>
    public string ResumeKind() => State is ReconnectionState.Waiting or ReconnectionState.Refused ? "" : LoginKind is { Length: > 0 } kind ? kind : RememberedLogin();

    void Retry()
    {
        Cancel();
        State = ReconnectionState.Attempting;
        ReturnToLogin(resume: true);
    }

    /// <summary>The rebuilt login screen has no route to resume: the player chooses.</summary>
    public void NothingToResume()
    {
        if (State != ReconnectionState.Attempting) return;
        Cancel();
        Clear();
    }

    static string RememberedLogin() => LocalPreferences.GetString(LocalPreferences.LoggedType, "");

    /// <summary>
    /// A fresh login screen with fresh kept objects: whatever the last attempt left half done (a room connection,
    /// a routine waiting for the lobby) goes with them. With <paramref name="resume"/> the login starts by itself.
    /// </summary>
    internal void ReturnToLogin(bool resume)
    {
        var d = device ?? Device.Current;
        using var _ = d.Enter();
        var gm = GameManager.Instance;
        var online = OnlineManager.Find();
        var facebook = gm.facebookManager is { IsDestroyed: false } fb ? fb : null;
        var lost = gm.connectionLost is { IsDestroyed: false } cl ? cl : null;
        online?.destroy();
        facebook?.destroy();
        lost?.destroy();
        // After the manager is gone, so the report of this disconnect reaches nobody.
        var rooms = d.GetService<IRoomService>();
        if (rooms.State != RoomClientState.Disconnected) rooms.Disconnect();
        gm.avatarMy = null;
        gm.logged = !resume;
        gm.resetAllData();
        d.Scenes.Load(TavlitoGame.LoginSplash);
    }

    void Arm(double seconds, Action then)
    {
        timer?.Dispose();
        var d = device!;
        timer = d.After(seconds, () => d.Run(then));
    }

    void Cancel()
    {
        timer?.Dispose();
        timer = null;
    }

    void Clear()
    {
        Title = null;
        Reason = null;
        LastError = null;
        Failures = 0;
        LoginKind = null;
        RefusedEmail = null;
        State = ReconnectionState.None;
    }
}
