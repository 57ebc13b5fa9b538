/*
 * Checks how AdsController picks an ad network for a request. Mediation builds a device with fake
 * networks, creates the controller and waits a frame so that A and B hold their first ads; Request
 * then asks for one place and returns the recorded calls as text, such as "C show, A show". The
 * tests vary the settings (place flags, order numbers, identifiers, display type) and which
 * networks have an ad. Turns carry over from one request to the next within one Mediation, so the
 * order of requests in a test matters.
 */
using Tavlito.Engine;
using Tavlito.Engine.Hosting;
using Tavlito.Game.Ads;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game.Tests.Ads;

/// <summary>The mediation over networks whose fill the test sets: which places ask, in which order, how often.</summary>
public sealed class MediationTests
{
    sealed class Mediation
    {
        public HeadlessHost Host { get; } = new();
        public Device Device { get; }
        public FakeAdNetworks Networks { get; }
        public AdsController Ads { get; private set; } = null!;

        /// <summary>
        /// The empty list names the networks without an ad.
        /// </summary>
        public Mediation(AdSettings settings, params string[] empty)
        {
            Device = Host.AddDevice(new Device(new DeviceOptions { Name = "ads" }));
            Networks = new FakeAdNetworks(Device);
            // Set before the controller is created, because its first loads are answered from this
            // table.
            foreach (var n in empty) Networks.HasAd[n] = false;
            Device.SetService<IAdNetworks>(Networks);
            // Registered fills in only identifiers that are null; an empty one stays empty, which
            // is how tests switch a network off.
            Device.Run(() => Ads = Device.KeptRoot.Add(AdsController.Create(FakeAdNetworks.Registered(settings))).GetComponent<AdsController>()!);
            // Delivers the answers to the first loads. Without this frame A and B would hold no ad
            // at the first request.
            Host.Step();
            Networks.Calls.Clear();
        }

        public AdMediationState State
        {
            // The state belongs to a device, so that device has to be entered before Instance is
            // read.
            get { using (Device.Enter()) return AdMediationState.Instance; }
        }

        /// <summary>
        /// Shows each slot by the last letter of its network's type name, or "-" for an empty slot:
        /// "C,A,-" is C first, A second and nothing third.
        /// </summary>
        public string Order => string.Join(",", State.networks.Select(n => n?.GetType().Name[^1..] ?? "-"));

        /// <summary>One request; returns what the networks were asked, then lets their answers arrive and closes a shown ad.</summary>
        public string Request(AdLocation location)
        {
            Networks.Calls.Clear();
            Device.Run(() => Ads.loadAd(location));
            // C reports a failure through the device, so the request moves on to the next network
            // only in a later frame; the steps let that happen before the calls are read.
            Host.Step();
            Host.Step();
            var asked = string.Join(", ", Networks.Asked);
            // The calls are already read, so the load a network starts after closing isn't part of
            // the result. The step after this brings its answer in time for the next request.
            Device.Run(Networks.CloseAd);
            Host.Step();
            return asked;
        }
    }

    /// <summary>
    /// Switches on the flag of each place, so that a test using it looks only at the choice of
    /// network.
    /// </summary>
    static readonly AdSettings Everywhere = new()
    {
        ShowAdOnMenuScene = true, ShowAdOnGameOver = true, ShowAdOnLevelFinish = true, ShowAdOnPause = true, ShowAdOnFacebookFriends = true,
        ShowAdOnGameFinishWindow = true, ShowAdOnStoreWindow = true, ShowAdOnGamePropertiesWindow = true,
    };

    [Fact]
    public void With_the_default_settings_no_place_asks_any_network()
    {
        var m = new Mediation(new AdSettings());
        foreach (var location in Enum.GetValues<AdLocation>())
            Assert.Equal("", m.Request(location));
        // The networks stay in their slots; it is the place flags that stop the requests.
        Assert.Equal("A,B,C", m.Order);
    }

