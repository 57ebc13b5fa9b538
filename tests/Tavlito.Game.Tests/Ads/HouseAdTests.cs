/*
 * Checks the house ad from the downloaded configuration to the closed window. HouseAds builds a
 * device with fake networks and downloads, creates the mediation and the dialogs, and lets the
 * downloads finish. Tests then ask for ads through the game's own entry point, which shows the
 * house ad at the request numbers the configuration lists and passes other requests to the
 * networks. The outcome is read from the clicks, key presses, opened addresses and recorded calls.
 */
using Tavlito.Engine;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Hosting;
using Tavlito.Engine.Input;
using Tavlito.Engine.Platform;
using Tavlito.Game.Ads;
using Tavlito.Game.Menus;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game.Tests.Ads;

public sealed class HouseAdTests
{
    /// <summary>
    /// Names the store id promoapp and lists the second and the fifth counted request.
    /// </summary>
    const string Promo = "API_DATA_BEGIN|promoapp;2-5|API_DATA_END\n";

    sealed class HouseAds
    {
        public HeadlessHost Host { get; } = new();
        public HeadlessPlatform Platform { get; } = new();
        public Device Device { get; }
        public FakeAdNetworks Networks { get; }
        public FakeDownloads Downloads { get; }
        public HouseAdController Controller { get; private set; } = null!;

        /// <summary>
        /// A null picture means the usable 64 by 36 default; only noPicture makes the download give
        /// none. With networkAds false no network ever reports a loaded ad.
        /// </summary>
        public HouseAds(string? body = Promo, Picture? picture = null, bool noPicture = false, AdSettings? settings = null, bool networkAds = true)
        {
            Device = Host.AddDevice(new Device(new DeviceOptions { Name = "house", Platform = Platform }));
            Networks = new FakeAdNetworks(Device);
            // Loops over a copy of the keys because the body writes to the same dictionary. It
            // must come before the controllers exist, as they ask for ads once created.
            if (!networkAds) foreach (var n in Networks.HasAd.Keys.ToList()) Networks.HasAd[n] = false;
            Downloads = new FakeDownloads(Device) { Body = body, Picture = noPicture ? null : picture ?? new Picture(64, 36) };
            Device.SetService<IAdNetworks>(Networks);
            Device.SetService<IPictureDownloader>(Downloads);
            settings ??= new AdSettings { ShowAdOnGameFinishWindow = true, HouseAdsBaseUrl = "http://ads.test/" };
            // Both services are registered by now, so the controllers find the fakes. The
            // mediation comes first because the dialog controller takes it, and adsScript is read
            // only after that controller exists.
            Device.Run(() =>
            {
                var mediation = Device.KeptRoot.Add(AdsController.Create(FakeAdNetworks.Registered(settings))).GetComponent<AdsController>();
                Device.KeptRoot.Add(DialogGUIController.Create(mediation, settings));
                Controller = AdsManager.Instance.adsScript!;
            });
            // Long enough for the configuration and then the picture to arrive, so a test can ask
            // for an ad straight away.
            Host.RunFor(2.2);
        }

        /// <summary>
        /// The controller's flag alone isn't enough: the close button must also be reachable, and a
        /// null reason means that a click would get through.
        /// </summary>
        public bool Visible => Controller.isVisible && HeadlessHost.WhyNotClickable(Device, Device.FindObject("HouseAdClose")!) == null;

        /// <summary>One request at the finish window: "house" when the house ad showed, else what the networks were asked.</summary>
        public string Request(AdLocation location = AdLocation.GameFinishWindow)
        {
            // Forgets earlier calls, such as the loads made at start, so the result covers this
            // request only.
            Networks.Calls.Clear();
            Device.Run(() => GameManager.Instance.adsScript.ShowAd(location));
            Host.Step();
            if (Visible)
            {
                // Closes the house ad so that the next request starts with a clear screen.
                Host.PressKey(Device, Key.Escape);
                return "house";
            }
            var asked = string.Join(", ", Networks.Asked);
            // Runs after the calls were read, so whatever a network does on closing isn't counted
            // as part of the request.
            Device.Run(Networks.CloseAd);
            Host.Step();
            return asked;
        }
    }

