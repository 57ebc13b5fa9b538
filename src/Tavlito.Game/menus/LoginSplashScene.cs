/*
 * Builds the start scene and connects it to the managers that outlive it. The Build* helpers
 * create hidden canvases and dialogs and record their controls in one LoginScreen, which
 * StartScriptController and the managers then share. StartScriptController picks the first screen
 * to show, while button handlers look up the Facebook or online manager at the moment of the
 * click. OnlineManager, FacebookManager and the connection windows live under KeptRoot, so each
 * Build reuses those still there and points the managers at the new forms. The order in Build
 * matters: forms first, then OnlineManager, and FacebookManager last.
 */
using System.Numerics;
using Tavlito.Engine;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Accounts;
using Tavlito.Game.Rooms;
using Tavlito.Game.Social;
using Tavlito.Game.State;
using Tavlito.Game.UI;
using static Tavlito.Game.UI.Theme;

namespace Tavlito.Game.Menus;

/// <summary>
/// The login screen's own step: the coins a new account of each kind gets, and which screen shows first
/// (the loading screen when a remembered login is about to resume, else the login choices).
/// </summary>
public sealed class StartScriptController : Component
{
    /// <summary>
    /// Both canvases and both coin texts must be set before the component is attached, since
    /// OnCreated uses them unchecked.
    /// </summary>
    public Node splashCanvas = null!;
    public Node LoginCanvas = null!;
    public Node? menuCanvas;
    public Text fbLoginCoinText = null!;
    public Text guestLoginCoinText = null!;
    /// <summary>The e-mail form, opened with the address of a remembered login the service refused.</summary>
    public LoginScreen? forms;

    /// <summary>
    /// Opens one of three screens: the e-mail form after a refused login, the splash, or the login
    /// choices. All of them are built hidden, so nothing has to be hidden here.
    /// </summary>
    protected override void OnCreated()
    {
        // Filled whichever screen comes first, because the player can still reach the choices
        // later.
        fbLoginCoinText.Content = CoinText(StaticStrings.initCoinsCountFacebook);
        guestLoginCoinText.Content = CoinText(StaticStrings.initCoinsCountGuest);
        var gm = GameManager.Instance;
        // Tested before the splash, so a refused login leads to the form and not to the loading
        // screen. A null or empty address falls through to the next test.
        if (forms != null && gm.reconnection.TakeRefusedEmail() is { Length: > 0 } email)
        {
            // The address is put in for the player, who has only the password left to type. The
            // choices stay hidden behind this dialog until it is closed.
            forms.LoginEmail.Text = email;
            forms.LoginDialog.Show();
        }
        // The splash only when a remembered login is about to resume: after "Back" the player chooses.
        else if (!gm.logged && LocalPreferences.HasKey(LocalPreferences.LoggedType)) splashCanvas.Show();
        else LoginCanvas.Show();
    }

    static string CoinText(int coins) => PriceLabel.Coins(coins);

    public void HideAllElements() => menuCanvas?.Show();
}

/// <summary>The start scene: splash, login choices, the e-mail dialogs and the loading screen.</summary>
public static class LoginSplashScene
{
    public const string LoadingText = "Logging in...";
    public const string InvalidLoginText = "Wrong e-mail or password";

