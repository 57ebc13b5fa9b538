using Tavlito.Engine.UI;
using Tavlito.Game;
using Tavlito.Game.Accounts;
using Tavlito.Game.Match;
using Tavlito.Game.Match.Replays;
using Tavlito.Game.State;
using Tavlito.Scenarios.Support;

namespace Tavlito.Scenarios.Match;

/// <summary>Several people at one screen, with bots in some seats: the table, the match, its end and leaving.</summary>
public sealed class PassAndPlayTests
{
    readonly ScenarioWorld world = new();

    static readonly string[] recordKeys =
        [MyPlayerData.CoinsKey, MyPlayerData.GamesPlayedKey, MyPlayerData.TotalEarningsKey, MyPlayerData.TwoPlayerWinsKey, MyPlayerData.FourPlayerWinsKey];

    ScenarioDevice SeatTable(MyGameMode mode, params string[] seats) => PassAndPlayTable.Seat(world, mode, seats);

    static GameGUIController? Gui(ScenarioDevice d) => PassAndPlayTable.Gui(d);

    static Dictionary<string, string> Record(ScenarioDevice d) =>
        d.Run(() => recordKeys.ToDictionary(k => k, k => GameManager.Instance.myPlayerData.data is { } data && data.TryGetValue(k, out var e) ? e.Value : ""));

    [Fact]
    public void Three_people_and_a_bot_play_a_whole_match_on_one_screen_without_coins()
    {
        var d = SeatTable(MyGameMode.Classic, "Mira", "Leo", "Ana", "");
        var before = Record(d);
        var gui = Gui(d)!;
        Assert.Equal(["Mira", "Leo", "Ana", "Bot 4"], gui.playerObjects.Select(p => p.name));
        Assert.Equal([false, false, false, true], gui.playerObjects.Select(p => p.isBot));
        Assert.False(d.IsShown("Prizes/FirstPrize"));

        var announced = new List<string>();
        int lastTurnStarted = -1, personTurns = 0;
        while (!gui.FinishWindowActive)
        {
            // One fixed view for everyone: the board never turns, the first seat's yard stays at the bottom left.
            Assert.Equal(0f, gui.ludoBoard.Rotation);
            var seat = gui.CurrentSeat;
            int current = gui.currentPlayerIndex;
            // Only the seat whose turn it is has a dice that can be pressed.
            for (int u = 0; u < 4; u++)
                if (u != seat.screenPosition) Assert.False(d.CanClick($"Dice{u}"), $"dice {u} pressed in seat {current}'s turn");

            if (!seat.isBot && d.CanClick($"Dice{seat.screenPosition}") && current != lastTurnStarted)
            {
                // A new turn of a person: the screen says whose it is.
                Assert.True(d.IsShown(GameGUIController.TurnBannerName), $"{seat.name}'s turn was not announced");
                announced.Add(d.TextOf($"{GameGUIController.TurnBannerName}/Text"));
                lastTurnStarted = current;
                personTurns++;
            }
            if (PassAndPlayTable.PersonOnTurnActs(d)) continue;
            if (seat.isBot) lastTurnStarted = -1;
            world.RunFor(0.05);
            Assert.True(world.Host.Time < 4000, "the match did not end");
        }

        Assert.True(personTurns > 10);
        Assert.Equal(personTurns, announced.Count);
        Assert.Equal(["Ana's turn", "Leo's turn", "Mira's turn"], announced.Distinct().Order());
        Assert.True(d.IsShown("GameFinishWindow"));
        var finish = d.Find("GameFinishWindow")!.GetComponent<GameFinishWindowController>()!;
        Assert.Equal(4, finish.Rows.Count);
        Assert.All(finish.PrizeMainObjects, p => Assert.False(p.Active));
        Assert.All(finish.Backgrounds, b => Assert.False(b.Active)); // nobody's row is "mine" at a shared table
        Assert.Equal($"{finish.Rows[0].name} wins", finish.headline!.Content);
        Assert.Equal("Pass and play: no coins were staked or won.", finish.coinsLine!.Content);

        // Nothing was staked, won or counted.
        Assert.Equal(before, Record(d));
        var finalBoard = Pieces(d, gui.playerObjects.Count);
        var finalOrder = gui.playersFinished.Select(p => gui.playerObjects.IndexOf(p)).ToList();
        d.Click("FinishLeaveButton");
        d.WaitForMenu();
        Assert.Equal(before, Record(d));
        Assert.Null(d.Game.passAndPlaySeats);
        Assert.False(d.Game.offlineMode);

        // The match was kept: the viewer plays it to the same board and order.
        var viewer = Watch(d, row: 0);
        Assert.Equal(ReplayKind.PassAndPlay, viewer.Replay.Header.Kind);
        Assert.Equal(["Mira", "Leo", "Ana", "Bot 4"], viewer.Replay.Header.Names);
        d.Click("ReplaySpeed4");
        d.Click("ReplayPlayButton");
        Assert.True(viewer.Playing);
        d.WaitFor(() => viewer.Replay.Match.AtEnd && !viewer.Playing, "the replay to reach its end", 3000);
        Assert.Equal(finalBoard, Pieces(d, 4));
        Assert.Equal(finalOrder, viewer.Replay.Match.Finished);
        Assert.StartsWith("The end: 1st ", d.TextOf("ReplayCaption"));

        // Stepping back and forward again lands on the same pictures.
        var seen = new List<string> { Pieces(d, 4) };
        for (int i = 0; i < 12; i++)
        {
            d.Click("ReplayBackButton");
            seen.Add(Pieces(d, 4));
        }
        for (int i = 11; i >= 0; i--)
        {
            d.Click("ReplayForwardButton");
            Assert.Equal(seen[i], Pieces(d, 4));
        }
        d.Click("ReplayCloseButton");
        d.WaitForMenu();
        Assert.Null(d.Game.replayToWatch);
    }

