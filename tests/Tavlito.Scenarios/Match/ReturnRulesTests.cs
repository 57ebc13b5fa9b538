/*
 * Runs whole matches on simulated devices to check what a player gets after losing the room
 * connection. Each test builds a ReturnTable, cuts a seat with Drop, and steps the shared world
 * through PlayUntil until one device's view of the seat shows the expected state. Shutting the
 * seat's backend with Unreachable before the drop keeps the player away, since its game otherwise
 * logs in again by itself; opening it again lets the return start. Results are read from coins,
 * the stored running match, the boards and the tails of the match logs. Two wrappers around the
 * master's room service alter the match state it sends.
 */
using Tavlito.Engine.Storage;
using Tavlito.Game;
using Tavlito.Game.Accounts;
using Tavlito.Game.Match;
using Tavlito.Game.Match.Rules;
using Tavlito.Game.Platform;
using Tavlito.Game.Rooms;
using Tavlito.Scenarios.Support;

namespace Tavlito.Scenarios.Match;

/// <summary>
/// The rules around a return: too late is refused and the seat is the bot's to the end; only the master's state of
/// the match is taken, and a broken one sends the player out cleanly; the master's duties pass on; a restart offers
/// the way back; and the coins come out right every way.
/// </summary>
public sealed class ReturnRulesTests
{
    static int Stake(MatchSeat seat) => seat.Device.Game.payoutCoins;
    static int StartCoins => Game.State.StaticStrings.initCoinsCountGuest;
    /// <summary>
    /// The seat of one player as another player's device holds it, so a test can tell the master's
    /// view from the returner's. Single throws unless exactly one seat has that id.
    /// </summary>
    static PlayerObjectView SeatOf(MatchSeat on, MatchSeat whose) => new(on.Gui.playerObjects.Single(p => p.id == whose.Id));

    sealed record PlayerObjectView(Game.State.PlayerObject Seat)
    {
        /// <summary>
        /// The away text counts only while its object is active in the hierarchy; a hidden label
        /// gives an empty string even if old text remains in it.
        /// </summary>
        public string AwayLine => Seat.AvatarObject!.awayObject!.ActiveInHierarchy ? Seat.AvatarObject.awayText!.Content : "";
    }

    /// <summary>
    /// InMatch is tested first because the seat's Gui is only worth reading once the match scene is
    /// loaded and open; during a login this simply gives false.
    /// </summary>
    static bool Current(MatchSeat seat, MatchSeat whose) => ReturnTable.InMatch(seat) && seat.Gui.CurrentSeat.id == whose.Id;

    /// <summary>
    /// A missing running match gives null, which the comparison with true turns into false, so only
    /// a stored record ending in ";settled" passes.
    /// </summary>
    static bool Settled(MatchSeat seat) => seat.Device.Game.myPlayerData.GetRunningMatch()?.EndsWith(";settled", StringComparison.Ordinal) == true;

