namespace Tavlito.Services.Rooms;

/// <summary>A notice for one member of a room.</summary>
public readonly record struct RoomDelivery(int ActorNumber, RoomNotice Notice);

/// <summary>
/// One room's rules: members in join order, actor numbers never reused, a master (the oldest member, then the oldest
/// one still connected), merged properties, the open and visible flags, events to the others, and the seats kept
/// for members who lost their connection in a closed room. Not thread-safe: the in-process service guards it with
/// its lock, a room grain by its single activation. Every operation appends what members must be told; the time
/// is handed in, so the hostings arm their own timers at <see cref="NextExpiry"/>.
/// </summary>
public sealed class RoomState
{
    readonly RoomServiceOptions options;
    readonly List<RoomMember> members = [];
    readonly Dictionary<string, object> properties;
    readonly HashSet<string> lobbyProperties;
    // the deadline of each away member's seat
    readonly Dictionary<int, DateTimeOffset> away = [];
    int nextActorNumber = 1;
    int masterActor;

    /// <summary>Validates the settings; throws <see cref="RoomException"/> when they are refused.</summary>
    public RoomState(string name, RoomSettings settings, RoomServiceOptions options)
    {
        this.options = options;
        RoomRules.CheckRoomName(name, options);
        Name = name;
        MaxPlayers = RoomRules.CheckMaxPlayers(settings.MaxPlayers, options);
        PlayerTtlSeconds = RoomRules.CheckPlayerTtl(settings.PlayerTtlSeconds, options);
        IsOpen = settings.IsOpen;
        IsVisible = settings.IsVisible;
        properties = RoomRules.CheckProperties(settings.Properties, options);
        foreach (var key in settings.LobbyProperties ?? []) RoomRules.CheckKey(key, options);
        if ((settings.LobbyProperties?.Count ?? 0) > options.MaxPropertiesPerRoom)
            throw new RoomException(RoomErrors.InvalidArgument, $"A room declares at most {options.MaxPropertiesPerRoom} lobby properties.");
        lobbyProperties = new HashSet<string>(settings.LobbyProperties ?? [], StringComparer.Ordinal);
    }

    /// <summary>
    /// A room as it was (a room that moved between nodes): its members in join order, its master, and the deadline of
    /// each seat kept for an away member.
    /// </summary>
    public static RoomState Restore(string name, RoomSettings settings, RoomServiceOptions options, IEnumerable<RoomMember> members, int nextActorNumber,
        int masterActorNumber, IReadOnlyDictionary<int, DateTimeOffset> keptUntil)
    {
        var room = new RoomState(name, settings, options);
        room.members.AddRange(members);
        room.nextActorNumber = nextActorNumber;
        room.masterActor = room.members.Exists(m => m.ActorNumber == masterActorNumber && !m.IsInactive) ? masterActorNumber
            : room.Active().FirstOrDefault()?.ActorNumber ?? 0;
        foreach (var m in room.members.Where(m => m.IsInactive))
            // a seat whose deadline did not travel runs out at once rather than never
            room.away[m.ActorNumber] = keptUntil.TryGetValue(m.ActorNumber, out var until) ? until : DateTimeOffset.MinValue;
        return room;
    }

    public int NextActorNumber => nextActorNumber;
    /// <summary>When the seat kept for an away member runs out, or null when the member is connected.</summary>
    public DateTimeOffset? KeptUntil(int actorNumber) => away.TryGetValue(actorNumber, out var until) ? until : null;
    public string Name { get; }
    public int MaxPlayers { get; }
    public int PlayerTtlSeconds { get; }
    public bool IsOpen { get; private set; }
    public bool IsVisible { get; private set; }
    public IReadOnlyList<RoomMember> Members => members;
    /// <summary>Nobody is left to play: a room whose members are all away is over, and their seats with it.</summary>
    public bool IsEmpty => members.Count == 0;
    public int MasterActorNumber => masterActor;
    public IReadOnlyDictionary<string, object> Properties => properties;
    /// <summary>When the first kept seat runs out, or null while none is kept.</summary>
    public DateTimeOffset? NextExpiry => away.Count == 0 ? null : away.Values.Min();

