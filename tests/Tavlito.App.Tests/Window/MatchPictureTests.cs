using Tavlito.Engine;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Hosting;
using Tavlito.Engine.Raylib;
using Tavlito.Game;
using Tavlito.Game.Accounts;
using Tavlito.Game.Match;
using Tavlito.Game.State;
using Xunit.Abstractions;

namespace Tavlito.App.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class MatchPictureTests(ITestOutputHelper output) : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("tavlito-match-shot-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A four-seat match against bots, played on the virtual clock to its middle and frozen there.</summary>
    static Device FrozenMatch(string name)
    {
        var device = new Device(new DeviceOptions { Name = name, Random = new Random(11), Platform = new RaylibPlatform(), DataFolder = Path.Combine(Path.GetTempPath(), "tavlito-" + name) });
        device.Scenes.Register(TavlitoGame.GameScene, GameSceneBuilder.Build);
        device.Scenes.Register(TavlitoGame.MenuScene, _ => { });
        device.Run(() =>
        {
            var gm = GameManager.Instance;
            gm.offlineMode = true;
            gm.roomOwner = true;
            gm.requiredPlayers = 4;
            gm.payoutCoins = 500;
            gm.nameMy = "Дмитрий Ωμέγα 李雷 \U0001F600";
            gm.myPlayerData = MyPlayerData.FromValues(new Dictionary<string, string>(MyPlayerData.InitialUserData(false)) { [MyPlayerData.CoinsKey] = "5000" });
            device.Scenes.LoadNow(TavlitoGame.GameScene);
            device.FindObject(LudoGameController.ObjectName)!.GetComponent<LudoGameController>()!.AutoPlay = true;
        });
        var host = new HeadlessHost();
        host.AddDevice(device);
        host.RunFor(40);
        device.TimeScale = 0; // the same picture in every window that shows it
        return device;
    }

    [DisplayFact]
    public void A_match_drawn_through_the_kept_canvas_looks_as_when_drawn_whole()
    {
        // One frozen match shown in one window after another, so both show the very same moment.
        var match = FrozenMatch("match-shot");
        // The window as shown (kept canvas), or the whole frame drawn straight into a capture at one or two times the size.
        Picture Shot(bool keep, bool multisampling, int captureScale = 0)
        {
            var path = Path.Combine(folder, $"match-{keep}-{multisampling}-{captureScale}.png");
            int code = WindowHost.Run(match, new WindowOptions
            {
                KeepCanvas = keep, Multisampling = multisampling, ScreenshotPath = path, CaptureWholeWindow = captureScale == 0,
                CaptureSupersampling = Math.Max(1, captureScale), SettleFrames = 30, MaxFrames = 300, Log = output.WriteLine,
            });
            Assert.Equal(0, code);
            return Png.Decode(File.ReadAllBytes(path));
        }

        // Without smoothing both ways draw the very same pixels. (The reference is drawn into a texture: a window read
        // back does not show its multisampling on every driver, and one process keeps asking for it once it has.)
        Compare("unsmoothed", Shot(keep: false, multisampling: false, captureScale: 1), Shot(keep: true, multisampling: false), 0.05, 0.0005);
        // Smoothed: against the canvas capture of the old drawing. The filters that smooth edges differ (a 2x2 box
        // against the capture's resampling), and text laid out at the doubled size may sit a pixel apart: edges only.
        Compare("smoothed", Shot(keep: false, multisampling: true, captureScale: 2), Shot(keep: true, multisampling: true), 2.5, 0.015);
    }

    void Compare(string what, Picture whole, Picture kept, double meanLimit, double shareLimit)
    {
        var difference = PictureDifference.Between(whole, kept);
        output.WriteLine($"{what}: {difference}");
        Assert.True(difference.Mean < meanLimit, $"{what}: {difference}");
        Assert.True(difference.Over <= difference.Pixels * shareLimit, $"{what}: {difference}");
    }
}