    [Theory]
    [InlineData(AdLocation.GameOver, nameof(AdSettings.ShowAdOnGameOver))]
    [InlineData(AdLocation.LevelComplete, nameof(AdSettings.ShowAdOnLevelFinish))]
    [InlineData(AdLocation.Pause, nameof(AdSettings.ShowAdOnPause))]
    [InlineData(AdLocation.FacebookFriends, nameof(AdSettings.ShowAdOnFacebookFriends))]
    [InlineData(AdLocation.GameFinishWindow, nameof(AdSettings.ShowAdOnGameFinishWindow))]
    [InlineData(AdLocation.StoreWindow, nameof(AdSettings.ShowAdOnStoreWindow))]
    [InlineData(AdLocation.GamePropertiesWindow, nameof(AdSettings.ShowAdOnGamePropertiesWindow))]
    public void Each_place_asks_only_under_its_own_flag(AdLocation location, string flag)
    {
        var settings = new AdSettings();
        // Set before the rig is built, because Registered makes a copy of the settings and a later
        // change would not reach the controller.
        typeof(AdSettings).GetProperty(flag)!.SetValue(settings, true);
        var m = new Mediation(settings);
        Assert.Equal("A show", m.Request(location));
        foreach (var other in Enum.GetValues<AdLocation>().Where(l => l != location))
            Assert.Equal("", m.Request(other));
    }

    /// <summary>
    /// When the first opening is skipped it uses no turn, so the second gets A; when it shows A,
    /// the second gets B.
    /// </summary>
    [Theory]
    [InlineData(false, "", "A show")]
    [InlineData(true, "A show", "B show")]
    public void The_first_menu_opening_after_start_shows_an_ad_only_when_set_to(bool afterStart, string first, string second)
    {
        var m = new Mediation(new AdSettings { ShowAdOnMenuScene = true, loadAdInMenuAfterStart = afterStart });
        Assert.Equal(first, m.Request(AdLocation.GameStart));
        Assert.Equal(second, m.Request(AdLocation.GameStart));
    }

    /// <summary>
    /// A number is the network's slot counted from 1, and 0 switches it off. With 2, 0, 1 network A
    /// goes to slot 2, B is off and C takes slot 1, which gives "C,A,-" and two active networks.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, "A,B,C", 3)]
    [InlineData(1, 2, 0, "A,B,-", 2)]
    [InlineData(2, 0, 1, "C,A,-", 2)]
    [InlineData(3, 1, 2, "B,C,A", 3)]
    [InlineData(0, 0, 1, "C,-,-", 1)]
    [InlineData(0, 0, 0, "-,-,-", 0)]
    // a place beyond the slots is a broken setting, not a crash: the order stays as built
    [InlineData(5, 2, 3, "A,B,C", 3)]
    public void The_order_numbers_place_or_switch_off_each_network(int a, int b, int c, string order, int active)
    {
        var m = new Mediation(new AdSettings { NetworkAOrder = a, NetworkBOrder = b, NetworkCOrder = c });
        Assert.Equal(order, m.Order);
        Assert.Equal(active, m.State.activeNetworks);
    }

    /// <summary>
    /// The texts have too few numbers, too many, a word in place of a number, or nothing.
    /// </summary>
    [Theory]
    [InlineData("1;2")]
    [InlineData("1;2;3;4")]
    [InlineData("one;2;3")]
    [InlineData("")]
    public void An_order_text_that_does_not_give_one_place_per_slot_changes_nothing(string text)
    {
        // Starts from "C,A,-" and not from the default order, so a text that reset the order
        // instead of leaving it alone would be noticed.
        var m = new Mediation(new AdSettings { NetworkAOrder = 2, NetworkBOrder = 0, NetworkCOrder = 1 });
        m.Device.Run(() => m.Ads.parseStringAndSortNetworks(text));
        Assert.Equal("C,A,-", m.Order);
        Assert.Equal(2, m.State.activeNetworks);
    }

    [Fact]
    public void A_network_the_deployment_gave_no_identifier_stays_off_and_the_others_take_turns()
    {
        var m = new Mediation(Everywhere with { NetworkBAndroidId = "" });
        // C moves up into the slot B would have had; the gap goes to the end, and only two
        // networks count as active.
        Assert.Equal("A,C,-", m.Order);
        Assert.Equal(2, m.State.activeNetworks);
        Assert.Equal("A show", m.Request(AdLocation.GameFinishWindow));
        Assert.Equal("C show", m.Request(AdLocation.GameFinishWindow));
        // After C the turn wraps to A without a wasted request for the empty slot.
        Assert.Equal("A show", m.Request(AdLocation.GameFinishWindow));
    }

    [Fact]
    public void With_no_network_identified_a_request_asks_nobody()
    {
        var m = new Mediation(Everywhere with { NetworkAAndroidId = "", NetworkBAndroidId = "", NetworkCAndroidId = "" });
        Assert.Equal("-,-,-", m.Order);
        // Finding no network in any slot must end the request quietly, with no call and no
        // exception.
        Assert.Equal("", m.Request(AdLocation.GameFinishWindow));
        Assert.Equal("", m.Request(AdLocation.GameOver));
    }

