using System.Numerics;

namespace Tavlito.Game.Match.Rules;

public sealed partial class MatchState
{
    readonly List<PawnState> pendingArrivals = [];

    /// <summary>Pawns whose arrival is still to be applied, in the order it must be applied.</summary>
    public IReadOnlyList<PawnState> PendingArrivals => pendingArrivals;

    /// <summary>
    /// Begins a legal move: the pawn (and its joint partner) leave their square, take their final index at once,
    /// and the hop targets are returned. Arrivals are then applied with <see cref="Arrive"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">the move is illegal or arrivals are still pending</exception>
    public MovePlan BeginMove(PawnState pawn, int steps)
    {
        if (!TryBeginMove(pawn, steps, out var plan, out var error)) throw new InvalidOperationException(error);
        return plan!;
    }

    /// <summary>As <see cref="BeginMove"/>, but a refused move (illegal, or arrivals pending) only reports why.</summary>
    public bool TryBeginMove(PawnState pawn, int steps, out MovePlan? plan, out string? error)
    {
        ArgumentNullException.ThrowIfNull(pawn);
        plan = null;
        if (pendingArrivals.Count > 0)
        {
            error = "the previous move's arrival has not been applied yet";
            return false;
        }
        if (!CheckIfCanMove(pawn, steps))
        {
            error = $"seat {pawn.playerIndex} pawn {pawn.index} cannot move {steps}";
            return false;
        }

        if (pawn.InYard)
        {
            pawn.currentPosition = 0;
            pawn.isOnBoard = true;
            pawn.arrivalPending = true;
            pendingArrivals.Add(pawn);
            var walk = new PawnWalk(pawn, -1, 0, [pawn.path[0].Centre]);
            plan = new MovePlan(pawn, steps, 1, true, [walk], [pawn]);
            error = null;
            return true;
        }

        int s = pawn.InJoint ? steps / 2 : steps;
        var walks = new List<PawnWalk>(2);
        if (pawn.pawnInJoint is { } partner) walks.Add(Walk(partner, s));
        walks.Add(Walk(pawn, s));

        IReadOnlyList<PawnState> order = pawn.pawnInJoint is { } p
            ? (pawn.mainInJoint ? [pawn, p] : [p, pawn])
            : [pawn];
        foreach (var mover in order)
        {
            mover.arrivalPending = true;
            pendingArrivals.Add(mover);
        }
        plan = new MovePlan(pawn, steps, s, false, walks, order);
        error = null;
        return true;
    }

    static PawnWalk Walk(PawnState pawn, int squares)
    {
        int from = pawn.currentPosition;
        pawn.path[from].RemovePawn(pawn);
        var hops = new Vector2[squares];
        for (int k = 0; k < squares; k++) hops[k] = pawn.path[from + k + 1].Centre;
        pawn.currentPosition = from + squares;
        pawn.isOnBoard = true;
        return new PawnWalk(pawn, from, pawn.currentPosition, hops);
    }

    /// <summary>
    /// Applies the landing rules for one pawn whose move was begun. A second call for the same move does nothing
    /// (<see cref="ArrivalOutcome.Applied"/> false), so a late animation end after an early apply is harmless.
    /// </summary>
    /// <param name="pawn">the arriving pawn</param>
    /// <param name="countsFinish">this device continues the turn (its own move, or a bot's): count pawns home</param>
    public ArrivalOutcome Arrive(PawnState pawn, bool countsFinish)
    {
        ArgumentNullException.ThrowIfNull(pawn);
        var outcome = new ArrivalOutcome(pawn);
        if (!pawn.arrivalPending) return outcome;
        pawn.arrivalPending = false;
        pendingArrivals.Remove(pawn);
        outcome.Applied = true;

        if (pawn.InYard) return outcome;
        var square = pawn.path[pawn.currentPosition];
        square.AddPawn(pawn);

        // The main member applies the rules for both.
        if (pawn.InJoint && !pawn.mainInJoint) return outcome;

        if (square.IsProtectedPlace)
        {
            if (pawn.pawnInJoint is { } partner)
            {
                Unlink(pawn, partner);
                outcome.JointDissolved = true;
            }
        }
        else
        {
            LandOnOrdinarySquare(pawn, square, outcome);
        }

        outcome.ReachedHome = pawn.IsHome;
        bool continues = !outcome.JointDissolved;
        if (countsFinish && pawn.IsHome)
        {
            var seat = pawn.seat;
            bool alreadyFinished = seat.finishedPawns >= FinishCount;
            seat.finishedPawns++;
            if (alreadyFinished)
                continues = false; // the partner of a joint that finished a Quick seat: nothing is left to play
            else if (seat.finishedPawns >= FinishCount)
            {
                outcome.SeatFinished = true;
                continues = false;
            }
            else
                outcome.GrantsExtraRoll = true;
        }
        outcome.ContinuesTurn = continues;
        return outcome;
    }

