namespace Tavlito.Services.Rooms;

/// <summary>Settings and limits of the room service. Every limit bounds what one client can make the service hold.</summary>
public sealed class RoomServiceOptions
{
    /// <summary>The application id tokens must be bound to; connections for another id are refused.</summary>
    public string AppId { get; set; } = "tavlito-rooms";
    public int MaxPlayersPerRoom { get; set; } = 16;
    public int MaxRoomNameLength { get; set; } = 64;
    public int MaxUserIdLength { get; set; } = 128;
    public int MaxPlayerNameLength { get; set; } = 128;
    public int MaxPropertyKeyLength { get; set; } = 32;
    public int MaxPropertiesPerRoom { get; set; } = 32;
    public int MaxPropertyTextLength { get; set; } = 4096;
    public int MaxEventTextLength { get; set; } = 4096;
    public int MaxAppIdLength { get; set; } = 128;
    public int MaxRooms { get; set; } = 100_000;
    /// <summary>The longest grace time a room may keep a lost member's seat for.</summary>
    public int MaxPlayerTtlSeconds { get; set; } = 300;

    /// <summary>
    /// Lobby-visible properties the service keeps an index of, names separated by commas: a random join that
    /// expects one of them looks only at the rooms holding the same value. The game matches on "m".
    /// </summary>
    public string IndexedProperties { get; set; } = "m";

    /// <summary>Grains each indexed value is spread over, so no single one carries every random join of a popular key.
    /// A random join asks them one after the other (starting at a random one) until one has a room.</summary>
    public int MatchmakingShards { get; set; } = 8;

    /// <summary>Rooms one index answers a random join with at most (the oldest that match), tried in order.</summary>
    public int CandidateLimit { get; set; } = 8;

    /// <summary>How often a node checks, for the rooms it holds, that their members' connections are still held (one probe per node).</summary>
    public TimeSpan ProbeInterval { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a probe of another node may take before its members count as gone.</summary>
    public TimeSpan ProbeTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How long after a node is lost the rooms and connections of this node check what survived.</summary>
    public TimeSpan ReconcileDelay { get; set; } = TimeSpan.FromSeconds(1);

    public IReadOnlyList<string> IndexedPropertyNames =>
        IndexedProperties.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
