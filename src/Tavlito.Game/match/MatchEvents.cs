using System.Globalization;
using Tavlito.Game.Platform;

namespace Tavlito.Game.Match;

/// <summary>The room events of a match and the checks every received payload goes through.</summary>
public static class MatchEvents
{
    public const byte DiceRoll = 50;
    public const byte PawnMove = 51;
    public const byte TurnFinished = 172;
    public const byte ChatPhrase = 175;
    public const byte ChatEmoji = 176;
    public const byte FriendRequest = 177;
    public const byte PlayerFinished = 178;
    /// <summary>The master's state of the match for a player who came back (a text, see <see cref="Rules.MatchSnapshot"/>).</summary>
    public const byte MatchState = 179;
    public const byte GameSceneStarted = 198;

    /// <summary>Longest text payload a match event may carry; anything longer is refused unread.</summary>
    public const int MaxTextLength = 512;

    /// <summary>The events that change a seat's turn, always sent by whoever plays that seat.</summary>
    public static bool IsSeatEvent(byte code) => code is DiceRoll or PawnMove or TurnFinished or PlayerFinished;

    /// <summary>
    /// The authenticated account of the actor that sent an event, or null when it is not (or no longer) listed. Never
    /// the name it shows: any member may show any name.
    /// </summary>
    public static string? SenderId(IRoomService? rooms, int actorNumber)
    {
        var players = rooms?.CurrentRoom?.Players;
        if (players == null) return null;
        foreach (var p in players) if (p.ActorNumber == actorNumber) return p.UserId;
        return null;
    }

    /// <summary>A text payload, or null when the content is not a text of sane length.</summary>
    public static string? Text(object? content) =>
        content is string s && s.Length <= MaxTextLength ? s : null;

    /// <summary>Splits "a;b;c" into exactly <paramref name="count"/> non-negative decimal integers.</summary>
    public static bool TryInts(object? content, int count, out int[] values)
    {
        values = [];
        var text = Text(content);
        if (text == null) return false;
        var parts = text.Split(';');
        if (parts.Length != count) return false;
        var result = new int[count];
        for (int i = 0; i < count; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out result[i])) return false;
        values = result;
        return true;
    }

    /// <summary>A 32-bit integer payload (also accepted as decimal text).</summary>
    public static bool TryInt(object? content, out int value)
    {
        value = 0;
        if (content is int i) { value = i; return true; }
        return Text(content) is { } s && int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Splits at the last ";": a chat phrase may itself hold ";" (";D"), the sender's name never does.</summary>
    public static bool TrySplitLast(object? content, out string head, out string name)
    {
        head = name = "";
        var text = Text(content);
        if (text == null) return false;
        int at = text.LastIndexOf(';');
        if (at < 0) return false;
        head = text[..at];
        name = text[(at + 1)..];
        return name.Length > 0;
    }
}
