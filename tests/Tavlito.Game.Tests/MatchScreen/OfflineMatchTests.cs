/*
 * Plays whole or partial offline matches on an OfflineTable and checks what the player, the log
 * and the device services get to see. A test sets up the table, lets host time pass or plays to
 * the result window, then reads the match screen, the JSON log and the recording doubles. State
 * that belongs to the device, such as GameManager.Instance and the preferences, is reached through
 * table.Run. Tests that need a standing position switch off autoPlay, and those that depend on who
 * starts fix the first player through setUp before the scene loads.
 */
using System.Numerics;
using Tavlito.Game.Match;
using Tavlito.Game.Match.Rules;
using Tavlito.Game.State;

namespace Tavlito.Game.Tests.MatchScreen;

public sealed class OfflineMatchTests
{
    [Theory]
    [InlineData(2, MyGameMode.Classic, 1)]
    [InlineData(3, MyGameMode.Master, 2)]
    [InlineData(4, MyGameMode.Quick, 3)]
    public void An_offline_match_against_bots_plays_to_its_result(int seats, MyGameMode mode, int seed)
    {
        using var table = new OfflineTable(seats, mode, seed);
        table.PlayToTheEnd();

        var gui = table.Gui;
        Assert.Equal(seats, gui.playerObjects.Count);
        Assert.Equal(seats - 1, gui.playerObjects.Count(p => p.isBot && p.id.StartsWith("_BOT")));
        Assert.Equal(seats, gui.playersFinished.Count);
        Assert.True(table.Device.FindObject("GameFinishWindow")!.ActiveInHierarchy);
        var finish = table.Device.FindObject("GameFinishWindow")!.GetComponent<GameFinishWindowController>()!;
        Assert.Equal(gui.playersFinished, finish.Rows);
        Assert.Contains(Tavlito.Game.Platform.AdLocation.GameFinishWindow, table.Ads.Requests);

        // The place counts from 1. An id missing from the list would give -1 + 1 = 0, which earns
        // no prize below.
        int place = gui.playersFinished.FindIndex(p => p.id == gui.myId) + 1;
        var (first, second) = Prizes.For(seats, OfflineTable.Fee);
        int prize = place == 1 ? first : place == 2 ? second : 0;
        // The fee leaves the starting 5000 coins and the prize comes back. With two seats and a
        // fee of 500 the winner ends at 5000 - 500 + 1000 = 5500, the loser at 4500.
        Assert.Equal(5000 - OfflineTable.Fee + prize, table.Run(() => GameManager.Instance.myPlayerData.GetCoins()));
        Assert.Equal(1, table.Run(() => GameManager.Instance.myPlayerData.GetPlayedGamesCount()));

        // The config line must come first and the final order last, with one finish line per seat
        // between them.
        var lines = table.Log.Lines;
        Assert.StartsWith("{\"type\":\"config\",\"mode\":\"" + mode + "\"", lines[0]);
        Assert.StartsWith("{\"type\":\"finalOrder\"", lines[^1]);
        Assert.Equal(seats, lines.Count(l => l.StartsWith("{\"type\":\"finish\"")));
    }

