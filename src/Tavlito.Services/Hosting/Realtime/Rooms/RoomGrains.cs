using Orleans.Concurrency;
using Orleans.Runtime;

namespace Tavlito.Services.Hosting.Realtime.Rooms;

/// <summary>A frame exactly as it goes on the wire (UTF-8 JSON), made once and shared by every receiver; never changed.</summary>
[GenerateSerializer, Immutable]
public sealed class WireFrame(byte[] bytes)
{
    [Id(0)] public byte[] Bytes { get; } = bytes;
}

/// <summary>
/// Where a member's (or a lobby watcher's) connection is: the relay of its node, the node's silo, the connection there
/// and the membership (<paramref name="Stream"/>) the frames belong to, so late frames of an earlier one are dropped.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record MemberEndpoint(
    [property: Id(0)] IRoomRelay Relay,
    [property: Id(1)] SiloAddress Silo,
    [property: Id(2)] long Connection,
    [property: Id(3)] long Stream);

/// <summary>One frame for several connections of one node: one message per node and event, not one per receiver.
/// <see cref="Sequences"/> count from 0 within each membership, so a connection puts frames back in order.</summary>
[GenerateSerializer, Immutable]
public sealed class RelayBatch
{
    [Id(0)] public required WireFrame Frame { get; init; }
    [Id(1)] public required long[] Connections { get; init; }
    [Id(2)] public required long[] Streams { get; init; }
    [Id(3)] public required long[] Sequences { get; init; }
}

/// <summary>The room connections of one node as grains on other nodes reach them: one observer per node.</summary>
public interface IRoomRelay : IGrainObserver
{
    [OneWay]
    Task Deliver(RelayBatch batch);

    /// <summary>Which of these connections this node no longer holds (a probe: a node that does not answer holds none).</summary>
    Task<long[]> Missing(long[] connections);
}

/// <summary>The answer of a room grain: an error (code and message), or the actor number given and the room's incarnation.</summary>
[GenerateSerializer, Immutable]
public sealed class RoomReply
{
    [Id(0)] public string? Code { get; init; }
    [Id(1)] public string? Message { get; init; }
    [Id(2)] public int ActorNumber { get; init; }
    /// <summary>Which life of the room answered: a room lost with its node comes back as a different one (or none).</summary>
    [Id(3)] public Guid Incarnation { get; init; }
    /// <summary>The node the room lives on now.</summary>
    [Id(4)] public SiloAddress? Silo { get; init; }

    public static readonly RoomReply Ok = new();
    public bool Failed => Code is not null;
}

/// <summary>One room, keyed by its name. Settings and properties travel as wire JSON, events as their finished frames.</summary>
public interface IRoomGrain : IGrainWithStringKey
{
    Task<RoomReply> Create(string settingsJson, string userId, string playerName, MemberEndpoint endpoint);
    /// <summary>Joins by name, or (with <paramref name="expectedJson"/>) only when the room still matches a random join.</summary>
    Task<RoomReply> Join(string userId, string playerName, MemberEndpoint endpoint, string? expectedJson, int expectedMaxPlayers);
    Task Leave(int actorNumber);
    /// <summary>The member's connection ended: it leaves, or keeps its seat for the room's grace time.</summary>
    Task Disconnected(int actorNumber);
    /// <summary>The node of the member's connection at <paramref name="endpoint"/> no longer holds it (or does not answer):
    /// as <see cref="Disconnected"/>, unless the member is connected through another connection by now.</summary>
    Task Unreachable(int actorNumber, MemberEndpoint endpoint);
    /// <summary>The account takes back the seat kept for it, through the connection at <paramref name="endpoint"/>.</summary>
    Task<RoomReply> Rejoin(string userId, MemberEndpoint endpoint);
    /// <summary>Seconds left of the seat kept for the account, or -1 when none is.</summary>
    Task<int> KeptSeconds(string userId);
    Task<RoomReply> SetProperties(int actorNumber, string propertiesJson);
    Task<RoomReply> SetFlags(int actorNumber, bool? open, bool? visible);
    /// <summary>An event frame, finished by the sender's connection, for every other member.</summary>
    Task<RoomReply> RaiseEvent(int actorNumber, WireFrame frame);
    /// <summary>The room's lobby listing (wire JSON), hidden or not; null when there is no such room.</summary>
    Task<string?> Listing();
    /// <summary>Which of these actors are not members of this incarnation (all of them when the room was lost), and the
    /// node the room lives on now.</summary>
    Task<(int[] absent, SiloAddress? silo)> Absent(Guid incarnation, int[] actorNumbers);
    /// <summary>After a change of the cluster: drops members whose node is gone, and tells the indexes again how the room looks.</summary>
    Task Reconcile();
    /// <summary>This node is stopping: the room moves to another node, its members and order kept.</summary>
    Task MoveAway(SiloAddress? target);
}

/// <summary>An index of rooms by their lobby listing. Room grains publish to it; random join asks it for candidates.</summary>
public interface IRoomIndexGrain
{
    /// <summary>A room's listing (wire JSON), or null when the room is gone. One-way: a room never waits on an index.</summary>
    [OneWay]
    Task Publish(string roomName, string? listingJson, long createdTicks, bool visible);
    /// <summary>Names of at most <paramref name="limit"/> rooms that match, oldest first.</summary>
    Task<List<string>> Candidates(string expectedJson, int expectedMaxPlayers, int limit);
}

/// <summary>
/// The default lobby ("default"): every room, and the connections that watch the room list. A watcher gets the
/// whole list once, then only what changed.
/// </summary>
public interface ILobbyGrain : IRoomIndexGrain, IGrainWithStringKey
{
    Task Subscribe(MemberEndpoint watcher);
    Task Unsubscribe(long connection, long stream);
}

/// <summary>
/// The rooms that show one value of an indexed property, in one of several shards
/// (<see cref="Tavlito.Services.Rooms.RoomRules.IndexKey"/> and the shard number), so a random join touches only those
/// and no single grain carries every join of a popular key.
/// </summary>
public interface IPropertyIndexGrain : IRoomIndexGrain, IGrainWithStringKey;
