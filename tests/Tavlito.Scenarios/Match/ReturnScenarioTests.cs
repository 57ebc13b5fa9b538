using Tavlito.Game.Match;
using Tavlito.Game.Match.Rules;
using Tavlito.Game.Rooms;

namespace Tavlito.Scenarios.Match;

/// <summary>
/// A player's room connection goes in the middle of a match, at chosen moments: the master plays the seat meanwhile,
/// the player's game logs in again by itself, takes the seat back, catches up from the master's state and plays on,
/// and every device ends with the same match.
/// </summary>
public sealed class ReturnScenarioTests
{
    /// <summary>
    /// Everyone who stayed wrote the same log. The one who came back wrote what it saw before it went (and perhaps a
    /// roll or move of its own made after the connection was gone, which nobody heard), then, from the master's state
    /// on, exactly the end of what the others wrote.
    /// </summary>
    static void AssertSameMatch(ReturnTable table, MatchSeat returner, int returnedAt)
    {
        var stayed = table.Seats.Where(s => s != returner).ToList();
        var reference = stayed[0];
        foreach (var other in stayed.Skip(1)) Assert.Equal(reference.Log.Lines, other.Log.Lines);
        var mine = returner.Log.Lines;
        var theirs = reference.Log.Lines;
        var before = mine.Take(returnedAt).ToList();
        var after = mine.Skip(returnedAt).ToList();
        Assert.True(after.Count > 0, "the returner wrote nothing after its return");
        Assert.Equal(theirs.TakeLast(after.Count), after);
        int same = 0;
        while (same < before.Count && same < theirs.Count && before[same] == theirs[same]) same++;
        var unheard = before.Skip(same).ToList();
        int seat = returner.Gui.myIndex;
        Assert.True(unheard.Count <= 2 && unheard.All(l => l.Contains($"\"seat\":{seat},", StringComparison.Ordinal)),
            "before the drop the returner saw what the others saw: " + string.Join(" ", unheard));
        Assert.True(same <= theirs.Count - after.Count, "the returner's log overlaps itself");
        Assert.Equal(reference.Board, returner.Board);
        Assert.Equal(reference.Gui.playersFinished.Select(p => p.id), returner.Gui.playersFinished.Select(p => p.id));
    }

    static bool Current(MatchSeat seat, MatchSeat whose) =>
        ReturnTable.InMatch(seat) && seat.Gui.CurrentSeat.id == whose.Id;

    /// <summary>
    /// Drops the player, waits until the others see it away and then until it is back, as a player would see it.
    /// Returns how many lines the returner's log held when it was back.
    /// </summary>
    static int GoAndComeBack(ReturnTable table, MatchSeat returner)
    {
        var watcher = table.Seats.First(s => s != returner);
        ReturnTable.Drop(returner);
        table.PlayUntil(() => watcher.Gui.playerObjects.Single(p => p.id == returner.Id).standIn, "the seat played for the absent player", 5);
        var panel = watcher.Gui.playerObjects.Single(p => p.id == returner.Id).AvatarObject!;
        Assert.True(panel.awayObject!.ActiveInHierarchy);
        Assert.Matches(@"^Reconnecting… \d+ s$", panel.awayText!.Content);
        table.PlayUntil(() => ReturnTable.InMatch(returner) && ReturnTable.ReturnState(returner) == MatchReturnState.InMatch
            && returner.Gui.playerObjects.Count > 0, "the player back in its match", 60);
        int returnedAt = returner.Log.Lines.Count;
        Assert.False(returner.Gui.playerObjects.Single(p => p.id == returner.Id).standIn);
        table.PlayUntil(() => !watcher.Gui.playerObjects.Single(p => p.id == returner.Id).standIn, "the seat handed back", 30);
        Assert.False(panel.awayObject!.ActiveInHierarchy);
        return returnedAt;
    }

    public enum Moment { OwnTurn, AnotherTurn, MidWalk, SixChain }

    [Theory]
    [InlineData(Moment.OwnTurn, 2, 61)]
    [InlineData(Moment.AnotherTurn, 2, 62)]
    [InlineData(Moment.MidWalk, 2, 63)]
    [InlineData(Moment.SixChain, 2, 64)]
    [InlineData(Moment.AnotherTurn, 3, 65)]
    public void A_player_dropped_at_a_chosen_moment_comes_back_and_every_device_ends_with_the_same_match(Moment moment, int humans, int seed)
    {
        var table = new ReturnTable(humans, seed, humans == 2 ? "TwoPlayersButton" : "FourPlayersButton");
        var returner = table.Seats[1];
        var master = table.Master;
        Assert.NotEqual(master, returner);
        if (moment == Moment.SixChain) returner.Dice.Push(6);
        Func<bool> when = moment switch
        {
            Moment.OwnTurn => () => Current(returner, returner) && returner.Ludo.turn.Phase == TurnPhase.AwaitingRoll && returner.Ludo.dice[0].button.Interactable,
            Moment.AnotherTurn => () => Current(master, master) && master.Ludo.turn.Phase == TurnPhase.AwaitingRoll,
            Moment.MidWalk => () => Current(returner, returner) && returner.Ludo.IsMoving,
            _ => () => Current(returner, returner) && returner.Ludo.turn.ConsecutiveSixes == 1 && returner.Ludo.turn.Phase == TurnPhase.AwaitingRoll,
        };
        table.PlayUntil(when, $"the moment: {moment}");
        int returnedAt = GoAndComeBack(table, returner);
        table.PlayToTheEnd();
        AssertSameMatch(table, returner, returnedAt);
    }

    [Fact]
    public void A_player_away_for_a_while_finds_its_seat_played_on_by_the_master_and_plays_on_from_there()
    {
        var table = new ReturnTable(2, 66, "FourPlayersButton");
        var returner = table.Seats[1];
        var master = table.Master;
        table.PlayUntil(() => Current(master, master) && master.Ludo.turn.Phase == TurnPhase.AwaitingRoll, "the master's turn");
        int seat = master.Gui.GetPlayerPosition(returner.Id);
        int linesAtDrop = master.Log.Lines.Count;

        // its backend cannot be reached for a while: the lost-services window counts down, the master plays the seat
        table.Unreachable(returner, true);
        ReturnTable.Drop(returner);
        table.PlayUntil(() => master.Log.Lines.Skip(linesAtDrop).Count(l => l.Contains($"\"type\":\"roll\",\"seat\":{seat},", StringComparison.Ordinal)) >= 2,
            "the master rolling twice for the absent player", 40);
        Assert.True(returner.Device.IsShown("ConnectionLostWindow"));
        Assert.Equal(Game.TavlitoGame.LoginSplash, returner.Device.Scene);
        Assert.True(master.Gui.playerObjects[seat].standIn);

        table.Unreachable(returner, false);
        table.PlayUntil(() => ReturnTable.InMatch(returner) && ReturnTable.ReturnState(returner) == MatchReturnState.InMatch, "the player back in its match", 45);
        int returnedAt = returner.Log.Lines.Count;
        Assert.True(master.Device.Log.Said("handed back to its player"));
        Assert.Equal(master.Board, returner.Board);
        Assert.Equal(master.Ludo.botCounter, returner.Ludo.botCounter);
        table.PlayToTheEnd();
        AssertSameMatch(table, returner, returnedAt);
    }
}