    [Fact]
    public void The_own_clock_running_out_offline_passes_the_turn_and_warns_once()
    {
        // The own seat number comes from the same sort that gives the turn order, so the test does
        // not rely on where "Player" lands among the ids.
        int own = SeatOrder.Sort(["Player", "_BOT0"]).IndexOf("Player");
        // Without autoPlay nobody rolls for the own seat, so only the clock can end its turn.
        using var table = new OfflineTable(2, MyGameMode.Classic, 5, autoPlay: false, setUp: gm => gm.firstPlayerInGame = own);
        table.Host.RunFor(1);
        Assert.Equal(own, table.Gui.currentPlayerIndex);
        Assert.True(table.Device.FindObject("Dice0")!.ActiveInHierarchy);

        double started = table.Host.Time;
        table.Host.WaitFor(() => table.Gui.currentPlayerIndex != own, "the turn to pass", 10);

        // 20 s of game time on the clock (the device runs faster than the host's frames).
        double gameSeconds = (table.Host.Time - started + 1) * table.Device.TimeScale;
        // The + 1 adds the host second already run before the start was noted. At a time scale of
        // 4, about 5 host seconds make the 20 game seconds; the range leaves room for frame steps
        // and the start of the turn.
        Assert.InRange(gameSeconds, 19.5, 21);
        Assert.Contains($"{{\"type\":\"turnEnd\",\"seat\":{own}}}", table.Log.Lines);
        Assert.Equal(1, table.Audio.Played.Count(s => s == "low-time"));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_board_turns_the_own_seat_to_the_bottom_and_colours_follow_the_arms(int seats)
    {
        using var table = new OfflineTable(seats, MyGameMode.Master, 7, autoPlay: false);
        // Just long enough for the screen to set itself up; the pawns must still stand in their
        // yards for the position checks below.
        table.Host.RunFor(0.1);
        var gui = table.Gui;
        var own = gui.playerObjects[gui.myIndex];
        int arm = own.seat!.Arm;
        Assert.Equal(SeatArms.ArmFor(gui.myIndex, seats), arm);
        // The turn is counted in quarters, so arm 1 with 3 turns means a rotation of 270 degrees.
        Assert.Equal(SeatArms.BoardTurnForOwnSeat(arm) * 90f, gui.ludoBoard.Rotation);
        Assert.Equal(0, own.screenPosition);
        Assert.Equal("Me", table.Device.FindObject<Engine.UI.Text>("Player0/Name")!.Content);
        foreach (var pawn in own.pawns)
        {
            // The own yard is the bottom-left corner of the turned board.
            Assert.True(pawn.Node.Position.X < 0 && pawn.Node.Position.Y > 0, $"own pawn at {pawn.Node.Position}");
            Assert.Equal(SeatArms.Colour(arm), pawn.pawnTop is Tavlito.Game.Match.View.PawnPicture p ? p.Color : default);
        }
        // All four arms are walked, not just the seats: with two seats arms 1 and 3 must have
        // their pawns hidden and be marked as unused on the board.
        for (int a = 0; a < 4; a++)
        {
            bool used = SeatArms.IsArmUsed(a, seats);
            Assert.Equal(used, gui.PlayersPawns[a][0].Node.Active);
            Assert.Equal(used, gui.ludoBoard.ArmInUse[a]);
        }
        Assert.Equal(seats, Enumerable.Range(0, 4).Count(u => table.Device.FindObject($"Player{u}")!.Active));
        // Master locks every home column until the seat captures.
        Assert.All(gui.playerObjects, p => Assert.True(p.homeLockObjects!.Active));
    }

    [Fact]
    public void When_nothing_could_ever_move_the_next_turn_lifts_every_home_lock()
    {
        int own = SeatOrder.Sort(["Player", "_BOT0"]).IndexOf("Player");
        using var table = new OfflineTable(2, MyGameMode.Master, 11, autoPlay: false, setUp: gm => gm.firstPlayerInGame = own);
        table.Host.RunFor(0.2);
        var gui = table.Gui;
        // The whole position is set and the turn ended within one Run, so no frame can act on a
        // half-placed board.
        table.Run(() =>
        {
            // Every pawn waits on the last square before its locked home column: no value 1..6 moves anything.
            foreach (var seat in gui.ludo.match!.Seats)
                foreach (var pawn in seat.Pawns)
                {
                    // Position and IsOnBoard are set by hand, without a move, so the pawn must
                    // also be added to its square to keep the two in step.
                    pawn.Position = BoardGeometry.LastRingIndex;
                    pawn.IsOnBoard = true;
                    pawn.Square!.AddPawn(pawn);
                }
            gui.SendFinishTurn();
        });

        // With two seats, 1 - own is the other seat: the lift is logged for the seat whose turn
        // begins, not for the one that finished.
        Assert.Contains($"{{\"type\":\"stallLift\",\"seat\":{1 - own},\"reason\":\"nobody can move\"}}", table.Log.Lines);
        // The lift must reach both seats, in the rules (CanEnterHome) as well as on the screen
        // (the lock objects).
        Assert.All(gui.playerObjects, p =>
        {
            Assert.True(p.seat!.CanEnterHome);
            Assert.False(p.homeLockObjects!.Active);
        });
    }

    [Fact]
    public void Sharing_saves_a_screenshot_and_only_a_Facebook_player_shares_the_link()
    {
        using var table = new OfflineTable(2, MyGameMode.Quick, 9);
        table.PlayToTheEnd();
        table.Run(() => table.Gui.ShareScreenShot());
        var (path, text) = Assert.Single(table.Share.Files);
        Assert.EndsWith(GameGUIController.ScreenshotFileName, path);
        Assert.Contains(path, table.Platform.Captures);
        Assert.True(File.Exists(path));
        Assert.Equal(StaticStrings.ShareScreenShotText + " " + StaticStrings.StoreDetailsLink, text);

        // Hiding the button is not enough: the direct call below must share nothing either while
        // the player is not logged in through Facebook.
        Assert.False(table.Device.FindObject("FacebookShareButton")!.Active);
        table.Run(() => table.Gui.FacebookShare());
        Assert.Empty(table.Social.Shared);

        // Read before the share, so the prize or loss of the match just played does not enter the
        // comparison.
        int coins = table.Run(() => GameManager.Instance.myPlayerData.GetCoins());
        table.Run(() =>
        {
            LocalPreferences.SetString(LocalPreferences.LoggedType, "Facebook");
            table.Gui.FacebookShare();
        });
        Assert.Single(table.Social.Shared);
        Assert.Equal(coins + StaticStrings.rewardCoinsForShareViaFacebook, table.Run(() => GameManager.Instance.myPlayerData.GetCoins()));
        // This answer carries a post id where the first had null. The balance must stay one reward
        // above the starting point, so the second share adds no coins.
        table.Social.Answer = new(false, null, "post-1");
        table.Run(() => table.Gui.FacebookShare());
        Assert.Equal(coins + StaticStrings.rewardCoinsForShareViaFacebook, table.Run(() => GameManager.Instance.myPlayerData.GetCoins()));
    }

    [Fact]
    public void Leaving_from_the_result_window_returns_to_the_menu_and_clears_the_room_state()
    {
        using var table = new OfflineTable(2, MyGameMode.Quick, 10);
        table.PlayToTheEnd();
        // The button belongs to the result window, so the match has to be played out first. The
        // short run afterwards lets the scene change take effect.
        table.Host.Click(table.Device, "FinishLeaveButton");
        table.Host.RunFor(0.1);
        Assert.Equal(TavlitoGame.MenuScene, table.Device.Scenes.Current);
        Assert.False(table.Game.offlineMode);
        Assert.All(table.Game.opponentsIDs, Assert.Null);
    }
}
