/*
 * Checks the state a device keeps for its game: the GameManager record, seats, static tables,
 * store links, settings and the two preference stores. GameManager.Instance and LocalPreferences
 * resolve to the device whose Run or Post is executing, so the tests reach them from inside such a
 * call. Where frames or clicks matter, the device is added to a HeadlessHost and stepped or
 * clicked; elsewhere a bare Device is enough. The settings tests share Open, which builds a window
 * around the real controller and lets a test store preferences before the controller sees them.
 */
using Tavlito.Engine;
using Tavlito.Engine.Hosting;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Platform;
using Tavlito.Game.State;
using Tavlito.Game.Tests.Accounts;

namespace Tavlito.Game.Tests.State;

public class GameStateTests
{
    [Fact]
    public void The_record_is_made_on_first_use_and_outlives_scene_changes()
    {
        var host = new HeadlessHost();
        var device = host.AddDevice(new Device());
        device.Scenes.Register("First", _ => { });
        device.Scenes.Register("Second", _ => { });
        // The variable lives outside the lambda so the second Run can compare the same reference
        // after both scene changes. Equal values alone would not show that the record survived
        // rather than being rebuilt.
        GameManager? record = null;
        device.Run(() =>
        {
            record = GameManager.Instance;
            record.payoutCoins = 500;
            record.opponentsIDs[0] = "someone";
            device.Scenes.LoadNow("First");
            device.Scenes.Load("Second");
        });
        // Load, unlike LoadNow, is given host frames to finish before the current scene is
        // checked.
        host.Step();
        host.Step();
        device.Run(() =>
        {
            Assert.Equal("Second", device.Scenes.Current);
            Assert.Same(record, GameManager.Instance);
            Assert.Equal(500, GameManager.Instance.payoutCoins);
            Assert.Equal("someone", GameManager.Instance.opponentsIDs[0]);
        });
    }

    [Fact]
    public void Two_devices_stepped_together_keep_separate_records()
    {
        var host = new HeadlessHost();
        var a = host.AddDevice(new Device(new DeviceOptions { Name = "a" }));
        var b = host.AddDevice(new Device(new DeviceOptions { Name = "b" }));
        // Post queues the work until the host steps, so both writes land in the same Step. If the
        // devices shared one record, the later write would win and one of the two checks would
        // read the other's number.
        a.Post(() => GameManager.Instance.payoutCoins = 500);
        b.Post(() => GameManager.Instance.payoutCoins = 2000);
        host.Step();
        a.Run(() => Assert.Equal(500, GameManager.Instance.payoutCoins));
        b.Run(() => Assert.Equal(2000, GameManager.Instance.payoutCoins));
    }

    [Fact]
    public void Reset_puts_back_three_fresh_empty_seats_even_after_a_match_changed_the_lists()
    {
        new Device().Run(() =>
        {
            var gm = GameManager.Instance;
            // Held to show that the reset replaces the list rather than emptying it. Anyone who
            // keeps a reference from before the reset goes on seeing the old names.
            var oldNames = gm.opponentsNames;
            // An insert changes the length as well as the contents, so the reset has to restore
            // exactly three places and not just null out what it finds.
            gm.opponentsNames.Insert(0, "me");
            gm.opponentsIDs[1] = "_BOT1";
            gm.currentPlayersCount = 3;
            gm.gameSceneStarted = true;
            gm.offlineMode = true;
            gm.payoutCoins = 500;
            gm.resetAllData();
            Assert.Equal([null, null, null], gm.opponentsIDs);
            Assert.Equal([null, null, null], gm.opponentsNames);
            Assert.Equal([null, null, null], gm.opponentsAvatars);
            Assert.NotSame(oldNames, gm.opponentsNames);
            Assert.Equal(0, gm.currentPlayersCount);
            Assert.False(gm.gameSceneStarted);
            Assert.False(gm.offlineMode);
            Assert.Equal(500, gm.payoutCoins); // the table choice is not part of the reset
        });
    }

