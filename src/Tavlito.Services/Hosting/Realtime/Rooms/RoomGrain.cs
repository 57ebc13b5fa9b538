using Microsoft.Extensions.Logging;
using Orleans.Placement;
using Orleans.Runtime;
using Orleans.Runtime.Placement;
using Tavlito.Services.Contracts;
using Tavlito.Services.Rooms;

namespace Tavlito.Services.Hosting.Realtime.Rooms;

/// <summary>What a room carries when it moves to another node: its rules' state, its members and where they are.</summary>
[GenerateSerializer]
public sealed class RoomSnapshot
{
    [Id(0)] public required string SettingsJson { get; init; }
    [Id(1)] public required int NextActorNumber { get; init; }
    [Id(2)] public required List<MovedMember> Members { get; init; }
    [Id(3)] public required Guid Incarnation { get; init; }
    [Id(4)] public required long CreatedTicks { get; init; }
    [Id(5)] public required int MasterActorNumber { get; init; }
}

/// <summary>A member as it moves: connected (its endpoint and the next sequence number there), or away with its seat
/// kept until <see cref="KeptUntil"/>.</summary>
[GenerateSerializer, Immutable]
public sealed record MovedMember(
    [property: Id(0)] int ActorNumber, [property: Id(1)] string UserId, [property: Id(2)] string Name,
    [property: Id(3)] MemberEndpoint? Endpoint, [property: Id(4)] long Sequence, [property: Id(5)] DateTimeOffset? KeptUntil);

/// <summary>
/// One room of the cluster. The room's rules are the core's <see cref="RoomState"/>; the grain's single activation is
/// what serialises access to it and orders what members hear. The room lives where it was created (its creator's
/// node), so in the common case every member is local and frames go straight into their connections' queues.
/// A member is its place in the room plus, while it is connected, the endpoint of its connection: an away member keeps
/// its place, without an endpoint, so nothing is delivered to it until it rejoins through a new connection.
/// </summary>
[PreferLocalPlacement]
sealed class RoomGrain(RoomServiceOptions options, RoomNode node, ILogger<RoomGrain> logger) : Grain, IRoomGrain, IGrainMigrationParticipant
{
    const string SnapshotKey = "room";

    // a member's connection, as frames reach it; its place in the room (actor, account, name) is the RoomState's.
    // Shared with this node's connections (their events skip the grain): touched only under the channel's lock.
    readonly RoomChannel channel = new(node, logger);
    Dictionary<int, Fanout.Target> members => channel.Members;
    Fanout Out => channel.Out;
    object Gate => channel.Gate;
    RoomState? room;
    Guid incarnation;
    long createdTicks;
    readonly HashSet<string> publishedKeys = new(StringComparer.Ordinal);
    // at the first kept seat's deadline
    IGrainTimer? expiry;

    string Name => this.GetPrimaryKeyString();

