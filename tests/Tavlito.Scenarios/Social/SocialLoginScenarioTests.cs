/*
 * Drives devices through the network's sign-in sheet, guest linking and friend invitations, then
 * checks the game, its saved user data and the account store. xUnit builds a new instance of the
 * class for each test, so each one has its own provider and a world built on it. The sign-in step
 * expects that a login or link button has just been pressed; waits then run the host until the
 * game has reacted. A restart on the same machine is played by giving an earlier device's
 * preferences and credentials to a new one.
 */
using Tavlito.Engine.UI;
using Tavlito.Game;
using Tavlito.Game.Accounts;
using Tavlito.Game.Social;
using Tavlito.Game.State;
using Tavlito.Scenarios.Support;
using Tavlito.Services.Backend;
using static Tavlito.Scenarios.Support.SocialProvider;

namespace Tavlito.Scenarios.Social;

static class SocialSteps
{
    /// <summary>Signs in on the network's sheet as a player would: another account, e-mail, password, permissions.</summary>
    public static void SignInOnTheSheet(this ScenarioDevice d, string email)
    {
        // The sheet takes time to open after the button press, so this waits up to the default 30
        // seconds for its first control.
        d.WaitForClickable("SocialOtherAccount");
        d.Click("SocialOtherAccount");
        d.WaitForClickable("SocialEmail");
        d.Type("SocialEmail", email);
        d.Type("SocialPassword", DemoPassword);
        d.Click("SocialLogIn");
        // a person who gave the permissions before is not asked again
        d.WaitFor(() => d.CanClick("SocialAllow") || d.Find(Services.Client.SocialNetwork.SocialSheet.ObjectName) == null, "the permission prompt or the end of the sheet");
        // Tested again because the wait also ends when the sheet has gone, and then there is no
        // prompt left to press.
        if (d.CanClick("SocialAllow")) d.Click("SocialAllow");
    }

    /// <summary>
    /// Reads what the backend store holds for the account, not the game's own copy, so a test sees
    /// what was really saved. The result is null while the key is unwritten; the device must have
    /// an account id by then.
    /// </summary>
    public static string? Record(this ScenarioDevice d, string key) =>
        d.World.Store.GetUserData(d.AccountId!).TryGetValue(key, out var e) ? e.Value : null;
}

/// <summary>The social-network routes of the login screen and the main menu, against the real provider.</summary>
public sealed class SocialLoginScenarioTests : IDisposable
{
    readonly SocialProvider social = new();
    readonly ScenarioWorld world;

    /// <summary>
    /// Passing the provider makes the backend check sign-ins with its verifier and makes the host
    /// pace frames in real time, since the answers come over sockets.
    /// </summary>
    public SocialLoginScenarioTests() => world = new ScenarioWorld(social);

    public void Dispose() => social.Dispose();

    [Fact]
    public void A_fresh_device_logs_in_through_the_network_gets_name_and_picture_and_a_second_device_reaches_the_same_account()
    {
        var d = world.AddDevice();
        d.WaitForClickable("FacebookLoginButton");
        d.Click("FacebookLoginButton");
        // Ensures the sheet is up before the time scale is read; the sign-in step waits for the
        // same button again and passes at once.
        d.WaitForClickable("SocialOtherAccount");
        // the network's screens cover the game: its time stands still until they leave
        Assert.Equal(0f, d.Device.TimeScale);
        d.SignInOnTheSheet(MayaEmail);
        d.WaitForMenu();
        Assert.Equal(1f, d.Device.TimeScale);

        Assert.Equal(MayaName, d.Game.nameMy);
        Assert.Equal(MayaName, d.TextOf("MenuPlayerName"));
        // The picture is downloaded separately over HTTP and may arrive after the menu has opened,
        // so the menu wait doesn't cover it.
        d.WaitFor(() => d.Game.facebookAvatar != null, "the downloaded picture");
        Assert.Equal((200, 200), (d.Game.facebookAvatar!.Width, d.Game.facebookAvatar.Height));
        Assert.NotNull(d.Game.avatarMy);
        Assert.Equal("Facebook", d.Run(() => LocalPreferences.GetString(LocalPreferences.LoggedType)));
        Assert.Equal(StaticStrings.initCoinsCountFacebook, d.Coins);
        // From here the saved record is compared with what the game shows: the same name, the
        // provider's id for Maya, and a picture address whose 200 matches the size checked above.
        Assert.Equal("fb", d.Record(MyPlayerData.AvatarIndexKey));
        Assert.Equal(MayaName, d.Record(MyPlayerData.PlayerName));
        Assert.Equal(Maya, d.Record(MyPlayerData.FacebookIDKey));
        Assert.EndsWith("/200.png", d.Record(MyPlayerData.PlayerAvatarUrlKey));
        Assert.False(d.IsShown("FacebookLinkButton"));
        var account = d.AccountId;

        // another machine: the same person lands in the same account, with the name it keeps
        var other = world.AddDevice();
        // This device was added without stores, so it starts with empty ones and can reach the
        // account only through the network identity.
        other.WaitForClickable("FacebookLoginButton");
        other.Click("FacebookLoginButton");
        other.SignInOnTheSheet(MayaEmail);
        other.WaitForMenu();
        Assert.Equal(account, other.AccountId);
        Assert.Equal(MayaName, other.Game.nameMy);

        // the first machine started again resumes without a word from the player
        var again = world.AddDevice(d.Preferences, d.Credentials);
        // No button is pressed: the first device's stores alone must carry the game to the menu,
        // without the sheet being left on screen.
        again.WaitForMenu();
        Assert.Equal(account, again.AccountId);
        Assert.Null(again.Find(Services.Client.SocialNetwork.SocialSheet.ObjectName));
    }

