using System.Globalization;
using System.Text;

namespace Tavlito.Game.Match.Rules;

public enum MatchLogKind
{
    Roll,
    Move,
    TurnEnd,
    StallLift,
    Finish,
    FinalOrder,
    /// <summary>A seat left the match before finishing; its pawns went back to the yard.</summary>
    SeatLeft,
}

/// <summary>A pawn named by seat and pawn number.</summary>
public readonly record struct PawnRef(int Seat, int Pawn)
{
    public override string ToString() => $"{Seat}:{Pawn}";
}

/// <summary>One line of a headless match log. Fields a kind does not use keep their defaults.</summary>
public sealed record MatchLogRecord
{
    public required MatchLogKind Kind { get; init; }

    /// <summary>The seat concerned (the seat whose turn it is), -1 when none.</summary>
    public int Seat { get; init; } = -1;

    /// <summary>Dice value (Roll, Move).</summary>
    public int Value { get; init; }

    /// <summary>Pawn number (Move).</summary>
    public int Pawn { get; init; } = -1;

    /// <summary>Path index before and after (Move).</summary>
    public int From { get; init; }

    public int To { get; init; }

    /// <summary>Name of the square the pawn stands on after the move (Move).</summary>
    public string? Square { get; init; }

    public IReadOnlyList<PawnRef> Captured { get; init; } = [];

    public bool JointFormed { get; init; }

    public bool JointDissolved { get; init; }

    /// <summary>Why a turn ended ("pass", "no move", "third six", "no continuation") or why a stall lift opened the locks (<see cref="StallMend.Reason"/>).</summary>
    public string? Reason { get; init; }

    /// <summary>Finishing place, 1-based (Finish).</summary>
    public int Place { get; init; }

    /// <summary>Seats by place (FinalOrder).</summary>
    public IReadOnlyList<int> Order { get; init; } = [];

    public override string ToString()
    {
        var sb = new StringBuilder(Kind.ToString().ToLowerInvariant());
        if (Seat >= 0) sb.Append(" seat=").Append(Seat);
        switch (Kind)
        {
            case MatchLogKind.Roll:
                sb.Append(" value=").Append(Value);
                break;
            case MatchLogKind.Move:
                sb.Append(" pawn=").Append(Pawn).Append(" value=").Append(Value)
                  .Append(" from=").Append(From).Append(" to=").Append(To).Append(" square=").Append(Square);
                if (Captured.Count > 0) sb.Append(" captured=").Append(string.Join(',', Captured));
                if (JointFormed) sb.Append(" joint=formed");
                if (JointDissolved) sb.Append(" joint=dissolved");
                break;
            case MatchLogKind.TurnEnd:
            case MatchLogKind.StallLift:
                sb.Append(" reason=").Append(Reason);
                break;
            case MatchLogKind.Finish:
                sb.Append(" place=").Append(Place.ToString(CultureInfo.InvariantCulture));
                break;
            case MatchLogKind.FinalOrder:
                sb.Append(" order=").Append(string.Join(',', Order));
                break;
        }
        return sb.ToString();
    }
}
