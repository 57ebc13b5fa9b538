using Tavlito.Engine;
using Tavlito.Engine.UI;
using Tavlito.Game;
using Tavlito.Game.Match;
using Tavlito.Game.Platform;
using Tavlito.Game.Rooms;
using Tavlito.Scenarios.Support;
using Tavlito.Services.Client.Rooms;

namespace Tavlito.Scenarios.EndToEnd;

/// <summary>
/// Two games on the networked clients against the server on loopback, in a private room (no bot lists there: the
/// master rolls for the absent player itself): the test cuts one game's room socket mid-match; the server keeps its
/// seat, the master plays it meanwhile, the cut game logs in again by itself, takes its seat back over a new socket
/// and both play the match to its end.
/// </summary>
public sealed class ReturnOverSocketsTests : IAsyncLifetime
{
    SocketGames games = null!;
    readonly Dictionary<Device, JsonLinesMatchLog> logs = [];

    public async Task InitializeAsync() => games = await SocketGames.StartAsync();

    public async Task DisposeAsync() => await games.DisposeAsync();

    Device NewGame(string name)
    {
        var device = games.NewGame(name, timeScale: 6f);
        device.SetService<IMatchLog>(logs[device] = new JsonLinesMatchLog());
        return device;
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
            games.Host.Click(d, "Dice0");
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
        var owner = NewGame("owner");
        var friend = NewGame("friend");
        games.LogInAsGuest(owner);
        games.LogInAsGuest(friend);
        games.MeetByCode(owner, friend, "ModeQuick");
        void PlayBoth() { Play(owner); Play(friend); }
        // a few turns in, on the owner's turn
        games.WaitFor(() => logs[owner].Lines.Count > 6 && Gui(owner)!.currentPlayerIndex == Gui(owner)!.myIndex, "a few turns", 60, PlayBoth);

        string friendId = Gui(friend)!.myId;
        friend.Run(() => ((WebSocketRoomClient)friend.GetService<IRoomService>()).Cut());
        games.WaitFor(() => Gui(owner)!.playerObjects.Single(p => p.id == friendId).standIn, "the cut player's seat played by the master", 30, PlayBoth);
        var panel = Gui(owner)!.playerObjects.Single(p => p.id == friendId).AvatarObject!;
        Assert.Matches(@"^Reconnecting… \d+ s$", panel.awayText!.Content);

        games.WaitFor(() => InMatch(friend) && ReturnState(friend) == MatchReturnState.InMatch, "the cut game back in its match", 60, PlayBoth);
        int returnedAt = logs[friend].Lines.Count;
        games.WaitFor(() => !Gui(owner)!.playerObjects.Single(p => p.id == friendId).standIn, "the seat handed back", 30, PlayBoth);

        games.WaitFor(() => ResultShown(owner) && ResultShown(friend), "the end of the match", 240, PlayBoth);
        var after = logs[friend].Lines.Skip(returnedAt).ToList();
        Assert.NotEmpty(after);
        Assert.Equal(logs[owner].Lines.TakeLast(after.Count), after);
        Assert.Equal(Gui(owner)!.playersFinished.Select(p => p.id), Gui(friend)!.playersFinished.Select(p => p.id));
        string Board(Device d) => string.Join("|", Gui(d)!.ludo.match!.Seats.Select(s => string.Join(",", s.Pawns.Select(p => p.Position))));
        Assert.Equal(Board(owner), Board(friend));
    }
}
