/*
 * Plays seeded matches on several simulated devices and checks that their boards, logs and results
 * agree. MatchTable seats devices and bots; PlayUntil lets them play until its condition holds or,
 * without one, to the end, after which two helpers can compare the devices and the replays they
 * kept. Where a test needs a given roll or position, it pushes dice values or lays out the state
 * first, in some cases with the start deferred. Seat numbers follow the sorted user ids, not the
 * order of table.Seats, and a player who is about to leave has Playing cleared.
 */
using Tavlito.Game.Match;
using Tavlito.Game.Match.Replays;
using Tavlito.Game.Match.Rules;
using Tavlito.Game.State;

namespace Tavlito.Scenarios.Match;

/// <summary>Whole matches between devices and bots: every device must see the same match.</summary>
public sealed class MatchScenarioTests
{
    static void AssertSameMatch(MatchTable table)
    {
        // Comparing with the first seat is enough, since equality carries over between the others.
        // The whole logs have to match, so a device that lags behind fails even if its board
        // happens to agree; with one seat nothing is compared.
        var first = table.Seats[0];
        foreach (var other in table.Seats.Skip(1))
        {
            Assert.Equal(first.Board, other.Board);
            Assert.Equal(first.Log.Lines, other.Log.Lines);
            Assert.Equal(first.Gui.playersFinished.Select(p => p.id), other.Gui.playersFinished.Select(p => p.id));
        }
    }

    /// <summary>Each device kept the match as a replay that the rules play to the same board and order.</summary>
    static void AssertReplaysKept(MatchTable table)
    {
        // A player who left has Playing cleared and is passed over, as that device did not see the
        // match to its end.
        foreach (var seat in table.Seats.Where(s => s.Playing))
        {
            var replay = seat.SavedReplay();
            Assert.Equal(ReplayKind.Online, replay.Header.Kind);
            Assert.Equal(seat.Gui.myIndex, replay.Header.OwnSeat);
            Assert.Equal(seat.Gui.playerObjects.Select(p => p.name), replay.Header.Names);
            // Goes to the end of the recording, so the board compared next is worked out by the
            // rules from the replay and not copied from the match.
            replay.Match.Seek(int.MaxValue);
            Assert.Equal(seat.Board, MatchSeat.BoardOf(replay.Match.State));
            // The replay names finishers by seat index, so the players are turned into their
            // indexes first.
            Assert.Equal(seat.Gui.playersFinished.Select(p => seat.Gui.playerObjects.IndexOf(p)), replay.Match.FinalOrder!);
        }
    }

    [Theory]
    [InlineData(MyGameMode.Classic, 2, 0, 11)]
    [InlineData(MyGameMode.Master, 2, 1, 12)]
    [InlineData(MyGameMode.Quick, 3, 1, 13)]
    [InlineData(MyGameMode.Master, 2, 2, 14)]
    [InlineData(MyGameMode.Classic, 4, 0, 15)]
    public void A_whole_match_ends_alike_on_every_device(MyGameMode mode, int humans, int bots, int seed)
    {
        using var table = new MatchTable(humans, bots, mode, seed);
        table.PlayUntil();

        AssertSameMatch(table);
        AssertReplaysKept(table);
        var gui = table.Seats[0].Gui;
        Assert.Equal(humans + bots, gui.playersFinished.Count);
        Assert.Contains(table.Seats[0].Log.Lines, l => l.Contains("\"type\":\"finalOrder\""));
        Assert.StartsWith("{\"type\":\"config\"", table.Seats[0].Log.Lines[0]);
        if (mode == MyGameMode.Quick)
        {
            // The first finisher had exactly one pawn home.
            var winner = gui.playersFinished[0].seat!;
            Assert.Equal(1, winner.Pawns.Count(p => p.IsHome));
        }
        // In Classic the winner needs all pawns home, where one is enough in Quick; the Master
        // rows get no check of this kind.
        if (mode == MyGameMode.Classic)
        {
            var winner = gui.playersFinished[0].seat!;
            Assert.All(winner.Pawns, p => Assert.True(p.IsHome));
        }
    }

