/*
 * Drives simulated devices through login, registration, password recovery, user switching and
 * reconnection, and checks what the screen shows, what is stored and which account is reached. A
 * test adds one or more devices to its world, acts through clicks and typed text, and lets
 * simulated time pass with RunFor or WaitFor before it asserts. Devices in one world meet the same
 * accounts, so an address registered on one is known on another. Handing one device's preference
 * and credential stores to the next plays a restart on the same machine. Where the timing or
 * refusal of a service matters, GatedBackend or GatedRooms is wrapped around it.
 */
using Tavlito.Engine.Storage;
using Tavlito.Engine.UI;
using Tavlito.Game;
using Tavlito.Game.Platform;
using Tavlito.Game.Menus;
using Tavlito.Game.Rooms;
using Tavlito.Game.State;
using Tavlito.Scenarios.Support;
using Tavlito.Services.Backend;

namespace Tavlito.Scenarios.Login;

/// <summary>
/// xUnit builds a new instance for each fact and each theory row, so accounts, mail and clocks do
/// not carry over from one case to the next.
/// </summary>
public sealed class LoginScenarioTests : IDisposable
{
    readonly ScenarioWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void First_start_offers_the_login_choices_with_the_starting_coins_of_each_kind()
    {
        var d = world.AddDevice();
        world.RunFor(0.5);

        Assert.True(d.IsShown("LoginCanvas"));
        Assert.False(d.IsShown("SplashCanvas"));
        Assert.Equal("20 000", d.TextOf("FacebookCoinsText"));
        Assert.Equal("5 000", d.TextOf("GuestCoinsText"));

        // This world runs no social network: its login answers as cancelled, and both buttons work again.
        d.Click("FacebookLoginButton");
        Assert.True(d.CanClick("FacebookLoginButton"));
        Assert.True(d.CanClick("GuestLoginButton"));
        Assert.Equal(TavlitoGame.LoginSplash, d.Scene);
    }

    /// <summary>
    /// Holds back both things the menu waits for, then releases them one at a time in either order.
    /// With recordFirst true, the state after the first release is record loaded and lobby not
    /// joined; with false it is the reverse. In both cases the scene must still be the login
    /// screen.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_guest_reaches_the_menu_only_once_the_record_has_loaded_and_the_lobby_is_joined(bool recordFirst)
    {
        // The wrap callbacks hand the gates out through these locals, because the test has to
        // release them later.
        GatedRooms? rooms = null;
        GatedBackend? backend = null;
        var d = world.AddDevice(wrapRooms: r => rooms = new GatedRooms(r) { HoldLobby = true }, wrapBackend: b => backend = new GatedBackend(b) { HoldUserData = true });
        d.Click("GuestLoginButton");
        world.RunFor(3);
        Assert.True(d.IsShown("SplashCanvas"));
        // Being on the master but not in the lobby shows that the connection itself went through
        // and that the login is stalled at the held join, not somewhere earlier.
        Assert.True(d.Online!.isInMaster);
        Assert.False(d.Online.isInLobby);

        d.Run(recordFirst ? backend!.Release : rooms!.Release);
        world.RunFor(3);
        Assert.Equal(recordFirst, d.Game.myPlayerData.data != null);
        Assert.Equal(!recordFirst, d.Online.isInLobby);
        Assert.Equal(TavlitoGame.LoginSplash, d.Scene);

        d.Run(recordFirst ? rooms!.Release : backend!.Release);
        world.RunFor(0.3);
        Assert.True(d.InMenu);

        var name = d.Game.nameMy!;
        // Exactly six digits from 0 to 8 must follow the word: Guest012345 would match, while a
        // name containing a 9 or a seventh digit would not.
        Assert.Matches("^Guest[0-8]{6}$", name);
        Assert.Equal(name, d.TextOf("MenuPlayerName"));
        Assert.Equal(StaticStrings.initCoinsCountGuest, d.Coins);
        // From the menu's first frame: never a "0" before the balance.
        Assert.Equal("5 000", d.TextOf("MenuCoinsText"));
        Assert.Equal("Guest", d.Preferences.GetString(LocalPreferences.LoggedType));
    }

