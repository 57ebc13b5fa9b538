/*
 * Checks the rules for moving pawns on small positions built by hand: a test asks CheckIfCanMove
 * or plays a move, then reads back pawns, squares and outcomes. Put and Join write pawn state
 * directly, with no legality check. Play begins a move and applies the arrivals in the plan's
 * order, so outcomes[0] belongs to the first pawn of ArrivalOrder and outcomes[1] to the second.
 * Indices count along a seat's own route: 0 is its start square, 50 the last square before the
 * home column, 56 home.
 */
using Tavlito.Game.Match.Rules;
using Tavlito.Game.State;
using static Tavlito.Game.Tests.Match.MatchFixture;

namespace Tavlito.Game.Tests.Match;

public class LegalityTests
{
    /// <summary>
    /// Pawn 0 of seat 0 is never put on the board, so it starts in the yard. Who stands on the
    /// start square does not change the answer.
    /// </summary>
    [Theory]
    [InlineData(6, true)]
    [InlineData(5, false)]
    [InlineData(1, false)]
    public void Yard_pawn_needs_a_six_even_with_an_opponent_on_the_start_square(int steps, bool legal)
    {
        var m = New(MyGameMode.Classic);
        // Indices are per seat, so seat 0's start square is translated into seat 1's index; seat
        // 1's own index 0 is a different square.
        m.Put(1, 0, SameRingSquare(m, 0, 0, 1));
        m.Put(0, 1, 0); // an own pawn there as well
        Assert.Equal(legal, m.CheckIfCanMove(m.Pawn(0, 0), steps));
    }

    /// <summary>
    /// A joint walks half the rolled value: 4 takes it two squares, from 3 to 5, while 3 cannot be
    /// halved. The answer must not depend on which member is asked.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void Joint_moves_only_on_even_values(int steps, bool legal)
    {
        var m = New(MyGameMode.Master);
        var a = m.Put(0, 0, 3);
        var b = m.Put(0, 1, 3);
        Join(a, b);
        Assert.Equal(legal, m.CheckIfCanMove(a, steps));
        Assert.Equal(legal, m.CheckIfCanMove(b, steps));
    }

    [Fact]
    public void Joint_with_six_moves_three_squares_together_partner_walking_first()
    {
        var m = New(MyGameMode.Master);
        var main = m.Put(0, 0, 3);
        var partner = m.Put(0, 1, 3);
        Join(main, partner);

        // The move is begun on the partner, yet the walks and arrivals list the main member first:
        // the plan goes by the joint's roles, not by the pawn picked.
        var (plan, outcomes) = m.Play(partner, 6);

        Assert.Equal(3, plan.Squares);
        Assert.Equal([main, partner], plan.Walks.Select(w => w.Pawn));
        Assert.Equal(plan.Walks[0].Hops, plan.Walks[1].Hops);
        Assert.Equal(3, plan.Walks[0].Hops.Count);
        Assert.Equal([main, partner], plan.ArrivalOrder);
        Assert.Equal(6, main.Position);
        Assert.Equal(6, partner.Position);
        Assert.Same(partner, main.JointPartner);
        Assert.Equal([main, partner], main.Path[6].Pawns);
        Assert.Empty(main.Path[3].Pawns);
        // One roll yields two arrivals, and just one may carry the turn on. While the joint stays
        // whole, that is the main member's.
        Assert.True(outcomes[0].ContinuesTurn);
        Assert.False(outcomes[1].ContinuesTurn);
    }

    // Seat 0 pawn at 3; a joint stands at 5 (own or opponent). Steps 2 lands on it, 3 passes it, 1 stops short.
    [Theory]
    [InlineData(true, 1, true)]
    [InlineData(true, 2, false)]
    [InlineData(true, 3, false)]
    [InlineData(false, 1, true)]
    [InlineData(false, 2, false)]
    [InlineData(false, 4, false)]
    public void Single_pawn_cannot_pass_or_land_on_any_joint(bool ownJoint, int steps, bool legal)
    {
        var m = New(MyGameMode.Master);
        var mover = m.Put(0, 0, 3);
        int seat = ownJoint ? 0 : 1;
        int at = ownJoint ? 5 : SameRingSquare(m, 0, 5, 1);
        var a = m.Put(seat, 2, at);
        var b = m.Put(seat, 3, at);
        Join(a, b);
        Assert.Equal(legal, m.CheckIfCanMove(mover, steps));
    }

