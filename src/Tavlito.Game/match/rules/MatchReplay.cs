using Tavlito.Game.State;

namespace Tavlito.Game.Match.Rules;

/// <summary>What a match log's first record says: the rules, the seats in turn order, who began, the bot text.</summary>
public sealed record MatchConfig(MyGameMode Mode, IReadOnlyList<string> Seats, int FirstPlayer, string BotText);

/// <summary>A match log that does not replay under the rules; <see cref="RecordIndex"/> is 0-based.</summary>
public sealed class ReplayException(int recordIndex, string message) : Exception(message)
{
    public int RecordIndex { get; } = recordIndex;
}

/// <summary>
/// A finished (or abandoned) match played again from its log with the rules model alone. Every record is checked
/// as it is applied: a move must be legal, start where the log says and land where it says, with the same
/// captures; turns must pass to the seat the rules name. A log that fails is refused whole when the replay is made,
/// so a made replay can be stepped anywhere. Stepping back replays from the start, so a position is always the same
/// whichever way it was reached.
/// </summary>
public sealed class MatchReplay
{
    Run run;

    /// <exception cref="ReplayException">a record does not follow from the ones before it</exception>
    public MatchReplay(MatchConfig config, IReadOnlyList<MatchLogRecord> records)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(records);
        Config = config;
        Records = records;
        var check = new Run(config);
        for (int i = 0; i < records.Count; i++) check.Apply(records[i], i);
        FinalOrder = check.Ended ? check.Finished.ToArray() : null;
        run = new Run(config);
    }

    public MatchConfig Config { get; }

    public IReadOnlyList<MatchLogRecord> Records { get; }

    /// <summary>Seats by place when the log reaches the match's end; null for a match left before it.</summary>
    public IReadOnlyList<int>? FinalOrder { get; }

    /// <summary>Records applied so far, 0 to <see cref="Records"/>.Count.</summary>
    public int Position { get; private set; }

    public MatchState State => run.State;

    /// <summary>The seat whose turn it is: after a turn ended, the seat it passes to; once nobody plays, the last.</summary>
    public int CurrentSeat
    {
        get
        {
            int current = run.State.CurrentSeatIndex;
            if (!run.PendingTurnStart) return current;
            int next = run.State.NextPlayingSeat(current);
            return next >= 0 ? next : current;
        }
    }

    /// <summary>Each seat's last rolled value, 0 before its first roll.</summary>
    public IReadOnlyList<int> LastRoll => run.LastRoll;

    /// <summary>Seats by place so far.</summary>
    public IReadOnlyList<int> Finished => run.Finished;

    public bool HasLeft(int seat) => run.Left.Contains(seat);

    /// <summary>The record applied last, or null at the start.</summary>
    public MatchLogRecord? Last => Position > 0 ? Records[Position - 1] : null;

    public bool AtEnd => Position == Records.Count;

    /// <summary>Applies the next record; false at the end.</summary>
    public bool StepForward()
    {
        if (AtEnd) return false;
        run.Apply(Records[Position], Position);
        Position++;
        return true;
    }

    /// <summary>Goes back one record; false at the start.</summary>
    public bool StepBack()
    {
        if (Position == 0) return false;
        Seek(Position - 1);
        return true;
    }

    /// <summary>Shows the match as it stood after <paramref name="position"/> records.</summary>
    public void Seek(int position)
    {
        position = Math.Clamp(position, 0, Records.Count);
        if (position < Position)
        {
            run = new Run(Config);
            Position = 0;
        }
        while (Position < position) StepForward();
    }

    /// <summary>The rules state and the turn bookkeeping the log adds to it.</summary>
    sealed class Run
    {
        public readonly MatchState State;
        public readonly int[] LastRoll;
        public readonly List<int> Finished = [];
        public readonly HashSet<int> Left = [];
        public bool PendingTurnStart;
        public bool Ended;
        int? rolled;
        int finishedAwaitingTurnEnd = -1;
        StallMendKind lastMend;

        public Run(MatchConfig config)
        {
            State = new MatchState(config.Mode, config.Seats);
            LastRoll = new int[config.Seats.Count];
            State.CurrentSeatIndex = config.FirstPlayer;
            lastMend = StallMend.AtTurnStart(State);
        }

        SeatState Seat(int seat, int index)
        {
            if ((uint)seat >= (uint)State.Seats.Count) throw new ReplayException(index, $"there is no seat {seat}");
            return State.Seats[seat];
        }

        /// <summary>A turn passed: the next playing seat begins, under the rules' stall mend as on a device.</summary>
        void BeginPendingTurn()
        {
            if (!PendingTurnStart) return;
            PendingTurnStart = false;
            finishedAwaitingTurnEnd = -1;
            rolled = null;
            int next = State.NextPlayingSeat(State.CurrentSeatIndex);
            if (next < 0) return;
            State.CurrentSeatIndex = next;
            lastMend = StallMend.AtTurnStart(State);
        }

        void ExpectTurnOf(int seat, int index, string what)
        {
            if (seat != State.CurrentSeatIndex)
                throw new ReplayException(index, $"seat {seat} {what}, but it is seat {State.CurrentSeatIndex}'s turn");
            if (!State.Seats[seat].IsPlaying) throw new ReplayException(index, $"seat {seat} {what}, but it no longer plays");
        }

        public void Apply(MatchLogRecord r, int index)
        {
            if (Ended) throw new ReplayException(index, "the log goes on after the match's final order");
            switch (r.Kind)
            {
                case MatchLogKind.Roll:
                    Seat(r.Seat, index);
                    BeginPendingTurn();
                    ExpectTurnOf(r.Seat, index, "rolls");
                    if (r.Value is < 1 or > 6) throw new ReplayException(index, $"a die shows no {r.Value}");
                    rolled = r.Value;
                    LastRoll[r.Seat] = r.Value;
                    break;
                case MatchLogKind.Move:
                    Move(r, index);
                    break;
                case MatchLogKind.TurnEnd:
                    Seat(r.Seat, index);
                    if (PendingTurnStart && r.Seat == finishedAwaitingTurnEnd)
                    {
                        // A device passes the turn of a seat that just finished; the finish already did.
                        finishedAwaitingTurnEnd = -1;
                        break;
                    }
                    BeginPendingTurn();
                    ExpectTurnOf(r.Seat, index, "ends a turn");
                    PendingTurnStart = true;
                    rolled = null;
                    break;
                case MatchLogKind.StallLift:
                    Seat(r.Seat, index);
                    BeginPendingTurn();
                    ExpectTurnOf(r.Seat, index, "has home locks lifted");
                    if (lastMend == StallMendKind.None)
                    {
                        // Only the simulation lifts locks the rules keep ("rolls without a move", formerly "all"):
                        // a device's own lift that the rules do not repeat means the log went astray.
                        if (r.Reason is "walled in" or "nobody can move") throw new ReplayException(index, "home locks are lifted where the rules lift none");
                        State.LiftAllHomeLocks();
                    }
                    lastMend = StallMendKind.None;
                    break;
                case MatchLogKind.Finish:
                    Finish(r, index);
                    break;
                case MatchLogKind.SeatLeft:
                {
                    var seat = Seat(r.Seat, index);
                    if (!seat.IsPlaying) throw new ReplayException(index, $"seat {r.Seat} leaves, but it no longer plays");
                    seat.IsPlaying = false;
                    State.SendSeatToYard(seat);
                    Left.Add(r.Seat);
                    if (r.Seat == State.CurrentSeatIndex && !PendingTurnStart) PendingTurnStart = true;
                    break;
                }
                case MatchLogKind.FinalOrder:
                    if (!r.Order.SequenceEqual(Finished))
                        throw new ReplayException(index, $"the final order {string.Join(",", r.Order)} is not the order seats finished in ({string.Join(",", Finished)})");
                    Ended = true;
                    break;
                default:
                    throw new ReplayException(index, $"a record of kind {r.Kind} cannot be replayed");
            }
        }

        void Move(MatchLogRecord r, int index)
        {
            var seat = Seat(r.Seat, index);
            if (PendingTurnStart) throw new ReplayException(index, $"seat {r.Seat} moves after its turn ended");
            ExpectTurnOf(r.Seat, index, "moves");
            if (rolled != r.Value) throw new ReplayException(index, $"seat {r.Seat} moves {r.Value}, but rolled {(rolled is int v ? v.ToString(System.Globalization.CultureInfo.InvariantCulture) : "nothing")}");
            if ((uint)r.Pawn > 3) throw new ReplayException(index, $"there is no pawn {r.Pawn}");
            var pawn = seat.Pawns[r.Pawn];
            if (pawn.Position != r.From) throw new ReplayException(index, $"seat {r.Seat}'s pawn {r.Pawn} stands at {pawn.Position}, not {r.From}");
            if (!State.TryBeginMove(pawn, r.Value, out _, out var error)) throw new ReplayException(index, error!);
            var outcomes = State.ApplyPendingArrivals(countsFinish: true);
            rolled = null;
            if (pawn.Position != r.To) throw new ReplayException(index, $"seat {r.Seat}'s pawn {r.Pawn} lands at {pawn.Position}, not {r.To}");
            var captured = outcomes.SelectMany(o => o.Captured).Select(c => new PawnRef(c.SeatIndex, c.Index)).ToHashSet();
            if (!captured.SetEquals(r.Captured))
                throw new ReplayException(index, $"the move captures {Refs(captured)}, not {Refs(r.Captured)}");
            bool formed = outcomes.Any(o => o.JointFormed), dissolved = outcomes.Any(o => o.JointDissolved);
            if (formed != r.JointFormed || dissolved != r.JointDissolved)
                throw new ReplayException(index, "the move forms or dissolves a joint other than the log says");
        }

        static string Refs(IEnumerable<PawnRef> refs) => refs.Any() ? string.Join(",", refs.OrderBy(p => p.Seat).ThenBy(p => p.Pawn)) : "nothing";

        void Finish(MatchLogRecord r, int index)
        {
            var seat = Seat(r.Seat, index);
            if (Finished.Contains(r.Seat) || Left.Contains(r.Seat)) throw new ReplayException(index, $"seat {r.Seat} finishes twice");
            if (r.Place != Finished.Count + 1) throw new ReplayException(index, $"seat {r.Seat} finishes at place {r.Place}, but place {Finished.Count + 1} is next");
            seat.IsPlaying = false;
            Finished.Add(r.Seat);
            if (r.Seat == State.CurrentSeatIndex && !PendingTurnStart)
            {
                PendingTurnStart = true;
                finishedAwaitingTurnEnd = r.Seat;
            }
        }
    }
}
