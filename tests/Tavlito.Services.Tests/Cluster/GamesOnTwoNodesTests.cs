/*
 * Plays the game on headless devices in this process, with the backend, room and chat clients of
 * each device pointed at one node of a two-node cluster. NewGame takes a device as far as the menu
 * with its chat connected, and the test then drives it by clicking controls by name. The games
 * advance by the shared host's frames, so WaitFor and PlayToTheEnd step the host in their loops.
 * Direct messages from all devices are collected in one list.
 */
using Tavlito.Engine;
using Tavlito.Engine.Hosting;
using Tavlito.Engine.Platform;
using Tavlito.Engine.UI;
using Tavlito.Game;
using Tavlito.Game.Match;
using Tavlito.Game.Platform;
using Tavlito.Game.Social;
using Tavlito.Game.State;
using Tavlito.Services.Client.Backend;
using Tavlito.Services.Client.Chat;
using Tavlito.Services.Client.Rooms;
using Tavlito.Services.Tests.Backend;

namespace Tavlito.Services.Tests.Cluster;

/// <summary>
/// Games on the networked clients, each connected to another node of one cluster: they see each other online, meet by
/// a private room's code and by public matchmaking, and play whole matches, as players on two servers would.
/// </summary>
public sealed class GamesOnTwoNodesTests : IAsyncLifetime
{
    /// <summary>
    /// Stays null when no PostgreSQL connection string is configured, which is why DisposeAsync
    /// checks it.
    /// </summary>
    TestCluster cluster = null!;
    readonly HeadlessHost host = new();
    readonly List<IDisposable> clients = [];
    /// <summary>
    /// The random suffix keeps runs apart, and each device has its own subfolder, named after it.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "tavlito-games-" + Guid.NewGuid().ToString("N")[..12]);

    public async Task InitializeAsync()
    {
        if (TestPostgres.BaseConnectionString is not null) cluster = await TestCluster.StartAsync(2);
    }

    public async Task DisposeAsync()
    {
        // The backend clients go first, while the nodes they talk to are still up.
        foreach (var c in clients) c.Dispose();
        if (cluster is not null) await cluster.DisposeAsync();
        // A missing folder also ends up here, since DirectoryNotFoundException is an IOException.
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The name must be unique within a test: it picks the data folder and marks the messages this
    /// device receives. The method returns only once the menu has loaded and the chat is connected,
    /// so callers can click and send at once.
    /// </summary>
    Device NewGame(string name, int node)
    {
        // The seed comes from the name. .NET varies string hashes from process to process, so the
        // random draws differ between runs.
        var device = host.AddDevice(new Device(new DeviceOptions
        {
            Name = name, Platform = new HeadlessPlatform(), Random = new Random(name.GetHashCode()), DataFolder = Path.Combine(dataDir, name),
        }));
        var backend = new HttpBackendClient(cluster.Url(node), device);
        clients.Add(backend);
        TavlitoGame.Install(device, new GameServices
        {
            Backend = backend,
            Rooms = new WebSocketRoomClient(cluster.Url(node), device),
            Chat = new WebSocketChatService(cluster.Url(node)),
        });
        // Set after Install and before Start, so the recorder is already in place when the game
        // begins.
        device.SetService<IDirectMessages>(new Recorded(this, name));
        TavlitoGame.Start(device);
        ClickWhenReady(device, "GuestLoginButton");
        WaitFor(() => device.Scenes.Current == TavlitoGame.MenuScene && !device.Scenes.IsLoading, $"the menu on {name}");
        // GameManager.Instance is read inside device.Run because several games share this process
        // and the static has to mean this device's game. The captured local carries the value out.
        WaitFor(() => { ChatClientState? s = null; device.Run(() => s = GameManager.Instance.chatClient?.State); return s == ChatClientState.Connected; }, $"the chat on {name}");
        return device;
    }

    /// <summary>
    /// Access is guarded by locking the list itself, both in Recorded and where the test searches
    /// it.
    /// </summary>
    readonly List<(string to, string from, string text)> messages = [];

    sealed class Recorded(GamesOnTwoNodesTests test, string device) : IDirectMessages
    {
        public void OnDirectMessage(string sender, string message)
        {
            lock (test.messages) test.messages.Add((device, sender, message));
        }
    }

    /// <summary>
    /// The limit is wall-clock time, whatever a device's TimeScale. The condition is tested before
    /// the first step, so one that already holds costs no frame.
    /// </summary>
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

    void ClickWhenReady(Device d, string name)
    {
        WaitFor(() => host.CanClick(d, name), $"'{name}' on {d.Name}");
        // No frame runs between the successful check and the click, so the control can't change in
        // between.
        host.Click(d, name);
    }

    static GameGUIController? Gui(Device d) => d.FindComponent<GameGUIController>();
    static bool ResultShown(Device d) => d.Scenes.Current == TavlitoGame.GameScene && Gui(d) is { FinishWindowActive: true };
    static IRoomService Rooms(Device d) => d.GetService<IRoomService>();

    /// <summary>Both play until both show the result; game time runs faster than the frames so a match stays short.</summary>
    void PlayToTheEnd(Device a, Device b)
    {
        // Both must be in the game scene before the rooms are compared, because CurrentRoom is
        // read below without a null check.
        WaitFor(() => a.Scenes.Current == TavlitoGame.GameScene && b.Scenes.Current == TavlitoGame.GameScene, "the match on both");
        // two humans in one room: nobody played against bots on a node of its own
        Assert.Equal(Rooms(a).CurrentRoom!.Name, Rooms(b).CurrentRoom!.Name);
        Assert.Equal(2, Rooms(a).CurrentRoom!.PlayerCount);
        a.TimeScale = b.TimeScale = 6f;
        var deadline = DateTime.UtcNow.AddSeconds(240);
        while (!(ResultShown(a) && ResultShown(b)))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the match did not end");
            // Both devices are offered a move before each step, and Play does nothing for the one
            // that has none.
            Play(a);
            Play(b);
            host.Step();
            Thread.Sleep(1);
        }
        // The ids are joined in finishing order, so the same players in a different order on the
        // two devices fail the test.
        Assert.Equal(string.Join(",", Gui(a)!.playersFinished.Select(p => p.id)), string.Join(",", Gui(b)!.playersFinished.Select(p => p.id)));
        a.TimeScale = b.TimeScale = 1f;
    }

