namespace Tavlito.Services.Rooms;

/// <summary>Checks of everything a client hands the service, and the matching rule of random join.</summary>
public static class RoomRules
{
    static RoomException Invalid(string message) => new(RoomErrors.InvalidArgument, message);

    public static void CheckRoomName(string name, RoomServiceOptions options)
    {
        if (string.IsNullOrEmpty(name)) throw Invalid("The room name is empty.");
        if (name.Length > options.MaxRoomNameLength) throw Invalid($"The room name is longer than {options.MaxRoomNameLength} characters.");
        if (name.Any(char.IsControl)) throw Invalid("The room name contains control characters.");
    }

    public static void CheckPlayerName(string name, RoomServiceOptions options)
    {
        if (name.Length > options.MaxPlayerNameLength) throw Invalid($"The player name is longer than {options.MaxPlayerNameLength} characters.");
        if (name.Any(char.IsControl)) throw Invalid("The player name contains control characters.");
    }

    public static void CheckKey(string key, RoomServiceOptions options)
    {
        if (string.IsNullOrEmpty(key)) throw Invalid("A property name is empty.");
        if (key.Length > options.MaxPropertyKeyLength) throw Invalid($"The property name \"{Clip(key)}\" is longer than {options.MaxPropertyKeyLength} characters.");
    }

    /// <summary>Checks names and values, and copies them so later changes by the caller cannot reach the room.</summary>
    public static Dictionary<string, object> CheckProperties(IReadOnlyDictionary<string, object>? properties, RoomServiceOptions options)
    {
        var copy = new Dictionary<string, object>(StringComparer.Ordinal);
        if (properties is null) return copy;
        if (properties.Count > options.MaxPropertiesPerRoom) throw Invalid($"A room holds at most {options.MaxPropertiesPerRoom} properties.");
        foreach (var (key, value) in properties)
        {
            CheckKey(key, options);
            copy[key] = value switch
            {
                int i => i,
                string s when s.Length <= options.MaxPropertyTextLength => s,
                string => throw Invalid($"The value of \"{Clip(key)}\" is longer than {options.MaxPropertyTextLength} characters."),
                null => throw Invalid($"The value of \"{Clip(key)}\" is missing."),
                _ => throw Invalid($"The value of \"{Clip(key)}\" must be a text or a 32-bit integer."),
            };
        }
        return copy;
    }

    public static object? CheckEventContent(object? content, RoomServiceOptions options) => content switch
    {
        null => null,
        int i => i,
        string s when s.Length <= options.MaxEventTextLength => s,
        string => throw Invalid($"The event content is longer than {options.MaxEventTextLength} characters."),
        _ => throw Invalid("The event content must be a text, a 32-bit integer or nothing."),
    };

    public static int CheckPlayerTtl(int seconds, RoomServiceOptions options)
    {
        if (seconds < 0 || seconds > options.MaxPlayerTtlSeconds)
            throw Invalid($"A seat is kept for 0 to {options.MaxPlayerTtlSeconds} seconds.");
        return seconds;
    }

    public static int CheckMaxPlayers(int maxPlayers, RoomServiceOptions options)
    {
        if (maxPlayers < 0 || maxPlayers > options.MaxPlayersPerRoom)
            throw Invalid($"The maximum number of players must be between 0 and {options.MaxPlayersPerRoom}.");
        return maxPlayers == 0 ? options.MaxPlayersPerRoom : maxPlayers;
    }

    /// <summary>
    /// Random join takes a room that is open, visible and has a free seat, whose lobby-visible properties hold every
    /// expected key with exactly the expected value (a text never equals an integer), and whose size is the expected
    /// one unless that is 0.
    /// </summary>
    public static bool Matches(LobbyListing room, bool isVisible, IReadOnlyDictionary<string, object> expected, int expectedMaxPlayers)
    {
        if (!room.IsOpen || !isVisible || room.PlayerCount >= room.MaxPlayers) return false;
        if (expectedMaxPlayers != 0 && room.MaxPlayers != expectedMaxPlayers) return false;
        foreach (var (key, value) in expected)
            if (!room.Properties.TryGetValue(key, out var actual) || !actual.Equals(value)) return false;
        return true;
    }

    /// <summary>
    /// The name of the index of one property value: the name's length keeps names and values apart, and a text never
    /// shares an index with an integer, as it never matches one.
    /// </summary>
    public static string IndexKey(string name, object value) =>
        $"{name.Length}:{name}{(value is int ? '#' : '$')}{value}";

    /// <summary>The indexes a room's lobby listing belongs to, one per indexed property it shows.</summary>
    public static IEnumerable<string> IndexKeys(IReadOnlyDictionary<string, object> lobbyProperties, RoomServiceOptions options) =>
        options.IndexedPropertyNames.Where(lobbyProperties.ContainsKey).Select(n => IndexKey(n, lobbyProperties[n]));

    public static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
