/*
 * Drives simulated devices through the login, menu and match screens and captures each one as the
 * window draws it. Every test builds its own ScenarioWorld, brings a device to a screen by
 * clicking and typing into controls found by name, lets the world run so that windows finish
 * opening, and then takes the capture. Text and visibility checks next to the captures confirm
 * that the intended screen was reached. The order of steps matters, since each screen is reached
 * from the one before it.
 */
using Tavlito.Engine.UI;
using Tavlito.Game;
using Tavlito.Game.Rooms;
using Tavlito.Scenarios.Login;
using Tavlito.Scenarios.Support;
using Xunit.Abstractions;

namespace Tavlito.App.Tests.Window;

/// <summary>
/// The login screens, the menu and its windows, and the lost-services window, as the window draws them. Set
/// TAVLITO_SCREENS to a folder to keep the captures (docs/screens takes them).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MenuScreensTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>A name in four scripts with an emoji, longer than the menu has room for.</summary>
    public const string ScriptsName = "Дмитрий Ωμέγα 李雷 😀";

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own captures and
    /// disposes of them at its end.
    /// </summary>
    readonly ScreenCaptures captures = new(output, "Tavlito", "tavlito-menu-screens-");

    public void Dispose() => captures.Dispose();

    [DisplayFact]
    public void The_login_choices_the_forms_and_the_loading_screen()
    {
        using var world = new ScenarioWorld();
        var owner = world.AddDevice();
        // This first device only creates the account, so that the address typed on the next device
        // belongs to a registered player when recovery is asked for.
        Registration.OpenRegistration(owner);
        Registration.Register(owner, "mira.castell@example.com", "secret1", "Mira Castell");
        owner.WaitForMenu();

        // A fresh device in the same world still stands at the login choices, while the owner is
        // already in the menu.
        var d = world.AddDevice();
        d.WaitForClickable("GuestLoginButton");
        captures.Capture(d, "login.png");
        d.Click("EmailLoginButton");
        world.RunFor(0.4);
        d.Type("LoginEmailInput", "mira.castell@example.com");
        captures.Capture(d, "email-login.png");

        d.Click("ForgotPasswordButton");
        world.RunFor(0.4);
        d.Type("ResetEmailInput", "mira.castell@example.com");
        d.Click("ResetSubmitButton");
        // The answer appears some time after the click, so the test waits for its text to show
        // instead of running for a fixed time.
        d.WaitFor(() => d.IsShown("ResetInfoText"), "the recovery answer");
        captures.Capture(d, "recovery.png");
        Assert.Equal(OnlineManager.RecoverySentText, d.TextOf("ResetInfoText"));

        var refused = world.AddDevice();
        Registration.OpenRegistration(refused);
        // The password and name are filled in as for the account above; only the address is
        // malformed, and the form must stay up with its refusal for the capture.
        Registration.Register(refused, "not an address", "secret1", "Leo");
        captures.Capture(refused, "register-invalid.png");
        Assert.Equal(OnlineManager.InvalidInputText, refused.TextOf("RegisterInvalidText"));

        // The lobby held back: the loading screen stays up while the window settles.
        GatedRooms? rooms = null;
        var loading = world.AddDevice(wrapRooms: r => rooms = new GatedRooms(r) { HoldLobby = true });
        loading.WaitForClickable("GuestLoginButton");
        loading.Click("GuestLoginButton");
        world.RunFor(2);
        captures.Capture(loading, "loading.png");
        // Checked after the capture, which proves that the loading screen was still up once the
        // window had settled.
        Assert.True(loading.IsShown("SplashCanvas"));
    }

    [DisplayFact]
    public void The_menu_its_windows_and_the_focus_ring()
    {
        using var world = new ScenarioWorld();
        var d = Screens.InMenuAs(world, "Mira Castell");
        captures.Capture(d, "menu.png");

        Screens.FocusOn(d, "FourPlayersButton");
        captures.Capture(d, "focus-menu.png");
        Screens.FocusOn(d, "SettingsButton");
        captures.Capture(d, "focus-ring-menu.png");
        // The ring is switched off again, or it would also appear in the captures that follow.
        d.Run(() => d.Device.Focus.RingVisible = false);

        d.Click("FourPlayersButton");
        world.RunFor(0.5);
        captures.Capture(d, "mode-window.png");
        Assert.True(d.IsShown("ConfigStartButton"));
        // The mode window is left before the avatar is clicked, and the half second gives it time
        // to go.
        d.Run(() => d.Device.Back());
        world.RunFor(0.5);

        d.ClickAndSettle("MenuAvatar");
        d.ClickAndSettle("EditProfileButton");
        captures.Capture(d, "edit-profile.png");
        d.Run(() => d.Find<Engine.UI.Window>("EditProfileWindow").Close());
        world.RunFor(0.5);

        // Too few coins for the table's stake.
        Screens.SetCoins(d, 300);
        d.Click("TwoPlayersButton");
        world.RunFor(0.4);
        d.Click("ConfigStartButton");
        world.RunFor(0.5);
        Assert.True(d.IsShown(NotEnoughCoins.DialogName));
        captures.Capture(d, "not-enough-coins.png");
    }

    [DisplayFact]
    public void A_name_in_every_script_in_the_menu_and_the_profile()
    {
        // The captures are for looking at: nothing here asserts the text, so a glyph drawn wrongly
        // would not fail the test.
        using var world = new ScenarioWorld();
        var d = Screens.InMenuAs(world, ScriptsName);
        captures.Capture(d, "names-menu.png");
        d.ClickAndSettle("MenuAvatar");
        captures.Capture(d, "names-profile.png");
    }

    [DisplayFact]
    public void Services_lost_mid_match_show_the_countdown()
    {
        using var world = new ScenarioWorld();
        GatedBackend? backend = null;
        // The wrapper runs while the device is being set up and keeps a reference to the gate, so
        // the test can cut the backend off later.
        var d = world.AddDevice(wrapBackend: b => backend = new GatedBackend(b));
        d.WaitForClickable("GuestLoginButton");
        d.Click("GuestLoginButton");
        d.WaitForMenu();
        d.Click("TwoPlayersButton");
        world.RunFor(0.4);
        d.Click("ConfigStartButton");
        // The scene must be the game's and loading must be over: dropping the connection during
        // the change of scene would test another moment.
        d.WaitFor(() => d.Scene == TavlitoGame.GameScene && !d.Device.Scenes.IsLoading, "the match", 60);
        world.RunFor(1);

        // The backend is cut off before the rooms connection drops, so a retry cannot succeed and
        // close the window before it is captured.
        backend!.Unreachable = true;
        d.Run(() => d.Rooms.Drop(Game.Platform.DisconnectCause.ConnectionLost));
        d.WaitFor(() => d.IsShown("ConnectionLostWindow"), "the lost-services window", 2);
        world.RunFor(3.5);
        captures.Capture(d, "lost-services.png");
        // Only the start of the text is compared, because the rest changes as the countdown runs.
        Assert.StartsWith("Trying again in", d.TextOf("ConnectionLostStatus"));
    }
}
