using Orleans.Concurrency;

namespace Tavlito.Services.Hosting.Realtime.Rooms;

/// <summary>
/// A connection's mailbox for grains. Frames are the wire frames themselves; <paramref name="source"/> names the
/// membership (room or lobby) and <paramref name="sequence"/> counts from 0 within it, so the connection can put
/// frames back in order whatever path they took between silos.
/// </summary>
public interface IRoomObserver : IGrainObserver
{
    [OneWay]
    Task Receive(string source, long sequence, string frame);
}

/// <summary>The answer of a room grain: an error (code and message), or the actor number given.</summary>
[GenerateSerializer, Immutable]
public sealed class RoomReply
{
    [Id(0)] public string? Code { get; init; }
    [Id(1)] public string? Message { get; init; }
    [Id(2)] public int ActorNumber { get; init; }

    public static readonly RoomReply Ok = new();
    public bool Failed => Code is not null;
}

/// <summary>One room, keyed by its name. Payloads (settings, properties, contents) travel as wire JSON.</summary>
public interface IRoomGrain : IGrainWithStringKey
{
    Task<RoomReply> Create(string settingsJson, string userId, string playerName, IRoomObserver observer, string source);
    /// <summary>Joins by name, or (with <paramref name="expectedJson"/>) only when the room still matches a random join.</summary>
    Task<RoomReply> Join(string userId, string playerName, IRoomObserver observer, string source, string? expectedJson, int expectedMaxPlayers);
    Task Leave(int actorNumber);
    /// <summary>The member's connection is gone: it leaves, or keeps its seat for the room's grace time.</summary>
    Task Disconnected(int actorNumber);
    /// <summary>The account takes back the seat kept for it.</summary>
    Task<RoomReply> Rejoin(string userId, IRoomObserver observer, string source);
    /// <summary>Seconds left of the seat kept for the account, or -1 when none is.</summary>
    Task<int> KeptSeconds(string userId);
    Task<RoomReply> SetProperties(int actorNumber, string propertiesJson);
    Task<RoomReply> SetFlags(int actorNumber, bool? open, bool? visible);
    Task<RoomReply> RaiseEvent(int actorNumber, byte code, string? contentJson);
    /// <summary>The room's lobby listing (wire JSON), hidden or not; null when there is no such room.</summary>
    Task<string?> Listing();
}

/// <summary>An index of rooms by their lobby listing. Room grains publish to it; random join asks it for candidates.</summary>
public interface IRoomIndexGrain
{
    /// <summary>A room's listing (wire JSON), or null when the room is gone.</summary>
    Task Publish(string roomName, string? listingJson, long createdTicks, bool visible);
    /// <summary>Names of rooms that match, oldest first.</summary>
    Task<List<string>> Candidates(string expectedJson, int expectedMaxPlayers);
}

/// <summary>The default lobby ("default"): every room, and the connections that watch the room list.</summary>
public interface ILobbyGrain : IRoomIndexGrain, IGrainWithStringKey
{
    Task Subscribe(IRoomObserver observer, string source);
    Task Unsubscribe(IRoomObserver observer);
}

/// <summary>
/// The rooms that show one value of an indexed property (<see cref="Tavlito.Services.Rooms.RoomRules.IndexKey"/>),
/// so a random join that expects it touches only those.
/// </summary>
public interface IPropertyIndexGrain : IRoomIndexGrain, IGrainWithStringKey;
