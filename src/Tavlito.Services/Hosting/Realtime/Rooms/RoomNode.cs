using System.Collections.Concurrent;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Runtime;
using Tavlito.Services.Rooms;

namespace Tavlito.Services.Hosting.Realtime.Rooms;

/// <summary>
/// This node's side of the rooms: its room connections by id, the one relay through which grains elsewhere reach
/// them, and the room grains active here. A room grain on this node hands frames to its local members directly, with
/// no message at all; members on other nodes get one <see cref="RelayBatch"/> per node and frame.
/// After a change of the cluster it makes the rooms and connections here agree again with what survived.
/// </summary>
sealed class RoomNode : IHostedService
{
    sealed class Relay(RoomNode node) : IRoomRelay
    {
        public Task Deliver(RelayBatch batch)
        {
            for (var i = 0; i < batch.Connections.Length; i++)
                node.Deliver(batch.Connections[i], batch.Streams[i], batch.Sequences[i], batch.Frame.Bytes);
            return Task.CompletedTask;
        }

        public Task<long[]> Missing(long[] connections) => Task.FromResult(node.Missing(connections));
    }

    readonly ConcurrentDictionary<long, RoomConnection> connections = new();
    readonly ConcurrentDictionary<string, RoomChannel> rooms = new(StringComparer.Ordinal);
    readonly IGrainFactory grains;
    readonly ILocalSiloDetails silo;
    readonly IClusterMembershipService membership;
    readonly RoomServiceOptions options;
    readonly ILogger logger;
    readonly CancellationTokenSource stop = new();
    Relay? relay;
    IRoomRelay? reference;
    Task watching = Task.CompletedTask;
    long nextId;

    public RoomNode(IGrainFactory grains, ILocalSiloDetails silo, IClusterMembershipService membership, RoomServiceOptions options, ILogger<RoomNode> logger,
        Metrics.ServiceMetrics? metrics = null)
    {
        Metrics = metrics;
        if (metrics is not null)
        {
            metrics.Rooms = () => rooms.Count;
            metrics.RoomConnections = () => connections.Count;
        }
        this.grains = grains;
        this.silo = silo;
        this.membership = membership;
        this.options = options;
        this.logger = logger;
    }

    public SiloAddress Silo => silo.SiloAddress;
    public Metrics.ServiceMetrics? Metrics { get; }
    public int Connections => connections.Count;
    public int Rooms => rooms.Count;
    /// <summary>True once this node stops: room grains here move away, and new ones are not placed here.</summary>
    public bool Draining { get; private set; }
    /// <summary>Other nodes whose last probe went unanswered.</summary>
    readonly ConcurrentDictionary<SiloAddress, byte> silent = new();

    IRoomRelay Reference
    {
        get
        {
            if (reference is not null) return reference;
            lock (connections)
            {
                // the runtime holds observers weakly: this node keeps its relay for its whole life
                relay ??= new Relay(this);
                return reference ??= grains.CreateObjectReference<IRoomRelay>(relay);
            }
        }
    }

    public long Register(RoomConnection connection)
    {
        var id = Interlocked.Increment(ref nextId);
        connections[id] = connection;
        return id;
    }

    public void Unregister(long id) => connections.TryRemove(id, out _);

    public MemberEndpoint Endpoint(long connection, long stream) => new(Reference, Silo, connection, stream);

    public bool IsLocal(MemberEndpoint endpoint) => endpoint.Silo.Equals(Silo);

    public void Deliver(long connection, long stream, long sequence, byte[] frame)
    {
        if (connections.TryGetValue(connection, out var c)) c.Arrived(stream, sequence, frame);
    }

    public long[] Missing(long[] ids) => [.. ids.Where(id => !connections.ContainsKey(id))];

    /// <summary>Whether the node of <paramref name="endpoint"/> is still in the cluster (a dead node's members are gone).</summary>
    public bool Alive(MemberEndpoint endpoint) =>
        IsLocal(endpoint) || membership.CurrentSnapshot.GetSiloStatus(endpoint.Silo) is not (SiloStatus.Dead or SiloStatus.None);


