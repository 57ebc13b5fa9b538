namespace Tavlito.Game.Match.Rules;

/// <summary>What the turn does after an arrival.</summary>
public enum TurnStep
{
    /// <summary>This arrival does not decide (a joint's partner, a dissolved joint, a yard return).</summary>
    Nothing,
    /// <summary>The seat rolls again.</summary>
    RollAgain,
    /// <summary>The turn passes (after the 1 s pause).</summary>
    PassTurn,
    /// <summary>The seat's match is over; the finish handling passes the turn.</summary>
    SeatFinished,
}

/// <summary>
/// Where the turn of the current seat stands. Every device follows it for every seat, its own or not, so a device
/// that takes over a seat (the master playing an away player's seat, the player back on it) goes on from there.
/// </summary>
public enum TurnPhase
{
    /// <summary>The seat rolls next (at the start of its turn, or after an extra roll was earned).</summary>
    AwaitingRoll,
    /// <summary>The dice is rolling; <see cref="TurnLogic.DiceValue"/> is known.</summary>
    Rolling,
    /// <summary>The face is shown and a pawn is to be moved with it.</summary>
    Choosing,
    /// <summary>A pawn is walking.</summary>
    Moving,
    /// <summary>Nothing is left to do: the turn passes (after the 1 s pause).</summary>
    Passing,
    /// <summary>The last move ended the seat's match; its finish is still to be recorded.</summary>
    Finishing,
}

/// <summary>
/// The per-turn counters of the seat whose turn it is: consecutive sixes and the extra roll. Shared by the match
/// screen's controller and the headless runner so both follow the same turn rules.
/// </summary>
public sealed class TurnLogic
{
    /// <summary>Consecutive sixes of the current seat.</summary>
    public int ConsecutiveSixes;

    /// <summary>The current seat rolls again after its move.</summary>
    public bool RollsAgain;

    /// <summary>The dice value of the move in progress.</summary>
    public int DiceValue;

    public TurnPhase Phase;

    /// <summary>A seat's turn begins.</summary>
    public void StartTurn()
    {
        ConsecutiveSixes = 0;
        RollsAgain = false;
        Phase = TurnPhase.AwaitingRoll;
    }

    /// <summary>A roll starts: any extra roll earned before is used up by it.</summary>
    public void BeginRoll() => RollsAgain = false;

    /// <summary>What the last move leaves the turn to do.</summary>
    public static TurnPhase After(TurnStep step) => step switch
    {
        TurnStep.RollAgain => TurnPhase.AwaitingRoll,
        TurnStep.SeatFinished => TurnPhase.Finishing,
        _ => TurnPhase.Passing,
    };

    /// <summary>
    /// Applies the six rules to a rolled value. Returns false when the roll is cancelled (the third six in a row):
    /// nothing moves and the turn ends.
    /// </summary>
    public bool ApplyRoll(int value)
    {
        DiceValue = value;
        if (value == 6)
        {
            RollsAgain = true;
            ConsecutiveSixes++;
            if (ConsecutiveSixes >= 3)
            {
                RollsAgain = false;
                return false;
            }
            return true;
        }
        ConsecutiveSixes = 0;
        RollsAgain = false;
        return true;
    }

    /// <summary>Takes one arrival into account and says what the continuing device does next.</summary>
    public TurnStep OnArrival(ArrivalOutcome outcome)
    {
        ArgumentNullException.ThrowIfNull(outcome);
        if (outcome.GrantsExtraRoll) RollsAgain = true;
        if (outcome.SeatFinished) return TurnStep.SeatFinished;
        if (!outcome.ContinuesTurn) return TurnStep.Nothing;
        return RollsAgain ? TurnStep.RollAgain : TurnStep.PassTurn;
    }
}

/// <summary>
/// Second trigger of the stall mend for bot-only play. Bot dice come from a short cyclic list, and when no seat
/// has a choice every seat keeps reading the same entries; a seat can then wait for ever for a value its entries
/// never hold while the others are locked. After <see cref="Limit"/> rolls in a row without any pawn moving the
/// watch reports a stall, and the caller lifts the home locks as for a dead board.
/// </summary>
public sealed class StallWatch
{
    public StallWatch(int limit)
    {
        if (limit < 1) throw new ArgumentOutOfRangeException(nameof(limit));
        Limit = limit;
    }

    public int Limit { get; }

    public int RollsWithoutMove { get; private set; }

    /// <summary>The limit was reached: lift the home locks, then <see cref="Reset"/>.</summary>
    public bool Stalled => RollsWithoutMove >= Limit;

    /// <summary>Records one roll and whether it moved a pawn.</summary>
    public void OnRoll(bool moved) => RollsWithoutMove = moved ? 0 : RollsWithoutMove + 1;

    public void Reset() => RollsWithoutMove = 0;
}
