/*
 * Runs chat requests against a ChatCore in the same process, one after another, and returns their
 * events through a ChatEventQueue that the game drains with Service(). The client keeps two
 * states: phase changes as soon as something happens and decides which calls are accepted, while
 * State follows only when the queued event is delivered. Each Connect makes a new Link as the sink
 * of that connection, and closing the Link silences it even while its session is still being
 * opened or closed.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tavlito.Game.Platform;
using Tavlito.Services.Chat;

namespace Tavlito.Services.Client.Chat;

/// <summary>The chat service in the same process: clients talk to the core directly, events still wait for Service().</summary>
public sealed class InProcessChatService(ChatCore core, ILogger? logger = null) : IChatService
{
    public IChatClient CreateClient(IChatListener listener) => new InProcessChatClient(core, listener, logger ?? NullLogger.Instance);
}

sealed class InProcessChatClient(ChatCore core, IChatListener listener, ILogger logger) : IChatClient
{
    readonly ChatEventQueue events = new(listener);
    // Requests run one after another in the order the game made them; with the in-process core they complete at once.
    Task tail = Task.CompletedTask;
    /// <summary>
    /// Volatile because the continuation of an awaited core call may write it on another thread
    /// than the game's.
    /// </summary>
    volatile ChatClientState phase = ChatClientState.Disconnected;
    volatile ChatSession? session;
    /// <summary>
    /// The latest connection's sink. Work already queued keeps its own reference, since a later
    /// Connect replaces this field.
    /// </summary>
    Link? link;

    public ChatClientState State => events.State;
    public string? UserId { get; private set; }

    public void Connect(string appId, string appVersion, ServiceAuthentication auth)
    {
        if (phase != ChatClientState.Disconnected) { logger.LogError("Chat: Connect ignored, the client is already {State}.", phase); return; }
        // Changed before any work is queued, so a second Connect is refused even if Service() has
        // not yet run.
        phase = ChatClientState.Connecting;
        UserId = auth.UserId;
        var current = link = new Link(events);
        events.StateChanged(ChatClientState.Connecting);
        auth.Parameters.TryGetValue("username", out var username);
        auth.Parameters.TryGetValue("Token", out var token);
        Run(async () =>
        {
            try
            {
                var opened = await core.ConnectAsync(auth.UserId, appId, username, token ?? "", current);
                // Disconnect came while the core was still opening the session. It is closed here
                // because the field was never set, so Disconnect's own queued work finds nothing
                // to close.
                if (!current.Open) { await opened.CloseAsync(); return; }
                session = opened;
                phase = ChatClientState.Connected;
                events.StateChanged(ChatClientState.Connected);
            }
            catch (ChatException e)
            {
                logger.LogError("Chat: connection refused: {Reason}", e.Message);
                // After a Disconnect, the Disconnected event is already queued and phase may
                // belong to a newer Connect, so neither may be touched.
                if (!current.Open) return;
                current.Open = false;
                phase = ChatClientState.Disconnected;
                events.StateChanged(ChatClientState.Disconnected);
            }
        });
    }

    public void Service() => events.Deliver();

    public void Disconnect()
    {
        if (phase == ChatClientState.Disconnected) return;
        phase = ChatClientState.Disconnected;
        // Stops further events of this connection; those already in the queue are still delivered,
        // ahead of Disconnected.
        if (link is not null) link.Open = false;
        events.StateChanged(ChatClientState.Disconnected);
        Run(async () =>
        {
            // Read when the work runs, not when Disconnect is called: a Connect still ahead in the
            // chain may set the session in between.
            var closing = session;
            session = null;
            if (closing is not null) await closing.CloseAsync();
        });
    }

    /// <summary>
    /// True means the request was queued, not that the core accepted it; a later refusal is only
    /// logged.
    /// </summary>
    public bool Subscribe(IReadOnlyList<string> channels)
    {
        if (!Check(ChatValidation.CheckList(channels, core.Options.MaxChannelsPerConnection, "channels"))) return false;
        foreach (var channel in channels) if (!Check(ChatValidation.CheckChannel(channel, core.Options))) return false;
        // Copied now, as the request may run after the game has changed its list.
        var copy = channels.ToArray();
        return Request(async s => events.Subscribed(await s.SubscribeAsync(copy)));
    }

    public bool SetOnlineStatus(int status) => Request(s => s.SetStatusAsync(status));

    public bool AddFriends(IReadOnlyList<string> userIds) =>
        CheckUserIds(userIds) && Request(s => s.AddFriendsAsync(userIds.ToArray()));

    public bool RemoveFriends(IReadOnlyList<string> userIds) =>
        CheckUserIds(userIds) && Request(s => s.RemoveFriendsAsync(userIds.ToArray()));

    public bool SendPrivateMessage(string targetUserId, string message) =>
        Check(ChatValidation.CheckUserId(targetUserId, core.Options, "target user id"))
        && Check(ChatValidation.CheckMessage(message, core.Options))
        && Request(s => s.SendPrivateMessageAsync(targetUserId, message));

    bool CheckUserIds(IReadOnlyList<string> userIds)
    {
        if (!Check(ChatValidation.CheckList(userIds, core.Options.MaxFriendsPerConnection, "user ids"))) return false;
        foreach (var id in userIds) if (!Check(ChatValidation.CheckUserId(id, core.Options, "friend's user id"))) return false;
        return true;
    }

    bool Check(string? error)
    {
        if (error is null) return true;
        logger.LogError("Chat: request refused: {Reason}", error);
        return false;
    }

    /// <summary>
    /// Tests phase, not State, so requests are accepted once the core has connected, even before
    /// the game has received OnChatConnected.
    /// </summary>
    bool Request(Func<ChatSession, Task> work)
    {
        if (phase != ChatClientState.Connected) return false;
        Run(async () =>
        {
            if (session is { } s) await work(s);
        });
        return true;
    }

    /// <summary>
    /// With nothing pending, the work starts on the caller's thread and runs up to its first
    /// incomplete await; otherwise it is chained behind tail, which keeps the order of calls.
    /// </summary>
    void Run(Func<Task> work) => tail = tail.IsCompleted ? Guard(work) : After(tail, work);

    async Task After(Task previous, Func<Task> work)
    {
        await previous;
        await Guard(work);
    }

    /// <summary>
    /// Logs failures instead of passing them on, so one failed request does not fault tail and stop
    /// those queued behind it.
    /// </summary>
    async Task Guard(Func<Task> work)
    {
        try { await work(); }
        catch (ChatException e) { logger.LogError("Chat: request refused: {Reason}", e.Message); }
        catch (Exception e) { logger.LogError(e, "Chat: request failed"); }
    }

    /// <summary>The sink of one connection; once closed, late events of that connection are dropped.</summary>
    sealed class Link(ChatEventQueue events) : IChatSessionSink
    {
        public volatile bool Open = true;

        public void OnStatusUpdate(string userId, int status) { if (Open) events.StatusUpdate(userId, status); }
        public void OnPrivateMessage(string senderId, string message) { if (Open) events.PrivateMessage(senderId, message); }
    }
}