    [Fact]
    public void Cancelling_the_sign_in_gives_back_both_login_buttons()
    {
        var d = world.AddDevice();
        d.WaitForClickable("FacebookLoginButton");
        d.Click("FacebookLoginButton");
        d.WaitForClickable("SocialCancel");
        d.Click("SocialCancel");
        // Closing the sheet takes some frames, so one button is awaited and the rest is read once
        // it is back, including that game time runs again.
        d.WaitForClickable("GuestLoginButton");
        Assert.True(d.CanClick("FacebookLoginButton"));
        Assert.Equal(1f, d.Device.TimeScale);
        Assert.Equal(TavlitoGame.LoginSplash, d.Scene);
    }

    [Fact]
    public void Linking_a_guest_keeps_its_coins_pays_the_reward_once_and_takes_the_network_from_another_account()
    {
        // Maya plays already on another machine
        var first = world.AddDevice();
        // This login ties the network identity to a first account, so the guest's link below meets
        // an identity already in use.
        first.WaitForClickable("FacebookLoginButton");
        first.Click("FacebookLoginButton");
        first.SignInOnTheSheet(MayaEmail);
        first.WaitForMenu();

        var guest = world.AddDeviceInMenu();
        guest.Run(() => GameManager.Instance.myPlayerData.AddCoins(1234));
        // The guest starts with 5000 coins, and 5000 + 1234 = 6234. Waiting for the stored value
        // makes the link start from a saved balance.
        guest.WaitFor(() => guest.Record(MyPlayerData.CoinsKey) == "6234", "the guest's coins to be saved");
        guest.Click("FacebookLinkButton");
        guest.SignInOnTheSheet(MayaEmail);
        guest.WaitFor(() => !guest.IsShown("FacebookLinkButton"), "the link button to go");
        Assert.True(guest.InMenu);
        Assert.Equal(6234 + StaticStrings.CoinsForLinkToFacebook, guest.Coins);
        // The button can go before the store is written, so the record is awaited before its coins
        // and name are compared.
        guest.WaitFor(() => guest.Record(MyPlayerData.AvatarIndexKey) == "fb", "the link's write");
        Assert.Equal(MyPlayerData.Int(6234 + StaticStrings.CoinsForLinkToFacebook), guest.Record(MyPlayerData.CoinsKey));
        Assert.Equal(MayaName, guest.Record(MyPlayerData.PlayerName));
        Assert.Equal(MayaName, guest.TextOf("MenuPlayerName"));

        // the link was forced: the network's account now opens the guest's account, not the first one
        Assert.Equal(guest.AccountId, world.Store.FindAccountIdByLogin(LoginKind.Social, Maya));

        // started again, the device resumes as a network player: no second reward
        var again = world.AddDevice(guest.Preferences, guest.Credentials);
        again.WaitForMenu();
        Assert.Equal(guest.AccountId, again.AccountId);
        // A reward paid again on resuming would show here as 6234 plus twice the link reward.
        Assert.Equal(6234 + StaticStrings.CoinsForLinkToFacebook, again.Coins);
        Assert.False(again.IsShown("FacebookLinkButton"));
    }

    [Fact]
    public void An_invitation_sent_pays_each_time_and_a_cancelled_one_nothing()
    {
        var d = world.AddDevice();
        d.WaitForClickable("FacebookLoginButton");
        d.Click("FacebookLoginButton");
        d.SignInOnTheSheet(MayaEmail);
        d.WaitForMenu();
        int coins = d.Coins;

        // Opens the invitation dialog through the game's request service and ends it with the
        // given button, which decides between sending and cancelling.
        void Invite(string button)
        {
            d.Run(() => d.Device.GetService<ISocialRequests>().InviteFriend(Jonas));
            d.WaitForClickable(button);
            Assert.Equal(0f, d.Device.TimeScale);
            d.Click(button);
            d.WaitFor(() => d.Find(Services.Client.SocialNetwork.SocialSheet.ObjectName) == null, "the dialog to close");
            // Gives the game a moment after the dialog closes to pay the reward, or to show a
            // wrong payment after a cancel.
            d.World.RunFor(0.2);
        }

        Invite("SocialSend");
        Assert.Equal(coins + StaticStrings.rewardCoinsForFriendInvite, d.Coins);
        Invite("SocialCancel");
        Assert.Equal(coins + StaticStrings.rewardCoinsForFriendInvite, d.Coins);
        // The same friend is invited again, so the total of two rewards shows that payment is per
        // invitation sent, not per friend.
        Invite("SocialSend");
        Assert.Equal(coins + 2 * StaticStrings.rewardCoinsForFriendInvite, d.Coins);
    }
}
