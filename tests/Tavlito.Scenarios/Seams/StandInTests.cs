/*
 * Checks the places where ads, direct messages, friend statuses and a remembered social login
 * connect to the rest of the game. Evidence comes from the device's log or from small recorders
 * put in place of a service or list. Order matters with the recorders: each is registered before
 * the event it should see, and whatever happened earlier went to the previous receiver. The world
 * is shared by the devices of one test and disposed after it.
 */
using Tavlito.Engine.Storage;
using Tavlito.Game.Platform;
using Tavlito.Game.Social;
using Tavlito.Game.State;
using Tavlito.Scenarios.Support;

namespace Tavlito.Scenarios.Seams;

/// <summary>
/// The subsystems still to come are stand-ins the game really calls: every request reaches one and shows in the
/// log, and a component or service that takes its place receives what the stand-in received.
/// </summary>
public sealed class StandInTests : IDisposable
{
    readonly ScenarioWorld world = new();

    public void Dispose() => world.Dispose();

    sealed class RecordingMessages : IDirectMessages
    {
        public List<(string Sender, string Message)> Received { get; } = [];
        public void OnDirectMessage(string sender, string message) => Received.Add((sender, message));
    }

    sealed class RecordingFriends : IFriendsMenu
    {
        /// <summary>
        /// Keeps every status in order of arrival, so a short offline spell remains visible after
        /// the friend is back. The other members are empty because only statuses are checked here.
        /// </summary>
        public List<(int Status, string UserId)> Statuses { get; } = [];
        public void updateFriendStatus(int status, string userId) => Statuses.Add((status, userId));
        public void AddFacebookFriend(string name, string socialId, string pictureUrl) { }
        public void addBackendFriends(IReadOnlyList<string> ids, IReadOnlyList<string> names, IReadOnlyList<string> unused) { }
        public void showFriends() { }
    }

    [Fact]
    public void The_ad_stand_ins_give_way_to_the_kept_house_ads_and_mediation_initialised_once()
    {
        var d = world.AddDeviceInMenu();
        var houseAds = d.Run(() => d.Game.adsScript);
        var mediation = d.Run(() => d.Game.adsController);
        Assert.IsType<Game.Ads.HouseAdController>(houseAds);
        Assert.IsType<Game.Ads.AdsController>(mediation);

        // The menu brings the ad objects again; the copies give way, so the house ads are initialised once.
        d.Run(() => d.Device.Scenes.Load(Game.TavlitoGame.MenuScene));
        // InMenu may still be true from the first visit, so the load count is needed as well:
        // splash, menu and the menu again make three.
        d.WaitFor(() => d.InMenu && d.Device.Scenes.LoadCount >= 3, "the menu again");
        world.RunFor(3);
        Assert.Same(houseAds, d.Run(() => d.Game.adsScript));
        Assert.Same(mediation, d.Run(() => d.Game.adsController));
        // Objects under the kept root outlive a scene change, so a copy that failed to give way
        // would be found here as a second child.
        Assert.Single(d.Device.KeptRoot.Children, n => n.Name == Game.Ads.AdsController.ObjectName);
        // The line is logged once for each initialisation, which makes its count the number of
        // times the house ads were set up.
        Assert.Equal(1, d.Log.Count("house ads: no configuration in the answer"));
    }

    [Fact]
    public void A_direct_message_that_is_no_invitation_is_logged_unread_and_every_message_reaches_a_service_that_replaces_the_reader()
    {
        var ana = world.AddDeviceInMenu();
        var bob = world.AddDeviceInMenu();
        // The note carries digits like a room code, so the log can be searched for them: only its
        // length, 25, and the sender may appear there, not the text.
        var note = "meet me at table 12345678";
        ana.Run(() => ana.Game.chatClient!.SendPrivateMessage(bob.AccountId!, note));
        bob.WaitFor(() => bob.Log.Said($"direct message of {note.Length} characters from {ana.AccountId} ignored"), "the reader's line");
        Assert.False(bob.Log.Said("12345678"));

        var invitation = "INVITE_TO_PLAY_PRIVATE;Ana;500;12345678";

        var messages = new RecordingMessages();
        // The recorder must be in place before the invitation is sent, or the message would reach
        // the game's own reader.
        bob.Device.SetService<IDirectMessages>(messages);
        ana.Run(() => ana.Game.chatClient!.SendPrivateMessage(bob.AccountId!, invitation));
        bob.WaitFor(() => messages.Received.Count == 1, "the message");
        Assert.Equal((ana.AccountId!, invitation), messages.Received[0]);
    }

    [Fact]
    public void Friend_statuses_reach_the_friends_list_that_registered_itself()
    {
        var ana = world.AddDeviceInMenu();
        var bob = world.AddDeviceInMenu();
        var anaId = ana.AccountId!;
        Assert.IsType<FacebookFriendsMenu>(bob.Game.facebookFriendsMenu); // the menu's own list registered itself
        bob.Run(() => bob.Game.chatClient!.AddFriends([anaId]));
        // Each entry holds an id and a status as text, and "2" is online. Waiting for it makes
        // sure the first status is over before the recorder takes the list's place.
        bob.WaitFor(() => bob.Game.friendsStatuses.Any(p => p[0] == anaId && p[1] == "2"), "Ana's status recorded");

        var friends = new RecordingFriends();
        bob.Run(() => bob.Game.facebookFriendsMenu = friends);
        // Nothing here reconnects Ana; her client does so by itself, which gives Bob an offline
        // status followed by an online one.
        ana.Run(ana.Game.chatClient!.Disconnect);
        bob.WaitFor(() => friends.Statuses.Contains((2, anaId)), "Ana online again");
        // Checked after the wait because the recorder keeps both statuses, while a look at the
        // current one would miss the offline spell.
        Assert.Contains((ChatStatus.Offline, anaId), friends.Statuses);
    }

    [Fact]
    public void A_remembered_social_network_login_asks_for_the_own_name_and_picture()
    {
        var prefs = new MemoryPreferenceStore();
        // The login kind is stored before the device exists, so the game finds it on its first
        // start and takes the social login path without a button being pressed.
        prefs.SetString(LocalPreferences.LoggedType, "Facebook");
        var d = world.AddDevice(prefs);
        world.RunFor(1);
        // without a social network the requests reach its stand-in, and the login waits for a picture that never comes
        Assert.True(d.Log.Said("no graph request without a network (" + SocialNetworkRequests.NameQuery + ")"));
        Assert.True(d.Log.Said("no graph request without a network (" + SocialNetworkRequests.PictureQuery + ")"));
        Assert.True(d.Log.Said("own picture not read"));
        Assert.Equal(Game.TavlitoGame.LoginSplash, d.Scene);
    }
}
