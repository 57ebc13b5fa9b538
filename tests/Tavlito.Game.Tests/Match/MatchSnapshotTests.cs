/*
 * Checks the text form of a match's state and how a returning player uses it. Sample builds a
 * consistent four-seat Master position, Write turns it into text, and TryRead must give back the
 * same state or refuse with a reason. Further tests rebuild a MatchState from the seats through
 * Restore, and let CatchUp.After drop the held events that the snapshot already contains. The
 * tests lean on Sample's exact values, so a change there has to be followed through them.
 */
using Tavlito.Game.Match;
using Tavlito.Game.Match.Rules;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game.Tests.Match;

/// <summary>The master's state of a match for a returning player: what it holds, and everything it refuses.</summary>
public sealed class MatchSnapshotTests
{
    // bots sort first: "_" comes before letters and digits in turn order
    static MatchSnapshot Sample() => new()
    {
        Mode = MyGameMode.Master, Type = MyGameType.FourPlayer, Stake = 500, FirstPrize = 1500, SecondPrize = 500,
        Current = 3, Phase = TurnPhase.Choosing, DiceValue = 6, Sixes = 1, RollsAgain = true, BotCounter = 37, ClockPercent = 64,
        NoticesApplied = 3, Returner = 2, FinishOrder = [0],
        Seats =
        [
            new SeatSnapshot { Id = "_BOT0", Status = SeatStatus.Finished, Place = 1, Pawns = [new(56), new(56), new(56), new(56)] },
            new SeatSnapshot { Id = "0A1B2C", CanEnterHome = true, Pawns = [new(12, 1, true), new(12, 0, false), new(-1), new(40)], EventsApplied = 4 },
            new SeatSnapshot { Id = "7F00AA", Pawns = [new(-1), new(-1), new(5), new(50)] },
            new SeatSnapshot { Id = "9C3D1E", AwaySeconds = 42, Pawns = [new(3), new(-1), new(-1), new(-1)], EventsApplied = 2 },
        ],
    };

    [Fact]
    public void A_snapshot_reads_back_as_written()
    {
        var written = Sample().Write();
        Assert.True(written.Length < 200, written);
        Assert.True(MatchSnapshot.TryRead(written, out var read, out var error), error);
        Assert.Equal(written, read.Write());
        // Equal text alone would not show a field that Write and TryRead misplace in the same way,
        // so some values are compared directly.
        Assert.Equal((TurnPhase.Choosing, 6, 1, true, 37), (read.Phase, read.DiceValue, read.Sixes, read.RollsAgain, read.BotCounter));
        // Pawns 0 and 1 of this seat share square 12 as a joint: each names the other's index, and
        // the flag marks pawn 0 as leader.
        Assert.Equal(new PawnSnapshot(12, 1, true), read.Seats[1].Pawns[0]);
        Assert.Equal(42, read.Seats[3].AwaySeconds);
        // The returner is taken from the text itself, not from the snapshot read above.
        Assert.Equal(2, MatchSnapshot.ReturnerOf(written));
    }

    /// <summary>
    /// The edits are plain text replacements that match what Sample writes, such as ";c;6;" for the
    /// phase and dice value. If Sample changes and a pattern no longer matches, the text stays
    /// valid, TryRead accepts it and that row fails.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Broken => new()
    {
        { "not a snapshot", _ => "hello" },
        { "another version", s => "S2" + s[2..] },
        { "too long", s => s + new string('0', MatchSnapshot.MaxLength) },
        { "a field missing", s => s[..s.LastIndexOf(';')] + ";" },
        { "an unknown phase", s => s.Replace(";c;6;", ";x;6;") },
        { "a dice value of 7", s => s.Replace(";c;6;", ";c;7;") },
        { "a current seat out of the table", s => s.Replace(";500;3;c;", ";500;9;c;") },
        { "a number with a leading zero", s => s.Replace(";37;", ";037;") },
        { "prizes beyond the stake", s => s.Replace(";1500;500;", ";99999;500;") },
        { "seats out of turn order", s => s.Replace("0A1B2C", "ZZZZZZ") },
        { "an id with a separator in it", s => s.Replace("7F00AA", "7F 00") },
        { "a pawn beyond home", s => s.Replace(",50,", ",57,") },
        { "a joint whose partner does not agree", s => s.Replace("12j0", "13j0") },
        { "a finisher missing from the order", s => s.Replace(";0;_BOT0", ";;_BOT0") },
        { "a bot that is away", s => s.Replace("_BOT0,F1,", "_BOT0,F1,a5") },
        { "an away time and a given-up seat at once", s => s.Replace(",a42,", ",ba42,") },
        { "the current seat already finished", s => s.Replace(";500;3;c;", ";500;0;c;") },
    };