    /// <summary>
    /// Expects GameManager and the device to exist already. It may run many times in one process,
    /// so whatever goes under KeptRoot is checked for first, while everything under root is made
    /// anew.
    /// </summary>
    public static void Build(Node root)
    {
        var device = Device.Current;
        // Starts empty and is filled by the helpers below; every later step reads its controls
        // from here.
        var s = new LoginScreen();
        root.Add(MenuArt.Backdrop());
        // Sparkles only where nothing else is: around the emblem and in the corners.
        var sparkles = new[] { V(90, 60), V(560, 100), V(545, 330), V(140, 610), V(1225, 70), V(1215, 655) };
        // Sizes cycle through 26, 34 and 42 as i % 3 goes 0, 1, 2, so neighbours in the list
        // differ.
        for (int i = 0; i < sparkles.Length; i++)
            root.Add(MenuEffect.Sparkle($"Sparkle{i}", sparkles[i].X, sparkles[i].Y, 26 + i % 3 * 8, Gold.WithAlpha(210)));

        // Besides returning its canvas, this call sets s.FacebookCoins and s.GuestCoins, which the
        // start script needs below. The dialog builders fill in their fields of s in the same way.
        s.Choices = root.Add(BuildLoginChoices(s));
        s.Splash = root.Add(BuildSplash());
        s.LoginDialog = root.Add(BuildLoginDialog(s));
        s.RegisterDialog = root.Add(BuildRegisterDialog(s));
        s.ForgetDialog = root.Add(BuildForgetDialog(s));

        // Comes after all the dialogs, because the start script may write to LoginEmail and show
        // LoginDialog as soon as it is created.
        root.Add(new Node { Name = "StartScript", Size = Vector2.Zero }).AddComponent(new StartScriptController
        {
            splashCanvas = s.Splash, LoginCanvas = s.Choices, fbLoginCoinText = s.FacebookCoins, guestLoginCoinText = s.GuestCoins, forms = s,
        });

        // Kept objects: made here when absent, bound to this screen's forms every time it is built.
        var online = OnlineManager.Find() ?? device.KeptRoot.Add(new Node { Name = OnlineManager.ObjectName, Size = Vector2.Zero })
            .AddComponent(new OnlineManager());
        // A manager kept from an earlier visit still holds that visit's LoginScreen, so this is
        // set on every build and not only for a new manager.
        online.loginScreen = s;
        // The pattern is true both for null and for a destroyed controller, so a new window is
        // made in either case.
        if (GameManager.Instance.connectionLost is not { IsDestroyed: false }) device.KeptRoot.Add(BuildConnectionLost());
        // Found by name, so the holder made in BuildReconnectWindow must keep ObjectName; under
        // another name each build would add one more.
        if (device.KeptRoot.Find(ReconnectWindowController.ObjectName) == null) device.KeptRoot.Add(BuildReconnectWindow());
        Ads.AdsLayout.AddIfMissing(device);

        // A live manager is only bound again. One that is missing or destroyed, as can follow
        // InitMenuScript.switchUser, is replaced.
        if (GameManager.Instance.facebookManager is { IsDestroyed: false } existing) Bind(existing, s, online);
        else
        {
            var fb = new FacebookManager();
            // Bound before it is attached, because attaching is what runs its creation.
            Bind(fb, s, online);
            // Last: its creation may resume a login at once, which needs the forms and the online manager.
            device.KeptRoot.Add(new Node { Name = FacebookManager.ObjectName, Size = Vector2.Zero }).AddComponent(fb);
        }
    }

    /// <summary>
    /// Used for new and kept managers alike, so both end up with the same two references.
    /// </summary>
    static void Bind(FacebookManager fb, LoginScreen s, OnlineManager om)
    {
        fb.onlineManager = om;
        fb.loginScreen = s;
    }

    /// <summary>
    /// Read at each click and not captured, since the buttons are built before the manager may
    /// exist and it can be replaced later. While there is none, the handlers' ?. makes a click do
    /// nothing.
    /// </summary>
    static FacebookManager? Fb => GameManager.Instance.facebookManager;

    // ---- the login choices ----

