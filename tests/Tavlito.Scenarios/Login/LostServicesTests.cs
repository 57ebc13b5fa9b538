/*
 * Takes the room service, the backend or the lobby away from a player and checks the
 * connection-lost window, the rhythm of the retries and the way back to the menu. Most tests start
 * from InMatch, which returns a device in a running match together with its GatedBackend. They
 * then make the backend unreachable, drop the room connection, and read the window's texts while
 * simulated time passes. The gate's login counter is the evidence for retries: a test notes its
 * value, lets time pass and compares.
 */
using Tavlito.Engine.Input;
using Tavlito.Game;
using Tavlito.Game.Platform;
using Tavlito.Game.Rooms;
using Tavlito.Game.State;
using Tavlito.Scenarios.Matchmaking;
using Tavlito.Scenarios.Support;

namespace Tavlito.Scenarios.Login;

/// <summary>
/// The services going away under a player, and coming back: what the player is told, how often the game tries
/// again, and the login that follows by itself.
/// </summary>
public sealed class LostServicesTests : MatchmakingFixture
{
    const string Window = "ConnectionLostWindow";

    /// <summary>
    /// Reads the title afresh on each call, so a test can check that it stays the same across
    /// several failed attempts.
    /// </summary>
    string Title(ScenarioDevice d) => d.TextOf($"{Window}/Card/Title");

    ScenarioDevice InMatch(out GatedBackend backend)
    {
        // A lambda cannot capture an out parameter, so the gate is caught in a local first and
        // copied out afterwards. Its login count already includes the login that led to the menu,
        // which is why callers take a baseline.
        GatedBackend? gated = null;
        var d = InMenu(b => gated = new GatedBackend(b));
        backend = gated!;
        Play(d);
        WaitForMatch(d);
        world.RunFor(1);
        return d;
    }

    [Fact]
    public void Services_gone_mid_match_are_told_tried_again_after_growing_pauses_and_logged_into_again_once_back()
    {
        var d = InMatch(out var backend);
        var account = d.AccountId;
        int logins = backend.LoginCalls;

        // Set before the drop, so that even the immediate first attempt finds nothing there. In
        // the other order that attempt could succeed and no pause would be seen.
        backend.Unreachable = true;
        d.Run(() => d.Rooms.Drop(DisconnectCause.ConnectionLost));
        d.WaitFor(() => d.IsShown(Window), "the lost-services window", 1);
        Assert.Equal(TavlitoGame.LoginSplash, d.Scene);
        Assert.Equal(Reconnection.ConnectionLostTitle, Title(d));
        Assert.Equal(Reconnection.ConnectionLostText, d.TextOf("ConnectionLostText"));

        // Down for about a minute: the window stays up the whole time, with a countdown or the attempt on it.
        var countdowns = new HashSet<string>();
        // Attempts fall at about 0, 1, 3, 7, 15 and 31 s after the drop, so a minute takes in all
        // the doubling pauses and most of the first capped one.
        double downUntil = world.Host.Time + 60;
        while (world.Host.Time < downUntil)
        {
            world.Host.Step();
            Assert.True(d.IsShown(Window), $"the window went away at {world.Host.Time:F2} s");
            var status = d.TextOf("ConnectionLostStatus");
            Assert.Matches(@"^(Trying again in \d+ s|Logging in again\.\.\.)$", status);
            countdowns.Add(status);
        }
        Assert.Equal(Reconnection.ConnectionLostText, d.TextOf("ConnectionLostText"));
        Assert.Equal(GatedBackend.NoAnswer.Message, d.TextOf("ConnectionLostError"));
        Assert.Contains("Trying again in 16 s", countdowns);
        Assert.Contains("Trying again in 30 s", countdowns);
        // Doubling 16 would give 32, whose countdown would pass through 31; its absence, with 30
        // present, shows that the pause is capped.
        Assert.DoesNotContain("Trying again in 31 s", countdowns);

        // The first try at once, then 1, 2, 4, 8, 16 and 30 s apart (give or take the frames of a rebuilt screen).
        var gaps = backend.LoginTimes.Skip(logins).Zip(backend.LoginTimes.Skip(logins + 1), (a, b) => b - a).ToList();
        Assert.Equal([1, 2, 4, 8, 16], gaps.Take(5).Select(g => Math.Round(g)).ToList());
        // A gap may run late by up to 0.1 s but not early: 2.05 passes, while 1.98 rounds to 2,
        // leaves -0.02 and fails.
        Assert.All(gaps.Take(5), g => Assert.InRange(g - Math.Round(g), 0, 0.1));

        backend.Unreachable = false;
        int beforeBack = backend.LoginCalls;
        // The services may return just after a pause has begun, so the wait allows for the longest
        // pause plus time to log in.
        d.WaitFor(() => d.InMenu, "the menu once the services answer", Reconnection.LongestPauseSeconds + 2);
        Assert.Equal(beforeBack + 1, backend.LoginCalls);
        Assert.Equal(account, d.AccountId);
        Assert.False(d.IsShown(Window));
        Assert.Equal(Reconnection.LoggedInAgainText, d.TextOf("Toast/Message"));
        Assert.Equal(ReconnectionState.LoggedIn, d.Game.reconnection.State);
    }