    /// <summary>
    /// Each row holds a body, the store id expected from it (null when the body is refused) and the
    /// numbers joined by commas. One bad number, as in "2-x" or "2--5", refuses the whole body,
    /// while a further field after the numbers, as in "2-5;later", is ignored.
    /// </summary>
    public static TheoryData<string?, string?, string> Bodies => new()
    {
        { Promo, "promoapp", "2,5" },
        // the trailer used to be cut by length, taking the last digit with it; between the markers it reads the same
        { "API_DATA_BEGIN|promoapp;2-5|API_DATA_END", "promoapp", "2,5" },
        { "API_DATA_BEGIN|com.example_app.v2;9|API_DATA_END\r\n", "com.example_app.v2", "9" },
        { "<html>API_DATA_BEGIN|promoapp;2-5;later|API_DATA_END\n", "promoapp", "2,5" },
        { "API_DATA_BEGIN|promoapp;2-5", null, "" },
        { "promoapp;2-5", null, "" },
        { "API_NO_DATA\n", null, "" },
        { "", null, "" },
        { null, null, "" },
        { "API_DATA_BEGIN|promoapp;2-x|API_DATA_END\n", null, "" },
        { "API_DATA_BEGIN|promoapp;2--5|API_DATA_END\n", null, "" },
        { "API_DATA_BEGIN|promoapp;|API_DATA_END\n", null, "" },
        { "API_DATA_BEGIN|promoapp|API_DATA_END\n", null, "" },
        // the store id becomes a picture address and a store link: only a package-style id is taken
        { "API_DATA_BEGIN|../../admin;2|API_DATA_END\n", null, "" },
        { "API_DATA_BEGIN|promo/app;2|API_DATA_END\n", null, "" },
        { "API_DATA_BEGIN|shop://evil;2|API_DATA_END\n", null, "" },
        { "API_DATA_BEGIN|promo app?x=1;2|API_DATA_END\n", null, "" },
        { "API_DATA_BEGIN|;2|API_DATA_END\n", null, "" },
    };

    [Theory, MemberData(nameof(Bodies))]
    public void The_configuration_is_the_text_between_the_markers_with_a_package_style_store_id(string? body, string? storeId, string numbers)
    {
        // A refused body gives null, which the two checks turn into a null id and an empty list of
        // numbers.
        var c = HouseAdConfiguration.Parse(body);
        Assert.Equal(storeId, c?.StoreAppId);
        Assert.Equal(numbers, string.Join(",", c?.AdsShowed ?? []));
    }

    [Fact]
    public void The_house_ad_shows_at_the_listed_counted_requests_and_the_mediation_gets_the_rest()
    {
        var h = new HouseAds();
        // The configuration is fetched first and the picture second, since the picture's address
        // contains the store id. The default orientation asks for the landscape picture.
        Assert.Equal(["http://ads.test/ServerPlay/default.php?os=android&calling_app=android", "http://ads.test/ServerPlay/Android_PNG/Landscape/promoapp.png"], h.Downloads.Urls);
        var shown = Enumerable.Range(0, 6).Select(_ => h.Request()).ToList();
        // Requests 2 and 5 are the house ad's. The other four go to A, B, C and A again: a house
        // ad doesn't use up a network's turn.
        Assert.Equal(["A show", "house", "B show", "C show", "house", "A show"], shown);
        using (h.Device.Enter()) Assert.True(HouseAdState.Instance.houseAdDisplayed);
    }

    /// <summary>
    /// The first row has no picture at all; the others have one that is far too narrow or far too
    /// flat, so having a picture isn't enough.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0)]
    [InlineData(false, 8, 100)]
    [InlineData(false, 100, 8)]
    public void Without_a_usable_picture_a_listed_request_goes_to_the_mediation(bool missing, int width, int height)
    {
        var h = new HouseAds(picture: missing ? null : new Picture(width, height), noPicture: missing);
        Assert.Equal("A show", h.Request());
        // This is request 2, which the configuration lists, and yet the next network in turn gets
        // it.
        Assert.Equal("B show", h.Request());
    }

    [Fact]
    public void A_portrait_screen_fetches_the_portrait_picture()
    {
        // With no body the first start ends without a picture, which leaves the orientation open
        // for the second Init below.
        var h = new HouseAds(body: null);
        h.Platform.Orientation = ScreenOrientation.Portrait;
        h.Downloads.Body = Promo;
        h.Device.Run(h.Controller.Init);
        h.Host.RunFor(2.2);
        Assert.EndsWith("/ServerPlay/Android_PNG/Portrait/promoapp.png", h.Downloads.Urls[^1]);
    }

    [Fact]
    public void Before_any_network_has_loaded_an_ad_and_at_places_without_ads_no_request_is_counted()
    {
        // No network has an ad, so networkAdLoaded stays false and requests are turned away before
        // they are counted.
        var h = new HouseAds(networkAds: false);
        Assert.Equal("", h.Request());
        Assert.Equal(0, h.Controller.showAttempts);
        // Set by hand, so the refusal that follows can only come from the place: the rig's
        // settings switch on the finish window, not the store window.
        h.Controller.networkAdLoaded = true;
        Assert.Equal("", h.Request(AdLocation.StoreWindow));
        Assert.Equal(0, h.Controller.showAttempts);
        // a place outside the known ones is not filtered
        h.Request((AdLocation)42);
        // The two refused requests left the count at 0, so only the unknown place is in it.
        Assert.Equal(1, h.Controller.showAttempts);
    }