    /// <summary>
    /// Does at most one thing per call: press the dice or move a pawn. After a roll it returns, and
    /// the pawn is chosen on a later frame, once the game has handled the press.
    /// </summary>
    void Play(Device d)
    {
        if (d.Scenes.Current != TavlitoGame.GameScene || ResultShown(d)) return;
        if (d.FindObject("Dice0") is Button { Interactable: true, ActiveInHierarchy: true })
        {
            host.Click(d, "Dice0");
            return;
        }
        var gui = Gui(d);
        // Until the players are set up the list is empty and indexing it by myIndex would throw.
        // When it is another player's turn there is nothing to do.
        if (gui == null || gui.playerObjects.Count == 0 || gui.currentPlayerIndex != gui.myIndex) return;
        // Takes the first pawn the game highlights, with no strategy. If none is highlighted, the
        // call passes and the game moves on by itself or offers one later.
        var pawn = gui.playerObjects[gui.myIndex].pawns.FirstOrDefault(p => p.IsHighlighted && p.Node.ActiveInHierarchy);
        if (pawn != null) d.Run(() => ((Button)pawn.Node).Press());
    }

    [PostgresFact]
    public void Games_on_two_nodes_meet_by_code_and_by_matchmaking_and_play_whole_matches()
    {
        var owner = NewGame("owner", 0);
        var friend = NewGame("friend", 1);

        // presence crosses nodes: the owner's friend on node 1 sees it online
        string? ownerId = null, friendId = null;
        owner.Run(() => ownerId = GameManager.Instance.onlineManager!.BackendId);
        friend.Run(() => friendId = GameManager.Instance.onlineManager!.BackendId);
        // Only the friend adds the other, so the presence checked below travels from node 0 to
        // node 1.
        friend.Run(() => GameManager.Instance.chatClient!.AddFriends([ownerId!]));
        WaitFor(() =>
        {
            var online = false;
            // An entry holds the user id and then the status as text. The length check skips
            // entries without a status.
            friend.Run(() => online = GameManager.Instance.friendsStatuses.Any(p => p.Length > 1 && p[0] == ownerId && p[1] == "2"));
            return online;
        }, "the owner online, seen from node 1");

        ClickWhenReady(owner, "PrivateRoomButton");
        ClickWhenReady(owner, "ModeQuick");
        ClickWhenReady(owner, "ConfigStartButton");
        string? code = null;
        // A code that is still null or not 8 characters long keeps the wait going, so the
        // invitation carries a complete one.
        WaitFor(() => { owner.Run(() => code = GameManager.Instance.privateRoomID); return code is { Length: 8 }; }, "the room code");
        // and so does the invitation to the private room
        owner.Run(() => GameManager.Instance.chatClient!.SendPrivateMessage(friendId!, "INVITE_TO_PLAY_PRIVATE;" + code));
        // The whole tuple must match: received on the friend's device, sent under the owner's id,
        // with the exact text.
        WaitFor(() => { lock (messages) return messages.Contains(("friend", ownerId!, "INVITE_TO_PLAY_PRIVATE;" + code)); }, "the invitation on node 1");
        ClickWhenReady(friend, "PrivateRoomButton");
        ClickWhenReady(friend, "EnterCodeButton");
        // Typing doesn't wait by itself as ClickWhenReady does, so the input has to be ready
        // first.
        WaitFor(() => host.CanClick(friend, "PrivateCodeInput"), "the code dialog");
        host.Type(friend, "PrivateCodeInput", code!);
        ClickWhenReady(friend, "JoinByCodeButton");
        ClickWhenReady(owner, "StartPrivateButton");
        PlayToTheEnd(owner, friend);

        // public matchmaking: the first waits in its room on node 1, the second finds it from node 0
        var first = NewGame("first", 1);
        var second = NewGame("second", 0);
        ClickWhenReady(first, "TwoPlayersButton");
        ClickWhenReady(first, "ModeQuick");
        ClickWhenReady(first, "ConfigStartButton");
        // The second player must not search before this room exists, or both could find nothing
        // and each wait in a room of its own.
        WaitFor(() => Rooms(first).InRoom, "the first player's room");
        ClickWhenReady(second, "TwoPlayersButton");
        ClickWhenReady(second, "ModeQuick");
        ClickWhenReady(second, "ConfigStartButton");
        PlayToTheEnd(first, second);
    }
}
