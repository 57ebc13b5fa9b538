using Microsoft.Extensions.Logging;
using Tavlito.Services.Contracts;
using Tavlito.Services.Rooms;

namespace Tavlito.Services.Hosting.Realtime.Rooms;

/// <summary>Room listings by name, and the rooms a random join could still enter, oldest first.</summary>
sealed class ListingIndex
{
    sealed record Entry(string Json, LobbyListing Listing, long Created, bool Visible);

    readonly Dictionary<string, Entry> rooms = new(StringComparer.Ordinal);
    // seats offered to joins since the room last told how full it is: joins that arrive together are spread over the
    // open rooms instead of all racing for the oldest one's last seat
    readonly Dictionary<string, int> offered = new(StringComparer.Ordinal);
    // open, visible and not full: the only ones a random join looks at, so full rooms cost a join nothing
    readonly SortedSet<(long created, string name)> joinable = new();

    /// <summary>True when what the lobby shows changed.</summary>
    public bool Publish(string name, string? listingJson, long created, bool visible)
    {
        var wasVisible = false;
        offered.Remove(name);
        if (rooms.Remove(name, out var old))
        {
            wasVisible = old.Visible;
            joinable.Remove((old.Created, name));
        }
        if (listingJson is null) return wasVisible;
        var listing = RoomWire.ReadListing(RoomWire.ParseObject(listingJson));
        rooms[name] = new Entry(listingJson, listing, created, visible);
        if (visible && listing.IsOpen && listing.PlayerCount < listing.MaxPlayers) joinable.Add((created, name));
        return wasVisible || visible;
    }

    public List<string> Candidates(string expectedJson, int expectedMaxPlayers, int limit)
    {
        var expected = RoomWire.ReadProperties(RoomWire.ParseObject(expectedJson));
        var found = new List<string>();
        var overbooked = new List<string>();
        foreach (var (_, name) in joinable)
        {
            var entry = rooms[name];
            if (!RoomRules.Matches(entry.Listing, entry.Visible, expected, expectedMaxPlayers)) continue;
            // oldest first among rooms with a seat nobody was offered yet; the others only after them
            if (offered.GetValueOrDefault(name) >= entry.Listing.MaxPlayers - entry.Listing.PlayerCount)
            {
                if (overbooked.Count < limit) overbooked.Add(name);
                continue;
            }
            found.Add(name);
            if (found.Count >= limit) break;
        }
        if (found.Count > 0) offered[found[0]] = offered.GetValueOrDefault(found[0]) + 1;
        foreach (var name in overbooked)
        {
            if (found.Count >= limit) break;
            found.Add(name);
        }
        return found;
    }

    public List<LobbyListing> Visible() => [.. rooms.Values.Where(r => r.Visible).OrderBy(r => r.Created).Select(r => r.Listing)];

    public LobbyListing? Find(string name) => rooms.TryGetValue(name, out var e) && e.Visible ? e.Listing : null;
}

/// <summary>Where a room's listing is indexed: one shard of each indexed value, chosen by the room's name.</summary>
static class RoomIndex
{
    public static string ShardKey(string indexKey, string roomName, RoomServiceOptions options) =>
        $"{indexKey}|{StableHash(roomName) % (uint)Math.Max(1, options.MatchmakingShards)}";

    public static string ShardKey(string indexKey, int shard) => $"{indexKey}|{shard}";

    // the same on every node and every run, unlike string.GetHashCode
    static uint StableHash(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text) hash = (hash ^ c) * 16777619u;
        return hash;
    }
}

/// <summary>
/// The default lobby: every room, and the connections that watch the room list. A watcher gets the whole list when it
/// starts watching, then one small frame per change (<see cref="RoomOps.RoomsChanged"/>); connections that do not
/// watch cost the lobby nothing.
/// </summary>
sealed class LobbyGrain(RoomNode node, ILogger<LobbyGrain> logger) : Grain, ILobbyGrain
{
    public const string DefaultLobby = "default";