    [Fact]
    public void A_second_start_on_the_same_machine_logs_in_by_itself_as_the_same_account()
    {
        var first = world.AddDeviceInMenu();
        var account = first.AccountId;

        // Built with the first device's stores but not started, so that the screen can be checked
        // straight after Start, before the test lets more time pass.
        var again = world.AddDevice(first.Preferences, first.Credentials, start: false);
        TavlitoGame.Start(again.Device);
        // the splash, not the login choices, while the remembered login goes on (in this world it is done within the
        // first frame, and the menu opens at its end)
        Assert.True(again.IsShown("SplashCanvas"));
        Assert.False(again.IsShown("LoginCanvas"));
        again.WaitForMenu();
        Assert.Equal(account, again.AccountId);
        Assert.Equal(first.Game.nameMy, again.Game.nameMy);
    }

    /// <summary>
    /// Each row spoils one field of the input that the next test registers successfully: a capital
    /// in the local part, capitals in the domain, a five-character password, an empty nickname, and
    /// text that is no address.
    /// </summary>
    [Theory]
    [InlineData("Ana@example.com", "secret1", "Ana")]
    [InlineData("ana@EXAMPLE.COM", "secret1", "Ana")]
    [InlineData("ana@example.com", "12345", "Ana")]
    [InlineData("ana@example.com", "secret1", "")]
    [InlineData("not an address", "secret1", "Ana")]
    public void Registration_with_bad_input_is_refused_before_the_backend_is_asked(string email, string password, string nickname)
    {
        GatedBackend? backend = null;
        var d = world.AddDevice(wrapBackend: b => backend = new GatedBackend(b));
        Registration.OpenRegistration(d);
        Registration.Register(d, email, password, nickname);

        Assert.Equal(OnlineManager.InvalidInputText, d.TextOf("RegisterInvalidText"));
        Assert.True(d.IsShown("RegisterInvalidText"));
        // GatedBackend counts a registration on entry, before passing it on, so zero means that
        // the game did not make the call at all, not that the call failed.
        Assert.Equal(0, backend!.RegisterCalls);
    }

    /// <summary>
    /// The second device uses another password and nickname, so the address is the one thing the
    /// two registrations share and the refusal can be put down to it.
    /// </summary>
    [Fact]
    public void Registration_logs_in_with_the_nickname_and_a_taken_address_shows_the_backend_message()
    {
        var d = world.AddDevice();
        Registration.OpenRegistration(d);
        Registration.Register(d, "ana@example.com", "secret1", "Ana");
        d.WaitForMenu();
        Assert.Equal("Ana", d.TextOf("MenuPlayerName"));
        Assert.Equal("EmailAccount", d.Preferences.GetString(LocalPreferences.LoggedType));
        Assert.Equal("ana@example.com", d.Preferences.GetString(LocalPreferences.EmailAccount));
        // The password lives only in the protected store.
        Assert.False(d.Preferences.HasKey(LocalPreferences.Password));
        Assert.Equal("secret1", d.Credentials.Get(LocalPreferences.Password));

        var other = world.AddDevice();
        Registration.OpenRegistration(other);
        Registration.Register(other, "ana@example.com", "another1", "Ann");
        other.WaitFor(() => other.IsShown("RegisterInvalidText"), "the registration error");
        Assert.Equal("This e-mail address is already registered.", other.TextOf("RegisterInvalidText"));
        Assert.Equal(TavlitoGame.LoginSplash, other.Scene);
    }

