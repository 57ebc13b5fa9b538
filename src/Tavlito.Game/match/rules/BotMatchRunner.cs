using Tavlito.Game.State;

namespace Tavlito.Game.Match.Rules;

/// <summary>The result of a headless bot match.</summary>
public sealed class BotMatchResult
{
    internal BotMatchResult(MatchState state) => State = state;

    public MatchState State { get; }

    public List<MatchLogRecord> Log { get; } = [];

    /// <summary>Seat indices by place; complete only when <see cref="Completed"/>.</summary>
    public List<int> FinishOrder { get; } = [];

    /// <summary>The match reached its end (fewer than two seats playing) within the turn budget.</summary>
    public bool Completed { get; internal set; }

    public int Turns { get; internal set; }

    public int Rolls { get; internal set; }

    public int StallLifts { get; internal set; }
}

/// <summary>
/// Plays a whole match between bots with the rules model alone: dice from the bot lists (delays are read, so
/// the counter advances as on a device, but not waited for), the same six, capture, home and stall rules as the
/// match screen (<see cref="TurnLogic"/>, <see cref="StallMend"/>). Bot-only play also needs a
/// <see cref="StallWatch"/>: with no person rolling real dice, the cyclic list alone can starve every seat.
/// Used by the tests and the simulation tool.
/// </summary>
public static class BotMatchRunner
{
    public const int DefaultMaxTurns = 100_000;

    /// <summary>Plays with a bot text drawn from <paramref name="seed"/> at the standard 20 s turn.</summary>
    public static BotMatchResult Run(MyGameMode mode, int seatCount, int seed, int maxTurns = DefaultMaxTurns)
    {
        var (dice, delays) = BotText.Parse(BotText.Generate(new Random(seed), 20f));
        return Run(mode, seatCount, new BotLists(dice, delays), firstSeat: 0, maxTurns);
    }

    public static BotMatchResult Run(MyGameMode mode, int seatCount, BotLists lists, int firstSeat = 0,
        int maxTurns = DefaultMaxTurns)
    {
        ArgumentNullException.ThrowIfNull(lists);
        var ids = new List<string>(seatCount);
        for (int i = 0; i < seatCount; i++) ids.Add("_BOT" + i);
        var state = new MatchState(mode, SeatOrder.Sort(ids));
        if ((uint)firstSeat >= (uint)seatCount) throw new ArgumentOutOfRangeException(nameof(firstSeat));
        state.CurrentSeatIndex = firstSeat;

        var result = new BotMatchResult(state);
        var turn = new TurnLogic();
        // Two full cycles of the list without a move cannot be bad luck any more.
        var watch = new StallWatch(2 * Math.Max(lists.Delays.Count, 1));
        while (state.PlayingSeatCount >= 2)
        {
            if (result.Turns >= maxTurns) return result;
            result.Turns++;
            var mend = StallMend.AtTurnStart(state);
            if (mend == StallMendKind.None && watch.Stalled)
            {
                watch.Reset();
                if (state.HomeNeedsCapture && state.Seats.Any(s => s.IsPlaying && !s.CanEnterHome))
                {
                    state.LiftAllHomeLocks();
                    mend = StallMendKind.RollsWithoutMove;
                }
            }
            if (mend != StallMendKind.None)
            {
                watch.Reset();
                result.StallLifts++;
                result.Log.Add(new MatchLogRecord
                {
                    Kind = MatchLogKind.StallLift,
                    Seat = state.CurrentSeatIndex,
                    Reason = StallMend.Reason(mend),
                });
            }
            turn.StartTurn();
            if (!PlayTurn(state, lists, turn, watch, result)) return result;
            int next = state.NextPlayingSeat(state.CurrentSeatIndex);
            if (next < 0) break;
            state.CurrentSeatIndex = next;
        }

        foreach (var seat in state.Seats)
        {
            if (!seat.IsPlaying) continue;
            // The last seat standing finishes at the next place.
            seat.IsPlaying = false;
            Finish(seat, result);
        }
        result.Log.Add(new MatchLogRecord { Kind = MatchLogKind.FinalOrder, Order = [.. result.FinishOrder] });
        result.Completed = true;
        return result;
    }

    /// <summary>One seat's turn, extra rolls included. False when the bots can never roll (empty lists).</summary>
    static bool PlayTurn(MatchState state, BotLists lists, TurnLogic turn, StallWatch watch, BotMatchResult result)
    {
        var seat = state.CurrentSeat;
        while (true)
        {
            if (lists.BeginRoll() is null) return false;
            turn.BeginRoll();
            int value = lists.RollValue();
            result.Rolls++;
            result.Log.Add(new MatchLogRecord { Kind = MatchLogKind.Roll, Seat = seat.Index, Value = value });
            if (!turn.ApplyRoll(value))
            {
                watch.OnRoll(moved: false);
                EndTurn(seat, "third six", result);
                return true;
            }

            var legal = state.FindLegalPawns(seat, value);
            PawnState pawn;
            switch (legal.Choice)
            {
                case MoveChoice.None:
                    watch.OnRoll(moved: false);
                    EndTurn(seat, "no move", result);
                    return true;
                case MoveChoice.Several:
                    lists.ChoiceDelay();
                    pawn = state.ChooseBotPawn(legal.Pawns, value);
                    break;
                default:
                    pawn = legal.AutoPawn!;
                    break;
            }

            watch.OnRoll(moved: true);
            var plan = state.BeginMove(pawn, value);
            var step = TurnStep.Nothing;
            var captured = new List<PawnRef>();
            bool formed = false, dissolved = false;
            foreach (var arriving in plan.ArrivalOrder)
            {
                var outcome = state.Arrive(arriving, countsFinish: true);
                foreach (var c in outcome.Captured) captured.Add(new PawnRef(c.SeatIndex, c.Index));
                formed |= outcome.JointFormed;
                dissolved |= outcome.JointDissolved;
                var s = turn.OnArrival(outcome);
                if (s != TurnStep.Nothing) step = s;
            }
            result.Log.Add(new MatchLogRecord
            {
                Kind = MatchLogKind.Move,
                Seat = seat.Index,
                Pawn = pawn.Index,
                Value = value,
                From = plan.Walks[^1].From,
                To = pawn.Position,
                Square = pawn.Square?.Name,
                Captured = captured,
                JointFormed = formed,
                JointDissolved = dissolved,
            });

            switch (step)
            {
                case TurnStep.RollAgain:
                    continue;
                case TurnStep.SeatFinished:
                    seat.IsPlaying = false;
                    Finish(seat, result);
                    return true;
                case TurnStep.PassTurn:
                    EndTurn(seat, "pass", result);
                    return true;
                default:
                    // No arrival continued the turn; on a device the turn clock would run out.
                    EndTurn(seat, "no continuation", result);
                    return true;
            }
        }
    }

    static void EndTurn(SeatState seat, string reason, BotMatchResult result) =>
        result.Log.Add(new MatchLogRecord { Kind = MatchLogKind.TurnEnd, Seat = seat.Index, Reason = reason });

    static void Finish(SeatState seat, BotMatchResult result)
    {
        result.FinishOrder.Add(seat.Index);
        result.Log.Add(new MatchLogRecord { Kind = MatchLogKind.Finish, Seat = seat.Index, Place = result.FinishOrder.Count });
    }
}