    [Fact]
    public void For_two_seconds_the_buttons_do_nothing_while_the_back_key_closes_at_once()
    {
        // Lists requests 1 and 2, so that both showings in this test are the house ad.
        var h = new HouseAds(body: "API_DATA_BEGIN|promoapp;1-2|API_DATA_END\n");
        h.Device.Run(() => GameManager.Instance.adsScript.ShowAd(AdLocation.GameFinishWindow));
        h.Host.Step();
        Assert.True(h.Visible);
        // Both clicks come one frame after the ad appeared: neither closes it nor opens an
        // address.
        h.Host.Click(h.Device, "HouseAdClose");
        h.Host.Click(h.Device, "HouseAdView");
        Assert.True(h.Visible);
        Assert.Empty(h.Platform.OpenedUrls);
        h.Host.RunFor(2);
        // Replaced while the ad is up; the click below uses the new base address, so the links are
        // looked up when needed.
        h.Device.SetService(new StoreLinks("http://services.test:8080"));
        h.Host.Click(h.Device, "HouseAdView");
        Assert.Equal("http://services.test:8080/store/apps/details?id=promoapp", Assert.Single(h.Platform.OpenedUrls));
        Assert.True(h.Visible, "opening the store leaves the ad up");
        h.Host.Click(h.Device, "HouseAdClose");
        Assert.False(h.Visible);

        h.Device.Run(() => GameManager.Instance.adsScript.ShowAd(AdLocation.GameFinishWindow));
        h.Host.Step();
        Assert.True(h.Visible);
        // Pressed one frame after the second showing, inside the time in which the buttons are
        // dead.
        h.Host.PressKey(h.Device, Key.Escape);
        Assert.False(h.Visible);
    }

    /// <summary>
    /// The volumes include 0 and 1: a game that was already silent must stay silent after closing
    /// and not be set to some default.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.35f, true)]
    [InlineData(1f, false)]
    public void Closing_gives_back_the_volume_and_the_screen_mode_the_game_had(float volume, bool fullScreen)
    {
        var h = new HouseAds(body: "API_DATA_BEGIN|promoapp;1|API_DATA_END\n");
        h.Device.Audio.Volume = volume;
        if (fullScreen) h.Platform.ToggleFullScreen();
        h.Device.Run(() => GameManager.Instance.adsScript.ShowAd(AdLocation.GameFinishWindow));
        // Checked without a host step: ShowAd silences the game and leaves full screen before it
        // returns.
        Assert.Equal(0f, h.Device.Audio.Volume);
        Assert.False(h.Platform.IsFullScreen);
        h.Host.PressKey(h.Device, Key.Escape);
        Assert.Equal(volume, h.Device.Audio.Volume);
        Assert.Equal(fullScreen, h.Platform.IsFullScreen);
    }

    [Fact]
    public void With_house_ads_off_or_one_already_shown_nothing_is_downloaded()
    {
        // The rig has already run for 2.2 s when it is returned, so an empty list means nothing
        // was asked at start either.
        var off = new HouseAds(settings: new AdSettings { AdShowed = false, HouseAdsBaseUrl = "http://ads.test" });
        Assert.Empty(off.Downloads.Urls);
        var shownBefore = new HouseAds(body: null);
        using (shownBefore.Device.Enter()) HouseAdState.Instance.houseAdDisplayed = true;
        // Drops the configuration request made while the rig was built, so only what the second
        // Init asks for is counted.
        shownBefore.Downloads.Urls.Clear();
        shownBefore.Device.Run(shownBefore.Controller.Init);
        shownBefore.Host.RunFor(2.2);
        Assert.Empty(shownBefore.Downloads.Urls);
    }

    [Fact]
    public void An_ad_panel_hides_on_every_second_disable()
    {
        var node = new Tavlito.Engine.Scene.Node { Name = "Panel" };
        var panel = node.AddComponent(new AdPanelDisable());
        var seen = new List<bool>();
        for (int i = 0; i < 4; i++)
        {
            // Makes the node active again each round, so the recorded value shows the effect of
            // that one disable call: the first and third leave it visible, the second and fourth
            // hide it.
            node.Show();
            panel.disable();
            seen.Add(node.Active);
        }
        Assert.Equal([true, false, true, false], seen);
    }
}