    static Node BuildLoginChoices(LoginScreen s)
    {
        // Inactive until StartScriptController or a manager shows it.
        var canvas = new Node { Name = "LoginCanvas", Stretch = true, Active = false };
        canvas.Add(new Brand(220, 72) { Name = "Brand", Anchor = TopLeft, Pivot = Top, Position = V(370, 130) });

        var card = canvas.Add(new ThemePanel(V(480, 470), Card, 26) { Name = "LoginCard", Anchor = TopLeft, Pivot = Top, Position = V(920, 125) });
        card.Add(new Text { Name = "LoginTitle", Content = "Choose how to play", FontSize = 30, Bold = true, Anchor = Top, Pivot = Top, Position = V(0, 28), Size = V(420, 40) });

        s.FacebookButton = card.Add(new ThemeButton("Log in with Facebook", V(300, 72), FacebookBlue, 24)
        {
            Name = "FacebookLoginButton", Anchor = TopLeft, Pivot = TopLeft, Position = V(30, 100), Action = () => Fb?.FBLoginWithoutLink(),
        });
        // Sits level with its button: the button spans y 100 to 172 and the pill 110 to 162, both
        // centred on 136. Only the pill's Amount text is kept, blank until StartScriptController
        // writes the coins.
        s.FacebookCoins = card.Add(new CoinPill("FacebookCoinsText", V(120, 52), "", 24)
        {
            Name = "FacebookCoins", Anchor = TopLeft, Pivot = TopLeft, Position = V(345, 110),
        }).Amount;

        // The guest row repeats the Facebook row 92 lower, button and pill alike; move both
        // together to keep them level.
        s.GuestButton = card.Add(new ThemeButton("Play as guest", V(300, 72), Green, 24)
        {
            Name = "GuestLoginButton", Anchor = TopLeft, Pivot = TopLeft, Position = V(30, 192), Action = () => Fb?.GuestLogin(),
        });
        s.GuestCoins = card.Add(new CoinPill("GuestCoinsText", V(120, 52), "", 24)
        {
            Name = "GuestCoins", Anchor = TopLeft, Pivot = TopLeft, Position = V(345, 202),
        }).Amount;

        // The left line covers x 30 to 210 and the right one 270 to 450 of the 480 wide card,
        // leaving exactly the 60 that the word between them takes.
        card.Add(new Image { Name = "DividerLeft", Anchor = TopLeft, Pivot = Left, Position = V(30, 300), Size = V(180, 2), Color = CardLight, RaycastTarget = false });
        card.Add(new Text { Name = "Or", Content = "or", FontSize = 22, Color = Muted, Anchor = Top, Pivot = Centre, Position = V(0, 300), Size = V(60, 30) });
        card.Add(new Image { Name = "DividerRight", Anchor = TopRight, Pivot = Right, Position = V(-30, 300), Size = V(180, 2), Color = CardLight, RaycastTarget = false });

        card.Add(new ThemeButton("Log in with e-mail", V(420, 72), CardLight, 24)
        {
            Name = "EmailLoginButton", Anchor = TopLeft, Pivot = TopLeft, Position = V(30, 330), Action = () => Fb?.IDLoginButtonPressed(),
        });
        card.Add(new Text
        {
            Name = "CoinsHint", Content = "New accounts start with the coins shown", FontSize = 22, Color = Muted,
            Anchor = Top, Pivot = Top, Position = V(0, 418), Size = V(430, 30),
        });
        return canvas;
    }

    static Node BuildSplash()
    {
        var canvas = new Node { Name = "SplashCanvas", Stretch = true, Active = false };
        canvas.Add(new Brand(240, 76) { Name = "SplashBrand", Anchor = Top, Pivot = Top, Position = V(0, 90) });
        var spinner = canvas.Add(new Spinner(64) { Name = "Spinner", Anchor = Top, Position = V(0, 560) });
        canvas.Add(new Text { Name = "LoadingText", Content = LoadingText, FontSize = 28, Color = Paper, Anchor = Top, Pivot = Top, Position = V(0, 610), Size = V(400, 40) });
        // The starter sits on the canvas, so it is the canvas being shown that starts the spinner.
        canvas.AddComponent(new SpinnerStarter { spinner = spinner });
        return canvas;
    }

    /// <summary>Starts the splash spinner whenever the splash shows.</summary>
    sealed class SpinnerStarter : Component
    {
        /// <summary>
        /// Must be set before the splash is first shown, as OnShown passes it on unchecked.
        /// </summary>
        public Node spinner = null!;
        protected override void OnShown() => MenuArt.StartSpinner(spinner);
    }

    // ---- dialogs ----

    static Window DialogWindow(string name, string title, Vector2 size, Action onClose, out Image card)
    {
        // Common frame of the three e-mail dialogs. It hands back the window, and through card the
        // panel that the caller fills with fields.
        var w = Window(name, title, size, out card);
        // The button only calls onClose and does not close the window itself, so onClose has to do
        // that. It also runs from the Closed event, when the window is already closed, and must
        // cope with that.
        card.Add(CloseButton(() => onClose()));
        // Escape closes as the close button does, so the login choices come back.
        w.Closed.AddListener(onClose);
        WindowTransitionController.Attach(w, card);
        return w;
    }

    /// <summary>
    /// Here y is the distance from the card's top to the field's top. Fields are 60 tall, so 92 and
    /// 168 in the login dialog leave a gap of 16.
    /// </summary>
    static InputField Field(Image card, string name, string placeholder, float y, ContentType type) =>
        card.Add(new ThemeInput(placeholder, V(460, 60), type) { Name = name, Anchor = Top, Pivot = Top, Position = V(0, y), FontSize = 24 });

