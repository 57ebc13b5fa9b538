using Microsoft.Extensions.Logging;
using Tavlito.Services.Chat;

namespace Tavlito.Services.Hosting.Realtime.Chat;

/// <summary>A chat connection as presence grains reach it: an observer living on the connection's silo.</summary>
public interface IChatObserver : IGrainObserver
{
    Task OnStatusUpdate(string userId, int status);
    Task OnPrivateMessage(string senderId, string message);
    /// <summary>Answers only to show the connection's silo still holds it.</summary>
    Task Probe();
}

/// <summary>
/// The presence of one user across the cluster, keyed by user id: the user's connections, status and watchers.
/// Calls mirror <see cref="IChatPresence"/>; the connection ids are the sessions' ids.
/// </summary>
public interface IPresenceGrain : IGrainWithStringKey
{
    Task Attach(string connectionId, IChatObserver connection);
    Task Detach(string connectionId);
    Task SetStatus(int status);
    /// <summary>Adds the watcher and reports the current status to it before returning.</summary>
    Task Watch(string watcherConnectionId, IChatObserver watcher);
    Task Unwatch(string watcherConnectionId);
    Task Deliver(string senderId, string message);

    /// <summary>A connection says it is still here (after the cluster changed, this activation may be new): attached
    /// again when missing, and its last status restored when the user is offline here.</summary>
    Task Rejoin(string connectionId, IChatObserver connection, int? status);
    /// <summary>A watcher says it is still watching: added and told the current status when missing.</summary>
    Task Rewatch(string watcherConnectionId, IChatObserver watcher);
}

/// <summary>Settings of the presence grains (configuration section "Chat:Presence").</summary>
public sealed class ChatPresenceOptions
{
    public const string Section = "Chat:Presence";

    /// <summary>How often a user's grain checks that its connections and watchers can still be reached. A silo that
    /// dies takes its connections without a word; this is what turns their users offline.</summary>
    public TimeSpan ProbeInterval { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a notification may take before its observer counts as unreachable.</summary>
    public TimeSpan ObserverTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How long after a change of the cluster the connections re-register with their users' grains, which
    /// the change may have moved (and emptied).</summary>
    public TimeSpan RejoinDelay { get; set; } = TimeSpan.FromSeconds(2);
}

/// <summary>
/// One user's presence. Nothing is persisted: the state is the live connections, so the grain stays active while it
/// has any and goes away as soon as it has none. Every notification is awaited within the turn, so each observer
/// sees this user's events in the order they happened; an observer that cannot be reached (its silo died, or it is
/// gone) is dropped, and a dropped last connection turns the user offline. A change of the cluster may still
/// deactivate the grain; the connections then register again (<see cref="IPresenceGrain.Rejoin"/>).
/// </summary>
[CollectionAgeLimit(AlwaysActive = true)]
sealed class PresenceGrain(ChatPresenceOptions options, ILogger<PresenceGrain> logger) : Grain, IPresenceGrain
{
    UserPresence<IChatObserver>? user;
    UserPresence<IChatObserver> User => user ??= new UserPresence<IChatObserver>(this.GetPrimaryKeyString());

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        var every = options.ProbeInterval > TimeSpan.Zero ? options.ProbeInterval : new ChatPresenceOptions().ProbeInterval;
        this.RegisterGrainTimer(_ => ProbeAll(), new GrainTimerCreationOptions(every, every));
        return Task.CompletedTask;
    }

    public Task Attach(string connectionId, IChatObserver connection)
    {
        User.Attach(connectionId, connection);
        return Task.CompletedTask;
    }

    public async Task Detach(string connectionId)
    {
        if (User.Detach(connectionId)) await ReportStatus();
        SettleIdle();
    }

    public async Task SetStatus(int status)
    {
        if (User.SetStatus(status)) await ReportStatus();
        SettleIdle();
    }

    public async Task Watch(string watcherConnectionId, IChatObserver watcher)
    {
        var status = User.Watch(watcherConnectionId, watcher);
        if (!await Reached(watcher, o => o.OnStatusUpdate(User.UserId, status))) User.Unwatch(watcherConnectionId);
        SettleIdle();
    }

    public Task Unwatch(string watcherConnectionId)
    {
        User.Unwatch(watcherConnectionId);
        SettleIdle();
        return Task.CompletedTask;
    }

    public async Task Deliver(string senderId, string message)
    {
        var connections = User.ConnectionsById.ToArray();
        var reached = await Task.WhenAll(connections.Select(c => Reached(c.Value, o => o.OnPrivateMessage(senderId, message))));
        var wentOffline = false;
        for (var i = 0; i < connections.Length; i++)
            if (!reached[i]) wentOffline |= User.Detach(connections[i].Key);
        if (wentOffline) await ReportStatus();
        SettleIdle();
    }

    public async Task Rejoin(string connectionId, IChatObserver connection, int? status)
    {
        if (!User.ConnectionsById.ContainsKey(connectionId)) User.Attach(connectionId, connection);
        if (status is { } known && User.Status == ChatStatuses.Offline && User.SetStatus(known)) await ReportStatus();
    }

    public async Task Rewatch(string watcherConnectionId, IChatObserver watcher)
    {
        if (!User.WatchersById.ContainsKey(watcherConnectionId)) await Watch(watcherConnectionId, watcher);
    }

    async Task ProbeAll()
    {
        if (User.IsIdle) { DeactivateOnIdle(); return; }
        var connections = User.ConnectionsById.ToArray();
        var watchers = User.WatchersById.ToArray();
        var reached = await Task.WhenAll(connections.Concat(watchers).Select(c => Reached(c.Value, o => o.Probe())));
        var wentOffline = false;
        for (var i = 0; i < connections.Length; i++)
            if (!reached[i]) wentOffline |= User.Detach(connections[i].Key);
        for (var i = 0; i < watchers.Length; i++)
            if (!reached[connections.Length + i]) User.Unwatch(watchers[i].Key);
        if (wentOffline) await ReportStatus();
        SettleIdle();
    }

    async Task ReportStatus()
    {
        var status = User.Status;
        var watchers = User.WatchersById.ToArray();
        var reached = await Task.WhenAll(watchers.Select(w => Reached(w.Value, o => o.OnStatusUpdate(User.UserId, status))));
        for (var i = 0; i < watchers.Length; i++)
            if (!reached[i]) User.Unwatch(watchers[i].Key);
    }

    async Task<bool> Reached(IChatObserver observer, Func<IChatObserver, Task> notify)
    {
        try
        {
            await notify(observer).WaitAsync(options.ObserverTimeout);
            return true;
        }
        catch (Exception e)
        {
            logger.LogInformation("Chat: a connection following {User} could not be reached and is dropped: {Reason}", User.UserId, e.Message);
            return false;
        }
    }

    // An idle user costs nothing until someone connects or watches again.
    void SettleIdle()
    {
        if (User.IsIdle) DeactivateOnIdle();
    }
}