    [Theory]
    [InlineData(MyGameMode.Master, 2, 1, 31)]
    [InlineData(MyGameMode.Classic, 3, 1, 32)]
    public void A_device_whose_clock_runs_slower_catches_up_and_sees_the_same_match(MyGameMode mode, int humans, int bots, int seed)
    {
        // The slow device is still walking a pawn, or still in a bot's turn, when the next events arrive: it finishes
        // the move at once and keeps events for a seat whose turn has not begun here yet.
        using var table = new MatchTable(humans, bots, mode, seed, deferStart: true);
        table.Seats[^1].Device.Device.TimeScale = 1.5f;
        table.Start();
        table.PlayUntil();
        AssertSameMatch(table);
    }

    /// <summary>
    /// Bots count in the pot: two seats pay out 2 + 0 stakes, three 2 + 1 and four 3 + 1, so the
    /// prizes add up to one stake for each seat.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 2 * MatchTable.Stake, 0)]
    [InlineData(2, 1, 2 * MatchTable.Stake, MatchTable.Stake)]
    [InlineData(2, 2, 3 * MatchTable.Stake, MatchTable.Stake)]
    public void Prizes_follow_the_seat_count_and_credit_the_first_two(int humans, int bots, int firstPrize, int secondPrize)
    {
        using var table = new MatchTable(humans, bots, MyGameMode.Quick, 40 + bots);
        Assert.All(table.Seats, s => Assert.Equal(MatchTable.StartCoins - MatchTable.Stake, s.Coins));
        table.PlayUntil();

        var gui = table.Seats[0].Gui;
        Assert.Equal((firstPrize, secondPrize), (gui.firstPlacePrize, gui.secondPlacePrize));
        foreach (var seat in table.Seats)
        {
            // A player who is missing from the list gives -1 + 1 = 0 and so no prize. With a stake
            // of 500, the winner of two ends at the start balance - 500 + 1000, a gain of 500.
            int place = seat.Gui.playersFinished.FindIndex(p => p.id == seat.Id) + 1;
            int prize = place == 1 ? firstPrize : place == 2 ? secondPrize : 0;
            Assert.Equal(MatchTable.StartCoins - MatchTable.Stake + prize, seat.Coins);
        }
        Assert.Equal(secondPrize != 0, table.Seats[0].Device.IsShown("GameFinishWindow/Card/Row1/Prize1"));
    }

    [Fact]
    public void A_player_leaving_mid_match_loses_the_seat_and_the_others_play_on()
    {
        using var table = new MatchTable(3, 0, MyGameMode.Classic, 21);
        table.PlayUntil(() => table.Seats[0].Log.Lines.Count > 40, what: "some turns");
        var leaver = table.Seats[2];
        // Leave while somebody else is on turn.
        table.PlayUntil(() => leaver.Gui.currentPlayerIndex != leaver.Gui.myIndex && !leaver.Ludo.IsMoving, what: "another seat's turn");
        // Cleared before the click, so that the table no longer plays this seat and the replay
        // check at the end leaves it out.
        leaver.Playing = false;
        leaver.Device.Click("LeaveButton");
        table.World.RunFor(0.1);
        Assert.Equal("You lose your stake of 500.", leaver.Device.TextOf("LeaveConfirmText"));
        leaver.Device.Click("LeaveConfirmButton");
        int leaverSeat = table.Seats[0].Gui.GetPlayerPosition(leaver.Id);
        table.World.RunFor(0.2);
        leaver.Device.WaitForMenu();
        Assert.False(leaver.Device.Rooms.InRoom);

        foreach (var seat in table.Seats.Take(2))
        {
            // The seat index is shared by the devices, but where a seat is drawn need not be, so
            // the node path below uses the screenPosition of the device looked at.
            Assert.False(seat.Gui.playerObjects[leaverSeat].AvatarObject!.Active);
            Assert.True(seat.Device.IsShown($"Player{seat.Gui.playerObjects[leaverSeat].screenPosition}/LeftRoom"));
            Assert.All(seat.State.Seats[leaverSeat].Pawns, p => Assert.True(p.InYard));
            Assert.Equal(2, seat.Gui.ActivePlayersInRoom);
        }
        table.PlayUntil();
        // The leaver's log stopped early, so AssertSameMatch, which takes in each device, would
        // fail; the two who stayed are compared by hand.
        Assert.Equal(table.Seats[0].Board, table.Seats[1].Board);
        Assert.Equal(table.Seats[0].Log.Lines, table.Seats[1].Log.Lines);
        Assert.DoesNotContain(table.Seats[0].Gui.playersFinished, p => p.id == leaver.Id);
        AssertReplaysKept(table);
    }