    [Fact]
    public void In_sequence_each_request_starts_after_the_network_that_showed_last()
    {
        var m = new Mediation(Everywhere);
        Assert.Equal("A show", m.Request(AdLocation.GameFinishWindow));
        Assert.Equal("B show", m.Request(AdLocation.GameFinishWindow));
        Assert.Equal("C show", m.Request(AdLocation.GameFinishWindow));
        // The fourth request wraps round to A, which has loaded a new ad since its first one was
        // closed.
        Assert.Equal("A show", m.Request(AdLocation.GameFinishWindow));
    }

    [Fact]
    public void In_fallback_every_request_starts_with_the_first_network_and_falls_back_in_order()
    {
        // The numbers put C in slot 1, A in slot 2 and B in slot 3.
        var m = new Mediation(Everywhere with { displayType = DisplayType.FALLBACK, NetworkAOrder = 2, NetworkBOrder = 3, NetworkCOrder = 1 });
        Assert.Equal("C show", m.Request(AdLocation.StoreWindow));
        Assert.Equal("C show", m.Request(AdLocation.StoreWindow));
        // C is asked for its ad at the time of showing, so this takes effect at once, while A
        // still holds the ad it loaded at start.
        m.Networks.HasAd["C"] = false;
        Assert.Equal("C show, A show", m.Request(AdLocation.StoreWindow));
    }

    /// <summary>
    /// Being asked looks different for each network: with no ad held, A is told to load and B to
    /// request one, while C can only be told to show. The numbers 2, 0, 1 therefore give "C show, A
    /// load", with B left out.
    /// </summary>
    [Theory]
    [InlineData(DisplayType.SEQUENCE, 1, 2, 3, "A load, B request, C show")]
    [InlineData(DisplayType.FALLBACK, 1, 2, 3, "A load, B request, C show")]
    [InlineData(DisplayType.SEQUENCE, 2, 0, 1, "C show, A load")]
    [InlineData(DisplayType.SEQUENCE, 0, 1, 0, "B request")]
    [InlineData(DisplayType.SEQUENCE, 0, 0, 0, "")]
    public void When_no_network_has_an_ad_each_switched_on_network_is_asked_exactly_once(DisplayType type, int a, int b, int c, string asked)
    {
        var m = new Mediation(Everywhere with { displayType = type, NetworkAOrder = a, NetworkBOrder = b, NetworkCOrder = c }, "A", "B", "C");
        Assert.Equal(asked, m.Request(AdLocation.GameFinishWindow));
        // in sequence the next request starts where this one ended; still each network once
        Assert.Equal(asked.Split(", ").Order(), m.Request(AdLocation.GameFinishWindow).Split(", ").Order());
    }

    [Fact]
    public void A_network_without_its_ad_passes_the_request_on_in_the_same_call()
    {
        var m = new Mediation(Everywhere, "A");
        // No host step follows, so both calls were made inside loadAd itself: A held no ad and was
        // told to load, and B took over at once.
        m.Device.Run(() => m.Ads.loadAd(AdLocation.Pause));
        Assert.Equal(["A load", "B show"], m.Networks.Calls);
    }

    [Fact]
    public void A_player_who_removed_ads_gets_no_interstitial_anywhere()
    {
        var m = new Mediation(Everywhere);
        // Written after the controller was created, so the choice is read at each request and not
        // only at start.
        m.Device.Run(() => LocalPreferences.SetInt(StaticStrings.PrefsPlayerRemovedAds, 1));
        foreach (var location in Enum.GetValues<AdLocation>())
            Assert.Equal("", m.Request(location));
    }

    [Fact]
    public void A_second_controller_gives_way_and_the_first_keeps_the_networks_until_it_goes()
    {
        var m = new Mediation(Everywhere);
        var first = m.Ads;
        // The second controller's settings have all place flags off. Had it taken over, the game
        // over request further down would return nothing instead of "A show".
        m.Device.Run(() => m.Device.KeptRoot.Add(AdsController.Create(new AdSettings())));
        m.Host.Step();
        Assert.Single(m.Device.KeptRoot.Children, n => n.Name == AdsController.ObjectName);
        using (m.Device.Enter()) Assert.Same(first, GameManager.Instance.adsController);
        Assert.Equal("A show", m.Request(AdLocation.GameOver));
        // Only now are the networks released. C is missing from the expected list because its
        // interface here has no Destroy call to record.
        m.Device.Run(() => first.Node.Destroy());
        Assert.Equal(["A destroy", "B destroy"], m.Networks.Calls.Where(c => c.EndsWith("destroy", StringComparison.Ordinal)));
    }
}
