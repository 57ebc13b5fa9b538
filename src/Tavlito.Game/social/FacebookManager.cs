using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Accounts;
using Tavlito.Game.Platform;
using Tavlito.Game.Rooms;
using Tavlito.Game.State;

namespace Tavlito.Game.Social;

/// <summary>
/// The social-network manager, kept across scenes: the login buttons and dialogs of the login screen, and
/// resuming the login remembered on this device. Its profile requests (name, picture) are the social side's.
/// </summary>
public sealed class FacebookManager : Component
{
    public const string ObjectName = "FacebookManager";
    public static readonly IReadOnlyList<string> ReadPermissions = ["public_profile", "email", "user_friends"];

    public OnlineManager? onlineManager;
    public bool LoggedIn;

    /// <summary>The login screen's objects, bound by the login scene each time it is built.</summary>
    public LoginScreen? loginScreen;

    public Button? facebookLoginButton => loginScreen?.FacebookButton;
    public Button? guestLoginButton => loginScreen?.GuestButton;
    public Node? splashCanvas => loginScreen?.Splash;
    public Node? loginCanvas => loginScreen?.Choices;
    public Node? idLoginDialog => loginScreen?.LoginDialog;
    public Node? idRegisterDialog => loginScreen?.RegisterDialog;
    public Node? forgetPasswordDialog => loginScreen?.ForgetDialog;
    public InputField? loginEmail => loginScreen?.LoginEmail;
    public InputField? loginPassword => loginScreen?.LoginPassword;
    // Spelt as the rest of the game spells it.
    public InputField? regiterEmail => loginScreen?.RegisterEmail;
    public InputField? registerPassword => loginScreen?.RegisterPassword;
    public InputField? registerNickname => loginScreen?.RegisterNickname;
    public InputField? resetPasswordEmail => loginScreen?.ResetEmail;
    public Node? loginInvalidEmailorPassword => loginScreen?.LoginInvalid;
    public Node? registerInvalidInput => loginScreen?.RegisterInvalid;
    public Node? resetPasswordInformationText => loginScreen?.ResetInfo;

    ISocialNetwork social = null!;

    protected override void OnCreated()
    {
        social = Device.GetService<ISocialNetwork>();
        var gm = GameManager.Instance;
        gm.facebookManager = this;
        Device.KeepAcrossScenes(Node);
        onlineManager = OnlineManager.Find();
        Device.Platform.KeepScreenOn(true);
        var device = Device;
        if (!gm.logged)
        {
            if (!social.IsInitialized)
                social.Initialize(() =>
                {
                    if (IsDestroyed) return;
                    social.ActivateApp();
                    initSession();
                }, OnGameShown(device));
            else
            {
                social.ActivateApp();
                initSession();
            }
        }
        gm.logged = true;
    }

    /// <summary>While the network's own screens cover the game, the game's time stands still.</summary>
    static Action<bool> OnGameShown(Engine.Device device) => shown => device.TimeScale = shown ? 1f : 0f;

    protected override void OnDestroyed()
    {
        if (GameManager.Instance.facebookManager == this) GameManager.Instance.facebookManager = null;
    }

    OnlineManager? Online => onlineManager is { IsDestroyed: false } om ? om : onlineManager = OnlineManager.Find();

    // ---- login buttons ----

    public void FBLoginWithoutLink()
    {
        GameManager.Instance.LinkFbAccount = false;
        FBLogin();
    }

    public void FBLinkAccount()
    {
        GameManager.Instance.LinkFbAccount = true;
        FBLogin();
    }

    public void FBLogin()
    {
        if (LoggedIn)
        {
            startRandomGame();
            return;
        }
        SetLoginButtonsInteractable(false);
        social.LogInWithReadPermissions(ReadPermissions, AuthCallback);
    }

    public void IDLogin()
    {
        if (LoggedIn) return;
        SetLoginButtonsInteractable(false);
        social.LogInWithReadPermissions(ReadPermissions, AuthCallback);
    }

    public void GuestLogin()
    {
        if (LoggedIn) return;
        // One login at a time: a second click while the first is on its way would log in twice.
        SetLoginButtonsInteractable(false);
        GameManager.Instance.reconnection.Begin("Guest");
        Online?.Login();
    }

