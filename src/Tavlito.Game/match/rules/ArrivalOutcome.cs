namespace Tavlito.Game.Match.Rules;

/// <summary>What one pawn's arrival did.</summary>
public sealed class ArrivalOutcome
{
    internal ArrivalOutcome(PawnState pawn) => Pawn = pawn;

    public PawnState Pawn { get; }

    /// <summary>False when there was nothing to apply (no move pending for the pawn, e.g. it was applied already).</summary>
    public bool Applied { get; internal set; }

    /// <summary>Pawns sent to their yards by captures here, joint partners included.</summary>
    public List<PawnState> Captured { get; } = [];

    /// <summary>The own pawn this pawn formed a joint with (this pawn is the main member), or null.</summary>
    public PawnState? JointFormedWith { get; internal set; }

    public bool JointFormed => JointFormedWith is not null;

    /// <summary>The joint arrived on a safe square and came apart; the partner's arrival continues the turn.</summary>
    public bool JointDissolved { get; internal set; }

    public bool ReachedHome { get; internal set; }

    /// <summary>The seat rolls again (a capture, or a pawn home that did not end the seat's match).</summary>
    public bool GrantsExtraRoll { get; internal set; }

    /// <summary>This arrival ended the seat's match (Quick: first pawn home; otherwise the fourth).</summary>
    public bool SeatFinished { get; internal set; }

    /// <summary>
    /// Whether this arrival is the one that continues the turn (roll again or pass it on). False for a joint's
    /// non-main member, for a joint dissolved here, for a finished seat and for a pawn arriving in its yard.
    /// </summary>
    public bool ContinuesTurn { get; internal set; }
}
