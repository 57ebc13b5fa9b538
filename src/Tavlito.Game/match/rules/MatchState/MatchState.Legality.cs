namespace Tavlito.Game.Match.Rules;

public sealed partial class MatchState
{
    /// <summary>Whether <paramref name="pawn"/> may move with the dice value <paramref name="steps"/>.</summary>
    public bool CheckIfCanMove(PawnState pawn, int steps)
    {
        ArgumentNullException.ThrowIfNull(pawn);
        if (steps < 1 || steps > 6) return false;

        // 1. A yard pawn needs a six; whatever stands on the start square does not matter.
        if (pawn.InYard) return steps == 6;

        // 2. A joint moves half the value, so odd values cannot move it.
        int s = steps;
        if (pawn.InJoint)
        {
            if (steps % 2 != 0) return false;
            s = steps / 2;
        }

        var path = pawn.Path;
        int from = pawn.Position;
        int target = from + s;

        // 3. Landing on a joint: only an opponent joint may (and then it captures it).
        if (target < path.Count)
        {
            var square = path[target];
            if (square.Pawns.Count == 2 && square.Pawns[0].InJoint)
            {
                if (!pawn.InJoint) return false;
                if (square.Pawns[0].Seat != pawn.Seat) return true;
            }
        }

        // 4. No pawn passes or lands on a joint, its own seat's included.
        for (int k = 1; k <= s; k++)
        {
            int i = from + k;
            if (i >= path.Count) break;
            if (path[i].HoldsJoint) return false;
        }

        // 5. Home is final and needs the exact count.
        if (from == LudoBoard.HomeIndex || target > LudoBoard.HomeIndex) return false;

        // 6. Staying outside the home column is always fine.
        if (target <= LudoBoard.LastOpenIndex) return true;

        // 7. The home column may still be locked until the seat captured.
        return !(HomeNeedsCapture && !pawn.Seat.CanEnterHome);
    }

    /// <summary>
    /// The legal pawns of a seat for a dice value, in pawn order, and what kind of choice they leave.
    /// </summary>
    public LegalMoves FindLegalPawns(SeatState seat, int steps)
    {
        ArgumentNullException.ThrowIfNull(seat);
        var legal = new List<PawnState>(4);
        foreach (var pawn in seat.Pawns)
            if (CheckIfCanMove(pawn, steps)) legal.Add(pawn);

        if (legal.Count == 0) return new LegalMoves(legal, MoveChoice.None, null);
        if (legal.Count == 1) return new LegalMoves(legal, MoveChoice.Single, legal[0]);
        var last = legal[^1];
        if (legal.Count == 2 && last.JointPartner is { } partner)
        {
            // Both members of a joint are legal together; moving the non-main one takes the main one along.
            var nonMain = last.LeadsJoint ? partner : last;
            return new LegalMoves(legal, MoveChoice.JointPair, nonMain);
        }
        return new LegalMoves(legal, MoveChoice.Several, null);
    }

    /// <summary>True when no pawn of any playing seat can move with any value 1..6 (the match would stall).</summary>
    public bool NoPawnCanMoveWithAnyValue()
    {
        foreach (var seat in seatArray)
        {
            if (!seat.IsPlaying) continue;
            foreach (var pawn in seat.Pawns)
                for (int v = 1; v <= 6; v++)
                    if (CheckIfCanMove(pawn, v)) return false;
        }
        return true;
    }

    /// <summary>
    /// A seat walled in by its own home lock: it cannot move any pawn with any value while its home column is
    /// locked, and one of its joints stands on the board. Such a joint never moves again, and no pawn of another
    /// seat can pass it, so the match would go round for ever behind it.
    /// </summary>
    public bool IsWalledIn(SeatState seat)
    {
        ArgumentNullException.ThrowIfNull(seat);
        if (!seat.IsPlaying || !HomeNeedsCapture || seat.CanEnterHome) return false;
        bool hasJoint = false;
        foreach (var pawn in seat.Pawns)
        {
            if (pawn.InJoint && !pawn.InYard) hasJoint = true;
            for (int v = 1; v <= 6; v++)
                if (CheckIfCanMove(pawn, v)) return false;
        }
        return hasJoint;
    }

    /// <summary>Opens every playing seat's home column, as if each had captured.</summary>
    public void LiftAllHomeLocks()
    {
        foreach (var seat in seatArray)
            if (seat.IsPlaying) seat.CanEnterHome = true;
    }
}
