namespace Tavlito.Game.Match.Rules;

public sealed partial class MatchState
{
    /// <summary>
    /// Puts a seat's pawns where a snapshot says (a match caught up with after a return). The seat's pawns must all
    /// be in their yards, as in a new match; joints are linked as listed.
    /// </summary>
    public void Restore(SeatState seat, IReadOnlyList<PawnSnapshot> pawns)
    {
        ArgumentNullException.ThrowIfNull(seat);
        ArgumentNullException.ThrowIfNull(pawns);
        if (pawns.Count != seat.Pawns.Count) throw new ArgumentException("one place per pawn", nameof(pawns));
        for (int k = 0; k < pawns.Count; k++)
        {
            var pawn = seat.Pawns[k];
            if (!pawn.InYard || pawn.ArrivalPending) throw new InvalidOperationException("the seat is not in its yard");
            pawn.Position = pawns[k].Position;
            pawn.IsOnBoard = pawn.Position >= 0;
            if (pawn.Position >= 0) pawn.Path[pawn.Position].AddPawn(pawn);
        }
        for (int k = 0; k < pawns.Count; k++)
        {
            if (pawns[k].Partner < 0) continue;
            seat.Pawns[k].JointPartner = seat.Pawns[pawns[k].Partner];
            seat.Pawns[k].LeadsJoint = pawns[k].Leads;
        }
        seat.FinishedPawns = seat.Pawns.Count(p => p.IsHome);
    }

    /// <summary>A pawn as a snapshot lists it.</summary>
    public static PawnSnapshot Snapshot(PawnState pawn) =>
        new(pawn.Position, pawn.JointPartner?.Index ?? -1, pawn.LeadsJoint);
}