    [Fact]
    public void A_player_leaving_during_their_own_turn_hands_the_turn_on_at_once()
    {
        using var table = new MatchTable(3, 1, MyGameMode.Master, 22);
        var leaver = table.Seats[1];
        table.PlayUntil(() => table.Seats[0].Log.Lines.Count > 20 && leaver.Gui.currentPlayerIndex == leaver.Gui.myIndex, what: "the leaver's turn");
        leaver.Playing = false;
        int leaverSeat = table.Seats[0].Gui.GetPlayerPosition(leaver.Id);
        leaver.Device.Click("LeaveButton");
        leaver.Device.Click("LeaveConfirmButton");
        // A short run: the turn has to pass because the player left, not because the turn clock
        // ran out.
        table.World.RunFor(0.2);

        foreach (var seat in new[] { table.Seats[0], table.Seats[2] })
        {
            Assert.NotEqual(leaverSeat, seat.Gui.currentPlayerIndex);
            Assert.Equal(seat.State.NextPlayingSeat(leaverSeat), seat.Gui.currentPlayerIndex);
        }
        // Waits for the results of the two who stayed; the leaver has quit the match and gets
        // none.
        table.PlayUntil(() => table.Seats[0].ResultShown && table.Seats[2].ResultShown);
        Assert.Equal(table.Seats[0].Log.Lines, table.Seats[2].Log.Lines);
        Assert.Equal(table.Seats[0].Board, table.Seats[2].Board);
    }

    [Fact]
    public void The_third_six_cancels_the_roll_and_ends_the_turn_on_every_device()
    {
        using var table = new MatchTable(2, 0, MyGameMode.Classic, 23, firstPlayer: 0, deferStart: true);
        // Seat 0 belongs to the first id in sorted order, which need not be the first device of
        // the table.
        var roller = table.Seats.First(s => SeatOrder.Sort(table.Seats.Select(x => x.Id))[0] == s.Id);
        // Pushed before Start, so the first roll already takes them. The 2 must not appear among
        // the lines checked below.
        roller.Dice.Push(6, 6, 6, 2);
        table.Start();
        table.PlayUntil(() => roller.Log.Lines.Count(l => l.Contains("\"turnEnd\"")) >= 1, what: "the first turn end");
        table.World.RunFor(0.5);

        // Skips the config line. Moves are cut down to a word because the pawn chosen does not
        // matter; what counts is that the third six is followed by turnEnd with no move between.
        var lines = roller.Log.Lines.Skip(1).Take(6).ToList();
        Assert.Equal(
        [
            "{\"type\":\"roll\",\"seat\":0,\"value\":6}",
            "move", "{\"type\":\"roll\",\"seat\":0,\"value\":6}", "move",
            "{\"type\":\"roll\",\"seat\":0,\"value\":6}",
            "{\"type\":\"turnEnd\",\"seat\":0}",
        ], lines.Select(l => l.Contains("\"move\"") ? "move" : l));
        var other = table.Seats.First(s => s != roller);
        Assert.Equal(roller.Log.Lines, other.Log.Lines.Take(roller.Log.Lines.Count));
        Assert.Equal(1, other.Gui.currentPlayerIndex);
    }

