/*
 * Takes real games through login, room, match, a server restart and the store page, with
 * SocketGames holding the server and the headless host. A fresh server is started before a test
 * and disposed after it. Answers arrive in real time, so the tests wait for a condition instead of
 * counting frames. Matches are played by PlayToTheResult, which lets both players move through
 * Play, steps the host once and repeats until both show the result.
 */
using Tavlito.Engine;
using Tavlito.Engine.Platform;
using Tavlito.Engine.UI;
using Tavlito.Game;
using Tavlito.Game.Match;
using Tavlito.Game.Platform;
using Tavlito.Game.State;
using Tavlito.Scenarios.Support;

namespace Tavlito.Scenarios.EndToEnd;

/// <summary>
/// Two games on the networked clients against the server's own host on loopback: they log in, meet in a private
/// room by its code and play a whole match to its result, the way two windows on two machines would.
/// </summary>
public sealed class PrivateMatchOverSocketsTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test method runs; the constructor
    /// could not use it yet.
    /// </summary>
    SocketGames games = null!;

    public async Task InitializeAsync() => games = await SocketGames.StartAsync();

    public async Task DisposeAsync() => await games.DisposeAsync();

    // Game time runs faster than the frames so a whole match stays short; the sockets run in real time.
    Device NewGame(string name) => games.NewGame(name, timeScale: 6f);

    void WaitFor(Func<bool> condition, string what) => games.WaitFor(condition, what);

    void ClickWhenReady(Device d, string name) => games.ClickWhenReady(d, name);

    bool Clickable(Device d, string name) => games.Host.CanClick(d, name);

    static GameGUIController? Gui(Device d) => d.FindComponent<GameGUIController>();

    /// <summary>
    /// The scene is checked first, so outside the match this is simply false. A scene whose
    /// controller is not there yet also gives false, because the pattern does not match null.
    /// </summary>
    static bool ResultShown(Device d) => d.Scenes.Current == TavlitoGame.GameScene && Gui(d) is { FinishWindowActive: true };

    /// <summary>A player's move: roll when the dice may be pressed, else press a highlighted pawn.</summary>
    void Play(Device d)
    {
        // Makes at most one move per call and does nothing outside the match or after the result,
        // so the loop can call it for both players on each frame.
        if (d.Scenes.Current != TavlitoGame.GameScene || ResultShown(d)) return;
        if (d.FindObject("Dice0") is Button { Interactable: true, ActiveInHierarchy: true })
        {
            games.Host.Click(d, "Dice0");
            return;
        }
        var gui = Gui(d);
        // The list of players may still be empty just after the scene loads, and indexing it then
        // would throw. Outside the own turn there is nothing to press.
        if (gui == null || gui.playerObjects.Count == 0 || gui.currentPlayerIndex != gui.myIndex) return;
        var pawn = gui.playerObjects[gui.myIndex].pawns.FirstOrDefault(p => p.IsHighlighted && p.Node.ActiveInHierarchy);
        // Presses the button itself instead of clicking its place on screen, so a pawn covered by
        // another one can still be moved.
        if (pawn != null) d.Run(() => ((Button)pawn.Node).Press());
    }

    /// <summary>Both play until both see the result window; the two agree on the order of finishing.</summary>
    void PlayToTheResult(Device owner, Device friend)
    {
        // A limit in real time, not game time, so a stalled match ends in an exception instead of
        // hanging the run.
        var deadline = DateTime.UtcNow.AddSeconds(240);
        while (!(ResultShown(owner) && ResultShown(friend)))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the match did not end");
            Play(owner);
            Play(friend);
            games.Host.Step();
            // Frames run far faster than the sockets; the pause leaves the network threads time to
            // deliver between steps.
            Thread.Sleep(1);
        }

        // Joins the ids in finishing order, "x,y" for example, so a device that saw the same two
        // players finish the other way round fails the comparison.
        string Order(Device d) => string.Join(",", Gui(d)!.playersFinished.Select(p => p.id));
        Assert.Equal(Order(owner), Order(friend));
        Assert.Equal(2, Gui(owner)!.playersFinished.Count);
    }

    /// <summary>
    /// Logs everyone in first and waits for the chats afterwards. Until a chat client exists its
    /// state reads as null, which counts as not connected, so the wait goes on.
    /// </summary>
    void LogInAsGuests(params Device[] players)
    {
        foreach (var d in players) games.LogInAsGuest(d);
        // The chat service takes the room service's token: both players come online there too.
        foreach (var d in players)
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
        // Friendship is added from both sides, and the counter reaches 2 only when both calls have
        // succeeded. A refusal throws with the backend's message instead of leaving the wait to
        // time out.
        foreach (var (d, other) in new[] { (owner, friendId), (friend, ownerId) })
            d.Run(() => d.GetService<IBackendService>().AddFriend(other, () => added++, e => throw new InvalidOperationException(e.Message)));
        WaitFor(() => added == 2, "the friendship");

        ClickWhenReady(owner, "FriendsButton");
        WaitFor(() => Clickable(owner, $"Friend_{friendId}/InviteFriendButton") && TextOf(owner, $"Friend_{friendId}/StatusIndicatorText") == "Online", "the friend online in the list");
        games.Host.Click(owner, $"Friend_{friendId}/InviteFriendButton");
        ClickWhenReady(friend, "InvitationDialog/Card/AcceptButton");

        string? room = null;
        // The null check matters: before either game has joined, both room names are null and
        // would compare as equal.
        WaitFor(() =>
        {
            room = owner.GetService<IRoomService>().CurrentRoom?.Name;
            return room != null && friend.GetService<IRoomService>().CurrentRoom?.Name == room;
        }, "the friend in the inviter's room");
        ClickWhenReady(owner, "StartPrivateButton");
        WaitFor(() => owner.Scenes.Current == TavlitoGame.GameScene && friend.Scenes.Current == TavlitoGame.GameScene, "the match on both");
        PlayToTheResult(owner, friend);
    }

    /// <summary>
    /// A missing object or one that is not a text gives an empty string, so a wait can keep asking
    /// while the list is still being built.
    /// </summary>
    static string TextOf(Device d, string path) => (d.FindObject(path) as Text)?.Content ?? "";

    [Fact]
    public void Two_games_meet_in_a_private_room_by_code_and_play_the_match_to_its_result()
    {
        var owner = NewGame("owner");
        var friend = NewGame("friend");
        LogInAsGuests(owner, friend);
        games.MeetByCode(owner, friend, "ModeQuick");

        PlayToTheResult(owner, friend);
        foreach (var d in new[] { owner, friend })
            d.Run(() => Assert.Equal(MyGameMode.Quick, GameManager.Instance.mode));
    }

    [Fact]
    public async Task A_stopping_host_tells_the_game_at_its_table_which_logs_in_again_by_itself_once_the_host_is_back()
    {
        var player = NewGame("player");
        games.LogInAsGuest(player);
        string? account = null;
        player.Run(() => account = Tavlito.Game.Rooms.OnlineManager.Find()?.BackendId);
        ClickWhenReady(player, "TwoPlayersButton");
        ClickWhenReady(player, "ConfigStartButton");
        WaitFor(() => player.Scenes.Current == TavlitoGame.GameScene && !player.Scenes.IsLoading, "the match with a bot");

        // Not awaited yet, because the game has to keep running while the server stops in order to
        // hear of it. The task is awaited after the window has appeared, which also brings out any
        // error from the stop.
        var stopping = games.StopServerAsync();
        WaitFor(() => stopping.IsCompleted && Clickable(player, "ConnectionLostBackButton"), "the lost-services window");
        await stopping;
        string Title() => player.FindObject<Text>("ConnectionLostWindow/Card/Title")!.Content;
        Assert.Equal(Tavlito.Game.Rooms.Reconnection.HostClosedTitle, Title());

        await games.StartServerAgainAsync();
        // No button is pressed between the server's return and the menu, so reaching it shows that
        // the game logged in again unaided.
        WaitFor(() => player.Scenes.Current == TavlitoGame.MenuScene && !player.Scenes.IsLoading, "the menu again");
        string? again = null;
        player.Run(() => again = Tavlito.Game.Rooms.OnlineManager.Find()?.BackendId);
        // The same account id rules out that the game came back as a newly made guest.
        Assert.Equal(account, again);
    }

    [Fact]
    public async Task The_quit_button_opens_the_games_page_on_the_store_of_the_server_it_plays_on()
    {
        var player = NewGame("leaving");
        games.LogInAsGuest(player);
        ClickWhenReady(player, "QuitButton");
        var link = Assert.Single(((HeadlessPlatform)player.Platform).OpenedUrls);
        // Comparing as Uri values instead of strings ignores differences in spelling, such as the
        // case of the host name.
        Assert.Equal(new Uri(games.BaseUrl, "store/apps/details?id=" + StaticStrings.AndroidPackageName), new Uri(link));

        using var http = new HttpClient();
        // Fetching the link shows that the server really answers at that address; a failure status
        // would throw here.
        var page = await http.GetStringAsync(link);
        Assert.Contains("<h1 id=\"name\">Tavlito</h1>", page);
    }
}
