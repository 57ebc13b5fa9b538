using Microsoft.Extensions.Logging;
using Tavlito.Services.Contracts;
using Tavlito.Services.Rooms;

namespace Tavlito.Services.Hosting.Realtime.Rooms;

/// <summary>
/// One room of the cluster. The room's rules are the core's <see cref="RoomState"/>; the grain's single activation
/// is what serialises access to it. Members are reached through their connections' observers.
/// </summary>
sealed class RoomGrain(RoomServiceOptions options, ILogger<RoomGrain> logger) : Grain, IRoomGrain
{
    sealed class Member(IRoomObserver observer, string source)
    {
        public IRoomObserver Observer { get; } = observer;
        public string Source { get; } = source;
        public long Sequence;
    }

    readonly Dictionary<int, Member> members = [];
    RoomState? room;
    long createdTicks;
    readonly HashSet<string> publishedKeys = new(StringComparer.Ordinal);
    IGrainTimer? expiry;

    string Name => this.GetPrimaryKeyString();

    static RoomReply Refused(RoomException e) => new() { Code = e.Code, Message = e.Message };

    public async Task<RoomReply> Create(string settingsJson, string userId, string playerName, IRoomObserver observer, string source)
    {
        if (room is not null) return new RoomReply { Code = RoomErrors.RoomExists, Message = $"A room named \"{RoomRules.Clip(Name)}\" already exists." };
        try
        {
            var created = new RoomState(Name, RoomWire.ReadSettings(RoomWire.ParseObject(settingsJson)), options);
            room = created;
            createdTicks = DateTime.UtcNow.Ticks;
            return await Enter(userId, playerName, observer, source, created: true);
        }
        catch (RoomException e)
        {
            if (room?.IsEmpty ?? true) { room = null; DeactivateOnIdle(); }
            return Refused(e);
        }
    }

    public async Task<RoomReply> Join(string userId, string playerName, IRoomObserver observer, string source, string? expectedJson, int expectedMaxPlayers)
    {
        if (room is null)
        {
            DeactivateOnIdle();
            return expectedJson is null
                ? new RoomReply { Code = RoomErrors.RoomNotFound, Message = $"No room is named \"{RoomRules.Clip(Name)}\"." }
                : new RoomReply { Code = RoomErrors.NoMatchFound, Message = "No open room matches." };
        }
        try
        {
            if (expectedJson is not null)
            {
                var expected = RoomWire.ReadProperties(RoomWire.ParseObject(expectedJson));
                if (!RoomRules.Matches(room.Listing(), room.IsVisible, expected, expectedMaxPlayers))
                    return new RoomReply { Code = RoomErrors.NoMatchFound, Message = "No open room matches." };
            }
            return await Enter(userId, playerName, observer, source, created: false);
        }
        catch (RoomException e) { return Refused(e); }
    }

    async Task<RoomReply> Enter(string userId, string playerName, IRoomObserver observer, string source, bool created)
    {
        var outbox = new List<RoomDelivery>();
        var member = room!.Join(userId, playerName, created, outbox);
        members[member.ActorNumber] = new Member(observer, source);
        Deliver(outbox);
        await Publish();
        return new RoomReply { ActorNumber = member.ActorNumber };
    }

    public async Task Leave(int actorNumber)
    {
        if (room is null || !members.ContainsKey(actorNumber)) return;
        var outbox = new List<RoomDelivery>();
        room.Leave(actorNumber, outbox);
        Deliver(outbox);
        members.Remove(actorNumber);
        await Publish();
        if (room.IsEmpty) Close();
        else ArmExpiry();
    }

    public async Task Disconnected(int actorNumber)
    {
        if (room is null || !members.Remove(actorNumber, out _)) return;
        var outbox = new List<RoomDelivery>();
        room.Disconnect(actorNumber, DateTimeOffset.UtcNow, outbox);
        Deliver(outbox);
        await Publish();
        if (room.IsEmpty) Close();
        else ArmExpiry();
    }

    public async Task<RoomReply> Rejoin(string userId, IRoomObserver observer, string source)
    {
        if (room is null)
        {
            DeactivateOnIdle();
            return new RoomReply { Code = RoomErrors.SeatGone, Message = $"No room is named \"{RoomRules.Clip(Name)}\" any more." };
        }
        var outbox = new List<RoomDelivery>();
        try
        {
            var member = room.Rejoin(userId, DateTimeOffset.UtcNow, outbox);
            members[member.ActorNumber] = new Member(observer, source);
            return new RoomReply { ActorNumber = member.ActorNumber };
        }
        catch (RoomException e) { return Refused(e); }
        finally
        {
            Deliver(outbox);
            await Publish();
            ArmExpiry();
        }
    }

    public Task<int> KeptSeconds(string userId)
    {
        if (room is null) DeactivateOnIdle();
        return Task.FromResult(room?.KeptSeconds(userId, DateTimeOffset.UtcNow) ?? -1);
    }

