using System.Globalization;
using System.Text;
using Tavlito.Game.State;

namespace Tavlito.Game.Match.Rules;

/// <summary>How a seat stands in a match.</summary>
public enum SeatStatus { Playing, Finished, Gone }

/// <summary>One pawn: its index on the route (-1 in the yard), its joint partner's number (-1 none), and whether it leads the joint.</summary>
public readonly record struct PawnSnapshot(int Position, int Partner = -1, bool Leads = false);

/// <summary>One seat of a running match as the master sees it.</summary>
public sealed record SeatSnapshot
{
    public required string Id { get; init; }
    public SeatStatus Status { get; init; }
    /// <summary>1-based place of a finished seat.</summary>
    public int Place { get; init; }
    /// <summary>The seat finished while the master played it for its absent player.</summary>
    public bool FinishedByStandIn { get; init; }
    /// <summary>Seconds left of an away player's grace time; -1 when its player is here.</summary>
    public int AwaySeconds { get; init; } = -1;
    /// <summary>The player's grace time ran out: the bot plays the seat to the end.</summary>
    public bool Abandoned { get; init; }
    public bool CanEnterHome { get; init; }
    public required PawnSnapshot[] Pawns { get; init; }
    /// <summary>Events of this seat's player the master received after the return and already applied.</summary>
    public int EventsApplied { get; init; }
}

/// <summary>
/// A running match, compact enough for one room event: what a player who comes back needs to go on from where the
/// master is (board, turn, finishers, the seats played for absent players) and which of the events and notices it
/// received since its return are in it already. Sent by the master only, read as outside input: every field is
/// checked and anything odd refuses the whole text.
/// </summary>
public sealed record MatchSnapshot
{
    public const string Tag = "S1";
    /// <summary>Longest text accepted; a four-seat match needs about 250 characters.</summary>
    public const int MaxLength = 1024;
    const int MaxIdLength = 64;
    const int MaxCount = 100_000;

    public MyGameMode Mode { get; init; }
    public MyGameType Type { get; init; }
    public int Stake { get; init; }
    public int FirstPrize { get; init; }
    public int SecondPrize { get; init; }
    public int Current { get; init; }
    public TurnPhase Phase { get; init; }
    public int DiceValue { get; init; }
    public int Sixes { get; init; }
    public bool RollsAgain { get; init; }
    public int BotCounter { get; init; }
    /// <summary>What is left of the current seat's clock, in hundredths.</summary>
    public int ClockPercent { get; init; } = 100;
    /// <summary>Room notices the master received after the return (they are in the snapshot).</summary>
    public int NoticesApplied { get; init; }
    /// <summary>The seat handed back to its player.</summary>
    public int Returner { get; init; }
    /// <summary>Seat indices in the order they finished.</summary>
    public required int[] FinishOrder { get; init; }
    public required SeatSnapshot[] Seats { get; init; }

    public string Write()
    {
        static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
        var sb = new StringBuilder(Tag);
        foreach (var v in new[] { (int)Mode, (int)Type, Stake, FirstPrize, SecondPrize, Current })
            sb.Append(';').Append(I(v));
        sb.Append(';').Append(Phase switch { TurnPhase.Choosing => 'c', TurnPhase.Passing => 'p', _ => 'a' });
        foreach (var v in new[] { DiceValue, Sixes, RollsAgain ? 1 : 0, BotCounter, ClockPercent, NoticesApplied, Returner })
            sb.Append(';').Append(I(v));
        sb.Append(';').Append(string.Join(".", FinishOrder.Select(I)));
        foreach (var seat in Seats)
        {
            sb.Append(';').Append(seat.Id).Append(',');
            sb.Append(seat.Status switch { SeatStatus.Finished => "F" + I(seat.Place), SeatStatus.Gone => "G", _ => "P" });
            sb.Append(',');
            if (seat.CanEnterHome) sb.Append('h');
            if (seat.FinishedByStandIn) sb.Append('s');
            if (seat.Abandoned) sb.Append('b');
            if (seat.AwaySeconds >= 0) sb.Append('a').Append(I(seat.AwaySeconds));
            foreach (var p in seat.Pawns)
            {
                sb.Append(',').Append(I(p.Position));
                if (p.Partner >= 0) sb.Append(p.Leads ? 'J' : 'j').Append(I(p.Partner));
            }
            sb.Append(',').Append(I(seat.EventsApplied));
        }
        return sb.ToString();
    }