    /// <summary>
    /// Made hidden at a fixed place, so showing it moves nothing else. Long text wraps, and the
    /// height has to end above whatever comes next on the card.
    /// </summary>
    static Text ErrorLine(Image card, string name, string content, float y, float height = 34) => card.Add(new Text
    {
        Name = name, Content = content, FontSize = 22, Color = ErrorInk, Wrap = true, Active = false,
        Anchor = Top, Pivot = Top, Position = V(0, y), Size = V(460, height),
    });

    /// <summary>A text-only button, as a link reads.</summary>
    sealed class LinkButton : Button
    {
        public LinkButton(string label, Vector2 size)
        {
            Size = size;
            // With no visible body only the label is seen, while Size still sets the button's
            // area.
            Color = Engine.Graphics.Rgba.Transparent;
            LabelColor = Blue;
            LabelSize = 22;
            Label = label;
        }
    }

    static Window BuildLoginDialog(LoginScreen s)
    {
        // The lambda looks up the manager when the dialog closes, so the dialog can be built
        // before FacebookManager exists.
        var w = DialogWindow("IdLoginDialog", "Log in with e-mail", V(560, 480), () => Fb?.CloseLoginDialog(), out var card);
        s.LoginEmail = Field(card, "LoginEmailInput", "E-mail address", 92, ContentType.Email);
        s.LoginPassword = Field(card, "LoginPasswordInput", "Password", 168, ContentType.Password);
        // The message is fixed here, so whoever reports a failed login only has to show the line.
        s.LoginInvalid = ErrorLine(card, "LoginInvalidText", InvalidLoginText, 238);
        // OnlineManager is also looked up at the click, and the handler passes no values: the
        // manager reads the typed text from its own LoginScreen.
        w.DefaultButton = card.Add(new ThemeButton("Log in", V(460, 64))
        {
            Name = "LoginSubmitButton", Anchor = Top, Pivot = Top, Position = V(0, 284), Action = () => OnlineManager.Find()?.LoginWithEmailAccount(),
        });
        // The two links share the bottom row, from x 40 to 260 and 300 to 520 on a card 560 wide.
        card.Add(new LinkButton("Create an account", V(220, 48))
        {
            Name = "RegisterLinkButton", Anchor = BottomLeft, Pivot = BottomLeft, Position = V(40, -40), Action = () => Fb?.showRegisterDialog(),
        });
        card.Add(new LinkButton("Forgot password?", V(220, 48))
        {
            Name = "ForgotPasswordButton", Anchor = BottomRight, Pivot = BottomRight, Position = V(-40, -40), Action = () => Fb?.showForgetPasswordDialog(),
        });
        return w;
    }

    static Window BuildRegisterDialog(LoginScreen s)
    {
        var w = DialogWindow("IdRegisterDialog", "Create an account", V(560, 500), () => Fb?.CloseRegisterDialog(), out var card);
        s.RegisterEmail = Field(card, "RegisterEmailInput", "E-mail address", 92, ContentType.Email);
        s.RegisterPassword = Field(card, "RegisterPasswordInput", "Password (6 characters or more)", 166, ContentType.Password);
        s.RegisterNickname = Field(card, "RegisterNicknameInput", "Nickname", 240, ContentType.Standard);
        // The same limit as in the edit-profile window, so a nickname accepted here also fits
        // there.
        s.RegisterNickname.CharacterLimit = NameLimit.Characters;
        NameLimit.Attach(s.RegisterNickname, card, V(0, 302), "RegisterNicknameLimitText", Top);
        // Starts with no text, so the code that shows it must set the message too. The height of
        // 50 gives a wrapped message more room than the usual 34 and ends at 380, just above the
        // button at 386.
        s.RegisterInvalid = ErrorLine(card, "RegisterInvalidText", "", 330, 50);
        w.DefaultButton = card.Add(new ThemeButton("Create account", V(460, 64))
        {
            Name = "RegisterSubmitButton", Anchor = Top, Pivot = Top, Position = V(0, 386), Action = () => OnlineManager.Find()?.RegisterNewAccountWithID(),
        });
        return w;
    }