    [Fact]
    public void A_return_after_the_grace_time_is_refused_with_a_clear_line_and_the_bot_plays_the_seat_to_the_end_for_nothing()
    {
        // Each device gets its own dice, seeded with seed * 31 + its index: here 71 * 31 = 2201
        // for the first and 2202 for the second.
        var table = new ReturnTable(2, 71, mode: "ModeClassic");
        var (master, late) = (table.Master, table.Seats.Single(s => !s.Device.Rooms.IsMasterClient));
        int stake = Stake(late);
        // The backend is shut before the connection goes; in the other order the game could log in
        // again before the grace time ran out.
        table.Unreachable(late, true);
        ReturnTable.Drop(late);
        table.PlayUntil(() => SeatOf(master, late).Seat.standIn, "the seat played for the absent player", 5);

        // The away line is sampled before every step and gathered in a set, so the countdown can
        // be checked at its start, middle and last second without catching each exact moment.
        var lines = new HashSet<string>();
        table.PlayUntil(() =>
        {
            lines.Add(SeatOf(master, late).AwayLine);
            return SeatOf(master, late).Seat.abandoned;
        }, "the grace time to run out", 70);
        Assert.Contains("Reconnecting… 60 s", lines);
        Assert.Contains("Reconnecting… 30 s", lines);
        Assert.Contains("Reconnecting… 1 s", lines);
        Assert.Equal(PlayerAvatarController.StandInText, SeatOf(master, late).AwayLine);

        // back now, too late: the login goes through, the return is refused, the menu says why
        table.Unreachable(late, false);
        // A seat that isn't Playing is neither moved by PlayUntil nor waited for by PlayToTheEnd.
        late.Playing = false;
        late.Device.WaitFor(() => late.Device.IsShown(MatchReturnBanner.RefusedName), "the refusal", 60);
        Assert.Equal(MatchReturn.TooLateText, late.Device.TextOf(MatchReturnBanner.RefusedName + "Text"));
        Assert.True(late.Device.InMenu);
        Assert.True(Settled(late));
        late.Device.Click(MatchReturnBanner.RefusedName + "OkButton");
        Assert.False(late.Device.IsShown(MatchReturnBanner.BannerName));

        // the computer plays the seat to the end; the absent player is credited nothing and its stake is gone
        table.PlayUntil(() => master.ResultShown, "the master's result window");
        Assert.True(SeatOf(master, late).Seat.standIn);
        table.World.RunFor(1);
        Assert.Equal(StartCoins - stake, late.Coins);
        // FindIndex gives -1 for a player not on the finish list, so the place becomes 0 and no
        // prize is expected; first on the list gives 1 and adds the prize.
        int masterPlace = master.Gui.playersFinished.FindIndex(p => p.id == master.Id) + 1;
        Assert.Equal(StartCoins - stake + (masterPlace == 1 ? master.Gui.firstPlacePrize : 0), master.Coins);
    }

    [Fact]
    public void A_returning_player_who_finishes_first_is_paid_once_and_the_stake_is_taken_once()
    {
        var table = new ReturnTable(2, 72, mode: "ModeClassic");
        var returner = table.Seats.Single(s => !s.Device.Rooms.IsMasterClient);
        var master = table.Master;
        int stake = Stake(returner);
        table.PlayUntil(() => Current(returner, returner), "the returner's turn");
        ReturnTable.Drop(returner);
        table.PlayUntil(() => ReturnTable.InMatch(returner) && ReturnTable.ReturnState(returner) == MatchReturnState.InMatch, "the player back", 60);
        // Coming back must not take the stake again: the balance is still down by exactly one
        // stake before any prize is paid.
        Assert.Equal(StartCoins - stake, returner.Coins);
        // from now on the returner moves well and the master never leaves its yard: the returner finishes first
        for (int t = 0; t < 200; t++) returner.Dice.Push(6, 6, 1 + t % 5);
        master.Dice.Push([.. Enumerable.Repeat(1, 1000)]);
        table.PlayToTheEnd();
        Assert.Equal(returner.Id, master.Gui.playersFinished[0].id);
        table.World.RunFor(1);
        // The sum catches both mistakes at once: a second stake would make it too low, a second
        // prize too high.
        Assert.Equal(StartCoins - stake + returner.Gui.firstPlacePrize, returner.Coins);
        Assert.Equal(1, returner.Device.Game.myPlayerData.GetTwoPlayerWins());
        Assert.Equal(1, returner.Device.Game.myPlayerData.GetPlayedGamesCount());
        Assert.True(Settled(returner));
    }

