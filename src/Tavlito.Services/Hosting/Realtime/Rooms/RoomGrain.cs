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
}

[GenerateSerializer, Immutable]
public sealed record MovedMember(
    [property: Id(0)] int ActorNumber, [property: Id(1)] string UserId, [property: Id(2)] string Name,
    [property: Id(3)] MemberEndpoint Endpoint, [property: Id(4)] long Sequence);

/// <summary>
/// One room of the cluster. The room's rules are the core's <see cref="RoomState"/>; the grain's single activation is
/// what serialises access to it and orders what members hear. The room lives where it was created (its creator's
/// node), so in the common case every member is local and frames go straight into their connections' queues.
/// A member is its place in the room plus, while it is connected, the endpoint of its connection.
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

    string Name => this.GetPrimaryKeyString();

    static RoomReply Refused(RoomException e) => new() { Code = e.Code, Message = e.Message };

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        if (room is not null) Started();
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

    // A grace time (the member keeps its seat, detached, until it comes back or the time runs out) would start here.
    public Task Disconnected(int actorNumber) => Leave(actorNumber);

    void Remove(int actorNumber)
    {
        var outbox = new List<RoomDelivery>();
        lock (Gate)
        {
            if (room is null || !members.ContainsKey(actorNumber)) return;
            room.Leave(actorNumber, outbox);
            members.Remove(actorNumber);
            Deliver(outbox);
        }
        Publish();
        if (room.IsEmpty) Ended();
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
        return Task.FromResult(room is null ? null : RoomWire.Listing(room.Listing()).ToJsonString());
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
        foreach (var (actor, member) in all)
            if (!node.Alive(member.Endpoint)) Remove(actor);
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
            }).ToJsonString(),
            NextActorNumber = room!.NextActorNumber,
            Members = [.. view.Members.Select(m => new MovedMember(m.ActorNumber, m.UserId, m.Name, members[m.ActorNumber].Endpoint, members[m.ActorNumber].Sequence))],
            Incarnation = incarnation,
            CreatedTicks = createdTicks,
        });
        logger.LogInformation("Rooms: room {Room} moves with {Members} members", Name, view.Members.Count);
    }

    public void OnRehydrate(IRehydrationContext context)
    {
        if (!context.TryGetValue<RoomSnapshot>(SnapshotKey, out var snapshot) || snapshot is null) return;
        room = RoomState.Restore(Name, RoomWire.ReadSettings(RoomWire.ParseObject(snapshot.SettingsJson)), options,
            snapshot.Members.Select(m => new RoomMember(m.ActorNumber, m.UserId, m.Name)), snapshot.NextActorNumber);
        incarnation = snapshot.Incarnation;
        createdTicks = snapshot.CreatedTicks;
        lock (Gate)
            foreach (var m in snapshot.Members) members[m.ActorNumber] = new Fanout.Target(m.Endpoint) { Sequence = m.Sequence };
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
                frame = System.Text.Encoding.UTF8.GetBytes(RoomWire.Encode(delivery.Notice));
            }
            Out.Send(member, frame!);
        }
        if (frame is not null) Out.Flush(frame);
    }

    public Task Unreachable(int actorNumber, long connection)
    {
        bool same;
        lock (Gate) same = members.TryGetValue(actorNumber, out var target) && target.Endpoint.Connection == connection;
        if (same) Remove(actorNumber);
        return Task.CompletedTask;
    }

    /// <summary>Tells the lobby, and the index shard of each indexed property, how the room looks now (or that it is gone). One-way.</summary>
    void Publish()
    {
        var gone = room is null || room.IsEmpty;
        var listing = gone ? null : room!.Listing();
        var json = listing is null ? null : RoomWire.Listing(listing).ToJsonString();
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
