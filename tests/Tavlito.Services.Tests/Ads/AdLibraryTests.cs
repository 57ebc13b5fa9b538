/*
 * Drives the client ad libraries for networks A, B, C and rewarded video on one headless device,
 * with AdNetworkCore answering in-process, so no server is needed. The constructor builds the
 * device and a default set of libraries; a test that needs other network settings builds a second
 * set on the same device through Libraries. Loads and shows run inside device.Run, then the test
 * advances the host's frames, and the callbacks append to a list that is compared afterwards. The
 * RunFor lengths are picked around the times set in Libraries, so changing one means checking the
 * other.
 */
using Tavlito.Engine;
using Tavlito.Engine.Hosting;
using Tavlito.Engine.Input;
using Tavlito.Engine.Platform;
using Tavlito.Engine.Scene;
using Tavlito.Game.Platform;
using Tavlito.Services.AdNetworks;
using Tavlito.Services.Client.Ads;
using Tavlito.Services.Contracts;

namespace Tavlito.Services.Tests.Ads;

/// <summary>The ad libraries on a headless device with the networks in-process: what they raise, and how their ads behave on screen.</summary>
public sealed class AdLibraryTests
{
    readonly HeadlessHost host = new();
    readonly Device device;
    readonly AdNetworkLibraries libraries;
    /// <summary>
    /// Handlers append here as they fire, so comparing the whole list checks order and count as
    /// well as content. xUnit builds a new instance for each test, so it starts empty.
    /// </summary>
    readonly List<string> events = [];

    public AdLibraryTests()
    {
        device = host.AddDevice(new Device(new DeviceOptions { Name = "phone" }));
        libraries = Libraries(null);
    }

    /// <summary>
    /// Builds libraries over a fresh core with the identifiers from AdNetworkCoreTests.Registered.
    /// The change runs after the common times are set, so a test's own value wins; null keeps them
    /// as they are.
    /// </summary>
    AdNetworkLibraries Libraries(Action<AdNetworksOptions>? change)
    {
        var options = AdNetworkCoreTests.Registered(o =>
        {
            // Three times the tests step around: an ad loads after 0.5 s, its close control comes
            // 2 s after it shows, and a video lasts 4 s.
            foreach (var n in Enum.GetValues<AdNetworkName>()) { o.For(n).DelaySeconds = 0.5; o.For(n).CloseAfterSeconds = 2; o.For(n).VideoSeconds = 4; }
            change?.Invoke(o);
        });
        return new AdNetworkLibraries(device, new InProcessAdTransport(new AdNetworkCore(options), device));
    }

    AdScreen Screen => AdScreen.For(device);
    bool Clickable(string name) => host.CanClick(device, name);

    [Fact]
    public void Network_a_loads_after_its_delay_shows_a_card_that_closes_only_after_the_wait_and_reports_each_step()
    {
        var owner = new Node { Name = "Ads" };
        device.KeptRoot.Add(owner);
        // Assigned inside the lambda below, so device.Run must have finished it before the
        // handlers are attached.
        INetworkAInterstitial a = null!;
        device.Run(() => a = libraries.CreateNetworkAInterstitial("app-a", owner));
        a.Loaded += () => events.Add("loaded");
        a.Impression += () => events.Add("impression");
        a.Clicked += () => events.Add("click");
        a.Closed += () => events.Add("closed");
        device.Run(a.Load);
        // 0.4 s falls short of the 0.5 s delay, so nothing may be raised yet; the next 0.2 s makes
        // 0.6 s and passes it.
        host.RunFor(0.4);
        Assert.Empty(events);
        host.RunFor(0.2);
        Assert.Equal(["loaded"], events);

        device.Run(a.Show);
        Assert.True(Screen.IsShowing);
        Assert.Equal(["loaded", "impression"], events);
        // No close wait has been run through yet, so neither the close control nor the back key
        // may end the ad.
        Assert.False(Clickable("AdClose"));
        host.PressKey(device, Key.Escape);
        Assert.True(Screen.IsShowing, "the back key waits for the close control too");
        host.Click(device, "AdAction");
        Assert.Equal("click", events[^1]);
        Assert.StartsWith("https://", Assert.Single(((HeadlessPlatform)device.Platform).OpenedUrls));
        Assert.True(Screen.IsShowing, "opening the ad leaves it on screen");

        // Covers the 2 s close wait, after which AdClose can be clicked.
        host.RunFor(2);
        host.Click(device, "AdClose");
        Assert.False(Screen.IsShowing);
        Assert.Equal("closed", events[^1]);
        // the ad was used: showing again shows nothing until the next load
        device.Run(a.Show);
        Assert.False(Screen.IsShowing);
    }

    [Fact]
    public void The_back_key_closes_an_interstitial_once_its_close_control_is_there()
    {
        var b = libraries.CreateNetworkBInterstitial("unit.b");
        b.Closed += () => events.Add("closed");
        device.Run(b.Request);
        host.RunFor(1);
        Assert.True(b.IsLoaded);
        device.Run(b.Show);
        // Showing uses the ad up at once, while it is still on screen and not only when it closes.
        Assert.False(b.IsLoaded);
        // Just past the 2 s close wait; before that the back key would be ignored.
        host.RunFor(2.1);
        host.PressKey(device, Key.Escape);
        Assert.False(Screen.IsShowing);
        Assert.Equal(["closed"], events);
    }

