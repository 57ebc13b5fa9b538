using Tavlito.Engine;
using Tavlito.Engine.Hosting;
using Tavlito.Engine.Platform;
using Tavlito.Engine.UI;
using Tavlito.Game;
using Tavlito.Game.Match;
using Tavlito.Game.Platform;
using Tavlito.Game.State;
using Tavlito.Services.Client.Backend;
using Tavlito.Services.Client.Chat;
using Tavlito.Services.Client.Rooms;
using Tavlito.Services.Hosting;

namespace Tavlito.Scenarios.EndToEnd;

/// <summary>
/// Two games on the networked clients against the server's own host on loopback: they log in, meet in a private
/// room by its code and play a whole match to its result, the way two windows on two machines would.
/// </summary>
public sealed class PrivateMatchOverSocketsTests : IAsyncLifetime
{
    RunningServiceHost server = null!;
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "tavlito-e2e-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost host = new();
    readonly List<IDisposable> clients = [];

    public async Task InitializeAsync()
    {
        server = await ServiceHost.StartAsync(new ServiceHostOptions
        {
            DataDir = dataDir,
            ConsoleLogging = false,
            Settings = new Dictionary<string, string?> { ["Backend:LoginRateLimitPerMinute"] = "10000" },
        });
    }

    public async Task DisposeAsync()
    {
        foreach (var c in clients) c.Dispose();
        await server.DisposeAsync();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    Device NewGame(string name)
    {
        var device = host.AddDevice(new Device(new DeviceOptions
        {
            Name = name, Platform = new HeadlessPlatform(), Random = new Random(name.GetHashCode()),
            DataFolder = Path.Combine(dataDir, name),
        }));
        // Game time runs faster than the frames so a whole match stays short; the sockets run in real time.
        device.TimeScale = 6f;
        var backend = new HttpBackendClient(server.BaseUrl, device);
        clients.Add(backend);
        TavlitoGame.Install(device, new GameServices
        {
            Backend = backend,
            Rooms = new WebSocketRoomClient(server.BaseUrl, device),
            Chat = new WebSocketChatService(server.BaseUrl),
        });
        TavlitoGame.Start(device);
        return device;
    }

    /// <summary>Frames until the condition holds, giving the sockets real time between frames.</summary>
    void WaitFor(Func<bool> condition, string what, double realSeconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"gave up waiting for {what}");
            host.Step();
            Thread.Sleep(1);
        }
    }

    bool Clickable(Device d, string name) => host.CanClick(d, name);

    void ClickWhenReady(Device d, string name)
    {
        WaitFor(() => Clickable(d, name), $"'{name}' on {d.Name}");
        host.Click(d, name);
    }

    static GameGUIController? Gui(Device d) => d.FindComponent<GameGUIController>();

    static bool ResultShown(Device d) => d.Scenes.Current == TavlitoGame.GameScene && Gui(d) is { FinishWindowActive: true };

    /// <summary>A player's move: roll when the dice may be pressed, else press a highlighted pawn.</summary>
    void Play(Device d)
    {
        if (d.Scenes.Current != TavlitoGame.GameScene || ResultShown(d)) return;
        if (d.FindObject("Dice0") is Button { Interactable: true, ActiveInHierarchy: true })
        {
            host.Click(d, "Dice0");
            return;
        }
        var gui = Gui(d);
        if (gui == null || gui.playerObjects.Count == 0 || gui.currentPlayerIndex != gui.myIndex) return;
        var pawn = gui.playerObjects[gui.myIndex].pawns.FirstOrDefault(p => p.IsHighlighted && p.Node.ActiveInHierarchy);
        if (pawn != null) d.Run(() => ((Button)pawn.Node).Press());
    }

    [Fact]
    public void Two_games_meet_in_a_private_room_by_code_and_play_the_match_to_its_result()
    {
        var owner = NewGame("owner");
        var friend = NewGame("friend");
        foreach (var d in new[] { owner, friend })
        {
            ClickWhenReady(d, "GuestLoginButton");
            WaitFor(() => d.Scenes.Current == TavlitoGame.MenuScene && !d.Scenes.IsLoading, $"the menu on {d.Name}");
        }
        // The chat service takes the room service's token: both players come online there too.
        foreach (var d in new[] { owner, friend })
            WaitFor(() => { ChatClientState? s = null; d.Run(() => s = GameManager.Instance.chatClient?.State); return s == ChatClientState.Connected; }, $"the chat on {d.Name}");

        ClickWhenReady(owner, "PrivateRoomButton");
        ClickWhenReady(owner, "ModeQuick");
        ClickWhenReady(owner, "ConfigStartButton");
        string? code = null;
        WaitFor(() =>
        {
            owner.Run(() => code = GameManager.Instance.privateRoomID);
            return code is { Length: 8 };
        }, "the room code");

        ClickWhenReady(friend, "PrivateRoomButton");
        ClickWhenReady(friend, "EnterCodeButton");
        WaitFor(() => Clickable(friend, "PrivateCodeInput"), "the code dialog");
        host.Type(friend, "PrivateCodeInput", code!);
        // A private room is hidden from the lobby's list: the code alone finds it.
        Assert.DoesNotContain(friend.GetService<IRoomService>().LobbyRooms, r => r.Name == code);
        ClickWhenReady(friend, "JoinByCodeButton");

        ClickWhenReady(owner, "StartPrivateButton");
        WaitFor(() => owner.Scenes.Current == TavlitoGame.GameScene && friend.Scenes.Current == TavlitoGame.GameScene, "the match on both");

        var deadline = DateTime.UtcNow.AddSeconds(240);
        while (!(ResultShown(owner) && ResultShown(friend)))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the match did not end");
            Play(owner);
            Play(friend);
            host.Step();
            Thread.Sleep(1);
        }

        string Order(Device d) => string.Join(",", Gui(d)!.playersFinished.Select(p => p.id));
        Assert.Equal(Order(owner), Order(friend));
        Assert.Equal(2, Gui(owner)!.playersFinished.Count);
        foreach (var d in new[] { owner, friend })
            d.Run(() => Assert.Equal(MyGameMode.Quick, GameManager.Instance.mode));
    }
}