    public RoomMember? Member(int actorNumber) => members.Find(m => m.ActorNumber == actorNumber);

    /// <summary>Adds a member; refused when the room is closed or full, or when the account keeps a seat here.</summary>
    public RoomMember Join(string userId, string playerName, bool created, List<RoomDelivery> outbox)
    {
        RoomRules.CheckPlayerName(playerName, options);
        if (members.Exists(m => m.IsInactive && m.UserId == userId))
            throw new RoomException(RoomErrors.AlreadyInRoom, $"A seat is kept for you in \"{Name}\": return to it.");
        if (!IsOpen) throw new RoomException(RoomErrors.RoomClosed, $"The room \"{Name}\" is closed.");
        if (members.Count >= MaxPlayers) throw new RoomException(RoomErrors.RoomFull, $"The room \"{Name}\" is full.");
        var member = new RoomMember(nextActorNumber++, userId, playerName);
        foreach (var other in Active()) outbox.Add(new(other.ActorNumber, new RoomNotice.PlayerEntered(member)));
        members.Add(member);
        if (masterActor == 0) masterActor = member.ActorNumber;
        outbox.Add(new(member.ActorNumber, new RoomNotice.JoinedRoom(View(), member.ActorNumber, created)));
        return member;
    }

    /// <summary>
    /// Removes a member; when it was the master, the oldest member still connected becomes master. When nobody
    /// connected is left, the seats kept for the others go too.
    /// </summary>
    public void Leave(int actorNumber, List<RoomDelivery> outbox)
    {
        var index = members.FindIndex(m => m.ActorNumber == actorNumber);
        if (index < 0) return;
        var leaver = members[index];
        members.RemoveAt(index);
        away.Remove(actorNumber);
        if (!Active().Any())
        {
            members.Clear();
            away.Clear();
            masterActor = 0;
            return;
        }
        foreach (var other in Active()) outbox.Add(new(other.ActorNumber, new RoomNotice.PlayerLeft(leaver)));
        if (actorNumber == masterActor) SwitchMaster(outbox);
    }

    /// <summary>
    /// A member's connection is gone. In a closed room that keeps seats, and with someone still there to play on, the
    /// member stays, away, for the grace time; otherwise this is a leave.
    /// </summary>
    public void Disconnect(int actorNumber, DateTimeOffset now, List<RoomDelivery> outbox)
    {
        var index = members.FindIndex(m => m.ActorNumber == actorNumber);
        if (index < 0) return;
        var member = members[index];
        if (member.IsInactive) return;
        if (PlayerTtlSeconds == 0 || IsOpen || !Active().Any(m => m.ActorNumber != actorNumber))
        {
            Leave(actorNumber, outbox);
            return;
        }
        var gone = member with { IsInactive = true };
        members[index] = gone;
        away[actorNumber] = now.AddSeconds(PlayerTtlSeconds);
        foreach (var other in Active()) outbox.Add(new(other.ActorNumber, new RoomNotice.PlayerAway(gone, PlayerTtlSeconds)));
        if (actorNumber == masterActor) SwitchMaster(outbox);
    }

    /// <summary>
    /// An account takes back the seat kept for it: refused when none is kept (never, or the grace time ran out) or
    /// while the old connection still holds it.
    /// </summary>
    public RoomMember Rejoin(string userId, DateTimeOffset now, List<RoomDelivery> outbox)
    {
        Expire(now, outbox);
        var index = members.FindIndex(m => m.UserId == userId);
        if (index < 0) throw new RoomException(RoomErrors.SeatGone, $"No seat is kept for you in \"{Name}\".");
        if (!members[index].IsInactive)
            throw new RoomException(RoomErrors.SeatInUse, "Your seat is still held by your earlier connection; try again in a moment.");
        var back = members[index] with { IsInactive = false };
        members[index] = back;
        away.Remove(back.ActorNumber);
        foreach (var other in Active())
            if (other.ActorNumber != back.ActorNumber) outbox.Add(new(other.ActorNumber, new RoomNotice.PlayerReturned(back)));
        outbox.Add(new(back.ActorNumber, new RoomNotice.JoinedRoom(View(), back.ActorNumber, Created: false, Rejoined: true)));
        return back;
    }

