using Tavlito.Engine.Input;
using Tavlito.Game.Ads;
using Tavlito.Scenarios.Support;
using Tavlito.Services.Client.Ads;

namespace Tavlito.Scenarios.Ads;

/// <summary>Ads as a player meets them: our networks and house-ads server in this process, the menu driven by clicks.</summary>
public sealed class AdScenarioTests
{
    readonly ScenarioWorld world = new();

    bool AdOnScreen(ScenarioDevice d) => d.Run(() => AdScreen.For(d.Device).IsShowing);

    [Fact]
    public void The_menus_video_pays_its_reward_on_finish_only_and_once()
    {
        var d = world.AddDeviceInMenu();
        int start = d.Coins;
        d.WaitFor(() => d.Run(() => d.Game.adsController.RewardedVideo.IsReady(AdsController.VideoPlacement)), "a video to be ready");

        d.Click("VideoRewardButton");
        Assert.True(AdOnScreen(d));
        world.RunFor(1);
        d.Click("AdSkip");
        world.RunFor(1);
        Assert.Equal(start, d.Coins);

        d.WaitFor(() => d.Run(() => d.Game.adsController.RewardedVideo.IsReady(AdsController.VideoPlacement)), "the next video");
        d.Click("VideoRewardButton");
        world.RunFor(6);
        d.Click("AdFinish");
        world.RunFor(1);
        Assert.Equal(start + 250, d.Coins);
        Assert.False(AdOnScreen(d));
        world.RunFor(3);
        Assert.Equal(start + 250, d.Coins);
    }

    [Fact]
    public void A_video_the_network_cannot_give_leaves_the_button_doing_nothing()
    {
        world.AdNetworkOptions.Video.Enabled = false;
        var d = world.AddDeviceInMenu();
        int start = d.Coins;
        world.RunFor(2);
        d.Click("VideoRewardButton");
        world.RunFor(1);
        Assert.False(AdOnScreen(d));
        Assert.Equal(start, d.Coins);
    }

    [Fact]
    public void An_interstitial_covers_the_menu_until_its_close_control_and_the_house_ad_takes_its_listed_turn()
    {
        world.HouseAdsOptions.StoreAppId = "com.example.tilegarden";
        world.HouseAdsOptions.RequestNumbers = "2";
        // no request counts before a network has an ad: let them answer before the quick login reaches the menu
        world.AdNetworkOptions.A.DelaySeconds = 0;
        var d = world.AddDeviceInMenu(ScenarioWorld.RegisteredAds with { ShowAdOnMenuScene = true, ShowAdOnGamePropertiesWindow = true });
        // the menu's opening is request 1: a network interstitial over the menu
        d.WaitFor(() => AdOnScreen(d), "the interstitial");
        Assert.False(d.CanClick("TwoPlayersButton"));
        Assert.False(d.CanClick("AdClose"));
        world.RunFor(2.5);
        d.Click("AdClose");
        Assert.True(d.CanClick("TwoPlayersButton"));

        // the game's properties window asks again: request 2 is the house ad, with its picture from the house-ads server
        d.Click("TwoPlayersButton");
        Assert.True(d.IsShown("HouseAdPanel"));
        Assert.Equal(1280, d.Find<Tavlito.Engine.UI.Image>("HouseAdView").Sprite!.Width);
        Assert.Equal(0f, d.Device.Audio.Volume);
        d.Run(() => d.Device.Input.PressKey(Key.Escape));
        world.RunFor(0.1);
        Assert.False(d.IsShown("HouseAdPanel"));
        Assert.Equal(1f, d.Device.Audio.Volume);
    }
}
