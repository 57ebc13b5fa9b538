using Tavlito.Services.Contracts;
using Tavlito.Services.Rooms;

namespace Tavlito.Services.Hosting.Realtime.Rooms;

/// <summary>Room listings by name, oldest first, and the random-join rule over them.</summary>
sealed class ListingIndex
{
    readonly Dictionary<string, (LobbyListing listing, long created, bool visible)> rooms = new(StringComparer.Ordinal);

    /// <summary>True when what the lobby shows changed.</summary>
    public bool Publish(string name, string? listingJson, long created, bool visible)
    {
        var wasVisible = rooms.TryGetValue(name, out var old) && old.visible;
        if (listingJson is null) rooms.Remove(name);
        else rooms[name] = (RoomWire.ReadListing(RoomWire.ParseObject(listingJson)), created, visible);
        return wasVisible || (listingJson is not null && visible);
    }

    public List<string> Candidates(string expectedJson, int expectedMaxPlayers)
    {
        var expected = RoomWire.ReadProperties(RoomWire.ParseObject(expectedJson));
        return [.. rooms.Values.Where(r => RoomRules.Matches(r.listing, r.visible, expected, expectedMaxPlayers))
            .OrderBy(r => r.created).Select(r => r.listing.Name)];
    }

    public List<LobbyListing> Visible() => [.. rooms.Values.Where(r => r.visible).OrderBy(r => r.created).Select(r => r.listing)];
}

/// <summary>The default lobby: the list of visible rooms, pushed whole to every watching connection on each change.</summary>
sealed class LobbyGrain : Grain, ILobbyGrain
{
    public const string DefaultLobby = "default";

    sealed class Watcher(string source)
    {
        public string Source { get; } = source;
        public long Sequence;
    }

    readonly ListingIndex index = new();
    readonly Dictionary<IRoomObserver, Watcher> watchers = [];

    public Task Publish(string roomName, string? listingJson, long createdTicks, bool visible)
    {
        if (index.Publish(roomName, listingJson, createdTicks, visible) && watchers.Count > 0)
        {
            var frame = ListFrame();
            foreach (var (observer, watcher) in watchers) Send(observer, watcher, frame);
        }
        return Task.CompletedTask;
    }

    public Task<List<string>> Candidates(string expectedJson, int expectedMaxPlayers) => Task.FromResult(index.Candidates(expectedJson, expectedMaxPlayers));

    public Task Subscribe(IRoomObserver observer, string source)
    {
        var watcher = watchers[observer] = new Watcher(source);
        Send(observer, watcher, ListFrame());
        return Task.CompletedTask;
    }

    public Task Unsubscribe(IRoomObserver observer)
    {
        watchers.Remove(observer);
        return Task.CompletedTask;
    }

    string ListFrame() => RoomWire.Encode(new RoomNotice.RoomList(index.Visible()));

    static void Send(IRoomObserver observer, Watcher watcher, string frame)
    {
        try { _ = observer.Receive(watcher.Source, watcher.Sequence++, frame); }
        catch (Exception) { /* a vanished connection unsubscribes itself when its socket closes */ }
    }
}

/// <summary>The rooms of one value of an indexed property.</summary>
sealed class PropertyIndexGrain : Grain, IPropertyIndexGrain
{
    readonly ListingIndex index = new();

    public Task Publish(string roomName, string? listingJson, long createdTicks, bool visible)
    {
        index.Publish(roomName, listingJson, createdTicks, visible);
        return Task.CompletedTask;
    }

    public Task<List<string>> Candidates(string expectedJson, int expectedMaxPlayers) => Task.FromResult(index.Candidates(expectedJson, expectedMaxPlayers));
}