    [Fact]
    public void A_forged_state_from_another_player_is_refused_everywhere_and_the_master_s_is_taken()
    {
        var table = new ReturnTable(3, 73, "FourPlayersButton");
        var master = table.Master;
        var others = table.Seats.Where(s => s != master).ToList();
        var (returner, forger) = (others[0], others[1]);
        table.Unreachable(returner, true);
        ReturnTable.Drop(returner);
        table.PlayUntil(() => SeatOf(master, returner).Seat.standIn, "the seat played for the absent player", 5);

        int seat = master.Gui.GetPlayerPosition(returner.Id);
        // Built with the game's own Write, so the state is well formed and names the real seat as
        // returner. That leaves the sender as the reason to refuse it. Pawns all at 55 serve as a
        // marker to look for on the board later.
        var forged = new MatchSnapshot
        {
            Mode = Game.State.MyGameMode.Quick, Type = Game.State.MyGameType.FourPlayer, Stake = 500, FirstPrize = 1500, SecondPrize = 500,
            Current = seat, Phase = TurnPhase.AwaitingRoll, Returner = seat, FinishOrder = [],
            Seats = [.. master.Gui.playerObjects.Select(p => new SeatSnapshot { Id = p.id, Pawns = [new(55), new(55), new(55), new(55)] })],
        }.Write();
        // while the player is away: nobody hands its seat back on the word of a non-master
        forger.Device.Run(() => forger.Device.Rooms.RaiseEvent(MatchEvents.MatchState, forged));
        table.World.RunFor(0.2);
        Assert.True(SeatOf(master, returner).Seat.standIn);
        Assert.True(master.Device.Log.Said($"match state from {forger.Id} ignored"));

        // the moment the player is back in the room, before the master's state: the returning device refuses it
        table.Unreachable(returner, false);
        // Waiting for Rejoining puts the forged state in the gap where the returning device is
        // expecting one, before the master's has been taken.
        table.PlayUntil(() => ReturnTable.ReturnState(returner) == MatchReturnState.Rejoining, "the return asked for", 30);
        forger.Device.Run(() => forger.Device.Rooms.RaiseEvent(MatchEvents.MatchState, forged));
        table.PlayUntil(() => ReturnTable.InMatch(returner) && ReturnTable.ReturnState(returner) == MatchReturnState.InMatch, "the player back", 30);
        Assert.True(returner.Device.Log.Said($"match state from {forger.Id} ignored: only the master sends it"));
        Assert.Equal(master.Board, returner.Board);
        // The board is split into single values, so only a pawn at exactly 55 counts and not a
        // longer number containing those digits.
        Assert.DoesNotContain("55", returner.Board.Split(' ', ',', '|'));
        table.PlayToTheEnd();
        // Only the tails are compared, because the returner's log has a gap for the time it was
        // away.
        Assert.Equal(master.Log.Lines.TakeLast(20), returner.Log.Lines.TakeLast(20));
    }

    /// <summary>The room as the master's game sees it, but the state it sends for a returning player comes out broken.</summary>
    sealed class BreaksMatchState(IRoomService inner) : ForwardingRooms(inner)
    {
        /// <summary>
        /// Swaps whichever of the three markers occurs for ";x;". The event code and the string
        /// type stay the same, so the state still arrives as the master's and fails only when it is
        /// read. Other events, and content that isn't a string, pass through untouched.
        /// </summary>
        public override void RaiseEvent(byte code, object? content) =>
            base.RaiseEvent(code, code == MatchEvents.MatchState && content is string s ? s.Replace(";a;", ";x;").Replace(";c;", ";x;").Replace(";p;", ";x;") : content);
    }

    [Fact]
    public void A_broken_state_from_the_master_sends_the_returning_player_out_cleanly_and_the_others_play_on()
    {
        var table = new ReturnTable(2, 74, masterRooms: r => new BreaksMatchState(r));
        var master = table.Seats[0];
        var returner = table.Seats[1];
        // The wrapper sits on the first device only, so the test means something only if that
        // device is the master.
        Assert.True(master.Device.Rooms.IsMasterClient);
        ReturnTable.Drop(returner);
        returner.Playing = false;
        returner.Device.WaitFor(() => returner.Device.IsShown(MatchReturnBanner.RefusedName), "the failed return", 60);
        Assert.Equal(GameGUIController.BadStateText, returner.Device.TextOf(MatchReturnBanner.RefusedName + "Text"));
        Assert.True(returner.Device.Log.Said("match state from the master refused"));
        Assert.False(returner.Device.Rooms.InRoom);
        Assert.True(Settled(returner));
        // the returning player left the room: its seat leaves the match, which ends for the one left
        table.PlayUntil(() => master.ResultShown, "the master's result window");
        Assert.False(SeatOf(master, returner).Seat.AvatarObject!.Active);
    }

