namespace Tavlito.Services.Chat;

/// <summary>
/// One authenticated connection: its channels, the friends it watches, its own status and its direct messages.
/// Requests on one session run one at a time in the order made; after <see cref="CloseAsync"/> they are refused.
/// </summary>
public sealed class ChatSession
{
    readonly IChatPresence presence;
    readonly ChatOptions options;
    readonly IChatSessionSink sink;
    readonly SemaphoreSlim turn = new(1, 1);
    readonly HashSet<string> channels = new(StringComparer.Ordinal);
    readonly HashSet<string> friends = new(StringComparer.Ordinal);
    bool closed;

    internal ChatSession(string userId, string connectionId, IChatPresence presence, ChatOptions options, IChatSessionSink sink)
    {
        UserId = userId;
        ConnectionId = connectionId;
        this.presence = presence;
        this.options = options;
        this.sink = sink;
    }

    public string UserId { get; }
    public string ConnectionId { get; }
    public bool IsClosed => closed;

    /// <summary>Subscribes to channels and returns the ones now subscribed from the request. Channels carry nothing
    /// here: nobody publishes to them, so a subscription is only the moment a client announces itself.</summary>
    public Task<IReadOnlyList<string>> SubscribeAsync(IReadOnlyList<string> requested) => Run(() =>
    {
        ChatValidation.RequireList(requested, options.MaxChannelsPerConnection, "channels");
        foreach (var channel in requested) ChatValidation.Require(ChatValidation.CheckChannel(channel, options));
        var added = requested.Where(c => !channels.Contains(c)).Distinct(StringComparer.Ordinal).Count();
        if (channels.Count + added > options.MaxChannelsPerConnection)
            throw new ChatException(ChatException.LimitExceeded, $"A connection may subscribe to at most {options.MaxChannelsPerConnection} channels.");
        foreach (var channel in requested) channels.Add(channel);
        return Task.FromResult<IReadOnlyList<string>>(requested.Distinct(StringComparer.Ordinal).ToArray());
    });

    public Task<IReadOnlyList<string>> UnsubscribeAsync(IReadOnlyList<string> requested) => Run(() =>
    {
        ChatValidation.RequireList(requested, options.MaxChannelsPerConnection, "channels");
        return Task.FromResult<IReadOnlyList<string>>(requested.Where(channels.Remove).ToArray());
    });

    public Task SetStatusAsync(int status) => Run(async () =>
    {
        await presence.SetStatusAsync(UserId, status);
        return true;
    });

    /// <summary>Watches the users as friends: each one's current status is reported now, then every change.</summary>
    public Task AddFriendsAsync(IReadOnlyList<string> userIds) => Run(async () =>
    {
        CheckUserIds(userIds);
        var fresh = userIds.Where(id => !friends.Contains(id)).Distinct(StringComparer.Ordinal).ToArray();
        if (friends.Count + fresh.Length > options.MaxFriendsPerConnection)
            throw new ChatException(ChatException.LimitExceeded, $"A connection may watch at most {options.MaxFriendsPerConnection} friends.");
        foreach (var id in fresh)
        {
            friends.Add(id);
            await presence.WatchAsync(id, ConnectionId, sink);
        }
        return true;
    });

    public Task RemoveFriendsAsync(IReadOnlyList<string> userIds) => Run(async () =>
    {
        CheckUserIds(userIds);
        foreach (var id in userIds.Distinct(StringComparer.Ordinal))
            if (friends.Remove(id)) await presence.UnwatchAsync(id, ConnectionId);
        return true;
    });

    /// <summary>Sends a text to every connection of the target user; dropped when the target is not connected.</summary>
    public Task SendPrivateMessageAsync(string targetUserId, string message) => Run(async () =>
    {
        ChatValidation.Require(ChatValidation.CheckUserId(targetUserId, options, "target user id"));
        ChatValidation.Require(ChatValidation.CheckMessage(message, options),
            message is null ? ChatException.InvalidArgument : ChatException.LimitExceeded);
        await presence.DeliverAsync(targetUserId, UserId, message!);
        return true;
    });

    /// <summary>Ends the session: stops watching friends and detaches (the user turns offline with its last session).
    /// Safe to call more than once.</summary>
    public async Task CloseAsync()
    {
        await turn.WaitAsync();
        try
        {
            if (closed) return;
            closed = true;
            // Every step is tried even when one fails (presence may be unreachable), so the user is not left
            // online by a watcher that could not be removed; the first failure is reported afterwards.
            List<Exception>? failures = null;
            foreach (var id in friends)
            {
                try { await presence.UnwatchAsync(id, ConnectionId); }
                catch (Exception e) { (failures ??= []).Add(e); }
            }
            friends.Clear();
            try { await presence.DetachAsync(UserId, ConnectionId); }
            catch (Exception e) { (failures ??= []).Add(e); }
            if (failures is not null) throw new AggregateException("Closing the chat session failed in part.", failures);
        }
        finally { turn.Release(); }
    }

    void CheckUserIds(IReadOnlyList<string> userIds)
    {
        ChatValidation.RequireList(userIds, options.MaxFriendsPerConnection, "user ids");
        foreach (var id in userIds) ChatValidation.Require(ChatValidation.CheckUserId(id, options, "friend's user id"));
    }

    async Task<T> Run<T>(Func<Task<T>> work)
    {
        await turn.WaitAsync();
        try
        {
            if (closed) throw new ChatException(ChatException.NotConnected, "The chat connection is closed.");
            return await work();
        }
        finally { turn.Release(); }
    }
}
