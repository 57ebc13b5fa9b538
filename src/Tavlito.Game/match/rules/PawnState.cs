namespace Tavlito.Game.Match.Rules;

/// <summary>The rules state of one pawn. Screens wrap it; everything here is decided by the rules.</summary>
public sealed class PawnState
{
    internal PawnState(SeatState seat, int index, IReadOnlyList<BoardSquare> path)
    {
        this.seat = seat;
        this.index = index;
        this.path = path;
    }

    /// <summary>Pawn number 0..3 within its seat; move events name pawns by it.</summary>
    public readonly int index;

    /// <summary>The owning seat.</summary>
    public readonly SeatState seat;

    /// <summary>The route: start square, ring, home column, home.</summary>
    public readonly IReadOnlyList<BoardSquare> path;

    /// <summary>Index into <see cref="path"/>; -1 in the yard. Final as soon as a move is begun.</summary>
    public int currentPosition = -1;

    public bool isOnBoard;

    /// <summary>The partner while in a joint; links are symmetric.</summary>
    public PawnState? pawnInJoint;

    /// <summary>True for the joint member that applies the landing rules for both.</summary>
    public bool mainInJoint;

    /// <summary>A move was begun and its arrival not applied yet.</summary>
    public bool arrivalPending;

    /// <summary>Seat index of the owner in turn order.</summary>
    public int playerIndex => seat.seatIndex;

    public bool InJoint => pawnInJoint is not null;

    public bool InYard => currentPosition < 0;

    public bool IsHome => currentPosition == LudoBoard.HomeIndex;

    /// <summary>The square the pawn belongs to, or null in the yard.</summary>
    public BoardSquare? Square => currentPosition >= 0 && currentPosition < path.Count ? path[currentPosition] : null;

    public override string ToString() => $"seat {playerIndex} pawn {index} at {currentPosition}";
}
