using System.Globalization;
using Tavlito.Game.Accounts;

namespace Tavlito.Game.Match;

/// <summary>
/// The match an account has paid its stake for, kept in its record ("RunningMatch") so that a return, on this
/// computer or another, neither charges the stake again nor pays a prize twice: the value names the match while it
/// runs and is marked settled once the player's result is credited (or lost).
/// </summary>
public static class RunningMatch
{
    const string SettledMark = ";settled";

    /// <summary>A match is its room and its seats: private rooms' codes come round again, their players hardly.</summary>
    public static string Id(string room, IEnumerable<string> seatIds)
    {
        uint hash = 2166136261;
        foreach (var c in string.Join(",", seatIds.Order(StringComparer.Ordinal)))
        {
            hash ^= c;
            hash *= 16777619;
        }
        return room + "#" + hash.ToString("x8", CultureInfo.InvariantCulture);
    }

    /// <summary>The room of a match id.</summary>
    public static string RoomOf(string id) => id.Split('#')[0];

    public static string Settled(string id) => id + SettledMark;

    /// <summary>The stake of this match was taken (it may be settled since).</summary>
    public static bool IsCharged(string? value, string id) => value == id || value == Settled(id);

    public static bool IsSettled(string? value, string id) => value == Settled(id);

    /// <summary>The match the record names as still running, or null.</summary>
    public static string? Unsettled(MyPlayerData data) =>
        data.GetRunningMatch() is { Length: > 0 } v && !v.EndsWith(SettledMark, StringComparison.Ordinal) && v.Contains('#') ? v : null;
}