    [Fact]
    public void A_joint_moves_as_one_and_is_captured_whole_by_another_joint()
    {
        // Seats 0 and 1 sit on arms 0 and 2. The test lays out the board the same way on both devices (A's joint
        // on ring square 28, B's joint one square behind it on ring 27) and B rolls a 2.
        using var table = new MatchTable(2, 0, MyGameMode.Master, 24, firstPlayer: 1);
        var order = SeatOrder.Sort(table.Seats.Select(s => s.Id));
        var a = table.Seats.First(s => s.Id == order[0]);
        var b = table.Seats.First(s => s.Id == order[1]);
        foreach (var seat in table.Seats)
            seat.Device.Run(() =>
            {
                var m = seat.State;
                void Walk(int s, int p, params int[] values)
                {
                    foreach (var v in values)
                    {
                        m.BeginMove(m.Seats[s].Pawns[p], v);
                        m.ApplyPendingArrivals(countsFinish: false);
                    }
                }
                // The first 6 leaves the yard for the start square and the rest are steps: 4 x 6 +
                // 4 = 28, which is R28. Seat 1 starts on R26, so its 6 and 1 end on R27.
                Walk(0, 0, 6, 6, 6, 6, 6, 4);
                Walk(0, 1, 6, 6, 6, 6, 6, 4);
                Walk(1, 0, 6, 1);
                Walk(1, 1, 6, 1);
                // The rules state was changed directly, so nothing has moved the drawn pawns; they
                // are laid out and given their joint form by hand.
                foreach (var sq in m.Board.AllSquares()) if (sq.Pawns.Count > 0) seat.Ludo.Relayout(sq);
                foreach (var st in m.Seats) foreach (var p in st.Pawns) seat.Ludo.PawnOf(p).ShowJointForm(p.InJoint);
            });
        Assert.True(a.State.Seats[0].Pawns[0].InJoint);
        Assert.Equal("R28", a.State.Seats[0].Pawns[0].Square!.Name);
        Assert.Equal("R27", b.State.Seats[1].Pawns[0].Square!.Name);

        b.Dice.Push(2, 1);
        table.PlayUntil(() => b.Log.Lines.Count(l => l.Contains("\"move\"")) >= 1 && !a.Ludo.IsMoving && !b.Ludo.IsMoving, what: "the joint's move");
        table.World.RunFor(0.5);

        foreach (var seat in table.Seats)
        {
            var m = seat.State;
            Assert.All(m.Seats[0].Pawns.Take(2), p => Assert.True(p.InYard));
            // A joint goes half the roll: the 2 takes it one square, from position 1 on R27 to
            // position 2 on R28, where the other joint stands.
            Assert.All(m.Seats[1].Pawns.Take(2), p => Assert.Equal(2, p.Position));
            Assert.True(m.Seats[1].Pawns[0].InJoint);
            Assert.True(seat.Ludo.PawnOf(m.Seats[1].Pawns[0]).pawnTopMultiple.Active);
            Assert.False(seat.Ludo.PawnOf(m.Seats[0].Pawns[0]).pawnTopMultiple.Active);
        }
        var move = b.Log.Lines.First(l => l.Contains("\"move\""));
        // Both pawns are captured in one move and may be listed in either order; the replacement
        // brings them into one order before comparing.
        Assert.Contains("\"captured\":[{\"seat\":0,\"pawn\":1},{\"seat\":0,\"pawn\":0}]", move.Replace("{\"seat\":0,\"pawn\":0},{\"seat\":0,\"pawn\":1}", "{\"seat\":0,\"pawn\":1},{\"seat\":0,\"pawn\":0}"));
        Assert.Equal(a.Log.Lines, b.Log.Lines.Take(a.Log.Lines.Count));
        Assert.Equal(a.Board, b.Board);
    }