    internal void RoomActive(string name, RoomChannel channel) => rooms[name] = channel;
    // only this channel: a later activation of the same room here may have registered its own already
    internal void RoomGone(string name, RoomChannel channel) => rooms.TryRemove(new KeyValuePair<string, RoomChannel>(name, channel));

    /// <summary>The channel of room <paramref name="name"/> when its grain lives on this node.</summary>
    internal RoomChannel? Channel(string name) => rooms.GetValueOrDefault(name);

    public Task StartAsync(CancellationToken cancellationToken)
    {
        watching = WatchClusterAsync();
        sweeping = SweepAsync();
        return Task.CompletedTask;
    }

    Task sweeping = Task.CompletedTask;

    /// <summary>
    /// Every <see cref="RoomServiceOptions.ProbeInterval"/>: the members of the rooms here whose connection its node no
    /// longer holds, or whose node does not answer, are disconnected (they leave, or keep their seat for its grace
    /// time). One probe per node for all rooms, not one per room, so nobody keeps a seat for good even when a leave was
    /// lost on the way.
    /// </summary>
    async Task SweepAsync()
    {
        using var timer = new PeriodicTimer(options.ProbeInterval > TimeSpan.Zero ? options.ProbeInterval : TimeSpan.FromSeconds(30));
        try
        {
            while (await timer.WaitForNextTickAsync(stop.Token))
            {
                try { await SweepOnceAsync(stop.Token); }
                catch (Exception e) when (e is not OperationCanceledException) { logger.LogError(e, "Rooms: checking the members' connections failed"); }
            }
        }
        catch (OperationCanceledException) { }
    }

    internal async Task SweepOnceAsync(CancellationToken cancellationToken)
    {
        var byNode = new Dictionary<SiloAddress, List<(string room, int actor, MemberEndpoint endpoint)>>();
        foreach (var (name, channel) in rooms)
            lock (channel.Gate)
                foreach (var (actor, target) in channel.Members)
                {
                    if (!byNode.TryGetValue(target.Endpoint.Silo, out var list)) byNode[target.Endpoint.Silo] = list = [];
                    list.Add((name, actor, target.Endpoint));
                }
        foreach (var (nodeAddress, members) in byNode)
        {
            var ids = members.Select(m => m.endpoint.Connection).Distinct().ToArray();
            HashSet<long> missing;
            if (nodeAddress.Equals(Silo)) missing = [.. Missing(ids)];
            else
            {
                try
                {
                    missing = [.. await members[0].endpoint.Relay.Missing(ids).WaitAsync(options.ProbeTimeout, cancellationToken)];
                    silent.TryRemove(nodeAddress, out _);
                }
                catch (Exception e) when (!cancellationToken.IsCancellationRequested)
                {
                    logger.LogInformation("Rooms: node {Node} does not answer for {Count} members: {Reason}", nodeAddress, members.Count, e.Message);
                    silent[nodeAddress] = 0;
                    missing = [.. ids];
                }
            }
            foreach (var (room, actor, endpoint) in members.Where(m => missing.Contains(m.endpoint.Connection)))
            {
                try { await grains.GetGrain<IRoomGrain>(room).Unreachable(actor, endpoint); }
                catch (Exception e) { logger.LogInformation("Rooms: room {Room} could not drop an unreachable member: {Reason}", room, e.Message); }
            }
        }
    }

    /// <summary>
    /// Runs before the silo stops (registered after it, so stopped first): connections have been ended by then, and
    /// the rooms still active here move to another node with their members, so matches elsewhere go on.
    /// </summary>
    public async Task StopAsync(CancellationToken cancellationToken)
    {
        Draining = true;
        await stop.CancelAsync();
        try { await watching; } catch { }
        try { await sweeping; } catch { }
        // the connections here were ended when the node began to stop: let them leave their rooms first (bounded)
        for (var waited = 0; !connections.IsEmpty && waited < 100 && !cancellationToken.IsCancellationRequested; waited++)
            await Task.Delay(50, CancellationToken.None);
        var active = membership.CurrentSnapshot.Members.Values
            .Where(m => m.Status == SiloStatus.Active && !m.SiloAddress.Equals(Silo)).Select(m => m.SiloAddress).ToList();
        // a node that stopped answering may not be declared dead yet: a room moved there would be lost with it
        var targets = active.Where(a => !silent.ContainsKey(a)).ToList();
        if (targets.Count == 0) targets = active;
        if (rooms.IsEmpty) return;
        logger.LogInformation("Rooms: this node stops; {Count} rooms move to {Nodes} other nodes", rooms.Count, targets.Count);
        var i = 0;
        await Parallel.ForEachAsync(rooms.Keys.ToList(), new ParallelOptions { MaxDegreeOfParallelism = 32, CancellationToken = cancellationToken },
            async (name, _) =>
            {
                var target = targets.Count == 0 ? null : targets[Interlocked.Increment(ref i) % targets.Count];
                try { await grains.GetGrain<IRoomGrain>(name).MoveAway(target).WaitAsync(TimeSpan.FromSeconds(10), CancellationToken.None); }
                catch (Exception e) { logger.LogInformation("Rooms: room {Room} could not move: {Reason}", name, e.Message); }
            });
    }

