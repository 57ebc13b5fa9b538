namespace Tavlito.Game.Rooms;

/// <summary>The room events of matchmaking; their content is ignored.</summary>
public static class MatchmakingEvents
{
    /// <summary>The owner of a private room starts the match.</summary>
    public const byte StartPrivateMatch = 171;
    /// <summary>Nobody else came in time: every device seats bots.</summary>
    public const byte AddBots = 173;
    /// <summary>The public table is full: every device loads the match.</summary>
    public const byte StartMatch = 174;

    public static bool IsMatchmaking(byte code) => code is StartPrivateMatch or AddBots or StartMatch;
}
