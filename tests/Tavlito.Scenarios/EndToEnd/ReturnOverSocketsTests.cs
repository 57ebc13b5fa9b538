using Tavlito.Engine;
using Tavlito.Engine.Hosting;
using Tavlito.Engine.Platform;
using Tavlito.Engine.UI;
using Tavlito.Game;
using Tavlito.Game.Match;
using Tavlito.Game.Platform;
using Tavlito.Game.Rooms;
using Tavlito.Services.Client.Backend;
using Tavlito.Services.Client.Chat;
using Tavlito.Services.Client.Rooms;
using Tavlito.Services.Hosting;

namespace Tavlito.Scenarios.EndToEnd;

/// <summary>
/// Two games on the networked clients against the server on loopback, at one public table: the test cuts one game's
/// room socket in the middle of the match; the server keeps its seat, the other game's master plays it meanwhile,
/// the cut game logs in again by itself, takes its seat back over a new socket and both play the match to its end.
/// </summary>
public sealed class ReturnOverSocketsTests : IAsyncLifetime
{
    RunningServiceHost server = null!;
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "tavlito-e2e-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost host = new();
    readonly List<IDisposable> clients = [];
    readonly Dictionary<Device, WebSocketRoomClient> rooms = [];
    readonly Dictionary<Device, JsonLinesMatchLog> logs = [];

    public async Task InitializeAsync() => server = await ServiceHost.StartAsync(new ServiceHostOptions
    {
        DataDir = dataDir,
        ConsoleLogging = false,
        Settings = new Dictionary<string, string?> { ["Backend:LoginRateLimitPerMinute"] = "10000" },
    });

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
        device.TimeScale = 6f;
        var backend = new HttpBackendClient(server.BaseUrl, device);
        clients.Add(backend);
        var room = new WebSocketRoomClient(server.BaseUrl, device);
        rooms[device] = room;
        logs[device] = new JsonLinesMatchLog();
        device.SetService<IMatchLog>(logs[device]);
        TavlitoGame.Install(device, new GameServices { Backend = backend, Rooms = room, Chat = new WebSocketChatService(server.BaseUrl) });
        TavlitoGame.Start(device);
        return device;
    }

    void WaitFor(Func<bool> condition, string what, double realSeconds = 60, Action? each = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"gave up waiting for {what}");
            each?.Invoke();
            host.Step();
            Thread.Sleep(1);
        }
    }

    void ClickWhenReady(Device d, string name)
    {
        WaitFor(() => host.CanClick(d, name), $"'{name}' on {d.Name}");
        host.Click(d, name);
    }

    static GameGUIController? Gui(Device d) => d.Scenes.Current == TavlitoGame.GameScene ? d.FindComponent<GameGUIController>() : null;
    static bool InMatch(Device d) => Gui(d) is { IsOpen: true } && !d.Scenes.IsLoading;
    static bool ResultShown(Device d) => Gui(d) is { FinishWindowActive: true };
    static MatchReturnState ReturnState(Device d) { MatchReturnState s = default; d.Run(() => s = Game.State.GameManager.Instance.matchReturn.State); return s; }

    void Play(Device d)
    {
        if (!InMatch(d) || ResultShown(d)) return;
        if (d.FindObject("Dice0") is Button { Interactable: true, ActiveInHierarchy: true })
        {
            host.Click(d, "Dice0");
            return;
        }
        var gui = Gui(d)!;
        if (gui.playerObjects.Count == 0 || gui.currentPlayerIndex != gui.myIndex) return;
        var pawn = gui.playerObjects[gui.myIndex].pawns.FirstOrDefault(p => p.IsHighlighted && p.Node.ActiveInHierarchy);
        if (pawn != null) d.Run(() => ((Button)pawn.Node).Press());
    }

    [Fact]
    public void A_game_whose_socket_is_cut_mid_match_takes_its_seat_back_and_both_end_with_the_same_match()
    {
        var first = NewGame("first");
        var second = NewGame("second");
        foreach (var d in new[] { first, second })
        {
            ClickWhenReady(d, "GuestLoginButton");
            WaitFor(() => d.Scenes.Current == TavlitoGame.MenuScene && !d.Scenes.IsLoading, $"the menu on {d.Name}");
            ClickWhenReady(d, "TwoPlayersButton");
            ClickWhenReady(d, "ModeQuick");
            ClickWhenReady(d, "ConfigStartButton");
            WaitFor(() => rooms[d].InRoom, $"a room for {d.Name}");
        }
        WaitFor(() => InMatch(first) && InMatch(second), "the match on both");
        void PlayBoth() { Play(first); Play(second); }
        // a few turns in, on the first player's turn
        WaitFor(() => logs[first].Lines.Count > 6 && Gui(first)!.currentPlayerIndex == Gui(first)!.myIndex, "a few turns", 60, PlayBoth);

        string secondId = Gui(second)!.myId;
        second.Run(() => rooms[second].Cut());
        WaitFor(() => Gui(first)!.playerObjects.Single(p => p.id == secondId).standIn, "the cut player's seat played by the master", 30, PlayBoth);
        var panel = Gui(first)!.playerObjects.Single(p => p.id == secondId).AvatarObject!;
        Assert.Matches(@"^Reconnecting… \d+ s$", panel.awayText!.Content);

        WaitFor(() => InMatch(second) && ReturnState(second) == MatchReturnState.InMatch, "the cut game back in its match", 60, PlayBoth);
        int returnedAt = logs[second].Lines.Count;
        WaitFor(() => !Gui(first)!.playerObjects.Single(p => p.id == secondId).standIn, "the seat handed back", 30, PlayBoth);

        WaitFor(() => ResultShown(first) && ResultShown(second), "the end of the match", 240, PlayBoth);
        var mine = logs[second].Lines;
        var theirs = logs[first].Lines;
        var after = mine.Skip(returnedAt).ToList();
        Assert.NotEmpty(after);
        Assert.Equal(theirs.TakeLast(after.Count), after);
        Assert.Equal(Gui(first)!.playersFinished.Select(p => p.id), Gui(second)!.playersFinished.Select(p => p.id));
        string Board(Device d) => string.Join("|", Gui(d)!.ludo.match!.Seats.Select(s => string.Join(",", s.Pawns.Select(p => p.Position))));
        Assert.Equal(Board(first), Board(second));
    }
}
