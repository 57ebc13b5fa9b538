namespace Tavlito.Game.Match.Rules;

/// <summary>What the stall mend did at the start of a turn.</summary>
public enum StallMendKind
{
    None,
    /// <summary>No pawn of any playing seat could move: every home lock was lifted.</summary>
    AllLocksLifted,
    /// <summary>One or more seats were walled in by their own lock (<see cref="MatchState.IsWalledIn"/>): theirs were lifted.</summary>
    SeatLocksLifted,
    /// <summary>Bots alone rolled a long run without moving anything: every home lock was lifted (the simulation only).</summary>
    RollsWithoutMove,
}

/// <summary>
/// The mend against matches that can never end while home columns are locked (Master and Quick). Called at the
/// start of every turn by the match controller and by the headless runner alike.
/// </summary>
public static class StallMend
{
    /// <summary>Why the locks were lifted, as the match log says it.</summary>
    public static string? Reason(StallMendKind kind) => kind switch
    {
        StallMendKind.AllLocksLifted => "nobody can move",
        StallMendKind.SeatLocksLifted => "walled in",
        StallMendKind.RollsWithoutMove => "rolls without a move",
        _ => null,
    };

    public static StallMendKind AtTurnStart(MatchState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!state.HomeNeedsCapture) return StallMendKind.None;
        if (state.NoPawnCanMoveWithAnyValue())
        {
            state.LiftAllHomeLocks();
            return StallMendKind.AllLocksLifted;
        }
        var result = StallMendKind.None;
        foreach (var seat in state.Seats)
        {
            if (!state.IsWalledIn(seat)) continue;
            seat.CanEnterHome = true;
            result = StallMendKind.SeatLocksLifted;
        }
        return result;
    }
}
