using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.State;

namespace Tavlito.Game.Rooms;

/// <summary>
/// The lost-services screen, kept across scenes: what happened, the reason of the last failed login, the countdown
/// to the next try, "Try now" and "Back". It draws what <see cref="Reconnection"/> says, every frame.
/// </summary>
public sealed class ConnectionLostController : Component
{
    public const string ObjectName = "ConnectionLost";
    public const string AttemptingText = "Logging in again...";

    public Node canvas = null!;
    public Text? title;
    public Text? reason;
    public Text? lastError;
    public Text? status;
    public Node? spinner;
    public Button? tryNowButton;

    static Reconnection Path => GameManager.Instance.reconnection;

    protected override void OnCreated()
    {
        Device.KeepAcrossScenes(Node);
        var gm = GameManager.Instance;
        gm.connectionLost = this;
        // Only where a login would resume: after "Back" the player chooses, and will hear of it then.
        if (!Device.Platform.IsNetworkReachable && !gm.logged) Path.NoNetwork();
        // At once, not from the next frame: a rebuilt login screen must not blink the window away.
        Sync();
    }

    protected override void OnDestroyed()
    {
        if (GameManager.Instance.connectionLost == this) GameManager.Instance.connectionLost = null;
    }

    protected override void OnUpdate(float deltaTime) => Sync();

    /// <summary>Shows, hides and fills the window as the path's state says.</summary>
    public void Sync()
    {
        if (IsDestroyed) return;
        var path = Path;
        if (path.IsShowing != canvas.Active)
        {
            if (path.IsShowing) showDialog();
            else canvas.Hide();
        }
        if (path.IsShowing) Refresh(path);
    }

    void Refresh(Reconnection path)
    {
        if (title != null) title.Content = path.Title ?? "";
        if (reason != null) reason.Content = path.Reason ?? "";
        if (lastError != null) lastError.Content = path.LastError ?? "";
        bool attempting = path.State == ReconnectionState.Attempting;
        if (status != null)
            status.Content = path.State switch
            {
                ReconnectionState.Attempting => AttemptingText,
                ReconnectionState.Waiting => CountdownText(path.SecondsToRetry),
                _ => "",
            };
        if (spinner != null && spinner.Active != attempting)
        {
            spinner.Active = attempting;
            if (attempting) Menus.MenuArt.StartSpinner(spinner);
        }
        if (tryNowButton != null) tryNowButton.Interactable = !attempting;
    }

    /// <summary>"Trying again in 4 s": whole seconds, rounded up, so it never reads 0 before the try.</summary>
    public static string CountdownText(double seconds) => $"Trying again in {Math.Max(1, (int)Math.Ceiling(seconds - 1e-9))} s";

    /// <summary>
    /// Shows the window. Called from outside the login path (a step that failed without saying why), it goes through
    /// that path, so the window keeps its buttons and does not vanish with the next frame.
    /// </summary>
    public void showDialog()
    {
        // A logged-in player keeps playing: a failed side step (a link, say) is a note, not a way out of the menu.
        if (Path.State == ReconnectionState.LoggedIn)
        {
            UI.Toast.Show(Reconnection.NoAnswerText);
            return;
        }
        if (!Path.IsShowing) Path.Tell(Reconnection.NoAnswerText);
        if (!Path.IsShowing) return;
        canvas.Show();
        canvas.BringToFront();
    }

    public void TryNow() => Path.TryNow();

    public void Back() => Path.Back();

    public void closeApp() => Device.Platform.Quit();

    public void destroy()
    {
        if (!Node.IsDestroyed) Node.Destroy();
    }
}