    [Fact]
    public void Stakes_and_chat_tables_have_matching_shapes()
    {
        // bidValues and bidValuesStrings are parallel arrays read by the same index, so a stake
        // added to one needs its text in the other. Chat has six packs of six phrases, while emoji
        // has five prices: index 5 is valid for a chat pack but not for an emoji pack.
        Assert.Equal(8, StaticStrings.bidValues.Length);
        Assert.Equal(StaticStrings.bidValues.Length, StaticStrings.bidValuesStrings.Length);
        Assert.Equal(500, StaticStrings.bidValues[0]);
        Assert.Equal(5000000, StaticStrings.bidValues[^1]);
        Assert.Equal(6, StaticStrings.chatNames.Length);
        Assert.Equal(6, StaticStrings.chatPrices.Length);
        Assert.All(StaticStrings.chatMessagesExtended, row => Assert.Equal(6, row.Length));
        Assert.Equal(":|", StaticStrings.chatMessagesExtended[1][5]);
        Assert.Equal(5, StaticStrings.emojisPrices.Length);
        Assert.Equal(18, StaticStrings.chatMessages.Length);
    }

    /// <summary>
    /// The rows cover the choice of base address. A configured address wins over the services
    /// address, a single space counts as not configured, and the trailing slash of a base does not
    /// become a double slash in the link.
    /// </summary>
    [Theory]
    [InlineData("", "http://127.0.0.1:47710/", "http://127.0.0.1:47710/store/apps/details?id=com.tavlito.emberkite")]
    [InlineData("https://shop.tavlito.test/", "http://127.0.0.1:47710/", "https://shop.tavlito.test/store/apps/details?id=com.tavlito.emberkite")]
    [InlineData(" ", "", "/store/apps/details?id=com.tavlito.emberkite")]
    public void Store_links_lead_to_the_configured_store_else_to_the_services_own(string configured, string services, string link)
    {
        Assert.Equal(link, StoreLinks.For(configured, services).Details(StaticStrings.AndroidPackageName));
        Assert.Equal("", new GameSettings().StoreAddress);
    }

    [Fact]
    public void The_hidden_coin_code_has_no_built_in_value()
    {
        Assert.Equal("", new GameSettings().AddCoinsHackString);
    }

    [Fact]
    public void A_bot_seat_gets_invented_statistics_without_asking_the_backend()
    {
        // The counting backend must be registered before a PlayerObject is built, because building
        // one for a person already reads the account's data.
        var device = new Device();
        var backend = new CountingBackend();
        device.SetService<IBackendService>(backend);
        device.Run(() =>
        {
            // The second id has text on both sides of the marker, so a seat counts as a bot
            // wherever "_BOT" and its digit stand in the id, not just at the start.
            foreach (var id in new[] { "_BOT0", "x_BOT2y" })
            {
                var seat = new PlayerObject("Guest123456", id, null);
                Assert.True(seat.isBot);
                // The figures are invented, so a range is checked instead of a value. InRange
                // includes both ends: 500 to 999 games, and earnings from 1,000,000 to 5,000,000.
                Assert.InRange(seat.data.GetPlayedGamesCount(), 500, 999);
                Assert.InRange(seat.data.GetTotalEarnings(), 10000 * 100, 50000 * 100);
            }
            var person = new PlayerObject("Ann", "ABC123", null);
            Assert.False(person.isBot);
            // The person's data request has failed by now, since the backend answers with an
            // error, yet the seat still counts as active.
            Assert.True(person.isActive);
        });
        // One entry for three seats: neither bot caused a read, and the person caused exactly one,
        // with no retry after the error.
        Assert.Equal(["ABC123"], backend.Reads);
    }

    sealed class CountingBackend : SilentBackend
    {
        public List<string> Reads { get; } = [];
        public override void GetUserData(string accountId, Action<IReadOnlyDictionary<string, UserDataEntry>> onSuccess, Action<ServiceError> onError)
        {
            // Records the id first and then fails inside the same call, so the error handler has
            // run before GetUserData returns and no host step is needed.
            Reads.Add(accountId);
            onError(new ServiceError("network", "offline in this test"));
        }
    }
}