    [Fact]
    public void A_network_without_an_ad_or_that_refuses_the_app_reports_a_failed_load()
    {
        // Only this second set has a fill rate of 0. The stranger below uses the default set, so
        // its failure comes from its unregistered identifier and not from a lack of ads.
        var b = Libraries(o => o.B.FillRate = 0).CreateNetworkBInterstitial("unit.b");
        b.FailedToLoad += reason => events.Add("no fill: " + reason);
        var stranger = libraries.CreateNetworkBInterstitial("stranger");
        stranger.FailedToLoad += reason => events.Add("refused: " + reason);
        device.Run(b.Request);
        device.Run(stranger.Request);
        host.RunFor(1);
        Assert.Equal(2, events.Count);
        // The two failures are looked up by content, so the order in which they arrive does not
        // matter.
        Assert.Contains(events, e => e.StartsWith("no fill", StringComparison.Ordinal));
        Assert.Contains(events, e => e.Contains(AdErrorCodes.UnknownApplication, StringComparison.Ordinal));
        Assert.False(b.IsLoaded);
    }

    [Fact]
    public void Network_c_fails_a_show_before_its_cache_fills_then_shows_and_reports_the_location_on_close()
    {
        INetworkC c = null!;
        device.Run(() => c = libraries.StartNetworkC("app-c", "c-signature"));
        // The handlers are attached after StartNetworkC has returned and still receive
        // "initialised", so the library must raise it later and not during the start.
        c.Initialised += () => events.Add("initialised");
        c.FailedToLoad += where => events.Add("failed " + where);
        c.Closed += where => events.Add("closed " + where);
        device.Run(() => c.ShowInterstitial());
        // One frame is far less than the 0.5 s delay, so the cache is still empty and the show
        // fails. A show without a location is reported as "Default".
        host.Step();
        Assert.Equal(["initialised", "failed Default"], events);
        // No load is asked for here: network C fills its cache by itself once started, and 1 s
        // covers the delay.
        host.RunFor(1);
        device.Run(() => c.ShowInterstitial("menu"));
        Assert.True(Screen.IsShowing);
        host.RunFor(2.1);
        host.Click(device, "AdClose");
        Assert.Equal("closed menu", events[^1]);
    }

    [Fact]
    public void A_rewarded_video_ends_once_skipped_finished_or_by_the_back_key()
    {
        var video = libraries.StartRewardedVideo("game-v");
        var results = new List<RewardedVideoResult>();
        // The library fetches its video without a load call, so waiting past the 0.5 s delay is
        // enough to make it ready.
        host.RunFor(1);

        Assert.True(video.IsReady("rewardedVideo"));
        device.Run(() => video.Show("rewardedVideo", results.Add));
        // At 1 s into a 4 s video only the skip control may be there. It already works, so the 2 s
        // close wait does not hold it back.
        host.RunFor(1);
        Assert.False(Clickable("AdFinish"));
        host.Click(device, "AdSkip");
        Assert.Equal([RewardedVideoResult.Skipped], results);
        Assert.False(Screen.IsShowing);

        // The shown video is used up; this second gives the library time to fetch the next one
        // before Show.
        host.RunFor(1);
        device.Run(() => video.Show("rewardedVideo", results.Add));
        // Just past the 4 s length, where the finish control takes the place of the skip control.
        host.RunFor(4.1);
        Assert.False(Clickable("AdSkip"));
        host.Click(device, "AdFinish");
        Assert.Equal([RewardedVideoResult.Skipped, RewardedVideoResult.Finished], results);

        host.RunFor(1);
        device.Run(() => video.Show("rewardedVideo", results.Add));
        host.PressKey(device, Key.Escape);
        // Runs beyond the full 4 s so that a late finish would show up as a fourth result. The
        // count of 3 holds each show to one callback.
        host.RunFor(5);
        Assert.Equal(RewardedVideoResult.Skipped, results[^1]);
        Assert.Equal(3, results.Count);
    }

    [Fact]
    public void A_video_asked_for_when_none_is_ready_fails_and_one_ad_at_a_time_shows()
    {
        var off = Libraries(o => o.Video.Enabled = false).StartRewardedVideo("game-v");
        var results = new List<RewardedVideoResult>();
        host.RunFor(1);
        Assert.False(off.IsReady("rewardedVideo"));
        device.Run(() => off.Show("rewardedVideo", results.Add));
        host.Step();
        Assert.Equal([RewardedVideoResult.Failed], results);

        var b = libraries.CreateNetworkBInterstitial("unit.b");
        var video = libraries.StartRewardedVideo("game-v");
        device.Run(b.Request);
        // One wait serves both: the load requested from network B and the video the library
        // fetches by itself.
        host.RunFor(1);
        device.Run(b.Show);
        device.Run(() => video.Show("rewardedVideo", results.Add));
        host.Step();
        Assert.Equal(RewardedVideoResult.Failed, results[^1]);
        // A show refused because another ad is up must not consume the loaded video.
        Assert.True(video.IsReady("rewardedVideo"), "the refused video is kept for later");
    }

    [Fact]
    public void The_ad_stays_above_every_screen_and_takes_the_clicks()
    {
        var button = new Tavlito.Engine.UI.Button { Name = "Under", Size = new(300, 300) };
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        device.SceneRoot.Add(button);
        var b = libraries.CreateNetworkBInterstitial("unit.b");
        device.Run(b.Request);
        host.RunFor(1);
        device.Run(b.Show);
        // Added after the ad, this node would end up last among the kept children. Within one
        // frame the ad screen has to be last again, which keeps it on top.
        device.KeptRoot.Add(new Node { Name = "KeptLater" });
        host.Step();
        Assert.Equal(AdScreen.ObjectName, device.KeptRoot.Children[^1].Name);
        Assert.Contains("covered", HeadlessHost.WhyNotClickable(device, button));
        Assert.Equal(0, clicks);
    }
}