    static RoomReply Refused(RoomException e) => new() { Code = e.Code, Message = e.Message };

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        if (room is null) return Task.CompletedTask;
        // a room that moved here: its kept seats run out on this node's timer
        Started();
        ArmExpiry();
        return Task.CompletedTask;
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        Close();
        return Task.CompletedTask;
    }

    void Close()
    {
        lock (Gate) channel.Closed = true;
        node.RoomGone(Name, channel);
    }

    void Started()
    {
        lock (Gate)
        {
            channel.Incarnation = incarnation;
            channel.Closed = false;
        }
        node.RoomActive(Name, channel);
    }

    void Ended()
    {
        expiry?.Dispose();
        expiry = null;
        room = null;
        Close();
        lock (Gate) members.Clear();
        DeactivateOnIdle();
    }

    public Task<RoomReply> Create(string settingsJson, string userId, string playerName, MemberEndpoint endpoint)
    {
        if (room is not null) return Task.FromResult(new RoomReply { Code = RoomErrors.RoomExists, Message = $"A room named \"{RoomRules.Clip(Name)}\" already exists." });
        try
        {
            room = new RoomState(Name, RoomWire.ReadSettings(RoomWire.ParseObject(settingsJson)), options);
            incarnation = Guid.NewGuid();
            createdTicks = DateTime.UtcNow.Ticks;
            Started();
            return Task.FromResult(Enter(userId, playerName, endpoint, created: true));
        }
        catch (RoomException e)
        {
            if (room?.IsEmpty ?? true) Ended();
            return Task.FromResult(Refused(e));
        }
    }

    public Task<RoomReply> Join(string userId, string playerName, MemberEndpoint endpoint, string? expectedJson, int expectedMaxPlayers)
    {
        if (room is null)
        {
            DeactivateOnIdle();
            return Task.FromResult(expectedJson is null
                ? new RoomReply { Code = RoomErrors.RoomNotFound, Message = $"No room is named \"{RoomRules.Clip(Name)}\"." }
                : new RoomReply { Code = RoomErrors.NoMatchFound, Message = "No open room matches." });
        }
        try
        {
            if (expectedJson is not null)
            {
                var expected = RoomWire.ReadProperties(RoomWire.ParseObject(expectedJson));
                if (!RoomRules.Matches(room.Listing(), room.IsVisible, expected, expectedMaxPlayers))
                    return Task.FromResult(new RoomReply { Code = RoomErrors.NoMatchFound, Message = "No open room matches." });
            }
            return Task.FromResult(Enter(userId, playerName, endpoint, created: false));
        }
        catch (RoomException e) { return Task.FromResult(Refused(e)); }
    }

    RoomReply Enter(string userId, string playerName, MemberEndpoint endpoint, bool created)
    {
        var outbox = new List<RoomDelivery>();
        RoomMember member;
        lock (Gate)
        {
            member = room!.Join(userId, playerName, created, outbox);
            members[member.ActorNumber] = new Fanout.Target(endpoint);
            Deliver(outbox);
        }
        Publish();
        return new RoomReply { ActorNumber = member.ActorNumber, Incarnation = incarnation, Silo = node.Silo };
    }

    public Task Leave(int actorNumber)
    {
        Remove(actorNumber);
        return Task.CompletedTask;
    }

    public Task Disconnected(int actorNumber)
    {
        Remove(actorNumber, lost: true);
        return Task.CompletedTask;
    }

    /// <summary>A member leaves; a <paramref name="lost"/> one keeps its seat, away, when the room keeps seats.</summary>
    void Remove(int actorNumber, bool lost = false)
    {
        var outbox = new List<RoomDelivery>();
        lock (Gate)
        {
            if (room is null || !members.ContainsKey(actorNumber)) return;
            // its connection is gone either way: nothing more is handed to it, from here or from a local sender
            members.Remove(actorNumber);
            if (lost) room.Disconnect(actorNumber, DateTimeOffset.UtcNow, outbox);
            else room.Leave(actorNumber, outbox);
            Deliver(outbox);
        }
        Publish();
        if (room.IsEmpty) Ended();
        else ArmExpiry();
    }

    public Task<RoomReply> Rejoin(string userId, MemberEndpoint endpoint)
    {
        if (room is null)
        {
            DeactivateOnIdle();
            return Task.FromResult(new RoomReply { Code = RoomErrors.SeatGone, Message = $"No room is named \"{RoomRules.Clip(Name)}\" any more." });
        }
        var outbox = new List<RoomDelivery>();
        RoomReply reply;
        lock (Gate)
        {
            try
            {
                var member = room.Rejoin(userId, DateTimeOffset.UtcNow, outbox);
                members[member.ActorNumber] = new Fanout.Target(endpoint);
                reply = new RoomReply { ActorNumber = member.ActorNumber, Incarnation = incarnation, Silo = node.Silo };
            }
            catch (RoomException e) { reply = Refused(e); }
            // seats that ran out meanwhile were given up, whatever the answer
            Deliver(outbox);
        }
        Publish();
        if (room.IsEmpty) Ended();
        else ArmExpiry();
        return Task.FromResult(reply);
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

    Task ExpireSeats(CancellationToken cancellationToken)
    {
        if (room is null) return Task.CompletedTask;
        var outbox = new List<RoomDelivery>();
        bool expired;
        lock (Gate)
        {
            expired = room.Expire(DateTimeOffset.UtcNow, outbox);
            Deliver(outbox);
        }
        if (expired) Publish();
        if (room.IsEmpty) Ended();
        else ArmExpiry();
        return Task.CompletedTask;
    }

    public Task<RoomReply> SetProperties(int actorNumber, string propertiesJson)
    {
        if (Require(actorNumber) is { } refused) return Task.FromResult(refused);
        try
        {
            var outbox = new List<RoomDelivery>();
            var changes = RoomWire.ReadProperties(RoomWire.ParseObject(propertiesJson));
            bool lobbyChanged;
            lock (Gate)
            {
                lobbyChanged = room!.SetProperties(actorNumber, changes, outbox);
                Deliver(outbox);
            }
            if (lobbyChanged) Publish();
            return Task.FromResult(RoomReply.Ok);
        }
        catch (RoomException e) { return Task.FromResult(Refused(e)); }
    }

    public Task<RoomReply> SetFlags(int actorNumber, bool? open, bool? visible)
    {
        if (Require(actorNumber) is { } refused) return Task.FromResult(refused);
        try
        {
            var outbox = new List<RoomDelivery>();
            lock (Gate)
            {
                room!.SetFlags(actorNumber, open, visible, outbox);
                Deliver(outbox);
            }
            Publish();
            return Task.FromResult(RoomReply.Ok);
        }
        catch (RoomException e) { return Task.FromResult(Refused(e)); }
    }

    public Task<RoomReply> RaiseEvent(int actorNumber, WireFrame frame)
    {
        // the sender's connection checked the content and finished the frame: one frame, shared by every receiver
        lock (Gate)
        {
            if (Require(actorNumber) is { } refused) return Task.FromResult(refused);
            foreach (var (actor, member) in members)
                if (actor != actorNumber) Out.Send(member, frame.Bytes);
            Out.Flush(frame.Bytes);
        }
        return Task.FromResult(RoomReply.Ok);
    }

    public Task<string?> Listing()
    {
        if (room is null) DeactivateOnIdle();
        return Task.FromResult(room is null ? null : RoomWireWriter.ListingJson(room.Listing()));
    }

    public Task<(int[] absent, SiloAddress? silo)> Absent(Guid asked, int[] actorNumbers)
    {
        if (room is null) DeactivateOnIdle();
        lock (Gate)
            return Task.FromResult<(int[], SiloAddress?)>((room is null || asked != incarnation ? actorNumbers : [.. actorNumbers.Where(a => !members.ContainsKey(a))], node.Silo));
    }

    public Task Reconcile()
    {
        if (room is null) return Task.CompletedTask;
        List<KeyValuePair<int, Fanout.Target>> all;
        lock (Gate) all = [.. members];
        // a member on a lost node lost its connection like any other: in a game under way it keeps its seat
        foreach (var (actor, member) in all)
            if (!node.Alive(member.Endpoint)) Remove(actor, lost: true);
        // the lobby and the indexes may have been on the lost node, and come back empty
        if (room is not null) Publish();
        return Task.CompletedTask;
    }

    public Task MoveAway(SiloAddress? target)
    {
        if (room is null) return Task.CompletedTask;
        if (target is not null) RequestContext.Set(IPlacementDirector.PlacementHintKey, target);
        // from here on events go to the grain, which follows the room to its new node
        Close();
        this.MigrateOnIdle();
        return Task.CompletedTask;
    }

    public void OnDehydrate(IDehydrationContext context)
    {
        if (room is null) return;
        Close();
        lock (Gate) Dehydrate(context);
    }

    void Dehydrate(IDehydrationContext context)
    {
        var view = room!.View();
        context.TryAddValue(SnapshotKey, new RoomSnapshot
        {
            SettingsJson = RoomWire.Settings(new RoomSettings
            {
                MaxPlayers = view.MaxPlayers, IsOpen = view.IsOpen, IsVisible = view.IsVisible, Properties = view.Properties, LobbyProperties = view.LobbyProperties,
                PlayerTtlSeconds = room!.PlayerTtlSeconds,
            }).ToJsonString(),
            NextActorNumber = room!.NextActorNumber,
            Members = [.. view.Members.Select(Moved)],
            Incarnation = incarnation,
            CreatedTicks = createdTicks,
            MasterActorNumber = room!.MasterActorNumber,
        });
        logger.LogInformation("Rooms: room {Room} moves with {Members} members", Name, view.Members.Count);
    }

    MovedMember Moved(RoomMember m) => members.TryGetValue(m.ActorNumber, out var target)
        ? new MovedMember(m.ActorNumber, m.UserId, m.Name, target.Endpoint, target.Sequence, null)
        : new MovedMember(m.ActorNumber, m.UserId, m.Name, null, 0, room!.KeptUntil(m.ActorNumber) ?? DateTimeOffset.MinValue);

    public void OnRehydrate(IRehydrationContext context)
    {
        if (!context.TryGetValue<RoomSnapshot>(SnapshotKey, out var snapshot) || snapshot is null) return;
        room = RoomState.Restore(Name, RoomWire.ReadSettings(RoomWire.ParseObject(snapshot.SettingsJson)), options,
            snapshot.Members.Select(m => new RoomMember(m.ActorNumber, m.UserId, m.Name) { IsInactive = m.Endpoint is null }), snapshot.NextActorNumber,
            snapshot.MasterActorNumber, snapshot.Members.Where(m => m.KeptUntil is not null).ToDictionary(m => m.ActorNumber, m => m.KeptUntil!.Value));
        incarnation = snapshot.Incarnation;
        createdTicks = snapshot.CreatedTicks;
        lock (Gate)
            foreach (var m in snapshot.Members)
                if (m.Endpoint is not null) members[m.ActorNumber] = new Fanout.Target(m.Endpoint) { Sequence = m.Sequence };
    }

    // members change only in the grain's own turns (under the lock), so the grain reads them without it
    RoomReply? Require(int actorNumber) =>
        room is not null && members.ContainsKey(actorNumber) ? null
            : new RoomReply { Code = RoomErrors.NotInRoom, Message = "This connection is not in the room." };

    void Deliver(List<RoomDelivery> outbox)
    {
        // a notice for several members (entered, left, props) is encoded once
        RoomNotice? last = null;
        byte[]? frame = null;
        foreach (var delivery in outbox)
        {
            if (!members.TryGetValue(delivery.ActorNumber, out var member)) continue;
            if (!ReferenceEquals(delivery.Notice, last))
            {
                if (frame is not null) Out.Flush(frame);
                last = delivery.Notice;
                frame = RoomWireWriter.Encode(delivery.Notice);
            }
            Out.Send(member, frame!);
        }
        if (frame is not null) Out.Flush(frame);
    }

    public Task Unreachable(int actorNumber, MemberEndpoint endpoint)
    {
        bool same;
        // the same connection: a member that rejoined meanwhile is held by another one (maybe on another node)
        lock (Gate) same = members.TryGetValue(actorNumber, out var target) && target.Endpoint.Connection == endpoint.Connection && target.Endpoint.Silo.Equals(endpoint.Silo);
        if (same) Remove(actorNumber, lost: true);
        return Task.CompletedTask;
    }

    /// <summary>Tells the lobby, and the index shard of each indexed property, how the room looks now (or that it is gone). One-way.</summary>
    void Publish()
    {
        var gone = room is null || room.IsEmpty;
        var listing = gone ? null : room!.Listing();
        var json = listing is null ? null : RoomWireWriter.ListingJson(listing);
        var visible = !gone && room!.IsVisible;
        var keys = listing is null ? [] : RoomRules.IndexKeys(listing.Properties, options).Select(k => RoomIndex.ShardKey(k, Name, options)).ToHashSet(StringComparer.Ordinal);
        try
        {
            _ = GrainFactory.GetGrain<ILobbyGrain>(LobbyGrain.DefaultLobby).Publish(Name, json, createdTicks, visible);
            foreach (var old in publishedKeys.Where(k => !keys.Contains(k)))
                _ = GrainFactory.GetGrain<IPropertyIndexGrain>(old).Publish(Name, null, createdTicks, false);
            foreach (var key in keys)
                _ = GrainFactory.GetGrain<IPropertyIndexGrain>(key).Publish(Name, json, createdTicks, visible);
        }
        catch (Exception e) { logger.LogError(e, "Rooms: room {Room} could not tell the lobby how it looks", Name); }
        publishedKeys.Clear();
        publishedKeys.UnionWith(keys);
    }
}