    /// <summary>
    /// The title must still name the closed host after further attempts have failed with a plain
    /// network error, so the cause of the first drop has to outlast later failures.
    /// </summary>
    [Fact]
    public void A_service_that_says_it_is_closing_is_named_as_the_game_hosting_the_table_and_try_now_goes_at_once()
    {
        var d = InMatch(out var backend);
        backend.Unreachable = true;
        d.Run(() => d.Rooms.Drop(DisconnectCause.ServiceClosing));
        d.WaitFor(() => d.TextOf("ConnectionLostStatus") == "Trying again in 1 s", "the first pause", 1);
        Assert.Equal(Reconnection.HostClosedTitle, Title(d));
        // The second pause runs from about 1 to 3 s after the drop, so this lands inside it and
        // the next wait catches the start of the third.
        world.RunFor(1.5);
        d.WaitFor(() => d.TextOf("ConnectionLostStatus") == "Trying again in 4 s", "the third pause", 4);
        Assert.Equal(Reconnection.HostClosedTitle, Title(d));

        backend.Unreachable = false;
        int before = backend.LoginCalls;
        d.Click("ConnectionLostTryNowButton");
        // About four seconds of the pause remain, so a limit of one second can be met by the
        // button's own attempt but not by the automatic one.
        d.WaitForMenu(1);
        Assert.Equal(before + 1, backend.LoginCalls);
    }

    [Fact]
    public void Back_stops_the_tries_and_shows_the_login_choices_and_escape_is_back()
    {
        foreach (var useEscape in new[] { false, true })
        {
            var d = InMatch(out var backend);
            backend.Unreachable = true;
            d.Run(() => d.Rooms.Drop(DisconnectCause.ConnectionLost));
            d.WaitFor(() => d.TextOf("ConnectionLostStatus").StartsWith("Trying again"), "a pause", 1);

            if (useEscape) world.Host.PressKey(d.Device, Key.Escape);
            else d.Click("ConnectionLostBackButton");
            world.RunFor(0.2);
            // The baseline is taken after going back, and 40 s exceeds the longest pause of 30 s,
            // so a retry still pending would show up in the count.
            int logins = backend.LoginCalls;
            world.RunFor(40);
            Assert.Equal(logins, backend.LoginCalls);
            Assert.False(d.IsShown(Window));
            Assert.False(d.IsShown("SplashCanvas"));
            Assert.True(d.CanClick("GuestLoginButton"));

            // The remembered login is still there: the player picks it again when the services are back.
            backend.Unreachable = false;
            d.Click("GuestLoginButton");
            d.WaitForMenu();
        }
    }

    [Fact]
    public void A_remembered_e_mail_login_the_service_refuses_says_why_waits_for_the_player_and_back_opens_the_form()
    {
        GatedBackend? backend = null;
        var first = world.AddDevice(start: false);
        // The account is made directly through the backend of a device that is not started. An
        // error throws, so that a failed setup cannot pass for the refusal under test.
        first.Run(() => first.Backend.RegisterWithEmail("ada@example.com", "first-password", _ => { }, e => throw new InvalidOperationException(e.ToString())));
        world.RunFor(0.2);
        first.Run(() =>
        {
            // Leaves a remembered e-mail login with a wrong password, which the second device
            // tries by itself on starting with these stores.
            LocalPreferences.SetString(LocalPreferences.EmailAccount, "ada@example.com");
            LocalPreferences.SetString(LocalPreferences.Password, "a-password-changed-elsewhere");
            LocalPreferences.SetString(LocalPreferences.LoggedType, "EmailAccount");
        });
        var d = world.AddDevice(first.Preferences, first.Credentials, wrapBackend: b => backend = new GatedBackend(b));

        d.WaitFor(() => d.IsShown(Window), "the refusal on a visible screen", 2);
        Assert.Equal(Reconnection.LoginFailedTitle, Title(d));
        Assert.Contains("password", d.TextOf("ConnectionLostText"), StringComparison.OrdinalIgnoreCase);
        // An empty status means no countdown: repeating a refused password would not help, so the
        // game waits for the player.
        Assert.Equal("", d.TextOf("ConnectionLostStatus"));
        int logins = backend!.LoginCalls;
        world.RunFor(40);
        Assert.Equal(logins, backend.LoginCalls);

        d.Click("ConnectionLostBackButton");
        world.RunFor(0.5);
        Assert.True(d.IsShown("IdLoginDialog"));
        Assert.Equal("ada@example.com", d.Find<Tavlito.Engine.UI.InputField>("LoginEmailInput").Text);
        d.Type("LoginPasswordInput", "first-password");
        d.Click("LoginSubmitButton");
        d.WaitForMenu();
        // The typed password must have been the one sent, and it must have replaced the refused
        // one, or the next start would fail again.
        Assert.Equal("first-password", d.Run(() => LocalPreferences.GetString(LocalPreferences.Password)));
    }

    [Fact]
    public void A_login_that_never_reaches_the_lobby_counts_as_failed_instead_of_spinning_for_ever()
    {
        GatedRooms? rooms = null;
        var d = world.AddDevice(wrapRooms: r => rooms = new GatedRooms(r) { HoldLobby = true });
        d.Click("GuestLoginButton");
        world.RunFor(Reconnection.AttemptTimeoutSeconds - 1);
        Assert.True(d.IsShown("SplashCanvas"));
        Assert.False(d.IsShown(Window));

        d.WaitFor(() => d.IsShown(Window), "the timeout", 2);
        Assert.Equal(Reconnection.NoAnswerText, d.TextOf("ConnectionLostText"));
        Assert.Equal("Trying again in 1 s", d.TextOf("ConnectionLostStatus"));

        // The gate is opened without Release, so the join held from the timed-out attempt is not
        // let through. The menu can then be reached just by the next attempt, which comes after
        // the one-second pause.
        rooms!.HoldLobby = false;
        d.WaitForMenu(3);
        Assert.Equal("Guest", d.Preferences.GetString(LocalPreferences.LoggedType));
    }
}