    [Fact]
    public void Joint_cannot_land_on_or_pass_its_own_seats_joint()
    {
        var m = New(MyGameMode.Master);
        var a = m.Put(0, 0, 3);
        var b = m.Put(0, 1, 3);
        Join(a, b);
        // This joint stands two squares ahead. With the value halved, 2 reaches square 4, 4
        // reaches 5, and 6 would reach 6.
        var c = m.Put(0, 2, 5);
        var d = m.Put(0, 3, 5);
        Join(c, d);
        Assert.True(m.CheckIfCanMove(a, 2));   // one square, short of it
        Assert.False(m.CheckIfCanMove(a, 4));  // onto it
        Assert.False(m.CheckIfCanMove(a, 6));  // past it
    }

    [Fact]
    public void Joint_lands_on_an_opponent_joint_and_captures_both()
    {
        var m = New(MyGameMode.Master);
        var a = m.Put(0, 0, 3);
        var b = m.Put(0, 1, 3);
        Join(a, b);
        int at = SameRingSquare(m, 0, 5, 1);
        var x = m.Put(1, 0, at);
        var y = m.Put(1, 1, at);
        Join(x, y);

        Assert.True(m.CheckIfCanMove(b, 4));
        var (_, outcomes) = m.Play(b, 4);

        Assert.Equal([x, y], outcomes[0].Captured.OrderBy(p => p.Index));
        Assert.True(outcomes[0].GrantsExtraRoll);
        Assert.True(m.Seats[0].CanEnterHome);
        // Capturing a joint must also unlink it, or the two pawns would still count as a pair when
        // they enter again one by one.
        foreach (var p in new[] { x, y })
        {
            Assert.True(p.InYard);
            Assert.False(p.IsOnBoard);
            Assert.Null(p.JointPartner);
        }
        Assert.Equal([a, b], a.Path[5].Pawns);
    }

    /// <summary>
    /// Outside Master, two opponents on one square are spared but do not block: the move is played,
    /// and 2 + 1 = 3 pawns share the square.
    /// </summary>
    [Theory]
    [InlineData(MyGameMode.Classic, 1, true)]
    [InlineData(MyGameMode.Classic, 2, false)]
    [InlineData(MyGameMode.Quick, 2, false)]
    [InlineData(MyGameMode.Master, 1, true)]
    public void Landing_on_opponents_captures_a_lone_pawn_and_spares_a_pair_outside_master(
        MyGameMode mode, int opponents, bool captures)
    {
        var m = New(mode);
        var mover = m.Put(0, 0, 3);
        int at = SameRingSquare(m, 0, 5, 1);
        for (int i = 0; i < opponents; i++) m.Put(1, i, at);

        var (_, outcomes) = m.Play(mover, 2);

        Assert.Equal(captures ? opponents : 0, outcomes[0].Captured.Count);
        Assert.Equal(captures, outcomes[0].GrantsExtraRoll);
        // In Classic a capture sets this flag too, although the home column needs no capture
        // there, so the flag alone does not decide who may enter.
        Assert.Equal(captures, m.Seats[0].CanEnterHome);
        Assert.Equal(captures ? 1 : opponents + 1, mover.Path[5].Pawns.Count);
        Assert.Equal(mover, mover.Path[5].Pawns[^1]);
    }

    /// <summary>
    /// Index 8 is a safe square, reached by 5 + 3. Master is the telling case: elsewhere the own
    /// pawn would join the mover there.
    /// </summary>
    [Theory]
    [InlineData(MyGameMode.Classic)]
    [InlineData(MyGameMode.Master)]
    public void Safe_square_protects_and_forms_no_joint(MyGameMode mode)
    {
        var m = New(mode);
        var mover = m.Put(0, 0, 5);
        var own = m.Put(0, 1, 8);
        var foe = m.Put(1, 0, SameRingSquare(m, 0, 8, 1));

        var (_, outcomes) = m.Play(mover, 3);

        Assert.Empty(outcomes[0].Captured);
        Assert.False(outcomes[0].JointFormed);
        Assert.False(outcomes[0].GrantsExtraRoll);
        Assert.True(outcomes[0].ContinuesTurn);
        Assert.Equal([own, foe, mover], mover.Path[8].Pawns);
    }

