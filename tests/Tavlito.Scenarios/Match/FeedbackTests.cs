using Tavlito.Game.Match;
using Tavlito.Game.Menus;
using Tavlito.Game.State;

namespace Tavlito.Scenarios.Match;

/// <summary>What the match tells a player: the result in coins, turns that pass without a move, leaving.</summary>
public sealed class FeedbackTests
{
    [Theory]
    [InlineData(1, 1000, 500, "You won 1 000", 1)]          // first of two
    [InlineData(1, 1500, 500, "You won 1 500", 1)]          // first of four
    [InlineData(2, 500, 500, "You got your stake back", 0)] // second of three or four
    [InlineData(2, 0, 500, "You lost 500", -1)]             // second of two
    [InlineData(3, 0, 2000, "You lost 2 000", -1)]          // third
    [InlineData(1, 0, 2000, "You lost 2 000", -1)]          // alone from the start: first, with a prize of nothing
    [InlineData(1, 0, 0, "You won", 1)]                     // no stake at all
    public void The_result_line_says_what_the_match_did_to_the_coins(int place, int prize, int stake, string text, int tone) =>
        Assert.Equal((text, tone), GameFinishWindowController.Result(place, prize, stake));

    [Fact]
    public void Every_player_reads_their_own_result_and_the_paying_places_show_their_prize()
    {
        var table = new MatchTable(2, 2, MyGameMode.Quick, 42);
        table.PlayUntil();
        foreach (var seat in table.Seats)
        {
            var gui = seat.Gui;
            int place = gui.playersFinished.FindIndex(p => p.id == seat.Id) + 1;
            int prize = place == 1 ? gui.firstPlacePrize : place == 2 ? gui.secondPlacePrize : 0;
            Assert.Equal(GameFinishWindowController.Result(place, prize, MatchTable.Stake).Text, seat.Device.TextOf("GameFinishWindow/Card/Title"));
            Assert.Equal($"Your coins: {PriceLabel.Coins(MatchTable.StartCoins)} → {PriceLabel.Coins(seat.Coins)}", seat.Device.TextOf("CoinsLine"));
            Assert.Equal("+1 500", seat.Device.TextOf("GameFinishWindow/Card/Row0/Prize0/Amount"));
            Assert.Equal("+500", seat.Device.TextOf("GameFinishWindow/Card/Row1/Prize1/Amount"));
            Assert.False(seat.Device.IsShown("LeaveConfirmWindow"));
        }
    }

    [Fact]
    public void Leaving_a_running_match_asks_first_and_the_last_player_standing_reads_the_win()
    {
        var table = new MatchTable(2, 0, MyGameMode.Classic, 43);
        var (stays, leaves) = (table.Seats[0], table.Seats[1]);
        table.World.RunFor(1);

        leaves.Device.Click("LeaveButton");
        Assert.Equal(GameGUIController.LeaveTitle, leaves.Device.TextOf("LeaveConfirmWindow/Card/Title"));
        Assert.Equal("You lose your stake of 500.", leaves.Device.TextOf("LeaveConfirmText"));
        // "Stay" keeps the player at the table, and so does the back key.
        leaves.Device.Click("LeaveStayButton");
        Assert.False(leaves.Device.IsShown("LeaveConfirmWindow"));
        leaves.Device.Run(() => leaves.Device.Device.Back());
        Assert.True(leaves.Device.IsShown("LeaveConfirmWindow"));
        leaves.Device.Run(() => leaves.Device.Device.Back());
        Assert.False(leaves.Device.IsShown("LeaveConfirmWindow"));
        Assert.Equal(Tavlito.Game.TavlitoGame.GameScene, leaves.Device.Scene);

        leaves.Playing = false;
        leaves.Device.Click("LeaveButton");
        leaves.Device.Click("LeaveConfirmButton");
        leaves.Device.WaitForMenu();
        stays.Device.WaitFor(() => stays.ResultShown, "the result");
        Assert.Equal("You won 1 000", stays.Device.TextOf("GameFinishWindow/Card/Title"));

        // From the result window the way out asks nothing.
        stays.Device.Click("FinishLeaveButton");
        stays.Device.WaitForMenu();
    }