    [Theory, MemberData(nameof(Broken))]
    public void A_malformed_or_inconsistent_snapshot_is_refused_with_a_reason(string why, Func<string, string> breakIt)
    {
        var text = breakIt(Sample().Write());
        Assert.False(MatchSnapshot.TryRead(text, out _, out var error), why);
        Assert.False(string.IsNullOrEmpty(error));
    }

    /// <summary>
    /// Sample holds a joint on square 12, so changing nothing but the mode is enough to make it
    /// inconsistent.
    /// </summary>
    [Fact]
    public void Joints_are_refused_outside_the_mode_that_has_them()
    {
        var text = (Sample() with { Mode = MyGameMode.Classic }).Write();
        Assert.False(MatchSnapshot.TryRead(text, out _, out var error));
        Assert.Contains("joint", error);
    }

    [Fact]
    public void A_restored_board_is_the_snapshot_s_board()
    {
        var s = Sample();
        var match = new MatchState(s.Mode, [.. s.Seats.Select(x => x.Id)]);
        for (int i = 0; i < s.Seats.Length; i++) match.Restore(match.Seats[i], s.Seats[i].Pawns);
        // Each restored pawn is turned back into a snapshot, so position, partner and leader are
        // compared in one go.
        Assert.Equal(s.Seats.Select(x => x.Pawns), match.Seats.Select(seat => seat.Pawns.Select(MatchState.Snapshot).ToArray()));
        Assert.True(match.Seats[1].Pawns[0].Square!.HoldsJoint);
        Assert.Same(match.Seats[1].Pawns[0], match.Seats[1].Pawns[1].JointPartner);
        Assert.True(match.Seats[1].Pawns[0].LeadsJoint);
        // Restore is given pawns and no count, so the four finished ones follow from the pawns
        // standing on 56.
        Assert.Equal(4, match.Seats[0].FinishedPawns);
        // an odd value cannot move a joint, as on the master's board
        Assert.DoesNotContain(match.Seats[1].Pawns[0], match.FindLegalPawns(match.Seats[1], 3).Pawns);
    }

    [Fact]
    public void What_came_before_the_snapshot_is_skipped_as_it_says_and_what_came_after_is_kept()
    {
        var s = Sample();
        // Seat 1 has EventsApplied = 4 in Sample, and NoticesApplied is 3. These counts decide how
        // much of what was held is skipped.
        string master = s.Seats[3].Id, other = s.Seats[1].Id;
        var held = new CatchUp();
        var player = new RoomPlayer(3, other) { UserId = other };
        held.Add(new CatchUp.Item(50, "4;3", master));                 // the master's: in its state
        for (int i = 0; i < 6; i++) held.Add(new CatchUp.Item(50, $"{i + 1};1", other)); // 4 in the state, 2 not
        held.Add(new CatchUp.Item(175, "hi;x", other));                 // chat from before: not shown late
        for (int i = 0; i < 4; i++) held.Add(new CatchUp.Item(CatchUp.Notice.Away, player, 60)); // 3 in the state
        held.Add(new CatchUp.Item(MatchEvents.MatchState, "the snapshot", master));
        held.Add(new CatchUp.Item(172, 3, master));                    // after it: all kept
        held.Add(new CatchUp.Item(175, "after;x", other));

        // Before the snapshot come 1 + 6 + 1 + 4 = 12 items, so it sits at index 12 of 15, which
        // is Count - 3. Of the six events by seat 1, 6 - 4 = 2 remain, and of the four notices 4 -
        // 3 = 1; the two items after the snapshot stay whole.
        var rest = held.After(held.Items.Count - 3, master, s, id => Array.FindIndex(s.Seats, x => x.Id == id));
        Assert.Equal(["50 5;1", "50 6;1", "notice Away", "172 3", "175 after;x"],
            rest.Select(i => i.IsNotice ? $"notice {i.Kind}" : $"{i.Code} {i.Content}"));
    }
}
