using Tavlito.Engine;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Raylib;
using Tavlito.Game.Ads;
using Tavlito.Scenarios.Support;
using Tavlito.Services.Client.Ads;
using Xunit.Abstractions;

namespace Tavlito.App.Tests.Window;

/// <summary>
/// The ads as the window draws them over the menu: an interstitial, the house ad and a rewarded video mid-play.
/// Set TAVLITO_SCREENS to a folder to keep the captures (docs/screens takes them).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AdScreensTests(ITestOutputHelper output) : IDisposable
{
    readonly ScreenCaptures captures = new(output, "Tavlito ads", "tavlito-ad-screens-");

    public void Dispose() => captures.Dispose();

    Picture Capture(Device device, string name) => captures.Capture(device, name, maxFrames: 400);

    static bool Near(Rgba a, Rgba b, int tolerance = 24) => ScreenCaptures.Near(a, b, tolerance);

    [DisplayFact]
    public void An_interstitial_the_house_ad_and_a_video_draw_over_the_menu()
    {
        var world = new ScenarioWorld();
        world.AdNetworkOptions.A.DelaySeconds = 0;
        world.HouseAdsOptions.StoreAppId = "com.example.tilegarden";
        world.HouseAdsOptions.Title = "Tile Garden";
        world.HouseAdsOptions.RequestNumbers = "2";
        var d = world.AddDeviceInMenu(ScenarioWorld.RegisteredAds with { ShowAdOnMenuScene = true, ShowAdOnGamePropertiesWindow = true });
        bool AdUp() => d.Run(() => AdScreen.For(d.Device).IsShowing);
        d.WaitFor(AdUp, "the interstitial");

        var card = Capture(d.Device, "ad-interstitial.png");
        // the white card fills the middle; the close control waits, so its countdown shows at the top right
        Assert.True(Near(card.GetPixel(900, 480), Rgba.White, 8), $"card at {card.GetPixel(900, 480)}");

        world.RunFor(3);
        d.Click("AdClose");
        world.RunFor(3);
        d.Click("TwoPlayersButton");
        Assert.True(d.IsShown(HouseAdController.PanelName));
        var house = Capture(d.Device, "house-ad.png");
        // the promoted app's icon sits left of the middle, drawn by the house-ads server
        Assert.False(Near(house.GetPixel(640, 360), new Rgba(6, 10, 18)), "the picture fills the panel");
        d.Run(() => d.Device.Input.PressKey(Engine.Input.Key.Escape));
        world.RunFor(1);

        d.Run(() => d.Device.Input.PressKey(Engine.Input.Key.Escape));
        world.RunFor(1);
        d.WaitFor(() => d.Run(() => d.Game.adsController.RewardedVideo.IsReady(AdsController.VideoPlacement)), "a video");
        d.Click("VideoRewardButton");
        world.RunFor(2);
        var video = Capture(d.Device, "rewarded-video.png");
        Assert.True(d.CanClick("AdSkip"));
        Assert.True(Near(video.GetPixel(100, 674), Rgba.White, 30), $"progress at {video.GetPixel(100, 674)}");
    }
}
