namespace Tavlito.Services.Chat;

/// <summary>
/// Presence of all users in one process under one lock. Sinks are called under the lock so every watcher sees a
/// user's changes in the order they happened; sinks only queue, so the lock is held briefly.
/// </summary>
public sealed class LocalChatPresence : IChatPresence
{
    readonly object gate = new();
    readonly Dictionary<string, UserPresence<IChatSessionSink>> users = new(StringComparer.Ordinal);

    public Task AttachAsync(string userId, string connectionId, IChatSessionSink sink)
    {
        lock (gate) User(userId).Attach(connectionId, sink);
        return Task.CompletedTask;
    }

    public Task DetachAsync(string userId, string connectionId)
    {
        lock (gate)
        {
            if (!users.TryGetValue(userId, out var user)) return Task.CompletedTask;
            if (user.Detach(connectionId)) Report(user);
            Forget(user);
        }
        return Task.CompletedTask;
    }

    public Task SetStatusAsync(string userId, int status)
    {
        lock (gate)
        {
            var user = User(userId);
            if (user.SetStatus(status)) Report(user);
        }
        return Task.CompletedTask;
    }

    public Task WatchAsync(string userId, string watcherConnectionId, IChatSessionSink watcherSink)
    {
        lock (gate) watcherSink.OnStatusUpdate(userId, User(userId).Watch(watcherConnectionId, watcherSink));
        return Task.CompletedTask;
    }

    public Task UnwatchAsync(string userId, string watcherConnectionId)
    {
        lock (gate)
        {
            if (!users.TryGetValue(userId, out var user)) return Task.CompletedTask;
            user.Unwatch(watcherConnectionId);
            Forget(user);
        }
        return Task.CompletedTask;
    }

    public Task DeliverAsync(string targetUserId, string senderId, string message)
    {
        lock (gate)
        {
            if (users.TryGetValue(targetUserId, out var user))
                foreach (var sink in user.Connections) sink.OnPrivateMessage(senderId, message);
        }
        return Task.CompletedTask;
    }

    /// <summary>Users with a connection or a watcher; idle users are dropped so memory follows activity.</summary>
    public int TrackedUsers { get { lock (gate) return users.Count; } }

    UserPresence<IChatSessionSink> User(string userId)
    {
        if (!users.TryGetValue(userId, out var user)) users[userId] = user = new UserPresence<IChatSessionSink>(userId);
        return user;
    }

    void Forget(UserPresence<IChatSessionSink> user)
    {
        if (user.IsIdle) users.Remove(user.UserId);
    }

    static void Report(UserPresence<IChatSessionSink> user)
    {
        foreach (var watcher in user.Watchers) watcher.OnStatusUpdate(user.UserId, user.Status);
    }
}