    /// <summary>The master's game, but the state it sends says the returning player's seat finished first while it was away.</summary>
    sealed class FinishesTheReturner(IRoomService inner) : ForwardingRooms(inner)
    {
        public override void RaiseEvent(byte code, object? content)
        {
            // Other events, and a state that can't be read, skip the edit and are sent as they
            // came.
            if (code == MatchEvents.MatchState && MatchSnapshot.TryRead(content, out var s, out _))
            {
                // The edit works on a copy of the seat list, which then replaces the old one in
                // the new snapshot.
                var seats = s.Seats.ToArray();
                seats[s.Returner] = seats[s.Returner] with
                {
                    Status = SeatStatus.Finished, Place = 1, FinishedByStandIn = true, Pawns = [new(56), new(56), new(56), new(56)],
                };
                // A finished seat can't be on turn, so the turn moves to the next seat, wrapping
                // at the end: with two seats and returner 1, (1 + 1) % 2 gives 0. Phase and dice
                // value are reset below, so no roll is left pending for the seat that takes over.
                int current = s.Current == s.Returner ? (s.Returner + 1) % seats.Length : s.Current;
                content = (s with { Seats = seats, FinishOrder = [s.Returner], Current = current, Phase = TurnPhase.AwaitingRoll, DiceValue = 0 }).Write();
            }
            base.RaiseEvent(code, content);
        }
    }

    [Fact]
    public void A_seat_the_computer_finished_first_while_its_player_was_away_pays_that_player_once_on_its_return()
    {
        var table = new ReturnTable(2, 78, mode: "ModeClassic", masterRooms: r => new FinishesTheReturner(r));
        var returner = table.Seats[1];
        int stake = Stake(returner);
        ReturnTable.Drop(returner);
        // The "or" belongs to the pattern: either return state will do, but being in the match and
        // having finished are both still required.
        table.PlayUntil(() => ReturnTable.InMatch(returner) && ReturnTable.ReturnState(returner) is MatchReturnState.InMatch or MatchReturnState.None
            && returner.Gui.iFinished, "the player back, its seat finished", 60);
        table.World.RunFor(1);
        int prize = returner.Gui.firstPlacePrize;
        // With two players the first prize is both stakes, so the winner ends one stake above the
        // starting coins.
        Assert.Equal(2 * stake, prize);
        Assert.Equal(StartCoins - stake + prize, returner.Coins);
        Assert.Equal(1, returner.Device.Game.myPlayerData.GetTwoPlayerWins());
        Assert.True(Settled(returner));

        // gone again and logged in again: nothing is owed any more, so nothing is offered and nothing paid
        ReturnTable.Drop(returner);
        returner.Playing = false;
        returner.Device.WaitFor(() => returner.Device.InMenu, "the menu", 60);
        // Time for an offer to appear, so that its absence afterwards proves something.
        table.World.RunFor(3);
        Assert.False(returner.Device.IsShown(MatchReturnBanner.BannerName));
        Assert.Equal(StartCoins - stake + prize, returner.Coins);
    }

    /// <summary>
    /// MasterLeaves quits through the game and stays out; MasterDrops loses its connection and may
    /// come back later.
    /// </summary>
    public enum Goes { MasterLeaves, MasterDrops }