    [Fact]
    public void A_turn_that_passes_without_a_move_says_why_on_every_device()
    {
        var table = new MatchTable(2, 0, MyGameMode.Classic, 44, firstPlayer: 0, deferStart: true);
        table.Start();
        var gui = table.Seats[0].Gui;
        var first = table.Seats.Single(s => s.Gui.myIndex == gui.currentPlayerIndex);
        var other = table.Seats.Single(s => s != first);

        // A 3 with every pawn in the yard: nothing can move.
        first.Dice.Push(3);
        first.Device.Click("Dice0");
        table.World.WaitFor(() => first.Device.IsShown("TurnNotice"), "the notice on the roller's device", 3);
        Assert.Equal(TurnNotice.YourNoMove, first.Device.TextOf("TurnNotice/Message"));
        other.Device.WaitFor(() => other.Device.IsShown("TurnNotice"), "the notice on the other device", 3);
        Assert.Equal(TurnNotice.NoMove("Name of " + first.Id), other.Device.TextOf("TurnNotice/Message"));
        table.World.RunFor(TurnNotice.ShowSeconds / MatchTable.TimeScale + 0.5);
        Assert.False(first.Device.IsShown("TurnNotice"));

        // Now the other player lets the clock run out; the first player's copy of that clock ends about then too (a
        // little before, as over a network, where the copy starts when the turn is handed on and the real one on arrival).
        other.Device.Device.TimeScale = MatchTable.TimeScale * 0.95f;
        other.Device.WaitFor(() => other.Gui.currentPlayerIndex == other.Gui.myIndex, "the other player's turn", 5);
        other.Device.WaitFor(() => other.Device.Log.Said("turn notice: " + TurnNotice.YourTimeUp), "the time-out", 30);
        first.Device.WaitFor(() => first.Device.Log.Said("turn notice: " + TurnNotice.TimeUp("Name of " + other.Id)), "the time-out seen by the first player", 3);
    }

    [Fact]
    public void A_seat_whose_profile_never_came_shows_the_first_built_in_face()
    {
        // The table writes no pictures for the others, as when their profiles are refused.
        var table = new MatchTable(2, 0, MyGameMode.Classic, 46);
        var gui = table.Seats[0].Gui;
        Assert.All(gui.playerObjects, p => Assert.NotNull(p.avatar));
        var other = gui.playerObjects.Single(p => p.id != table.Seats[0].Id);
        Assert.Same(table.Seats[0].Device.Run(() => StaticGameVariablesController.Avatar(0)), other.avatar);
    }

    [Fact]
    public void Pawns_of_one_colour_on_one_square_show_how_many_they_are()
    {
        var table = new MatchTable(2, 0, MyGameMode.Classic, 45, firstPlayer: 0);
        var gui = table.Seats[0].Gui;
        var first = table.Seats.Single(s => s.Gui.myIndex == gui.currentPlayerIndex);
        var watcher = table.Seats.Single(s => s != first);
        first.Dice.Push(6, 6, 3);
        foreach (var pawn in new[] { 0, 1, 0 }) first.Choices.Enqueue(pawn);
        int seat = first.Gui.myIndex;
        int Moves() => first.Log.Lines.Count(l => l.Contains("\"type\":\"move\"", StringComparison.Ordinal));

        table.PlayUntil(() => Moves() == 2 && !first.Ludo.IsMoving && !watcher.Ludo.IsMoving, what: "two pawns on the start square");
        foreach (var device in new[] { first, watcher })
        {
            var shown = device.Gui.playerObjects[seat].pawns.Select(p => p.StackCountShown).ToList();
            // One badge, on whichever of the two is drawn on top.
            Assert.Equal([0, 0, 0, 2], shown.Order());
            Assert.Equal(0, shown[2] + shown[3]);
        }

        table.PlayUntil(() => Moves() == 3 && !first.Ludo.IsMoving && !watcher.Ludo.IsMoving, what: "one pawn walking on");
        foreach (var device in new[] { first, watcher })
            Assert.All(device.Gui.playerObjects[seat].pawns, p => Assert.Equal(0, p.StackCountShown));
    }
}
