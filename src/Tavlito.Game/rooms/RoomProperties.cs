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
}