public class SettingsWindowTests
{
    /// <summary>
    /// Builds the window by hand and returns it opened. The optional callback runs before the
    /// window joins the scene, so preferences it stores are in place when the controller sets its
    /// toggles.
    /// </summary>
    static (HeadlessHost, Device, SettingsWindowController) Open(Action<Device>? before = null)
    {
        var host = new HeadlessHost();
        var notifications = new InMemoryNotifications();
        var device = host.AddDevice(new Device());
        device.SetService<INotifications>(notifications);
        before?.Invoke(device);
        // Toggles are 40 high and placed 100 apart, from -200 to 200, so none overlaps its
        // neighbour and a click by name lands on the one meant.
        Toggle T(string name, float y) => new() { Name = name, Size = new(300, 40), Position = new(0, y) };
        var controller = new SettingsWindowController
        {
            Sounds = T("Sounds", -200), Vibrations = T("Vibrations", -100), Notifications = T("Notifications", 0),
            FriendsRequests = T("FriendsRequests", 100), PrivateRoomRequests = T("PrivateRoomRequests", 200),
        };
        var window = new Node { Name = "Settings", Size = new(600, 600) };
        foreach (var t in new[] { controller.Sounds, controller.Vibrations, controller.Notifications, controller.FriendsRequests, controller.PrivateRoomRequests })
            window.Add(t);
        // The controller already holds its five toggles when it is attached, and the window enters
        // the scene last, inside Run, so the controller never starts with a toggle missing.
        window.AddComponent(controller);
        device.Run(() => device.SceneRoot.Add(window));
        return (host, device, controller);
    }

    [Fact]
    public void A_value_of_two_reads_as_off_for_readers_and_as_on_in_the_settings_window()
    {
        // Stored 0 means on and 1 means off. For 2 the sides differ: the window shows on, while
        // IsSettingOn answers false.
        var (_, device, c) = Open(d => { d.Preferences.SetInt(StaticStrings.FriendsRequestesKey, 2); d.Preferences.SetInt(StaticStrings.SoundsKey, 1); });
        Assert.True(c.FriendsRequests.IsOn);
        Assert.False(c.Sounds.IsOn);
        device.Run(() => Assert.False(LocalPreferences.IsSettingOn(StaticStrings.FriendsRequestesKey)));
        Assert.Equal(2, device.Preferences.GetInt(StaticStrings.FriendsRequestesKey)); // opening writes nothing
    }

    [Fact]
    public void Switching_sounds_changes_the_volume_at_once_and_stores_zero_or_one()
    {
        var (host, device, _) = Open(d => d.Preferences.SetInt(StaticStrings.SoundsKey, 1));
        // Silenced by hand so that the first click has a visible effect: the volume must go from 0
        // to 1.
        device.Audio.Volume = 0;
        host.Click(device, "Sounds");
        Assert.Equal(1f, device.Audio.Volume);
        // The default of -1 tells a stored 0 apart from a missing key, which would otherwise read
        // the same.
        Assert.Equal(0, device.Preferences.GetInt(StaticStrings.SoundsKey, -1));
        host.Click(device, "Sounds");
        Assert.Equal(0f, device.Audio.Volume);
        Assert.Equal(1, device.Preferences.GetInt(StaticStrings.SoundsKey));
    }

    [Fact]
    public void Switching_notifications_off_removes_the_pending_reminder_and_on_adds_none()
    {
        var (host, device, _) = Open();
        var notifications = (InMemoryNotifications)device.GetService<INotifications>();
        // Scheduled after the window opened, so its disappearance can come only from the click
        // that switches notifications off.
        notifications.Schedule(SettingsWindowController.FreeSpinNotificationId, TimeSpan.FromHours(3), "Tavlito", "Get your FREE fortune spin!", "icon");
        host.Click(device, "Notifications");
        Assert.Empty(notifications.Scheduled);
        host.Click(device, "Notifications");
        Assert.Empty(notifications.Scheduled);
        Assert.Equal(0, device.Preferences.GetInt(StaticStrings.NotificationsKey, -1));
    }

    [Fact]
    public void The_password_lives_in_the_credential_store_and_a_wipe_clears_both_stores()
    {
        var device = new Device();
        device.Run(() =>
        {
            // LocalPreferences picks the store by key. The next checks look at the device's stores
            // directly and then through LocalPreferences, which must find the password again
            // without the caller knowing where it went.
            LocalPreferences.SetString(LocalPreferences.Password, "hunter22");
            LocalPreferences.SetString(LocalPreferences.LoggedType, "EmailAccount");
            Assert.False(device.Preferences.HasKey(LocalPreferences.Password));
            Assert.Equal("hunter22", device.Credentials.Get(LocalPreferences.Password));
            Assert.Equal("hunter22", LocalPreferences.GetString(LocalPreferences.Password));
            new ClearLocalPreferences().clear();
            Assert.False(LocalPreferences.HasKey(LocalPreferences.LoggedType));
            Assert.False(LocalPreferences.HasKey(LocalPreferences.Password));
        });
    }
}
