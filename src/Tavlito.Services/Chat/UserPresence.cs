namespace Tavlito.Services.Chat;

/// <summary>
/// One user's presence: the user's connections, the status, and the connections watching the user as a friend.
/// Not thread-safe: its owner (a lock in-process, a grain on the network) serialises calls. The methods say whom
/// to notify; the owner does the notifying.
/// </summary>
public sealed class UserPresence<TSink>(string userId) where TSink : class
{
    readonly Dictionary<string, TSink> connections = new(StringComparer.Ordinal);
    readonly Dictionary<string, TSink> watchers = new(StringComparer.Ordinal);

    public string UserId { get; } = userId;
    public int Status { get; private set; } = ChatStatuses.Offline;
    public IReadOnlyCollection<TSink> Connections => connections.Values;
    public IReadOnlyCollection<TSink> Watchers => watchers.Values;
    /// <summary>By connection id, for owners that must drop a connection they cannot reach.</summary>
    public IReadOnlyDictionary<string, TSink> ConnectionsById => connections;
    public IReadOnlyDictionary<string, TSink> WatchersById => watchers;
    public bool IsIdle => connections.Count == 0 && watchers.Count == 0;

    public void Attach(string connectionId, TSink sink) => connections[connectionId] = sink;

    /// <summary>Removes a connection; true when it was the last one and the user has turned offline because of it.</summary>
    public bool Detach(string connectionId)
    {
        if (!connections.Remove(connectionId) || connections.Count > 0) return false;
        if (Status == ChatStatuses.Offline) return false;
        Status = ChatStatuses.Offline;
        return true;
    }

    /// <summary>Sets the status; true when it changed (watchers are told only of changes).</summary>
    public bool SetStatus(int status)
    {
        if (Status == status) return false;
        Status = status;
        return true;
    }

    /// <summary>Adds a watcher and returns the status it must be told now.</summary>
    public int Watch(string connectionId, TSink sink)
    {
        watchers[connectionId] = sink;
        return Status;
    }

    public void Unwatch(string connectionId) => watchers.Remove(connectionId);
}