    readonly ListingIndex index = new();
    readonly Dictionary<(long connection, long stream), Fanout.Target> watchers = [];
    Fanout? fanout;
    Fanout Out => fanout ??= new Fanout(node, logger);

    public Task Publish(string roomName, string? listingJson, long createdTicks, bool visible)
    {
        if (index.Publish(roomName, listingJson, createdTicks, visible) && watchers.Count > 0)
        {
            var shown = index.Find(roomName);
            var frame = RoomWireWriter.Encode(new RoomNotice.RoomsChanged(
                shown is null ? [] : [shown], shown is null ? [roomName] : []));
            foreach (var watcher in watchers.Values) Out.Send(watcher, frame);
            Out.Flush(frame);
        }
        return Task.CompletedTask;
    }

    public Task<List<string>> Candidates(string expectedJson, int expectedMaxPlayers, int limit) =>
        Task.FromResult(index.Candidates(expectedJson, expectedMaxPlayers, limit));

    public Task Subscribe(MemberEndpoint watcher)
    {
        var target = watchers[(watcher.Connection, watcher.Stream)] = new Fanout.Target(watcher);
        var frame = RoomWireWriter.Encode(new RoomNotice.RoomList(index.Visible()));
        Out.Send(target, frame);
        Out.Flush(frame);
        return Task.CompletedTask;
    }

    public Task Unsubscribe(long connection, long stream)
    {
        watchers.Remove((connection, stream));
        return Task.CompletedTask;
    }
}

/// <summary>The rooms of one value of an indexed property, in one shard.</summary>
sealed class PropertyIndexGrain : Grain, IPropertyIndexGrain
{
    readonly ListingIndex index = new();

    public Task Publish(string roomName, string? listingJson, long createdTicks, bool visible)
    {
        index.Publish(roomName, listingJson, createdTicks, visible);
        return Task.CompletedTask;
    }

    public Task<List<string>> Candidates(string expectedJson, int expectedMaxPlayers, int limit) =>
        Task.FromResult(index.Candidates(expectedJson, expectedMaxPlayers, limit));
}

/// <summary>
/// Hands one frame to many connections from inside a grain: those of this node at once, those elsewhere in one
/// <see cref="RelayBatch"/> per node. Each target counts its own sequence, so its connection can restore the order.
/// </summary>
sealed class Fanout(RoomNode node, ILogger logger)
{
    public sealed class Target(MemberEndpoint endpoint)
    {
        public MemberEndpoint Endpoint = endpoint;
        public long Sequence;
    }

    readonly List<Target> remote = [];

    public void Send(Target target, byte[] frame)
    {
        if (node.IsLocal(target.Endpoint)) node.Deliver(target.Endpoint.Connection, target.Endpoint.Stream, target.Sequence++, frame);
        else remote.Add(target);
    }

    public void Flush(byte[] frame)
    {
        if (remote.Count == 0) return;
        var shared = new WireFrame(frame);
        // one batch per node, its connections in the order they were sent to; the first target left names the next node
        while (remote.Count > 0)
        {
            var first = remote[0].Endpoint;
            var count = 0;
            foreach (var t in remote) if (t.Endpoint.Silo.Equals(first.Silo)) count++;
            long[] connections = new long[count], streams = new long[count], sequences = new long[count];
            int taken = 0, kept = 0;
            for (var i = 0; i < remote.Count; i++)
            {
                var t = remote[i];
                if (!t.Endpoint.Silo.Equals(first.Silo)) { remote[kept++] = t; continue; }
                connections[taken] = t.Endpoint.Connection;
                streams[taken] = t.Endpoint.Stream;
                sequences[taken++] = t.Sequence++;
            }
            remote.RemoveRange(kept, remote.Count - kept);
            var batch = new RelayBatch { Frame = shared, Connections = connections, Streams = streams, Sequences = sequences };
            try { _ = first.Relay.Deliver(batch); }
            catch (Exception e) { logger.LogError(e, "Rooms: connections on {Node} could not be reached", first.Silo); }
        }
    }
}