    /// <summary>
    /// 2 + 3 lands on the own pawn at 5. In Master the arriving pawn becomes the leader and the one
    /// already there its partner.
    /// </summary>
    [Theory]
    [InlineData(MyGameMode.Master, true)]
    [InlineData(MyGameMode.Classic, false)]
    [InlineData(MyGameMode.Quick, false)]
    public void Own_pawns_form_a_joint_only_in_master(MyGameMode mode, bool joint)
    {
        var m = New(mode);
        var mover = m.Put(0, 0, 2);
        var other = m.Put(0, 1, 5);
        var (_, outcomes) = m.Play(mover, 3);
        Assert.Equal(joint ? other : null, outcomes[0].JointFormedWith);
        Assert.Equal(joint, mover.LeadsJoint);
        Assert.Equal(joint ? mover : null, other.JointPartner);
        Assert.False(outcomes[0].GrantsExtraRoll);
    }

    /// <summary>
    /// A 6 takes the joint three squares, from 5 to the safe square 8. The first arrival unlinks
    /// both pawns, so the second has nothing left to dissolve and reports false.
    /// </summary>
    [Fact]
    public void Joint_dissolves_on_a_safe_square_and_the_partners_arrival_continues()
    {
        var m = New(MyGameMode.Master);
        var main = m.Put(0, 0, 5);
        var partner = m.Put(0, 1, 5);
        Join(main, partner);
        var foe = m.Put(1, 0, SameRingSquare(m, 0, 8, 1));

        var (plan, outcomes) = m.Play(partner, 6);

        Assert.Equal([main, partner], plan.ArrivalOrder);
        Assert.True(outcomes[0].JointDissolved);
        // Unlike a joint that stays whole, a dissolved one carries the turn on with its second
        // arrival, when both pawns are down.
        Assert.False(outcomes[0].ContinuesTurn);
        Assert.False(outcomes[1].JointDissolved);
        Assert.True(outcomes[1].ContinuesTurn);
        Assert.Empty(outcomes.SelectMany(o => o.Captured));
        Assert.Null(main.JointPartner);
        Assert.Null(partner.JointPartner);
        Assert.False(main.LeadsJoint);
        Assert.Equal([foe, main, partner], main.Path[8].Pawns);
    }

    /// <summary>
    /// Home is index 56: 53 + 3 fits, 53 + 4 = 57 overshoots, and a pawn already on 56 cannot move.
    /// Classic keeps the home lock out of the result.
    /// </summary>
    [Theory]
    [InlineData(53, 4, false)]
    [InlineData(53, 3, true)]
    [InlineData(55, 1, true)]
    [InlineData(55, 2, false)]
    [InlineData(56, 1, false)]
    public void Home_needs_the_exact_count(int at, int steps, bool legal)
    {
        var m = New(MyGameMode.Classic);
        Assert.Equal(legal, m.CheckIfCanMove(m.Put(0, 0, at), steps));
    }

    [Theory]
    [InlineData(0, true, false)]  // three more to bring home: roll again
    [InlineData(3, false, true)]  // the last pawn: the seat's match ends, no roll
    public void Reaching_home_grants_a_roll_unless_it_was_the_last_pawn(int alreadyHome, bool extraRoll, bool finished)
    {
        var m = New(MyGameMode.Classic);
        // The count is set by hand, with no pawns standing on 56. The arrival adds one, and 3 + 1
        // = 4 finishes the seat.
        m.Seats[0].FinishedPawns = alreadyHome;
        var (_, outcomes) = m.Play(m.Put(0, 0, 53), 3);
        var o = outcomes[0];
        Assert.True(o.ReachedHome);
        Assert.Equal(extraRoll, o.GrantsExtraRoll);
        Assert.Equal(finished, o.SeatFinished);
        Assert.Equal(!finished, o.ContinuesTurn);
        Assert.Equal(alreadyHome + 1, m.Seats[0].FinishedPawns);
    }