    void LandOnOrdinarySquare(PawnState pawn, BoardSquare square, ArrivalOutcome outcome)
    {
        // Visit the earlier arrivals from the most recent back to the first; captures shrink the list as we go.
        var earlier = square.Pawns.ToArray();
        for (int i = earlier.Length - 2; i >= 0; i--)
        {
            var other = earlier[i];
            if (other == pawn || !square.Pawns.Contains(other)) continue;
            if (other.seat == pawn.seat)
            {
                if (canMakeJoint && !pawn.InJoint && !other.InJoint)
                {
                    pawn.pawnInJoint = other;
                    other.pawnInJoint = pawn;
                    pawn.mainInJoint = true;
                    other.mainInJoint = false;
                    outcome.JointFormedWith = other;
                }
                continue;
            }
            int ofThatSeat = 0;
            foreach (var p in square.Pawns) if (p.seat == other.seat) ofThatSeat++;
            if (ofThatSeat == 1 || canMakeJoint)
            {
                outcome.GrantsExtraRoll = true;
                pawn.seat.canEnterHome = true;
                outcome.Captured.AddRange(SendToYard(other));
            }
        }
    }

    /// <summary>
    /// Applies every pending arrival in order (for a move that must be completed at once). Returns the outcomes.
    /// </summary>
    public List<ArrivalOutcome> ApplyPendingArrivals(bool countsFinish)
    {
        var outcomes = new List<ArrivalOutcome>(pendingArrivals.Count);
        while (pendingArrivals.Count > 0) outcomes.Add(Arrive(pendingArrivals[0], countsFinish));
        return outcomes;
    }

    /// <summary>
    /// Returns a pawn to its yard (a capture, or its seat leaving). A joint partner is unlinked and returns too.
    /// Returns the pawns sent, this one first.
    /// </summary>
    public List<PawnState> SendToYard(PawnState pawn)
    {
        ArgumentNullException.ThrowIfNull(pawn);
        var sent = new List<PawnState>(2) { pawn };
        if (pawn.pawnInJoint is { } partner)
        {
            Unlink(pawn, partner);
            ToYard(partner);
            sent.Add(partner);
        }
        ToYard(pawn);
        return sent;
    }

    /// <summary>Sends every pawn of a seat to its yard (a seat that left). Returns the pawns that were on the board.</summary>
    public List<PawnState> SendSeatToYard(SeatState seat)
    {
        ArgumentNullException.ThrowIfNull(seat);
        var sent = new List<PawnState>();
        foreach (var pawn in seat.pawns)
            if (!pawn.InYard || pawn.arrivalPending) sent.AddRange(SendToYard(pawn));
        return sent;
    }

    void ToYard(PawnState p)
    {
        if (p.currentPosition >= 0 && p.currentPosition < p.path.Count) p.path[p.currentPosition].RemovePawn(p);
        p.currentPosition = -1;
        p.isOnBoard = false;
        p.arrivalPending = false;
        pendingArrivals.Remove(p);
    }

    static void Unlink(PawnState a, PawnState b)
    {
        a.pawnInJoint = null;
        b.pawnInJoint = null;
        a.mainInJoint = false;
        b.mainInJoint = false;
    }
}
