/*
 * Builds a device holding a ready offline match and runs it to the end on a headless host. Create
 * must come first, as Play only steps the device it is given until Finished reports true. The seed
 * feeds the device's Random, and the seat count and mode go in through GameManager.
 */
using Tavlito.Engine;
using Tavlito.Engine.Hosting;
using Tavlito.Game;
using Tavlito.Game.Accounts;
using Tavlito.Game.Match;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Bench;

/// <summary>One device playing a whole offline match against bots, its own seat played automatically.</summary>
static class OfflineMatch
{
    public static Device Create(int seats, MyGameMode mode, int seed)
    {
        var device = new Device(new DeviceOptions { Name = "bench", Random = new Random(seed), DataFolder = Path.Combine(Path.GetTempPath(), "tavlito-bench") });
        device.Scenes.Register(TavlitoGame.GameScene, GameSceneBuilder.Build);
        // The menu gets a builder that adds nothing; a switch to it still ends the run, because
        // Finished tests the current scene.
        device.Scenes.Register(TavlitoGame.MenuScene, _ => { });
        device.Run(() =>
        {
            var gm = GameManager.Instance;
            gm.offlineMode = true;
            gm.roomOwner = true;
            gm.requiredPlayers = seats;
            gm.payoutCoins = 500;
            gm.mode = mode;
            gm.nameMy = "Me";
            gm.myPlayerData = MyPlayerData.FromValues(new Dictionary<string, string>(MyPlayerData.InitialUserData(false)) { [MyPlayerData.CoinsKey] = "5000" });
            device.Scenes.LoadNow(TavlitoGame.GameScene);
            // The controller is looked up in the loaded scene, so this has to follow LoadNow.
            device.FindObject(LudoGameController.ObjectName)!.GetComponent<LudoGameController>()!.AutoPlay = true;
        });
        return device;
    }

    /// <summary>
    /// A missing GUI object or component fails the pattern and counts as not finished.
    /// </summary>
    public static bool Finished(Device d) =>
        d.Scenes.Current != TavlitoGame.GameScene || d.FindObject(GameGUIController.ObjectName)?.GetComponent<GameGUIController>() is { FinishWindowActive: true };

    /// <summary>Plays to the result window on the virtual clock; returns the frames it took.</summary>
    public static long Play(Device d, float frameSeconds = 0.05f)
    {
        var host = new HeadlessHost(frameSeconds);
        host.AddDevice(d);
        // A match that does not end throws, so it can't pass as a normal frame count.
        if (!host.RunUntil(() => Finished(d), 100_000)) throw new InvalidOperationException("the match did not end");
        return d.Frame;
    }
}
