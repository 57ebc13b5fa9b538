namespace Tavlito.Services.Rooms;

/// <summary>A notice for one member of a room.</summary>
public readonly record struct RoomDelivery(int ActorNumber, RoomNotice Notice);

/// <summary>
/// One room's rules: members in join order, actor numbers never reused, the oldest member as master, merged
/// properties, the open and visible flags, events to the others. Not thread-safe: the in-process service guards it
/// with its lock, a room grain by its single activation. Every operation appends what members must be told.
/// </summary>
public sealed class RoomState
{
    readonly RoomServiceOptions options;
    readonly List<RoomMember> members = [];
    readonly Dictionary<string, object> properties;
    readonly HashSet<string> lobbyProperties;
    int nextActorNumber = 1;

    /// <summary>Validates the settings; throws <see cref="RoomException"/> when they are refused.</summary>
    public RoomState(string name, RoomSettings settings, RoomServiceOptions options)
    {
        this.options = options;
        RoomRules.CheckRoomName(name, options);
        Name = name;
        MaxPlayers = RoomRules.CheckMaxPlayers(settings.MaxPlayers, options);
        IsOpen = settings.IsOpen;
        IsVisible = settings.IsVisible;
        properties = RoomRules.CheckProperties(settings.Properties, options);
        foreach (var key in settings.LobbyProperties ?? []) RoomRules.CheckKey(key, options);
        if ((settings.LobbyProperties?.Count ?? 0) > options.MaxPropertiesPerRoom)
            throw new RoomException(RoomErrors.InvalidArgument, $"A room declares at most {options.MaxPropertiesPerRoom} lobby properties.");
        lobbyProperties = new HashSet<string>(settings.LobbyProperties ?? [], StringComparer.Ordinal);
    }

    /// <summary>A room as it was, with its members in join order (a room that moved between nodes).</summary>
    public static RoomState Restore(string name, RoomSettings settings, RoomServiceOptions options, IEnumerable<RoomMember> members, int nextActorNumber)
    {
        var room = new RoomState(name, settings, options);
        room.members.AddRange(members);
        room.nextActorNumber = nextActorNumber;
        return room;
    }

    public int NextActorNumber => nextActorNumber;
    public string Name { get; }
    public int MaxPlayers { get; }
    public bool IsOpen { get; private set; }
    public bool IsVisible { get; private set; }
    public IReadOnlyList<RoomMember> Members => members;
    public bool IsEmpty => members.Count == 0;
    public int MasterActorNumber => members.Count == 0 ? 0 : members[0].ActorNumber;
    public IReadOnlyDictionary<string, object> Properties => properties;

    public RoomMember? Member(int actorNumber) => members.Find(m => m.ActorNumber == actorNumber);

    /// <summary>Adds a member; refused when the room is closed or full.</summary>
    public RoomMember Join(string userId, string playerName, bool created, List<RoomDelivery> outbox)
    {
        RoomRules.CheckPlayerName(playerName, options);
        if (!IsOpen) throw new RoomException(RoomErrors.RoomClosed, $"The room \"{Name}\" is closed.");
        if (members.Count >= MaxPlayers) throw new RoomException(RoomErrors.RoomFull, $"The room \"{Name}\" is full.");
        var member = new RoomMember(nextActorNumber++, userId, playerName);
        foreach (var other in members) outbox.Add(new(other.ActorNumber, new RoomNotice.PlayerEntered(member)));
        members.Add(member);
        outbox.Add(new(member.ActorNumber, new RoomNotice.JoinedRoom(View(), member.ActorNumber, created)));
        return member;
    }

    /// <summary>Removes a member; when it was the master, the oldest remaining member becomes master.</summary>
    public void Leave(int actorNumber, List<RoomDelivery> outbox)
    {
        var index = members.FindIndex(m => m.ActorNumber == actorNumber);
        if (index < 0) return;
        var leaver = members[index];
        members.RemoveAt(index);
        foreach (var other in members) outbox.Add(new(other.ActorNumber, new RoomNotice.PlayerLeft(leaver)));
        if (index == 0 && members.Count > 0)
            foreach (var other in members) outbox.Add(new(other.ActorNumber, new RoomNotice.MasterSwitched(members[0])));
    }

    /// <summary>
    /// Merges properties; only the master may. Every member, the sender included, hears what changed. True when the
    /// lobby's view changed.
    /// </summary>
    public bool SetProperties(int actorNumber, IReadOnlyDictionary<string, object> changes, List<RoomDelivery> outbox)
    {
        RequireMaster(actorNumber, "change the room's properties");
        var checkedChanges = RoomRules.CheckProperties(changes, options);
        var newKeys = checkedChanges.Keys.Count(k => !properties.ContainsKey(k));
        if (properties.Count + newKeys > options.MaxPropertiesPerRoom)
            throw new RoomException(RoomErrors.LimitExceeded, $"A room holds at most {options.MaxPropertiesPerRoom} properties.");
        foreach (var (key, value) in checkedChanges) properties[key] = value;
        if (checkedChanges.Count == 0) return false;
        foreach (var member in members) outbox.Add(new(member.ActorNumber, new RoomNotice.PropertiesChanged(checkedChanges)));
        return checkedChanges.Keys.Any(lobbyProperties.Contains);
    }

    /// <summary>Sets the open and visible flags (null keeps one); only the master may. Every member hears the new pair.</summary>
    public void SetFlags(int actorNumber, bool? open, bool? visible, List<RoomDelivery> outbox)
    {
        RequireMaster(actorNumber, "open, close, show or hide the room");
        IsOpen = open ?? IsOpen;
        IsVisible = visible ?? IsVisible;
        foreach (var member in members) outbox.Add(new(member.ActorNumber, new RoomNotice.FlagsChanged(IsOpen, IsVisible)));
    }

    /// <summary>An event goes to every other member; the service keeps no copy.</summary>
    public void RaiseEvent(int senderActorNumber, byte code, object? content, List<RoomDelivery> outbox)
    {
        var checkedContent = RoomRules.CheckEventContent(content, options);
        var sender = Member(senderActorNumber) ?? throw new RoomException(RoomErrors.NotInRoom, "This connection is not in the room.");
        var notice = new RoomNotice.Event(code, checkedContent, senderActorNumber, sender.UserId);
        foreach (var member in members)
            if (member.ActorNumber != senderActorNumber) outbox.Add(new(member.ActorNumber, notice));
    }

    // What the room is (its stake, its flags) belongs to whoever the room itself follows, its master.
    void RequireMaster(int actorNumber, string what)
    {
        if (actorNumber != MasterActorNumber)
            throw new RoomException(RoomErrors.NotMaster, $"Only the master client may {what}.");
    }

    public LobbyListing Listing() => new(Name, members.Count, MaxPlayers, IsOpen,
        properties.Where(p => lobbyProperties.Contains(p.Key)).ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal));

    public RoomView View() => new(Name, MaxPlayers, IsOpen, IsVisible, MasterActorNumber,
        new Dictionary<string, object>(properties, StringComparer.Ordinal), [.. lobbyProperties], [.. members]);
}
