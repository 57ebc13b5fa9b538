using System.Globalization;

namespace Tavlito.Game.Rooms;

/// <summary>The room properties the game writes and reads.</summary>
public static class RoomProperties
{
    /// <summary>The matchmaking key of a public room, the one lobby property random joins match on.</summary>
    public const string MatchKey = "m";
    public const string BotText = "bt";
    public const string FirstPlayer = "fp";
    /// <summary>The stake of a private room.</summary>
    public const string PrivateStake = "pc";
    /// <summary>The rule variant of a private room. Public rooms carry it in "m"; without this, a friend who joins
    /// by code would play by whatever mode their own configuration screen last showed, and the devices of one
    /// match would apply different rules.</summary>
    public const string PrivateMode = "pm";

    /// <summary>A private room's "pc" when it is a usable stake; another device wrote it.</summary>
    public static int? Stake(IReadOnlyDictionary<string, object> properties)
    {
        if (!properties.TryGetValue(PrivateStake, out var pc)) return null;
        int? value = pc switch
        {
            int i => i,
            long l when l is >= 0 and <= int.MaxValue => (int)l,
            string s when int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) => parsed,
            _ => null,
        };
        return value is >= 0 ? value : null;
    }
}
