using Tavlito.Game.Match.Rules;

namespace Tavlito.Game.Match.Replays;

/// <summary>
/// Keeps the match log of the match being played as a replay: every record also goes to the device's own log
/// (when it has one), and the replay file is written when the match ends, and again when the screen closes if
/// more was played. A match with no roll in it leaves no replay.
/// </summary>
public sealed class ReplayRecorder : IMatchLog
{
    readonly IMatchLog? inner;
    readonly ReplayLibrary library;
    readonly ReplayHeader header;
    readonly string fileName;
    readonly JsonLinesMatchLog lines = new();
    int savedLines;
    long characters;
    bool played, full;

    public ReplayRecorder(IMatchLog? inner, ReplayLibrary library, ReplayHeader header)
    {
        ArgumentNullException.ThrowIfNull(library);
        ArgumentNullException.ThrowIfNull(header);
        this.inner = inner;
        this.library = library;
        this.header = header;
        fileName = ReplayLibrary.NewFileName(header.Saved, header.Kind);
    }

    public void Config(string mode, IReadOnlyList<string> seatsInTurnOrder, int firstPlayer, string botText)
    {
        inner?.Config(mode, seatsInTurnOrder, firstPlayer, botText);
        lines.Config(mode, seatsInTurnOrder, firstPlayer, botText);
    }

    public void Write(MatchLogRecord record)
    {
        inner?.Write(record);
        // A runaway match stops being recorded well before its file could no longer be read back.
        if (full) return;
        lines.Write(record);
        characters += lines.Lines[^1].Length + 1;
        full = lines.Lines.Count >= ReplayFile.MaxLines - 1 || characters >= ReplayFile.MaxBytes / 2;
        played |= record.Kind == MatchLogKind.Roll;
        if (record.Kind == MatchLogKind.FinalOrder) Save();
    }

    /// <summary>True once the log reached the size a replay file may have; later records are not kept.</summary>
    public bool Full => full;

    /// <summary>Writes the replay when there is anything new in it.</summary>
    public void Save()
    {
        if (!played || lines.Lines.Count == savedLines) return;
        savedLines = lines.Lines.Count;
        library.Save(fileName, ReplayFile.Write(header, lines.Lines), ReplayLibrary.Kept);
    }
}
