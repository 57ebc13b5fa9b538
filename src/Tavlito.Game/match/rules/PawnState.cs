namespace Tavlito.Game.Match.Rules;

/// <summary>The rules state of one pawn. Screens wrap it; everything here is decided by the rules.</summary>
public sealed class PawnState
{
    internal PawnState(SeatState seat, int index, IReadOnlyList<BoardSquare> path)
    {
        Seat = seat;
        Index = index;
        Path = path;
    }

    /// <summary>Pawn number 0..3 within its seat; move events name pawns by it.</summary>
    public readonly int Index;

    /// <summary>The owning seat.</summary>
    public readonly SeatState Seat;

    /// <summary>The route: start square, ring, home column, home.</summary>
    public readonly IReadOnlyList<BoardSquare> Path;

    /// <summary>Index into <see cref="path"/>; -1 in the yard. Final as soon as a move is begun.</summary>
    public int Position = -1;

    public bool IsOnBoard;

    /// <summary>The partner while in a joint; links are symmetric.</summary>
    public PawnState? JointPartner;

    /// <summary>True for the joint member that applies the landing rules for both.</summary>
    public bool LeadsJoint;

    /// <summary>A move was begun and its arrival not applied yet.</summary>
    public bool ArrivalPending;

    /// <summary>Seat index of the owner in turn order.</summary>
    public int SeatIndex => Seat.Index;

    public bool InJoint => JointPartner is not null;

    public bool InYard => Position < 0;

    public bool IsHome => Position == LudoBoard.HomeIndex;

    /// <summary>The square the pawn belongs to, or null in the yard.</summary>
    public BoardSquare? Square => Position >= 0 && Position < Path.Count ? Path[Position] : null;

    public override string ToString() => $"seat {SeatIndex} pawn {Index} at {Position}";
}