    [Fact]
    public void Forged_and_malformed_events_change_nothing()
    {
        using var table = new MatchTable(3, 0, MyGameMode.Classic, 25, firstPlayer: 0, deferStart: true);
        var order = SeatOrder.Sort(table.Seats.Select(s => s.Id));
        var onTurn = table.Seats.First(s => s.Id == order[0]);
        var forger = table.Seats.First(s => s.Id == order[2]);
        var watcher = table.Seats.First(s => s.Id == order[1]);
        // Nobody plays, so anything that changes after the snapshot comes from the forged events.
        foreach (var s in table.Seats) s.Playing = false;
        table.Start();
        table.World.RunFor(0.5);
        string board = watcher.Board;
        int lines = watcher.Log.Lines.Count;

        // The forger sits in seat 2, and roll data reads value;seat. The first four events are
        // well formed but name a seat or player other than the sender; the later ones are out of
        // turn, malformed or speak for somebody else.
        forger.Device.Run(() =>
        {
            var rooms = forger.Device.Rooms;
            rooms.RaiseEvent(MatchEvents.DiceRoll, "6;0");          // seat 0 is not the forger's
            rooms.RaiseEvent(MatchEvents.PawnMove, "0;0;6");
            rooms.RaiseEvent(MatchEvents.TurnFinished, 0);
            rooms.RaiseEvent(MatchEvents.PlayerFinished, onTurn.Id);
            rooms.RaiseEvent(MatchEvents.DiceRoll, "6;2");          // its own seat, but not its turn
            rooms.RaiseEvent(MatchEvents.DiceRoll, "banana");        // malformed
            rooms.RaiseEvent(MatchEvents.PawnMove, "9;0;6;7");
            rooms.RaiseEvent(MatchEvents.TurnFinished, "x");
            rooms.RaiseEvent(MatchEvents.TurnFinished, 99);
            rooms.RaiseEvent(MatchEvents.ChatPhrase, "hi;" + onTurn.Id);
        });
        table.World.RunFor(1.0);

        foreach (var seat in new[] { watcher, onTurn })
        {
            Assert.Equal(board, seat.Board);
            Assert.Equal(0, seat.Gui.currentPlayerIndex);
            Assert.Equal(3, seat.Gui.ActivePlayersInRoom);
            Assert.Empty(seat.Gui.playersFinished);
            Assert.False(seat.Device.IsShown($"ChatBubbles/ChatBubble{seat.Gui.playerObjects[0].screenPosition}"));
        }
        Assert.Equal(lines, watcher.Log.Lines.Count);

        // The rightful owner's events still work, and a phrase with ";" in it reaches its bubble whole.
        onTurn.Device.Run(() => onTurn.Device.Rooms.RaiseEvent(MatchEvents.ChatPhrase, ";D;" + onTurn.Id));
        table.World.RunFor(0.1);
        int pos = watcher.Gui.playerObjects[0].screenPosition;
        // The sender's id follows the last semicolon; splitting the data at the first one would
        // leave no text for the bubble.
        Assert.Equal(";D", watcher.Device.TextOf($"ChatBubbles/ChatBubble{pos}/Text"));
    }

    [Fact]
    public void A_member_shown_under_another_players_name_cannot_play_that_players_seat()
    {
        var table = new MatchTable(3, 0, MyGameMode.Classic, 26, firstPlayer: 0, deferStart: true, showsFirstPlayersName: 2);
        var victim = table.Seats[0];
        var forger = table.Seats[2];
        var watcher = table.Seats[1];
        // Looked up by user id, as two members now share a name.
        var seen = watcher.Device.Rooms.CurrentRoom!.Players.Single(p => p.UserId == forger.Id);
        Assert.Equal(victim.Id, seen.Name); // the name it asked for, and nothing more
        foreach (var s in table.Seats) s.Playing = false;
        table.Start();
        table.World.RunFor(0.5);
        int victimSeat = watcher.Gui.GetPlayerPosition(victim.Id);
        string board = watcher.Board;

        forger.Device.Run(() => forger.Device.Rooms.RaiseEvent(MatchEvents.DiceRoll, $"6;{victimSeat}"));
        table.World.RunFor(1.0);

        Assert.Equal(board, watcher.Board);
        Assert.Equal(board, victim.Board);
        // A roll alone moves no pawn, so equal boards do not prove the refusal; the log line
        // naming the forger does.
        Assert.Contains(watcher.Device.Log.Lines, l => l.Contains("is not the sender", StringComparison.Ordinal) && l.Contains(forger.Id, StringComparison.Ordinal));
    }
}
