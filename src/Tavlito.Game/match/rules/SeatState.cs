namespace Tavlito.Game.Match.Rules;

/// <summary>The rules state of one seat of a match.</summary>
public sealed class SeatState
{
    readonly PawnState[] pawnArray = new PawnState[4];

    internal SeatState(string id, int index, int arm, LudoBoard board)
    {
        Id = id;
        Index = index;
        Arm = arm;
        IsBot = id.Contains("_BOT", StringComparison.Ordinal);
        var route = board.Route(arm);
        for (int i = 0; i < pawnArray.Length; i++) pawnArray[i] = new PawnState(this, i, route);
    }

    public readonly string Id;

    /// <summary>Position in turn order.</summary>
    public readonly int Index;

    /// <summary>The board arm this seat plays on (fixed for the match).</summary>
    public readonly int Arm;

    public readonly bool IsBot;

    /// <summary>False until the seat captured a pawn (only consulted while the home column is locked).</summary>
    public bool CanEnterHome;

    /// <summary>Pawns of this seat that reached home (counted on the device that continues the turn).</summary>
    public int FinishedPawns;

    /// <summary>Still taking turns: neither finished nor gone. Written by the turn controller.</summary>
    public bool IsPlaying = true;

    public IReadOnlyList<PawnState> Pawns => pawnArray;

    public override string ToString() => $"{Id} (seat {Index}, arm {Arm})";
}