    /// <summary>
    /// With countsFinish false the arrival is still reported, but the count stays at 0 and the seat
    /// is not finished, though one pawn home is enough in Quick.
    /// </summary>
    [Fact]
    public void Finished_pawns_are_only_counted_by_the_continuing_device()
    {
        var m = New(MyGameMode.Quick);
        m.Seats[0].CanEnterHome = true;
        var (_, outcomes) = m.Play(m.Put(0, 0, 53), 3, countsFinish: false);
        Assert.True(outcomes[0].ReachedHome);
        Assert.False(outcomes[0].SeatFinished);
        Assert.Equal(0, m.Seats[0].FinishedPawns);
    }

    [Fact]
    public void Quick_finishes_the_seat_at_the_first_pawn_home()
    {
        var m = New(MyGameMode.Quick);
        m.Seats[0].CanEnterHome = true;
        var (_, outcomes) = m.Play(m.Put(0, 0, 52), 4);
        Assert.True(outcomes[0].SeatFinished);
        Assert.False(outcomes[0].GrantsExtraRoll);
        Assert.False(outcomes[0].ContinuesTurn);
    }

    /// <summary>
    /// A 4 takes the joint two squares, from 54 to 56, and its arrivals count one pawn each: 2 + 2
    /// = 4 finishes the seat, 0 + 2 does not.
    /// </summary>
    [Theory]
    [InlineData(MyGameMode.Master, 2, 4, true)]   // the partner's arrival completes the four
    [InlineData(MyGameMode.Master, 0, 2, false)]  // two home, the partner's arrival rolls again
    public void Joint_walking_home_dissolves_and_counts_both_pawns(MyGameMode mode, int alreadyHome, int after, bool finished)
    {
        var m = New(mode);
        m.Seats[0].CanEnterHome = true;
        m.Seats[0].FinishedPawns = alreadyHome;
        var main = m.Put(0, 0, 54);
        var partner = m.Put(0, 1, 54);
        Join(main, partner);

        var (_, outcomes) = m.Play(partner, 4);

        Assert.True(outcomes[0].JointDissolved);
        Assert.False(outcomes[0].ContinuesTurn);
        Assert.True(outcomes[1].ReachedHome);
        Assert.Equal(after, m.Seats[0].FinishedPawns);
        Assert.Equal(finished, outcomes[1].SeatFinished);
        Assert.Equal(!finished, outcomes[1].ContinuesTurn && outcomes[1].GrantsExtraRoll);
    }

    /// <summary>
    /// A locked seat may go as far as index 50: 48 + 2 = 50 is legal, 48 + 3 = 51 enters the column
    /// and is refused. Classic has no lock.
    /// </summary>
    [Theory]
    [InlineData(MyGameMode.Master, 2, true)]
    [InlineData(MyGameMode.Master, 3, false)]
    [InlineData(MyGameMode.Quick, 2, true)]
    [InlineData(MyGameMode.Quick, 5, false)]
    [InlineData(MyGameMode.Classic, 3, true)]
    public void Home_column_stays_locked_before_the_first_capture(MyGameMode mode, int steps, bool legal)
    {
        var m = New(mode);
        Assert.Equal(mode != MyGameMode.Classic, m.HomeNeedsCapture);
        Assert.Equal(legal, m.CheckIfCanMove(m.Put(0, 0, 48), steps));
    }

    [Fact]
    public void A_capture_opens_the_home_column_for_the_rest_of_the_match()
    {
        var m = New(MyGameMode.Master);
        var hunter = m.Put(0, 0, 3);
        m.Put(1, 0, SameRingSquare(m, 0, 4, 1));
        var waiting = m.Put(0, 1, 48);
        Assert.False(m.CheckIfCanMove(waiting, 3));

        m.Play(hunter, 1);

        Assert.True(m.Seats[0].CanEnterHome);
        Assert.True(m.CheckIfCanMove(waiting, 3));
        Assert.False(m.Seats[1].CanEnterHome);
    }

