namespace Tavlito.Game.Match.Rules;

/// <summary>What the legal pawns of a roll leave to decide.</summary>
public enum MoveChoice
{
    /// <summary>Nothing can move: the turn ends.</summary>
    None,
    /// <summary>One pawn: it moves by itself.</summary>
    Single,
    /// <summary>Exactly the two pawns of one joint: the non-main member moves (the main one walks with it).</summary>
    JointPair,
    /// <summary>Two or more to choose from: a person presses one, a bot scores them.</summary>
    Several,
}

/// <param name="Pawns">the legal pawns in pawn order</param>
/// <param name="Choice">the kind of choice</param>
/// <param name="AutoPawn">the pawn to move without asking, for Single and JointPair</param>
public sealed record LegalMoves(IReadOnlyList<PawnState> Pawns, MoveChoice Choice, PawnState? AutoPawn);
