namespace Tavlito.Game.Match.Rules;

/// <summary>The rules state of one seat of a match.</summary>
public sealed class SeatState
{
    readonly PawnState[] pawnArray = new PawnState[4];

    internal SeatState(string id, int seatIndex, int arm, LudoBoard board)
    {
        this.id = id;
        this.seatIndex = seatIndex;
        this.arm = arm;
        isBot = id.Contains("_BOT", StringComparison.Ordinal);
        var route = board.Route(arm);
        for (int i = 0; i < pawnArray.Length; i++) pawnArray[i] = new PawnState(this, i, route);
    }

    public readonly string id;

    /// <summary>Position in turn order.</summary>
    public readonly int seatIndex;

    /// <summary>The board arm this seat plays on (fixed for the match).</summary>
    public readonly int arm;

    public readonly bool isBot;

    /// <summary>False until the seat captured a pawn (only consulted while the home column is locked).</summary>
    public bool canEnterHome;

    /// <summary>Pawns of this seat that reached home (counted on the device that continues the turn).</summary>
    public int finishedPawns;

    /// <summary>Still taking turns: neither finished nor gone. Written by the turn controller.</summary>
    public bool isPlaying = true;

    public IReadOnlyList<PawnState> pawns => pawnArray;

    public override string ToString() => $"{id} (seat {seatIndex}, arm {arm})";
}