    [Fact]
    public void Legal_scan_reports_the_kind_of_choice()
    {
        var m = New(MyGameMode.Master);
        var seat = m.Seats[0];
        Assert.Equal(MoveChoice.None, m.FindLegalPawns(seat, 3).Choice);

        var several = m.FindLegalPawns(seat, 6);
        Assert.Equal(MoveChoice.Several, several.Choice);
        Assert.Equal(seat.Pawns, several.Pawns);

        var main = m.Put(0, 2, 10);
        var partner = m.Put(0, 3, 10);
        Join(main, partner);
        // With the other two pawns in the yard, a 4 can move just the joint. Its members count as
        // one choice, and AutoPawn is the partner, not the leader.
        var pair = m.FindLegalPawns(seat, 4);
        Assert.Equal(MoveChoice.JointPair, pair.Choice);
        Assert.Same(partner, pair.AutoPawn);

        // A 3 is odd, which rules out the joint, and pawn 1 needs a six to leave the yard, so pawn
        // 0 is the one left.
        m.Put(0, 0, 20);
        var single = m.FindLegalPawns(seat, 3);
        Assert.Equal(MoveChoice.Single, single.Choice);
        Assert.Same(m.Pawn(0, 0), single.AutoPawn);
    }

    [Fact]
    public void An_early_move_waits_for_the_pending_arrival_and_a_late_arrival_is_ignored()
    {
        var m = New(MyGameMode.Classic);
        var first = m.Put(0, 0, 3);
        var second = m.Put(0, 1, 10);
        m.Put(1, 0, SameRingSquare(m, 0, 5, 1));

        // Beginning a move sets Position to the target at once and takes the pawn off its old
        // square, but the target square lists it only on arrival. In between, neither square holds
        // it.
        var plan = m.BeginMove(first, 2);
        Assert.Equal(5, first.Position);
        Assert.DoesNotContain(first, first.Path[3].Pawns);
        Assert.DoesNotContain(first, first.Path[5].Pawns);
        Assert.Equal([first.Path[4].Centre, first.Path[5].Centre], plan.Walks[0].Hops);

        Assert.False(m.TryBeginMove(second, 2, out _, out var error));
        Assert.NotNull(error);

        var applied = m.ApplyPendingArrivals(countsFinish: true);
        Assert.Single(applied);
        Assert.Single(applied[0].Captured);
        Assert.Empty(m.PendingArrivals);
        // The arrival was already applied as a pending one, so this late call reports Applied as
        // false and captures nothing a second time.
        Assert.False(m.Arrive(first, countsFinish: true).Applied);
        Assert.True(m.TryBeginMove(second, 2, out _, out _));
    }

    [Fact]
    public void Illegal_moves_are_refused_without_changing_anything()
    {
        var m = New(MyGameMode.Classic);
        var p = m.Put(0, 0, 53);
        // 53 + 5 = 58 lies past home. TryBeginMove reports the refusal through its return value
        // and error, while BeginMove throws.
        Assert.False(m.TryBeginMove(p, 5, out var plan, out var error));
        Assert.Null(plan);
        Assert.Contains("cannot move", error);
        Assert.Equal(53, p.Position);
        Assert.Contains(p, p.Path[53].Pawns);
        Assert.Throws<InvalidOperationException>(() => m.BeginMove(m.Pawn(0, 1), 3));
    }

    /// <summary>
    /// The six is spent on leaving the yard: one hop to index 0, not six squares.
    /// </summary>
    [Fact]
    public void Entering_the_board_is_one_hop_to_the_start_square()
    {
        var m = New(MyGameMode.Classic);
        var p = m.Pawn(0, 0);
        var (plan, outcomes) = m.Play(p, 6);
        Assert.True(plan.FromYard);
        Assert.Equal([p.Path[0].Centre], plan.Walks.Single().Hops);
        Assert.True(p.IsOnBoard);
        Assert.Equal([p], p.Path[0].Pawns);
        Assert.True(outcomes[0].ContinuesTurn);
    }