    /// <summary>Whose seat a snapshot hands back, read without trusting the rest; -1 when it cannot be read.</summary>
    public static int ReturnerOf(object? content)
    {
        if (content is not string text || text.Length > MaxLength || !text.StartsWith(Tag + ";", StringComparison.Ordinal)) return -1;
        var fields = text.Split(';');
        return fields.Length > 15 && int.TryParse(fields[14], NumberStyles.None, CultureInfo.InvariantCulture, out var r) ? r : -1;
    }

    /// <summary>Reads and checks a snapshot; false with the reason for anything malformed or inconsistent.</summary>
    public static bool TryRead(object? content, out MatchSnapshot snapshot, out string error)
    {
        snapshot = null!;
        try
        {
            snapshot = Read(content);
            error = "";
            return true;
        }
        catch (FormatException e)
        {
            error = e.Message;
            return false;
        }
    }

    static FormatException Bad(string why) => new(why);

    static int Number(string text, string what, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) || v < min || v > max
            || text.Length > 11 || (text.Length > 1 && (text[0] == '0' || text.StartsWith("-0", StringComparison.Ordinal))))
            throw Bad($"{what} is not a number from {min} to {max}");
        return v;
    }

    static MatchSnapshot Read(object? content)
    {
        if (content is not string text) throw Bad("not a text");
        if (text.Length > MaxLength) throw Bad($"longer than {MaxLength} characters");
        var f = text.Split(';');
        if (f[0] != Tag) throw Bad("not a match snapshot of this version");
        if (f.Length < 18 || f.Length > 20) throw Bad("wrong number of fields");
        var mode = (MyGameMode)Number(f[1], "the mode", 0, 2);
        var type = (MyGameType)Number(f[2], "the table type", 0, 2);
        int stake = Number(f[3], "the stake", 0, int.MaxValue);
        int first = Number(f[4], "the first prize", 0, int.MaxValue);
        int second = Number(f[5], "the second prize", 0, int.MaxValue);
        int seatCount = f.Length - 16;
        if ((long)first > 3L * stake || second > stake) throw Bad("prizes larger than the stake allows");
        int current = Number(f[6], "the current seat", 0, seatCount - 1);
        var phase = f[7] switch
        {
            "a" => TurnPhase.AwaitingRoll,
            "c" => TurnPhase.Choosing,
            "p" => TurnPhase.Passing,
            _ => throw Bad("unknown turn phase"),
        };
        int dice = Number(f[8], "the dice value", phase == TurnPhase.Choosing ? 1 : 0, 6);
        int sixes = Number(f[9], "the sixes in a row", 0, 2);
        bool again = Number(f[10], "the extra roll", 0, 1) == 1;
        int counter = Number(f[11], "the bot counter", 0, int.MaxValue);
        int clock = Number(f[12], "the clock", 0, 100);
        int notices = Number(f[13], "the notices", 0, MaxCount);
        int returner = Number(f[14], "the returning seat", 0, seatCount - 1);
        var order = f[15].Length == 0 ? [] : f[15].Split('.').Select(o => Number(o, "a finisher", 0, seatCount - 1)).ToArray();
        if (order.Distinct().Count() != order.Length) throw Bad("a seat finished twice");

        var seats = new SeatSnapshot[seatCount];
        for (int i = 0; i < seatCount; i++) seats[i] = ReadSeat(f[16 + i], i, mode);
        var ids = seats.Select(s => s.Id).ToList();
        if (ids.Distinct(StringComparer.Ordinal).Count() != ids.Count) throw Bad("a seat is listed twice");
        if (!SeatOrder.Sort(ids).SequenceEqual(ids, StringComparer.Ordinal)) throw Bad("seats are not in turn order");
        if (seats[returner].Id.Contains("_BOT", StringComparison.Ordinal)) throw Bad("a bot cannot return");

        for (int i = 0; i < seatCount; i++)
        {
            var s = seats[i];
            int at = Array.IndexOf(order, i);
            if ((s.Status == SeatStatus.Finished) != (at >= 0)) throw Bad($"seat {i} finished but not in the order, or the other way");
            if (at >= 0 && s.Place != at + 1) throw Bad($"seat {i} has the wrong place");
            if ((s.AwaySeconds >= 0 || s.Abandoned) && s.Id.Contains("_BOT", StringComparison.Ordinal)) throw Bad("a bot cannot be away");
        }
        if (seats[current].Status != SeatStatus.Playing && seats.Any(s => s.Status == SeatStatus.Playing)) throw Bad("the current seat does not play");
        CheckBoard(seats, mode);
        return new MatchSnapshot
        {
            Mode = mode, Type = type, Stake = stake, FirstPrize = first, SecondPrize = second, Current = current, Phase = phase,
            DiceValue = dice, Sixes = sixes, RollsAgain = again, BotCounter = counter, ClockPercent = clock, NoticesApplied = notices,
            Returner = returner, FinishOrder = order, Seats = seats,
        };
    }

    static SeatSnapshot ReadSeat(string text, int index, MyGameMode mode)
    {
        var p = text.Split(',');
        if (p.Length != 8) throw Bad($"seat {index} is malformed");
        var id = p[0];
        if (id.Length is 0 or > MaxIdLength || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            throw Bad($"seat {index} has an unusable id");
        var (status, place) = p[1] switch
        {
            "P" => (SeatStatus.Playing, 0),
            "G" => (SeatStatus.Gone, 0),
            _ when p[1].StartsWith('F') => (SeatStatus.Finished, Number(p[1][1..], "a place", 1, 4)),
            _ => throw Bad($"seat {index} has an unknown status"),
        };
        var flags = p[2];
        int away = -1;
        int a = flags.IndexOf('a');
        if (a >= 0)
        {
            away = Number(flags[(a + 1)..], "the away seconds", 0, 3600);
            flags = flags[..a];
        }
        if (flags.Any(c => c is not ('h' or 's' or 'b')) || flags.Distinct().Count() != flags.Length) throw Bad($"seat {index} has unknown flags");
        var pawns = new PawnSnapshot[4];
        for (int k = 0; k < 4; k++) pawns[k] = ReadPawn(p[3 + k], index, mode);
        var seat = new SeatSnapshot
        {
            Id = id, Status = status, Place = place, CanEnterHome = flags.Contains('h'), FinishedByStandIn = flags.Contains('s'),
            Abandoned = flags.Contains('b'), AwaySeconds = away, Pawns = pawns, EventsApplied = Number(p[7], "an event count", 0, MaxCount),
        };
        if (seat.Abandoned && away >= 0) throw Bad($"seat {index} is both away and given up");
        if (seat.FinishedByStandIn && status != SeatStatus.Finished) throw Bad($"seat {index} did not finish");
        return seat;
    }

    static PawnSnapshot ReadPawn(string text, int seat, MyGameMode mode)
    {
        int j = text.IndexOfAny(['j', 'J']);
        if (j < 0) return new PawnSnapshot(Number(text, "a pawn's square", -1, LudoBoard.HomeIndex));
        if (mode != MyGameMode.Master) throw Bad($"seat {seat} has a joint, and only Master has joints");
        return new PawnSnapshot(Number(text[..j], "a pawn's square", 0, LudoBoard.HomeIndex - 1), Number(text[(j + 1)..], "a joint partner", 0, 3), text[j] == 'J');
    }

    static void CheckBoard(SeatSnapshot[] seats, MyGameMode mode)
    {
        int finishCount = mode == MyGameMode.Quick ? 1 : 4;
        foreach (var (seat, i) in seats.Select((s, i) => (s, i)))
        {
            for (int k = 0; k < 4; k++)
            {
                var pawn = seat.Pawns[k];
                if (pawn.Partner < 0) continue;
                var partner = seat.Pawns[pawn.Partner];
                if (pawn.Partner == k || partner.Partner != k || partner.Position != pawn.Position || partner.Leads == pawn.Leads)
                    throw Bad($"seat {i} has a broken joint");
            }
            int home = seat.Pawns.Count(p => p.Position == LudoBoard.HomeIndex);
            if (seat.Status == SeatStatus.Playing && home >= finishCount) throw Bad($"seat {i} is home but still plays");
            if (seat.Status == SeatStatus.Gone && seat.Pawns.Any(p => p.Position >= 0)) throw Bad($"seat {i} is gone but has pawns out");
        }
    }
}
