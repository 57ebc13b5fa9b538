using Tavlito.Game.State;

namespace Tavlito.Game.Match.Rules;

/// <summary>
/// The rules state of one running match: the board, the seats in turn order and the mode switches.
/// Pure data plus the landing and legality rules; it never schedules anything.
/// </summary>
public sealed partial class MatchState
{
    readonly SeatState[] seatArray;

    /// <param name="mode">the rule variant</param>
    /// <param name="seatIdsInTurnOrder">account ids, already in turn order (see <see cref="SeatOrder"/>); 2 to 4</param>
    public MatchState(MyGameMode mode, IReadOnlyList<string> seatIdsInTurnOrder)
    {
        ArgumentNullException.ThrowIfNull(seatIdsInTurnOrder);
        int count = seatIdsInTurnOrder.Count;
        if (count < 2 || count > 4) throw new ArgumentOutOfRangeException(nameof(seatIdsInTurnOrder), "a match has 2 to 4 seats");
        Mode = mode;
        Board = new LudoBoard();
        HomeNeedsCapture = mode is MyGameMode.Master or MyGameMode.Quick;
        seatArray = new SeatState[count];
        for (int i = 0; i < count; i++)
            seatArray[i] = new SeatState(seatIdsInTurnOrder[i], i, SeatArms.ArmFor(i, count), Board);
    }

    public readonly MyGameMode Mode;

    public readonly LudoBoard Board;

    /// <summary>True in Master and Quick: the home column opens for a seat once it captured.</summary>
    public bool HomeNeedsCapture;

    /// <summary>Seat whose turn it is.</summary>
    public int CurrentSeatIndex;

    /// <summary>Joints only exist in Master.</summary>
    public bool JointsAllowed => Mode == MyGameMode.Master;

    /// <summary>Pawns home that end a seat's match: the first one in Quick, all four otherwise.</summary>
    public int FinishCount => Mode == MyGameMode.Quick ? 1 : 4;

    public IReadOnlyList<SeatState> Seats => seatArray;

    public SeatState CurrentSeat => seatArray[CurrentSeatIndex];

    public int PlayingSeatCount
    {
        get
        {
            int n = 0;
            foreach (var s in seatArray) if (s.IsPlaying) n++;
            return n;
        }
    }

    /// <summary>
    /// The next playing seat after <paramref name="from"/> (wrapping), or -1 when no seat plays any more.
    /// </summary>
    public int NextPlayingSeat(int from)
    {
        for (int k = 1; k <= seatArray.Length; k++)
        {
            int i = ((from + k) % seatArray.Length + seatArray.Length) % seatArray.Length;
            if (seatArray[i].IsPlaying) return i;
        }
        return -1;
    }
}
