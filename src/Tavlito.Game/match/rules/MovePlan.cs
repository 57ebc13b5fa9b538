using System.Numerics;

namespace Tavlito.Game.Match.Rules;

/// <summary>One pawn's walk: the square centres it hops to, in order (board units).</summary>
/// <param name="Pawn">the walking pawn</param>
/// <param name="From">path index before the move (-1 from the yard)</param>
/// <param name="To">path index after the move</param>
/// <param name="Hops">one centre per hop; a yard entry is a single hop to the start square</param>
public sealed record PawnWalk(PawnState Pawn, int From, int To, IReadOnlyList<Vector2> Hops);

/// <summary>A begun move. The pawns have left their squares and hold their final index; arrivals are pending.</summary>
public sealed class MovePlan
{
    internal MovePlan(PawnState pawn, int diceValue, int squares, bool fromYard, IReadOnlyList<PawnWalk> walks,
        IReadOnlyList<PawnState> arrivalOrder)
    {
        Pawn = pawn;
        DiceValue = diceValue;
        Squares = squares;
        FromYard = fromYard;
        Walks = walks;
        ArrivalOrder = arrivalOrder;
    }

    /// <summary>The pawn the move was made with.</summary>
    public PawnState Pawn { get; }

    /// <summary>The full dice value.</summary>
    public int DiceValue { get; }

    /// <summary>Squares walked: the dice value, halved for a joint; 1 hop for a yard entry.</summary>
    public int Squares { get; }

    public bool FromYard { get; }

    /// <summary>The walks in starting order: for a joint the partner walks first, both over the same squares.</summary>
    public IReadOnlyList<PawnWalk> Walks { get; }

    /// <summary>The order arrivals must be applied in: a joint's main member first, its partner last.</summary>
    public IReadOnlyList<PawnState> ArrivalOrder { get; }
}
