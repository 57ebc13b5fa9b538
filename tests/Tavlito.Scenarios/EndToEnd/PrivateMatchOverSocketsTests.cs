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

    public async Task InitializeAsync() => server = await StartServer(null);

    Task<RunningServiceHost> StartServer(Uri? at) => ServiceHost.StartAsync(new ServiceHostOptions
    {
        Urls = at is null ? null : [at.ToString().TrimEnd('/')],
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

    /// <summary>Both play until both see the result window; the two agree on the order of finishing.</summary>
    void PlayToTheResult(Device owner, Device friend)
    {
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
    }

    void LogInAsGuests(params Device[] games)
    {
        foreach (var d in games)
        {
            ClickWhenReady(d, "GuestLoginButton");
            WaitFor(() => d.Scenes.Current == TavlitoGame.MenuScene && !d.Scenes.IsLoading, $"the menu on {d.Name}");
        }
        // The chat service takes the room service's token: both players come online there too.
        foreach (var d in games)
            WaitFor(() => { ChatClientState? s = null; d.Run(() => s = GameManager.Instance.chatClient?.State); return s == ChatClientState.Connected; }, $"the chat on {d.Name}");
    }

    static string AccountOf(Device d)
    {
        string? id = null;
        d.Run(() => id = Game.Rooms.OnlineManager.Find()!.BackendId);
        return id!;
    }

    [Fact]
    public void A_friend_invited_over_the_chat_accepts_and_both_play_the_match_to_its_result()
    {
        var owner = NewGame("inviter");
        var friend = NewGame("invited");
        LogInAsGuests(owner, friend);
        string ownerId = AccountOf(owner), friendId = AccountOf(friend);
        // Friends on the backend, as an accepted friend request leaves them.
        int added = 0;
        foreach (var (d, other) in new[] { (owner, friendId), (friend, ownerId) })
            d.Run(() => d.GetService<IBackendService>().AddFriend(other, () => added++, e => throw new InvalidOperationException(e.Message)));
        WaitFor(() => added == 2, "the friendship");

        ClickWhenReady(owner, "FriendsButton");
        WaitFor(() => Clickable(owner, $"Friend_{friendId}/InviteFriendButton") && TextOf(owner, $"Friend_{friendId}/StatusIndicatorText") == "Online", "the friend online in the list");
        host.Click(owner, $"Friend_{friendId}/InviteFriendButton");
        ClickWhenReady(friend, "InvitationDialog/Card/AcceptButton");

        string? room = null;
        WaitFor(() =>
        {
            room = owner.GetService<IRoomService>().CurrentRoom?.Name;
            return room != null && friend.GetService<IRoomService>().CurrentRoom?.Name == room;
        }, "the friend in the inviter's room");
        ClickWhenReady(owner, "StartPrivateButton");
        WaitFor(() => owner.Scenes.Current == TavlitoGame.GameScene && friend.Scenes.Current == TavlitoGame.GameScene, "the match on both");
        PlayToTheResult(owner, friend);
    }

    static string TextOf(Device d, string path) => (d.FindObject(path) as Text)?.Content ?? "";

    [Fact]
    public void Two_games_meet_in_a_private_room_by_code_and_play_the_match_to_its_result()
    {
        var owner = NewGame("owner");
        var friend = NewGame("friend");
        LogInAsGuests(owner, friend);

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

        PlayToTheResult(owner, friend);
        foreach (var d in new[] { owner, friend })
            d.Run(() => Assert.Equal(MyGameMode.Quick, GameManager.Instance.mode));
    }

    [Fact]
    public async Task A_stopping_host_tells_the_game_at_its_table_which_logs_in_again_by_itself_once_the_host_is_back()
    {
        var player = NewGame("player");
        ClickWhenReady(player, "GuestLoginButton");
        WaitFor(() => player.Scenes.Current == TavlitoGame.MenuScene && !player.Scenes.IsLoading, "the menu");
        string? account = null;
        player.Run(() => account = Tavlito.Game.Rooms.OnlineManager.Find()?.BackendId);
        ClickWhenReady(player, "TwoPlayersButton");
        ClickWhenReady(player, "ConfigStartButton");
        WaitFor(() => player.Scenes.Current == TavlitoGame.GameScene && !player.Scenes.IsLoading, "the match with a bot");

        var url = server.BaseUrl;
        var stopping = Task.Run(() => server.DisposeAsync().AsTask());
        WaitFor(() => stopping.IsCompleted && host.CanClick(player, "ConnectionLostBackButton"), "the lost-services window");
        await stopping;
        string Title() => player.FindObject<Text>("ConnectionLostWindow/Card/Title")!.Content;
        Assert.Equal(Tavlito.Game.Rooms.Reconnection.HostClosedTitle, Title());

        server = await StartServer(url);
        WaitFor(() => player.Scenes.Current == TavlitoGame.MenuScene && !player.Scenes.IsLoading, "the menu again");
        string? again = null;
        player.Run(() => again = Tavlito.Game.Rooms.OnlineManager.Find()?.BackendId);
        Assert.Equal(account, again);
    }
}