    [Fact]
    public void Sending_a_joint_member_home_takes_the_partner_along()
    {
        var m = New(MyGameMode.Master);
        var a = m.Put(0, 0, 10);
        var b = m.Put(0, 1, 10);
        Join(a, b);
        // The pawn asked for comes first in the result, then its partner. Both leave the square
        // and are unlinked.
        Assert.Equal([b, a], m.SendToYard(b));
        Assert.Empty(a.Path[10].Pawns);
        Assert.True(a.InYard && b.InYard);
        Assert.Null(a.JointPartner);
        Assert.False(a.LeadsJoint);
    }

    [Fact]
    public void Stall_is_detected_when_every_pawn_is_locked_and_lifting_the_locks_mends_it()
    {
        var m = New(MyGameMode.Quick);
        // All eight pawns stand on 50, the last open square. With the lock on, even a 1 would
        // enter the column at 51, so nobody can move to make the capture that unlocks it.
        for (int seat = 0; seat < 2; seat++)
            for (int pawn = 0; pawn < 4; pawn++)
                m.Put(seat, pawn, 50);
        Assert.True(m.NoPawnCanMoveWithAnyValue());

        m.LiftAllHomeLocks();

        Assert.True(m.Seats.All(s => s.CanEnterHome));
        Assert.False(m.NoPawnCanMoveWithAnyValue());
    }

    [Fact]
    public void Stall_ignores_seats_no_longer_playing()
    {
        var m = New(MyGameMode.Quick);
        for (int pawn = 0; pawn < 4; pawn++) m.Put(0, pawn, 50);
        m.Seats[1].IsPlaying = false; // its yard pawns could still move with a six
        Assert.True(m.NoPawnCanMoveWithAnyValue());
        m.LiftAllHomeLocks();
        // Lifting the locks skips a seat that is no longer playing.
        Assert.False(m.Seats[1].CanEnterHome);
    }

    [Fact]
    public void A_seat_walled_in_by_its_lock_gets_its_own_lock_lifted()
    {
        var m = New(MyGameMode.Master, 3);
        var p = m.Seats[1].Pawns;
        // Seat 1's two joints on 50 may not enter the locked column, and a seat that cannot move
        // cannot make the capture that unlocks it. Seat 0 can still enter with a six, so the match
        // as a whole is not stalled.
        for (int i = 0; i < 4; i++) m.Put(1, i, 50);
        Join(p[0], p[1]);
        Join(p[2], p[3]);
        // This pawn stands two squares behind the joints: a 1 stops short at 49, a 3 would have to
        // pass 50.
        var behind = m.Put(2, 0, SameRingSquare(m, 1, 48, 2));
        Assert.True(m.CheckIfCanMove(behind, 1));
        Assert.False(m.CheckIfCanMove(behind, 3)); // the wall

        Assert.False(m.NoPawnCanMoveWithAnyValue());
        Assert.True(m.IsWalledIn(m.Seats[1]));
        // Only the walled-in seat is unlocked, and the second call below finds nothing left to
        // mend.
        Assert.Equal(StallMendKind.SeatLocksLifted, StallMend.AtTurnStart(m));
        Assert.True(m.Seats[1].CanEnterHome);
        Assert.False(m.Seats[0].CanEnterHome);
        Assert.False(m.Seats[2].CanEnterHome);
        Assert.Equal(StallMendKind.None, StallMend.AtTurnStart(m));
    }

    [Fact]
    public void A_stuck_seat_without_a_joint_waits_for_the_others()
    {
        // Quick has no joints: the others can pass the stack, so nothing is lifted early.
        var m = New(MyGameMode.Quick);
        // Seat 1 can still leave the yard with a six, so this is no general stall either.
        for (int i = 0; i < 4; i++) m.Put(0, i, 50);
        Assert.False(m.IsWalledIn(m.Seats[0]));
        Assert.Equal(StallMendKind.None, StallMend.AtTurnStart(m));
        Assert.Equal(StallMendKind.None, StallMend.AtTurnStart(New(MyGameMode.Classic)));
    }
}