    /// <summary>
    /// Uses three devices: the owner creates the account, a stranger without stored data fails with
    /// a wrong password, and a third has the right address and password stored but types others
    /// into the form.
    /// </summary>
    [Fact]
    public void E_mail_login_uses_the_stored_address_over_the_form_and_a_wrong_password_shows_the_indicator()
    {
        var owner = world.AddDevice();
        Registration.OpenRegistration(owner);
        Registration.Register(owner, "ana@example.com", "secret1", "Ana");
        owner.WaitForMenu();

        var stranger = world.AddDevice();
        stranger.Click("EmailLoginButton");
        world.RunFor(0.4);
        stranger.Type("LoginEmailInput", "ana@example.com");
        stranger.Type("LoginPasswordInput", "wrong-password");
        stranger.Click("LoginSubmitButton");
        stranger.WaitFor(() => stranger.IsShown("LoginInvalidText"), "the wrong-password indicator");
        Assert.True(stranger.IsShown("IdLoginDialog"));

        // The stores hold an address and a password but no LoggedType, so this device stops at the
        // login choices instead of logging in by itself.
        var prefs = new MemoryPreferenceStore();
        var creds = new MemoryCredentialStore();
        prefs.SetString(LocalPreferences.EmailAccount, "ana@example.com");
        creds.Set(LocalPreferences.Password, "secret1");
        var stored = world.AddDevice(prefs, creds);
        world.RunFor(0.2);
        Assert.True(stored.IsShown("LoginCanvas"));
        // Both managers read one binding of the screen: one name, one object.
        Assert.Same(stored.Find("LoginCanvas"), stored.Online!.loginCanvas);
        Assert.Same(stored.Online.loginCanvas, stored.Game.facebookManager!.loginCanvas);
        stored.Click("EmailLoginButton");
        world.RunFor(0.4);
        // No account was registered for this address, so reaching the owner's account below proves
        // that the stored pair was sent and not the typed one.
        stored.Type("LoginEmailInput", "bob@example.com");
        stored.Type("LoginPasswordInput", "whatever");
        stored.Click("LoginSubmitButton");
        // Either state will do, because a quick login may already have passed the loading screen
        // when the condition is checked.
        stored.WaitFor(() => stored.IsShown("SplashCanvas") || stored.InMenu, "the loading screen");
        Assert.False(stored.IsShown("IdLoginDialog"));
        stored.WaitForMenu();
        Assert.Equal(owner.AccountId, stored.AccountId);
        Assert.Equal("Ana", stored.Game.nameMy);
    }

    [Fact]
    public void Password_recovery_says_whether_the_address_has_an_account()
    {
        var owner = world.AddDevice();
        Registration.OpenRegistration(owner);
        Registration.Register(owner, "ana@example.com", "secret1", "Ana");
        owner.WaitForMenu();

        var d = world.AddDevice();
        d.Click("EmailLoginButton");
        world.RunFor(0.4);
        d.Click("ForgotPasswordButton");
        world.RunFor(0.4);
        d.Type("ResetEmailInput", "ana@example.com");
        d.Click("ResetSubmitButton");
        d.WaitFor(() => d.IsShown("ResetInfoText"), "the recovery answer");
        Assert.Equal(OnlineManager.RecoverySentText, d.TextOf("ResetInfoText"));
        // Assert.Single fails on no mail as well as on two, and returns the one it found so that
        // its recipient can be compared.
        Assert.Equal("ana@example.com", Assert.Single(world.Mail.Sent).To);

        // Emptied first, so that the second address stands alone in the field whether typing
        // replaces or appends.
        d.Find<InputField>("ResetEmailInput").Text = "";
        d.Type("ResetEmailInput", "nobody@example.com");
        d.Click("ResetSubmitButton");
        d.WaitFor(() => d.IsShown("ResetInfoText"), "the recovery answer");
        Assert.Equal(OnlineManager.RecoveryFailedText, d.TextOf("ResetInfoText"));

        // The path picks the close button inside this dialog's card, which a bare button name
        // would not make clear.
        d.Click("ForgetPasswordDialog/Card/CloseButton");
        Assert.True(d.IsShown("LoginCanvas"));
        Assert.False(d.IsShown("ForgetPasswordDialog"));
    }

    /// <summary>
    /// Goes through the guest warning twice, first cancelling and then confirming. The new guest
    /// must get a different account, which depends on the stored identifier being wiped along with
    /// the login type.
    /// </summary>
    [Fact]
    public void Switching_user_wipes_the_preferences_and_the_next_guest_is_a_new_account()
    {
        var d = world.AddDeviceInMenu();
        var first = d.AccountId;
        // Taken in the menu, so the later comparison counts just the scene loads that the switch
        // causes.
        var loads = d.Device.Scenes.LoadCount;

        // A guest is warned first, and cancelling keeps everything as it was.
        d.ClickAndSettle("SwitchUserButton");
        Assert.Equal(MenuWindows.SwitchGuestText, d.TextOf("SwitchGuestText"));
        d.ClickAndSettle("SwitchGuestCancelButton");
        Assert.True(d.InMenu);
        Assert.Equal(first, d.AccountId);

        d.ClickAndSettle("SwitchUserButton");
        d.Click("SwitchGuestConfirmButton");
        d.WaitFor(() => d.IsShown("LoginCanvas"), "the login choices");
        Assert.False(d.Preferences.HasKey(LocalPreferences.LoggedType));
        Assert.False(d.Preferences.HasKey(LocalPreferences.UniqueIdentifier));
        Assert.Equal(1, d.Notifications.ClearedCount);
        Assert.Null(d.Game.avatarMy);

        // Gives a late disconnect report time to arrive; without this second, an extra reload
        // could come after the count was checked.
        world.RunFor(1);
        // Once: the report of the connection this player closed must not send the new login screen round again.
        Assert.Equal(loads + 1, d.Device.Scenes.LoadCount);
        Assert.True(d.Game.logged);
        d.Click("GuestLoginButton");
        d.WaitForMenu();
        Assert.NotEqual(first, d.AccountId);
    }

