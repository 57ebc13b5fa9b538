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
            error = $"seat {pawn.SeatIndex} pawn {pawn.Index} cannot move {steps}";
            return false;
        }

        if (pawn.InYard)
        {
            pawn.Position = 0;
            pawn.IsOnBoard = true;
            pawn.ArrivalPending = true;
            pendingArrivals.Add(pawn);
            var walk = new PawnWalk(pawn, -1, 0, [pawn.Path[0].Centre]);
            plan = new MovePlan(pawn, steps, 1, true, [walk], [pawn]);
            error = null;
            return true;
        }

        int s = pawn.InJoint ? steps / 2 : steps;
        var walks = new List<PawnWalk>(2);
        if (pawn.JointPartner is { } partner) walks.Add(Walk(partner, s));
        walks.Add(Walk(pawn, s));

        IReadOnlyList<PawnState> order = pawn.JointPartner is { } p
            ? (pawn.LeadsJoint ? [pawn, p] : [p, pawn])
            : [pawn];
        foreach (var mover in order)
        {
            mover.ArrivalPending = true;
            pendingArrivals.Add(mover);
        }
        plan = new MovePlan(pawn, steps, s, false, walks, order);
        error = null;
        return true;
    }

    static PawnWalk Walk(PawnState pawn, int squares)
    {
        int from = pawn.Position;
        pawn.Path[from].RemovePawn(pawn);
        var hops = new Vector2[squares];
        for (int k = 0; k < squares; k++) hops[k] = pawn.Path[from + k + 1].Centre;
        pawn.Position = from + squares;
        pawn.IsOnBoard = true;
        return new PawnWalk(pawn, from, pawn.Position, hops);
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
        if (!pawn.ArrivalPending) return outcome;
        pawn.ArrivalPending = false;
        pendingArrivals.Remove(pawn);
        outcome.Applied = true;

        if (pawn.InYard) return outcome;
        var square = pawn.Path[pawn.Position];
        square.AddPawn(pawn);

        // The main member applies the rules for both.
        if (pawn.InJoint && !pawn.LeadsJoint) return outcome;

        if (square.IsProtectedPlace)
        {
            if (pawn.JointPartner is { } partner)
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
            var seat = pawn.Seat;
            bool alreadyFinished = seat.FinishedPawns >= FinishCount;
            seat.FinishedPawns++;
            if (alreadyFinished)
                continues = false; // the partner of a joint that finished a Quick seat: nothing is left to play
            else if (seat.FinishedPawns >= FinishCount)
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
            if (other.Seat == pawn.Seat)
            {
                if (JointsAllowed && !pawn.InJoint && !other.InJoint)
                {
                    pawn.JointPartner = other;
                    other.JointPartner = pawn;
                    pawn.LeadsJoint = true;
                    other.LeadsJoint = false;
                    outcome.JointFormedWith = other;
                }
                continue;
            }
            int ofThatSeat = 0;
            foreach (var p in square.Pawns) if (p.Seat == other.Seat) ofThatSeat++;
            if (ofThatSeat == 1 || JointsAllowed)
            {
                outcome.GrantsExtraRoll = true;
                pawn.Seat.CanEnterHome = true;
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
        if (pawn.JointPartner is { } partner)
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
        foreach (var pawn in seat.Pawns)
            if (!pawn.InYard || pawn.ArrivalPending) sent.AddRange(SendToYard(pawn));
        return sent;
    }

    void ToYard(PawnState p)
    {
        if (p.Position >= 0 && p.Position < p.Path.Count) p.Path[p.Position].RemovePawn(p);
        p.Position = -1;
        p.IsOnBoard = false;
        p.ArrivalPending = false;
        pendingArrivals.Remove(p);
    }

    static void Unlink(PawnState a, PawnState b)
    {
        a.JointPartner = null;
        b.JointPartner = null;
        a.LeadsJoint = false;
        b.LeadsJoint = false;
    }
}