    static Window BuildForgetDialog(LoginScreen s)
    {
        var w = DialogWindow("ForgetPasswordDialog", "Recover your password", V(560, 400), () => Fb?.CloseForgetPasswordDialog(), out var card);
        card.Add(new Text
        {
            Name = "ResetHint", Content = "We will send a recovery link to your address.", FontSize = 22, Color = Ink, Wrap = true,
            Anchor = Top, Pivot = Top, Position = V(0, 80), Size = V(460, 30),
        });
        s.ResetEmail = Field(card, "ResetEmailInput", "E-mail address", 122, ContentType.Email);
        // Has neither content nor visibility at first; both must be set to report the result of a
        // request.
        s.ResetInfo = card.Add(new Text
        {
            Name = "ResetInfoText", FontSize = 22, Color = Ink, Wrap = true, Active = false,
            Anchor = Top, Pivot = Top, Position = V(0, 194), Size = V(460, 56),
        });
        w.DefaultButton = card.Add(new ThemeButton("Send e-mail", V(460, 64))
        {
            Name = "ResetSubmitButton", Anchor = Top, Pivot = Top, Position = V(0, 292), Action = () => OnlineManager.Find()?.resetPassword(),
        });
        return w;
    }

    // ---- kept windows ----

    static Node BuildConnectionLost()
    {
        // The holder carries the controller and the window is its child, so hiding the window
        // leaves the controller's node active.
        var holder = new Node { Name = ConnectionLostController.ObjectName, Stretch = true };
        var w = holder.Add(Window("ConnectionLostWindow", Reconnection.ConnectionLostTitle, V(760, 400), out var card));
        // Created before the controls, because their handlers refer to its methods, but attached
        // only at the end, when all its fields are set.
        var controller = new ConnectionLostController { canvas = w };
        // Escape is "Back", as on every other window.
        w.Closed.AddListener(controller.Back);
        // Looks for the heading by the name "Title" inside the card. If none is found, the heading
        // simply keeps its own size.
        controller.title = card.Find<Text>("Title");
        if (controller.title != null) controller.title.FontSize = 30;
        controller.reason = card.Add(new Text
        {
            Name = "ConnectionLostText", FontSize = 24, Color = Ink, Wrap = true, Anchor = Top, Pivot = Top, Position = V(0, 80), Size = V(660, 66),
        });
        controller.lastError = card.Add(new Text
        {
            Name = "ConnectionLostError", FontSize = 20, Color = InkSoft, Wrap = true, Anchor = Top, Pivot = Top, Position = V(0, 150), Size = V(660, 52),
        });
        // Hidden at first, unlike the splash's spinner, so the controller has to show it.
        controller.spinner = card.Add(new Spinner(36) { Name = "ConnectionLostSpinner", Anchor = Top, Position = V(0, 226), Active = false });
        controller.status = card.Add(new Text
        {
            Name = "ConnectionLostStatus", FontSize = 24, Bold = true, Color = Ink, Anchor = Top, Pivot = Top, Position = V(0, 250), Size = V(660, 34),
        });
        // The offsets of -145 and 145 place two buttons 260 wide on either side of the middle,
        // with a gap of 30.
        controller.tryNowButton = card.Add(new ThemeButton("Try now", V(260, 64), Green)
        {
            Name = "ConnectionLostTryNowButton", Anchor = Bottom, Pivot = Bottom, Position = V(-145, -32), Action = controller.TryNow,
        });
        w.DefaultButton = controller.tryNowButton;
        card.Add(new ThemeButton("Back", V(260, 64), CardLight)
        {
            Name = "ConnectionLostBackButton", Anchor = Bottom, Pivot = Bottom, Position = V(145, -32), Action = controller.Back,
        });
        holder.AddComponent(controller);
        return holder;
    }

    static Node BuildReconnectWindow()
    {
        var holder = new Node { Name = ReconnectWindowController.ObjectName, Stretch = true };
        var w = holder.Add(Window("ReconnectingWindow", "Reconnecting", V(480, 280), out var card));
        // Escape does not close this window, and it gets no close button either, so the player
        // cannot dismiss it from here; closing it is left to code.
        w.CloseOnBack = false;
        card.Add(new Spinner(56) { Name = "ReconnectSpinner", Anchor = Top, Position = V(0, 130) });
        card.Add(new Text { Name = "ReconnectText", Content = "Getting you back into the game...", FontSize = 24, Color = Ink, Anchor = Top, Pivot = Top, Position = V(0, 190), Size = V(420, 34) });
        // The window is passed in before attaching, so the controller has it from its creation on.
        holder.AddComponent(new ReconnectWindowController { window = w });
        return holder;
    }
}