    /// <summary>One timer, at the first kept seat's deadline.</summary>
    void ArmExpiry()
    {
        if (room?.NextExpiry is not { } at)
        {
            expiry?.Dispose();
            expiry = null;
            return;
        }
        var due = at - DateTimeOffset.UtcNow;
        if (due < TimeSpan.Zero) due = TimeSpan.Zero;
        if (expiry is null) expiry = this.RegisterGrainTimer(ExpireSeats, new GrainTimerCreationOptions(due, Timeout.InfiniteTimeSpan));
        else expiry.Change(due, Timeout.InfiniteTimeSpan);
    }

    async Task ExpireSeats(CancellationToken cancellationToken)
    {
        if (room is null) return;
        var outbox = new List<RoomDelivery>();
        if (room.Expire(DateTimeOffset.UtcNow, outbox))
        {
            Deliver(outbox);
            await Publish();
        }
        if (room.IsEmpty) Close();
        else ArmExpiry();
    }

    void Close()
    {
        expiry?.Dispose();
        expiry = null;
        room = null;
        DeactivateOnIdle();
    }

    public async Task<RoomReply> SetProperties(int actorNumber, string propertiesJson)
    {
        if (Require(actorNumber) is { } refused) return refused;
        try
        {
            var outbox = new List<RoomDelivery>();
            var lobbyChanged = room!.SetProperties(actorNumber, RoomWire.ReadProperties(RoomWire.ParseObject(propertiesJson)), outbox);
            Deliver(outbox);
            if (lobbyChanged) await Publish();
            return RoomReply.Ok;
        }
        catch (RoomException e) { return Refused(e); }
    }

    public async Task<RoomReply> SetFlags(int actorNumber, bool? open, bool? visible)
    {
        if (Require(actorNumber) is { } refused) return refused;
        try
        {
            var outbox = new List<RoomDelivery>();
            room!.SetFlags(actorNumber, open, visible, outbox);
            Deliver(outbox);
            await Publish();
            return RoomReply.Ok;
        }
        catch (RoomException e) { return Refused(e); }
    }

    public Task<RoomReply> RaiseEvent(int actorNumber, byte code, string? contentJson)
    {
        if (Require(actorNumber) is { } refused) return Task.FromResult(refused);
        try
        {
            var content = contentJson is null ? null : RoomWire.ReadValue(System.Text.Json.Nodes.JsonNode.Parse(contentJson));
            var outbox = new List<RoomDelivery>();
            room!.RaiseEvent(actorNumber, code, content, outbox);
            Deliver(outbox);
            return Task.FromResult(RoomReply.Ok);
        }
        catch (RoomException e) { return Task.FromResult(Refused(e)); }
        catch (System.Text.Json.JsonException) { return Task.FromResult(new RoomReply { Code = RoomErrors.InvalidArgument, Message = "The event content is not valid." }); }
    }

    public Task<string?> Listing()
    {
        if (room is null) DeactivateOnIdle();
        return Task.FromResult(room is null ? null : RoomWire.Listing(room.Listing()).ToJsonString());
    }

    RoomReply? Require(int actorNumber) =>
        room is not null && members.ContainsKey(actorNumber) ? null
            : new RoomReply { Code = RoomErrors.NotInRoom, Message = "This connection is not in the room." };

    void Deliver(List<RoomDelivery> outbox)
    {
        foreach (var delivery in outbox)
        {
            if (!members.TryGetValue(delivery.ActorNumber, out var member)) continue;
            try { _ = member.Observer.Receive(member.Source, member.Sequence++, RoomWire.Encode(delivery.Notice)); }
            catch (Exception e) { logger.LogError(e, "Rooms: a member of {Room} could not be reached", Name); }
        }
    }

    /// <summary>Tells the lobby, and the indexes of the room's indexed properties, how the room looks now (or that it is gone).</summary>
    async Task Publish()
    {
        var gone = room is null || room.IsEmpty;
        var listing = gone ? null : room!.Listing();
        var json = listing is null ? null : RoomWire.Listing(listing).ToJsonString();
        var visible = !gone && room!.IsVisible;
        var keys = listing is null ? [] : RoomRules.IndexKeys(listing.Properties, options).ToHashSet(StringComparer.Ordinal);

        var tasks = new List<Task> { GrainFactory.GetGrain<ILobbyGrain>(LobbyGrain.DefaultLobby).Publish(Name, json, createdTicks, visible) };
        foreach (var old in publishedKeys.Where(k => !keys.Contains(k)))
            tasks.Add(GrainFactory.GetGrain<IPropertyIndexGrain>(old).Publish(Name, null, createdTicks, false));
        foreach (var key in keys)
            tasks.Add(GrainFactory.GetGrain<IPropertyIndexGrain>(key).Publish(Name, json, createdTicks, visible));
        publishedKeys.Clear();
        publishedKeys.UnionWith(keys);
        await Task.WhenAll(tasks);
    }
}