    /// <summary>
    /// Nothing is clicked after the disconnect, so the way back to the menu rests on the remembered
    /// guest login. The same account id shows that it was resumed and not created anew.
    /// </summary>
    [Fact]
    public void A_lost_room_connection_returns_through_the_login_screen_and_logs_in_again_by_itself()
    {
        var d = world.AddDeviceInMenu();
        var account = d.AccountId;
        var loads = d.Device.Scenes.LoadCount;

        d.Run(d.Rooms.Disconnect);
        d.WaitFor(() => d.Scene == TavlitoGame.LoginSplash, "the login screen");
        Assert.True(d.IsShown("SplashCanvas"));
        d.WaitForMenu();

        Assert.Equal(account, d.AccountId);
        // One load for the login screen and one for the menu; a third would mean that the player
        // was sent round again.
        Assert.Equal(loads + 2, d.Device.Scenes.LoadCount);
        Assert.Equal("Guest", d.Preferences.GetString(LocalPreferences.LoggedType));
        // One of each kept object again, not a second set beside the first.
        Assert.Single(d.Device.KeptRoot.Children, n => n.Name == OnlineManager.ObjectName);
        Assert.Single(d.Device.KeptRoot.Children, n => n.Name == Game.Social.FacebookManager.ObjectName);
        Assert.Single(d.Device.KeptRoot.Children, n => n.Name == ConnectionLostController.ObjectName);
    }

    /// <summary>
    /// The gate alters the id and still passes the call on, so the refusal and its reason come from
    /// the wrapped backend. The wording is left open and just has to be non-empty. Going back must
    /// leave the guest button usable for another try.
    /// </summary>
    [Fact]
    public void A_guest_login_refused_by_the_backend_shows_the_connection_lost_screen_with_the_reason()
    {
        var d = world.AddDevice(wrapBackend: b => new GatedBackend(b) { RefuseGuestLogins = true });
        d.Click("GuestLoginButton");
        d.WaitFor(() => d.IsShown("ConnectionLostWindow"), "the connection-lost screen");
        Assert.NotEqual("", d.TextOf("ConnectionLostText"));
        d.Click("ConnectionLostBackButton");
        world.RunFor(0.2);
        Assert.True(d.CanClick("GuestLoginButton"));
    }

    /// <summary>
    /// The device is added unstarted because reachability has to be off before Start runs.
    /// Otherwise the game would begin with a working network and the test would cover a later loss
    /// instead.
    /// </summary>
    [Fact]
    public void Without_a_network_at_start_the_connection_lost_screen_shows_at_once()
    {
        var d = world.AddDevice(start: false);
        d.Platform.NetworkReachable = false;
        Game.TavlitoGame.Start(d.Device);
        world.RunFor(0.1);
        Assert.True(d.IsShown("ConnectionLostWindow"));
        Assert.False(d.CanClick("GuestLoginButton"));
    }

    /// <summary>
    /// Brackets the limit from both sides: one second before it the player is still in the menu,
    /// and within the next five seconds the login screen has come.
    /// </summary>
    [Fact]
    public void In_the_background_the_room_connection_lasts_the_long_time_then_the_game_logs_in_again()
    {
        var d = world.AddDeviceInMenu();
        Assert.Equal(StaticStrings.roomDisconnectTimeoutLong, d.Rooms.BackgroundDisconnectSeconds);
        d.Device.SetPaused(true);
        world.RunFor(StaticStrings.roomDisconnectTimeoutLong - 1);
        Assert.True(d.InMenu);

        // The device is still paused here, so the return to the login screen must happen in the
        // background; resuming is needed just for the login that follows.
        world.WaitFor(() => d.Scene == TavlitoGame.LoginSplash, "the login screen", 5);
        d.Device.SetPaused(false);
        d.WaitForMenu();
    }
}