    void SetLoginButtonsInteractable(bool value)
    {
        if (facebookLoginButton != null) facebookLoginButton.Interactable = value;
        if (guestLoginButton != null) guestLoginButton.Interactable = value;
    }

    // ---- dialogs ----

    public void IDLoginButtonPressed()
    {
        loginCanvas?.Hide();
        idLoginDialog?.Show();
    }

    public void showRegisterDialog()
    {
        idLoginDialog?.Hide();
        idRegisterDialog?.Show();
    }

    public void showForgetPasswordDialog()
    {
        forgetPasswordDialog?.Show();
        idLoginDialog?.Hide();
    }

    public void CloseLoginDialog()
    {
        loginInvalidEmailorPassword?.Hide();
        if (loginEmail != null) loginEmail.Text = "";
        if (loginPassword != null) loginPassword.Text = "";
        loginCanvas?.Show();
        idLoginDialog?.Hide();
    }

    public void CloseRegisterDialog()
    {
        if (regiterEmail != null) regiterEmail.Text = "";
        if (registerPassword != null) registerPassword.Text = "";
        if (registerNickname != null) registerNickname.Text = "";
        registerInvalidInput?.Hide();
        loginCanvas?.Show();
        idRegisterDialog?.Hide();
    }

    public void CloseForgetPasswordDialog()
    {
        if (resetPasswordEmail != null) resetPasswordEmail.Text = "";
        resetPasswordInformationText?.Hide();
        forgetPasswordDialog?.Hide();
        loginCanvas?.Show();
    }

    public void showLoadingCanvas()
    {
        loginCanvas?.Hide();
        splashCanvas?.Show();
    }

    // ---- resuming and the social-network answer ----

    /// <summary>Resumes the login kind remembered on this device; with none, the login screen waits for the player.</summary>
    public void initSession()
    {
        // The route being tried again after a failure wins; while a pause or a refusal shows, that window decides.
        var path = GameManager.Instance.reconnection;
        var kind = path.ResumeKind();
        if (kind is not ("Facebook" or "Guest" or "EmailAccount"))
        {
            path.NothingToResume();
            return;
        }
        // Linking from the menu is no login: the player stays where they are.
        if (!GameManager.Instance.LinkFbAccount && !path.Begin(kind)) return;
        switch (kind)
        {
            case "Facebook":
                GameManager.Instance.facebookIDMy = social.CurrentUserId;
                RequestProfile();
                LoggedIn = true;
                break;
            case "Guest":
                Online?.Login();
                break;
            case "EmailAccount":
                Online?.LoginWithEmailAccount();
                break;
        }
    }

    /// <summary>Asks the social network for the profile name and picture at once; the picture's arrival continues the login.</summary>
    void RequestProfile()
    {
        callApiToGetName();
        getMyProfilePicture(GameManager.Instance.facebookIDMy);
    }

    // ---- the social network's requests (name, picture, friends who do not play yet) ----

    ISocialRequests Requests => Device.GetService<ISocialRequests>();

    public void callApiToGetName() => Requests.RequestOwnName();

    /// <summary>The own picture; the id is not read, the request always concerns the player logged in.</summary>
    public void getMyProfilePicture(string? userID) => Requests.RequestOwnPicture();

    public void loadImageMy(string url) => Requests.LoadOwnPicture(url);

    public void getFacebookInvitableFriends() => Requests.RequestInvitableFriends();

    /// <summary>Public matchmaking: the matching screen opens with its back control, then the room search starts.</summary>
    public void startRandomGame()
    {
        var screen = SetMyData.Find();
        screen?.MatchPlayer();
        screen?.setBackButton(true);
        Online?.JoinRoomAndStartGame();
    }

    public void AuthCallback(SocialLoginResult result)
    {
        if (IsDestroyed) return;
        if (!result.LoggedIn)
        {
            SetLoginButtonsInteractable(true);
            return;
        }
        var gm = GameManager.Instance;
        gm.facebookIDMy = result.UserId;
        LocalPreferences.SetString(LocalPreferences.LoggedType, "Facebook");
        LocalPreferences.Save();
        if (!gm.LinkFbAccount)
        {
            loginCanvas?.Hide();
            splashCanvas?.Show();
        }
        initSession();
    }

    public void destroy()
    {
        if (!Node.IsDestroyed) Node.Destroy();
    }
}