    /// <summary>Every pawn of the screen: where it stands, its size and its joint form, seat by seat.</summary>
    static string Pieces(ScenarioDevice d, int seats) => string.Join(" ", Enumerable.Range(0, seats).SelectMany(s => Enumerable.Range(0, 4).Select(i =>
    {
        var pawn = d.Find($"Pawn{s}.{i}")!;
        bool joint = pawn.Find("PawnTopMultiple")!.Active;
        return $"{s}.{i}@{pawn.Position.X:0.#},{pawn.Position.Y:0.#}x{pawn.Scale.X:0.##}{(joint ? "j" : "")}";
    })));

    /// <summary>Opens the profile's replays from the menu and watches one of them.</summary>
    static ReplayViewer Watch(ScenarioDevice d, int row)
    {
        OpenReplays(d);
        d.Click($"ReplayWatch{row}");
        ReplayViewer? Viewer() => d.Find(ReplayViewer.ObjectName)?.GetComponent<ReplayViewer>();
        d.WaitFor(() => d.Scene == TavlitoGame.ReplayScene && Viewer() is { IsShowing: true }, "the replay viewer");
        return Viewer()!;
    }

    static void OpenReplays(ScenarioDevice d)
    {
        d.ClickAndSettle("MenuAvatar");
        d.ClickAndSettle("ReplaysButton");
        d.Run(() => ReplayLibrary.Of(d.Device)!).Flush();
        d.World.RunFor(0.1);
    }

    [Fact]
    public void Leaving_a_pass_and_play_match_asks_first()
    {
        var d = SeatTable(MyGameMode.Classic, "Mira", "Leo");
        world.RunFor(1);
        d.Click("LeaveButton");
        Assert.True(d.IsShown("LeaveConfirmWindow"));
        Assert.Equal(GameGUIController.PassAndPlayLeaveText, d.TextOf("LeaveConfirmText"));
        d.Click("LeaveStayButton");
        Assert.False(d.IsShown("LeaveConfirmWindow"));
        Assert.Equal(TavlitoGame.GameScene, d.Scene);

        // The back key closes the question too, and the match goes on.
        d.Click("LeaveButton");
        d.Device.Back();
        world.RunFor(0.1);
        Assert.False(d.IsShown("LeaveConfirmWindow"));
        Assert.Equal(TavlitoGame.GameScene, d.Scene);

        var before = Record(d);
        d.Click("LeaveButton");
        d.Click("LeaveConfirmButton");
        d.WaitForMenu();
        Assert.Equal(before, Record(d));
    }

    [Fact]
    public void A_table_of_bots_alone_is_refused_with_a_reason()
    {
        var d = world.AddDeviceInMenu();
        d.Click("PlayOfflineButton");
        d.Click(Tavlito.Game.Rooms.PassAndPlaySetup.OpenButtonName);
        d.Click("PassPlaySeats2");
        d.Click("PassPlayBot1");
        d.Click("PassPlayBot2");
        d.Click("PassPlayStartButton");
        world.RunFor(0.2);
        Assert.Equal(TavlitoGame.MenuScene, d.Scene);
        Assert.Equal(Tavlito.Game.Rooms.PassAndPlaySetup.NeedsAPerson, d.TextOf("PassPlayProblem"));
        Assert.False(d.Find<Toggle>("PassPlayBot3").ActiveInHierarchy); // two seats show two rows
    }
}
