/*
 * Turns a finished match into the text of a replay file and turns such text back into a checked
 * replay. Writing builds a header line and appends the log lines; a log held as records first
 * passes through JsonLinesMatchLog, so both routes give the same shape. Reading starts at TryRead,
 * which calls Read: size limits, then header, configuration and records line by line, and last a
 * MatchReplay built from them. The private readers report refusals by throwing
 * ReplayFileException, which TryRead turns into false and a message. The field names and words
 * used here must match those JsonLinesMatchLog writes. No state is kept between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavlito.Game.Match.Rules;
using Tavlito.Game.State;

namespace Tavlito.Game.Match.Replays;

/// <summary>How the match of a replay was played.</summary>
public enum ReplayKind { Online, Offline, PassAndPlay }

/// <summary>
/// What a replay file says about its match beyond the log: how it was played, when it was saved, the names shown
/// for the seats (in turn order), the seat of this device's player (none for pass-and-play) and the built-in
/// avatar of each seat where one was known.
/// </summary>
public sealed record ReplayHeader(ReplayKind Kind, DateTimeOffset Saved, IReadOnlyList<string> Names, int? OwnSeat, IReadOnlyList<int?> Avatars);

/// <summary>A replay file read and checked: its header, the match log, and the log replayed by the rules.</summary>
public sealed record Replay(ReplayHeader Header, MatchReplay Match)
{
    public MatchConfig Config => Match.Config;
}

/// <summary>
/// The replay file: JSON lines, a header line first ("type":"replay" with the format number), then the match log
/// exactly as docs/simulation-log.md describes it (its config record, then roll, move, turnEnd, stallLift, finish,
/// left and finalOrder records). Reading is strict and bounded: anything that is not such a file, comes from a
/// newer format, or does not replay under the rules is refused with one line saying why.
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// Written into each header. The reader takes 1 up to this number through the same code, so
    /// after raising it that code must still understand the older files.
    /// </summary>
    public const int Format = 1;
    public const string Extension = ".jsonl";
    /// <summary>
    /// Compared with the text's length in UTF-16 units, 4,194,304 at most. Text decoded from UTF-8
    /// never has more units than bytes, so a file within this size in bytes passes.
    /// </summary>
    public const long MaxBytes = 4 * 1024 * 1024;
    /// <summary>
    /// Counts the header and the configuration too, which leaves room for 99,998 records.
    /// </summary>
    public const int MaxLines = 100_000;
    public const int MaxLineLength = 16 * 1024;
    /// <summary>
    /// The writer shortens displayed names to this length while the reader refuses longer ones. The
    /// reader applies it to the seat ids of the configuration as well.
    /// </summary>
    public const int MaxNameLength = 64;
    const int MaxBotTextLength = 4096;

    public const string NotAReplay = "This file is not a Tavlito replay.";

    /// <summary>
    /// The deepest record, a move with captures, nests three levels (object, array, object). Deeper
    /// nesting than 8 makes the parser throw JsonException, which is handled like any unreadable
    /// line.
    /// </summary>
    static readonly JsonDocumentOptions jsonOptions = new() { MaxDepth = 8 };

    // ---- writing ----------------------------------------------------------------------------------------------

    /// <summary>The header line of a replay file.</summary>
    public static string HeaderLine(ReplayHeader header)
    {
        // The time is converted to UTC and loses its fraction of a second: 14:30:45.7 at +02:00 is
        // written as 12:30:45Z. A missing own seat or avatar is written as null, which the reader
        // takes as none.
        var o = new JsonObject
        {
            ["type"] = "replay",
            ["format"] = Format,
            ["kind"] = KindName(header.Kind),
            ["saved"] = header.Saved.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
            ["names"] = new JsonArray([.. header.Names.Select(n => (JsonNode?)JsonValue.Create(Cut(n)))]),
            ["ownSeat"] = header.OwnSeat,
            ["avatars"] = new JsonArray([.. header.Avatars.Select(a => (JsonNode?)(a is int i ? JsonValue.Create(i) : null))]),
        };
        // The default options write no indentation and escape line breaks inside names, so the
        // header stays on one line, as the reader needs.
        return o.ToJsonString();
    }

    /// <summary>A whole replay file: the header line, then the log's lines (its config record first).</summary>
    public static string Write(ReplayHeader header, IEnumerable<string> logLines)
    {
        // The separator is a plain line feed on every platform, because Read splits on that
        // character.
        var sb = new StringBuilder(HeaderLine(header)).Append('\n');
        // Lines are copied unchecked, so the caller must pass one JSON object per line with the
        // config record first; otherwise the file is refused when read.
        foreach (var line in logLines) sb.Append(line).Append('\n');
        return sb.ToString();
    }

    /// <summary>A replay file of a log kept as records (the simulation's, or a test's).</summary>
    public static string Write(ReplayHeader header, MatchConfig config, IEnumerable<MatchLogRecord> records)
    {
        var log = new JsonLinesMatchLog();
        log.Config(config.Mode.ToString(), config.Seats, config.FirstPlayer, config.BotText);
        foreach (var r in records) log.Write(r);
        return Write(header, log.Lines);
    }

    static string Cut(string name) => name.Length <= MaxNameLength ? name : name[..MaxNameLength];

    /// <summary>
    /// These words must match the switch in ReadHeader. The last arm takes whatever is not listed,
    /// so a new kind needs its own arm here and there, or it comes back as pass-and-play.
    /// </summary>
    public static string KindName(ReplayKind kind) => kind switch
    {
        ReplayKind.Online => "online",
        ReplayKind.Offline => "offline",
        _ => "passAndPlay",
    };

    // ---- reading ----------------------------------------------------------------------------------------------

    /// <summary>Reads and checks a replay file's text. On failure <paramref name="error"/> says why, in one line.</summary>
    public static bool TryRead(string text, out Replay? replay, out string error)
    {
        // Stays null on failure. Only ReplayFileException becomes a false result; other exceptions
        // go on to the caller, so a new check must throw that type to count as a refusal.
        replay = null;
        try
        {
            replay = Read(text);
            error = "";
            return true;
        }
        catch (ReplayFileException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>A line that says why a file was refused.</summary>
    sealed class ReplayFileException(string message) : Exception(message);

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "?? throw
    /// Damaged(...)" inside an expression. Line numbers count from 1, as in a text editor.
    /// </summary>
    static ReplayFileException Damaged(int line, string why) =>
        new($"The replay is damaged (line {line.ToString(CultureInfo.InvariantCulture)}): {why}.");

    static Replay Read(string text)
    {
        // A null text is the caller's mistake, not a bad file: this exception passes through
        // TryRead.
        ArgumentNullException.ThrowIfNull(text);
        // Checked before the split, so an oversized text is not first cut into a large array.
        if (text.Length > MaxBytes) throw new ReplayFileException("The replay is too large to be one of ours.");
        // With Windows line ends a carriage return stays at the end of each line; the JSON parser
        // skips it as white space.
        var lines = text.Split('\n');
        // Blank lines at the end are dropped: three lines with a final newline split into four
        // parts, and the count goes back to 3. A blank line in the middle is kept and refused by
        // Parse, so line numbers stay true.
        int count = lines.Length;
        while (count > 0 && lines[count - 1].Trim().Length == 0) count--; // the final newline
        if (count == 0) throw new ReplayFileException("The file is empty.");
        if (count > MaxLines) throw new ReplayFileException($"The replay has more than {MaxLines} lines.");

        // Read before the line count is checked, so that a one-line file of another kind is called
        // no replay rather than a damaged one.
        var header = ReadHeader(lines[0]);
        if (count < 2) throw Damaged(2, "the match's configuration is missing");
        var config = ReadConfig(Parse(lines[1], 2), 2);
        if (header.Names.Count != config.Seats.Count) throw Damaged(1, $"it names {header.Names.Count} seats for a match of {config.Seats.Count}");
        // The cast to uint tests both ends at once: -1 becomes 4,294,967,295 and fails like a seat
        // that is too high.
        if (header.OwnSeat is int own && (uint)own >= (uint)config.Seats.Count) throw Damaged(1, $"there is no seat {own}");

        var records = new List<MatchLogRecord>(count - 2);
        // Index i is line i + 1, because indexes start at 0 and reported lines at 1.
        for (int i = 2; i < count; i++) records.Add(ReadRecord(Parse(lines[i], i + 1), i + 1));
        try
        {
            return new Replay(header, new MatchReplay(config, records));
        }
        catch (ReplayException e)
        {
            throw Damaged(e.RecordIndex + 3, e.Message);
        }
    }

    static JsonObject Parse(string line, int number)
    {
        if (line.Length > MaxLineLength) throw Damaged(number, "the line is too long");
        try
        {
            // Valid JSON that is not an object, such as a list, gives null from the cast and is
            // refused here. That exception is not a JsonException, so the catch below leaves its
            // message alone.
            return JsonNode.Parse(line, documentOptions: jsonOptions) as JsonObject ?? throw Damaged(number, "it is not a record");
        }
        catch (JsonException)
        {
            throw Damaged(number, "it is not readable");
        }
    }

    static ReplayHeader ReadHeader(string line)
    {
        JsonObject? o = null;
        try
        {
            if (line.Length <= MaxLineLength) o = JsonNode.Parse(line, documentOptions: jsonOptions) as JsonObject;
        }
        catch (JsonException)
        {
            // Not JSON at all: some other kind of file.
        }
        // A first line that is too long, not JSON or not an object leaves o null, and all end in
        // the same answer without a line number.
        if (o == null || TextOf(o, "type") != "replay") throw new ReplayFileException(NotAReplay);
        // The format is judged before the other fields, so a file from a newer format is reported
        // as such even if its remaining fields have changed.
        int format = IntOf(o, "format", 1) ?? throw Damaged(1, "it has no format number");
        if (format > Format) throw new ReplayFileException($"This replay was saved by a newer Tavlito (format {format}); this one reads format {Format}.");
        if (format < 1) throw Damaged(1, $"there is no format {format}");
        var kind = TextOf(o, "kind") switch
        {
            "online" => ReplayKind.Online,
            "offline" => ReplayKind.Offline,
            "passAndPlay" => ReplayKind.PassAndPlay,
            _ => throw Damaged(1, "it does not say how the match was played"),
        };
        // A time without an offset is taken as UTC. A missing field gives null, which fails to
        // parse and is refused.
        if (!DateTimeOffset.TryParse(TextOf(o, "saved"), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var saved))
            throw Damaged(1, "it has no date");
        var names = o["names"] is JsonArray a ? a.Select(n => Name(n, 1)).ToList() : throw Damaged(1, "it names no seats");
        // Only the type is checked here; Read checks the range once the configuration has given
        // the number of seats.
        int? ownSeat = o["ownSeat"] is null ? null : IntOf(o, "ownSeat", 1);
        // Avatars are optional, so bad ones are dropped rather than refused. For two names, [3,
        // -1] gives 3 and none, while [3] has the wrong length and gives none for both.
        var avatars = o["avatars"] is JsonArray av && av.Count == names.Count
            ? av.Select(v => v is JsonValue j && j.TryGetValue(out int i) && i >= 0 ? i : (int?)null).ToList()
            : [.. names.Select(_ => (int?)null)];
        return new ReplayHeader(kind, saved, names, ownSeat, avatars);
    }

    static string Name(JsonNode? node, int line)
    {
        // An empty name passes; ReadConfig refuses empty texts itself where they are seat ids.
        if (node is not JsonValue v || !v.TryGetValue(out string? s)) throw Damaged(line, "a seat's name is not a text");
        if (s.Length > MaxNameLength) throw Damaged(line, "a seat's name is too long");
        return s;
    }

    static MatchConfig ReadConfig(JsonObject o, int line)
    {
        if (TextOf(o, "type") != "config") throw Damaged(line, "the match's configuration is missing");
        var modeText = TextOf(o, "mode");
        // The exact words are tested first because Enum.TryParse would also accept a number such
        // as "1".
        if (modeText is not ("Classic" or "Master" or "Quick") || !Enum.TryParse<MyGameMode>(modeText, out var mode))
            throw Damaged(line, "the mode is not Classic, Master or Quick");
        if (o["seats"] is not JsonArray seatArray || seatArray.Count is < 2 or > 4) throw Damaged(line, "a match has 2 to 4 seats");
        var seats = seatArray.Select(n => Name(n, line)).ToList();
        // Ids are compared ordinally, so "a" and "A" count as two seats.
        if (seats.Any(s => s.Length == 0) || seats.Distinct(StringComparer.Ordinal).Count() != seats.Count) throw Damaged(line, "the seats' ids are not distinct");
        int first = IntOf(o, "firstPlayer", line) ?? throw Damaged(line, "it names no first player");
        if ((uint)first >= (uint)seats.Count) throw Damaged(line, $"there is no seat {first} to begin");
        // A missing bot text, or one that is not a text, is read as empty instead of refused.
        var botText = TextOf(o, "botText") ?? "";
        if (botText.Length > MaxBotTextLength) throw Damaged(line, "the bot text is too long");
        return new MatchConfig(mode, seats, first, botText);
    }

    /// <summary>
    /// Checks the shape of a record, not its sense: a seat number of 9 passes here and goes on to
    /// MatchReplay with the rest.
    /// </summary>
    static MatchLogRecord ReadRecord(JsonObject o, int line)
    {
        int Seat() => IntOf(o, "seat", line) ?? throw Damaged(line, "it names no seat");
        int Need(string field) => IntOf(o, field, line) ?? throw Damaged(line, $"it has no {field}");
        switch (TextOf(o, "type"))
        {
            case "roll":
                return new MatchLogRecord { Kind = MatchLogKind.Roll, Seat = Seat(), Value = Need("value") };
            case "move":
                // The list must be present even when nothing was captured. A capture without its
                // seat or pawn gets -1 in that place: {"seat":1} becomes seat 1, pawn -1.
                var captured = o["captured"] is JsonArray c
                    ? c.Select(n => n is JsonObject p ? new PawnRef(IntOf(p, "seat", line) ?? -1, IntOf(p, "pawn", line) ?? -1) : throw Damaged(line, "a capture is not a pawn")).ToList()
                    : throw Damaged(line, "it lists no captures");
                if (captured.Count > 16) throw Damaged(line, "it captures more pawns than there are");
                // The log writes null when no joint changed, so null is allowed here. One word
                // sets one flag, so formed and dissolved are never both true.
                var joint = TextOf(o, "joint");
                if (joint is not (null or "formed" or "dissolved")) throw Damaged(line, $"a joint cannot be \"{joint}\"");
                return new MatchLogRecord
                {
                    Kind = MatchLogKind.Move, Seat = Seat(), Pawn = Need("pawn"), Value = Need("dice"), From = Need("from"), To = Need("to"),
                    Square = TextOf(o, "square"), Captured = captured, JointFormed = joint == "formed", JointDissolved = joint == "dissolved",
                };
            case "turnEnd":
                // The reason is optional, as the log leaves the field out when there is none.
                return new MatchLogRecord { Kind = MatchLogKind.TurnEnd, Seat = Seat(), Reason = TextOf(o, "reason") };
            case "stallLift":
                return new MatchLogRecord { Kind = MatchLogKind.StallLift, Seat = Seat(), Reason = TextOf(o, "reason") };
            case "finish":
                return new MatchLogRecord { Kind = MatchLogKind.Finish, Seat = Seat(), Place = Need("place") };
            case "left":
                return new MatchLogRecord { Kind = MatchLogKind.SeatLeft, Seat = Seat() };
            case "finalOrder":
                var order = o["order"] is JsonArray arr && arr.Count <= 4
                    ? arr.Select(n => n is JsonValue v && v.TryGetValue(out int i) ? i : throw Damaged(line, "the final order holds a seat that is not a number")).ToList()
                    : throw Damaged(line, "it has no final order");
                return new MatchLogRecord { Kind = MatchLogKind.FinalOrder, Order = order };
            case "config":
                throw Damaged(line, "a second configuration");
            case string other:
                // An unknown word is cut to 20 characters plus an ellipsis, which keeps the error
                // message short.
                throw Damaged(line, $"\"{(other.Length > 20 ? other[..20] + "…" : other)}\" is not a kind of record");
            default:
                throw Damaged(line, "it is not a record");
        }
    }

    /// <summary>
    /// Gives null alike for a field that is absent, null or not a text; the caller decides whether
    /// that is a refusal.
    /// </summary>
    static string? TextOf(JsonObject o, string field) =>
        o[field] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    /// <summary>An integer field: null when absent, refused when present but not a whole number.</summary>
    static int? IntOf(JsonObject o, string field, int line)
    {
        // The indexer returns null both for a missing field and for a JSON null, so the two are
        // treated the same.
        var node = o[field];
        if (node is null) return null;
        // Fails for texts, for fractions and for numbers beyond 32 bits, such as 3000000000, which
        // are then refused below.
        if (node is JsonValue v && v.TryGetValue(out int i)) return i;
        throw Damaged(line, $"its {field} is not a whole number");
    }
}