    /// <summary>Kept seats whose grace time is over are given up: the others hear that those members left.</summary>
    public bool Expire(DateTimeOffset now, List<RoomDelivery> outbox)
    {
        var due = away.Where(a => a.Value <= now).Select(a => a.Key).ToList();
        foreach (var actor in due) Leave(actor, outbox);
        return due.Count > 0;
    }

    /// <summary>Whole seconds left of the seat kept for an account, or null when none is kept.</summary>
    public int? KeptSeconds(string userId, DateTimeOffset now)
    {
        var member = members.Find(m => m.IsInactive && m.UserId == userId);
        if (member is null || !away.TryGetValue(member.ActorNumber, out var until) || until <= now) return null;
        return Math.Max(1, (int)Math.Ceiling((until - now).TotalSeconds));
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
        foreach (var member in Active()) outbox.Add(new(member.ActorNumber, new RoomNotice.PropertiesChanged(checkedChanges)));
        return checkedChanges.Keys.Any(lobbyProperties.Contains);
    }

    /// <summary>Sets the open and visible flags (null keeps one); only the master may. Every member hears the new pair.</summary>
    public void SetFlags(int actorNumber, bool? open, bool? visible, List<RoomDelivery> outbox)
    {
        RequireMaster(actorNumber, "open, close, show or hide the room");
        IsOpen = open ?? IsOpen;
        IsVisible = visible ?? IsVisible;
        foreach (var member in Active()) outbox.Add(new(member.ActorNumber, new RoomNotice.FlagsChanged(IsOpen, IsVisible)));
    }

    /// <summary>An event goes to every other member still connected; the service keeps no copy.</summary>
    public void RaiseEvent(int senderActorNumber, byte code, object? content, List<RoomDelivery> outbox)
    {
        var checkedContent = RoomRules.CheckEventContent(content, options);
        var sender = Member(senderActorNumber) ?? throw new RoomException(RoomErrors.NotInRoom, "This connection is not in the room.");
        if (sender.IsInactive) throw new RoomException(RoomErrors.NotInRoom, "This connection is not in the room.");
        var notice = new RoomNotice.Event(code, checkedContent, senderActorNumber, sender.UserId);
        foreach (var member in Active())
            if (member.ActorNumber != senderActorNumber) outbox.Add(new(member.ActorNumber, notice));
    }

    // What the room is (its stake, its flags) belongs to whoever the room itself follows, its master.
    void RequireMaster(int actorNumber, string what)
    {
        if (actorNumber != MasterActorNumber)
            throw new RoomException(RoomErrors.NotMaster, $"Only the master client may {what}.");
    }

    IEnumerable<RoomMember> Active() => members.Where(m => !m.IsInactive);

    void SwitchMaster(List<RoomDelivery> outbox)
    {
        var next = Active().FirstOrDefault();
        masterActor = next?.ActorNumber ?? 0;
        if (next is null) return;
        foreach (var other in Active()) outbox.Add(new(other.ActorNumber, new RoomNotice.MasterSwitched(next)));
    }

    public LobbyListing Listing() => new(Name, members.Count, MaxPlayers, IsOpen,
        properties.Where(p => lobbyProperties.Contains(p.Key)).ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal));

    public RoomView View() => new(Name, MaxPlayers, IsOpen, IsVisible, MasterActorNumber,
        new Dictionary<string, object>(properties, StringComparer.Ordinal), [.. lobbyProperties], [.. members]);
}