    [Theory]
    [InlineData(Goes.MasterLeaves, 75)]
    [InlineData(Goes.MasterDrops, 76)]
    public void When_the_master_goes_during_a_grace_time_the_next_master_plays_the_seat_and_hands_it_back(Goes how, int seed)
    {
        var table = new ReturnTable(3, seed, "FourPlayersButton");
        var master = table.Master;
        var others = table.Seats.Where(s => s != master).ToList();
        // With one player away and the master gone, this is the only human left in the room, so
        // the master's duties can only pass to it.
        var (away, next) = (others[0], others[1]);
        table.Unreachable(away, true);
        ReturnTable.Drop(away);
        table.PlayUntil(() => SeatOf(next, away).Seat.standIn, "the seat played for the absent player", 5);
        Assert.Equal(master.Id, SeatOf(next, away).Seat.driver);

        // Counted before the master goes, so rolls the old master made for the absent seat don't
        // satisfy the later check.
        int linesBefore = next.Log.Lines.Count;
        if (how == Goes.MasterLeaves)
        {
            master.Playing = false;
            master.Device.Run(() => master.Gui.LeaveGame(false));
        }
        else
        {
            // Unlike the leaver, this master stays Playing, because it is expected back before the
            // end.
            table.Unreachable(master, true);
            ReturnTable.Drop(master);
        }
        table.PlayUntil(() => next.Device.Rooms.IsMasterClient, "a new master", 5);
        table.PlayUntil(() => SeatOf(next, away).Seat.driver == next.Id, "the new master playing the seat", 10);
        int seat = next.Gui.GetPlayerPosition(away.Id);
        // The comma after the seat number ends the match there, so seat 1 wouldn't be taken for
        // seat 10.
        table.PlayUntil(() => next.Log.Lines.Skip(linesBefore).Count(l => l.Contains($"\"type\":\"roll\",\"seat\":{seat},", StringComparison.Ordinal)) >= 1,
            "the new master rolling for the absent player", 60);

        table.Unreachable(away, false);
        table.PlayUntil(() => ReturnTable.InMatch(away) && ReturnTable.ReturnState(away) == MatchReturnState.InMatch, "the player back", 60);
        Assert.True(next.Device.Log.Said("handed back to its player"));
        Assert.Equal(next.Board, away.Board);
        // PlayToTheEnd waits for the result window of every Playing seat, so the dropped master
        // needs its backend again to get there. The one that left is taken off the table.
        if (how == Goes.MasterDrops) table.Unreachable(master, false);
        else table.Seats.Remove(master);
        table.PlayToTheEnd();
        Assert.Equal(next.Log.Lines.TakeLast(30), away.Log.Lines.TakeLast(30));
        Assert.Equal(next.Board, away.Board);
    }

    [Fact]
    public void After_a_restart_the_menu_offers_the_way_back_while_the_seat_is_kept()
    {
        var table = new ReturnTable(2, 77);
        var old = table.Seats.Single(s => !s.Device.Rooms.IsMasterClient);
        var master = table.Master;
        // the program ends (its room connection with it) and never comes back on that device
        table.Unreachable(old, true);
        ReturnTable.Drop(old);
        old.Playing = false;
        table.PlayUntil(() => SeatOf(master, old).Seat.standIn, "the seat played for the absent player", 5);
        table.World.RunFor(5);

        // started again on the same computer: the same guest logs in, the menu offers the match
        var again = table.World.AddDevice(preferences: old.Device.Preferences, credentials: old.Device.Credentials);
        again.WaitForMenu();
        again.WaitFor(() => again.IsShown(MatchReturnBanner.ButtonName), "the offer");
        Assert.Equal(old.Id, again.AccountId);
        // After 5 s of the 60 s grace time plus the new login, 40 to 59 s may remain; a countdown
        // started afresh at 60 would fail.
        Assert.Matches(@"^Your match is still on · (4\d|5\d) s$", again.TextOf("ReturnOfferText"));
        again.Click(MatchReturnBanner.ButtonName);
        var log = new JsonLinesMatchLog();
        // Gives the new device by hand what ReturnTable sets up for its own: match log, scripted
        // dice and time scale. Adding it to Seats lets PlayUntil play it. It has no gate, so
        // calling Unreachable for this seat would throw.
        again.Device.SetService<IMatchLog>(log);
        var seat = new MatchSeat(again, again.AccountId!, log, new ScriptedRandom(7));
        again.Device.Random = seat.Dice;
        again.Device.TimeScale = MatchTable.TimeScale;
        table.Seats.Add(seat);
        table.PlayUntil(() => ReturnTable.InMatch(seat) && ReturnTable.ReturnState(seat) == MatchReturnState.InMatch, "the match caught up with", 30);
        Assert.False(SeatOf(master, seat).Seat.standIn || SeatOf(master, seat).Seat.abandoned);
        Assert.Equal(master.Board, seat.Board);
        int coins = seat.Coins;
        // Both seats carry the same account id; from here only the restarted one stands for the
        // player.
        table.Seats.Remove(old);
        table.PlayToTheEnd();
        Assert.Equal(master.Log.Lines.TakeLast(20), seat.Log.Lines.TakeLast(20));
        // the stake was taken once, before the restart
        Assert.Equal(1, seat.Device.Game.myPlayerData.GetPlayedGamesCount());
        _ = coins;
    }
}
