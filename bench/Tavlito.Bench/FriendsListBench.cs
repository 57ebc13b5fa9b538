using BenchmarkDotNet.Attributes;
using Tavlito.Engine;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.UI;
using Tavlito.Game.Social;

namespace Tavlito.Bench;

/// <summary>
/// The friends list at its largest (the backend keeps 500 friends) against a list of 20: a frame with the list
/// open, a friend's status turning (the online ones move up), a keystroke in the filter box.
/// </summary>
[MemoryDiagnoser]
public class FriendsListBench
{
    [Params(20, 500)]
    public int Friends;

    Device device = null!;
    FacebookFriendsMenu menu = null!;
    InputField filter = null!;
    readonly HeadlessRenderer renderer = new();
    List<string> ids = [];
    int turn;

    [GlobalSetup]
    public void Setup()
    {
        device = new Device(new DeviceOptions { Name = "bench", DataFolder = Path.Combine(Path.GetTempPath(), "tavlito-bench") });
        // No services: the names are handed to the list as their records would.
        ids = [.. Enumerable.Range(0, Friends).Select(i => $"{i:X16}")];
        device.Run(() =>
        {
            var window = device.SceneRoot.Add(FriendsScreen.Build());
            menu = window.GetComponent<FacebookFriendsMenu>()!;
            filter = window.FindDeep<InputField>("FriendsFilterInput")!;
            menu.addBackendFriends(ids, [.. ids.Select(_ => "")], []);
            for (int i = 0; i < ids.Count; i++) menu.updateName(i, "Friend number " + i, ids[i]);
        });
        device.Step(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void FrameWithTheListOpen()
    {
        device.Step(1f / 60f);
        device.Draw(renderer);
    }

    [Benchmark]
    public void StatusTurns() => device.Run(() =>
    {
        turn++;
        menu.updateFriendStatus(turn % 2 == 0 ? 2 : 0, ids[turn * 7 % ids.Count]);
    });

    [Benchmark]
    public void FilterKeystroke() => device.Run(() => filter.Text = ++turn % 2 == 0 ? "7" : "");
}