    async Task WatchClusterAsync()
    {
        try
        {
            var seen = membership.CurrentSnapshot;
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stop.Token))
            {
                if (snapshot.Version <= seen.Version) continue;
                var lost = snapshot.Members.Values.Any(m => m.Status == SiloStatus.Dead && seen.GetSiloStatus(m.SiloAddress) != SiloStatus.Dead);
                seen = snapshot;
                // a node gone from the cluster is not probed again: it leaves the silent ones too
                foreach (var address in silent.Keys)
                    if (snapshot.GetSiloStatus(address) is SiloStatus.Dead or SiloStatus.None) silent.TryRemove(address, out _);
                if (!lost) continue;
                // let the change settle: the activations it takes are gone from the directory first
                await Task.Delay(options.ReconcileDelay, stop.Token);
                await ReconcileAsync(stop.Token);
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { logger.LogError(e, "Rooms: watching the cluster failed; rooms no longer notice lost nodes"); }
    }

    /// <summary>
    /// A node was lost. Rooms here drop its members and publish themselves again (the lobby and indexes may have been
    /// on it); connections here whose room was on it learn that it ended; lobby watchers subscribe again.
    /// </summary>
    public async Task ReconcileAsync(CancellationToken cancellationToken = default)
    {
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = 32, CancellationToken = cancellationToken };
        logger.LogInformation("Rooms: a node left the cluster; {Rooms} rooms and {Connections} connections here check what survived", rooms.Count, connections.Count);
        await Parallel.ForEachAsync(rooms.Keys.ToList(), parallel, async (name, _) =>
        {
            try { await grains.GetGrain<IRoomGrain>(name).Reconcile(); }
            catch (Exception e) { logger.LogInformation("Rooms: room {Room} could not reconcile: {Reason}", name, e.Message); }
        });
        // only rooms whose node is gone can be lost; a room that moved away from it answers from its new node
        var members = connections.Values.Select(c => c.Membership).OfType<RoomConnection.RoomMembership>()
            .Where(m => m.Silo is { } at && !at.Equals(Silo) && membership.CurrentSnapshot.GetSiloStatus(at) is SiloStatus.Dead or SiloStatus.None)
            .GroupBy(m => (m.Room, m.Incarnation)).ToList();
        await Parallel.ForEachAsync(members, parallel, async (group, _) =>
        {
            var byActor = group.ToDictionary(m => m.Actor);
            int[] lost;
            Orleans.Runtime.SiloAddress? now = null;
            try { (lost, now) = await grains.GetGrain<IRoomGrain>(group.Key.Room).Absent(group.Key.Incarnation, [.. byActor.Keys]).WaitAsync(options.ProbeTimeout, CancellationToken.None); }
            catch (Exception e)
            {
                // a room whose node died may not answer at all until the directory has settled: it is gone
                logger.LogInformation("Rooms: room {Room} does not answer after its node was lost: {Reason}", group.Key.Room, e.Message);
                lost = [.. byActor.Keys];
            }
            foreach (var (actor, m) in byActor)
                if (lost.Contains(actor)) m.Connection.RoomLost(m);
                else if (now is not null) m.Connection.RoomMoved(m, now);
        });
        await Parallel.ForEachAsync(connections.Values.ToList(), parallel, async (c, _) => await c.WatchLobbyAgainAsync());
    }
}
