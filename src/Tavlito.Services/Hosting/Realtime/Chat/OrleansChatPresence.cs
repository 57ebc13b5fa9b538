using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tavlito.Services.Chat;

namespace Tavlito.Services.Hosting.Realtime.Chat;

/// <summary>
/// Presence across the cluster: each user is an <see cref="IPresenceGrain"/>, wherever it is activated, and each
/// connection of this silo is reached through one observer. The observer is held here from the connection's first
/// attach or watch until it detaches, because the runtime keeps observers only weakly.
/// Grains hold nothing durable, and a change of the cluster (a silo leaving) can deactivate them anywhere, so the
/// connections are the truth: after each change every connection of this silo re-registers what it holds.
/// </summary>
public sealed class OrleansChatPresence : IChatPresence, IAsyncDisposable
{
    sealed class Relay(IChatSessionSink sink) : IChatObserver
    {
        public Task OnStatusUpdate(string userId, int status)
        {
            sink.OnStatusUpdate(userId, status);
            return Task.CompletedTask;
        }

        public Task OnPrivateMessage(string senderId, string message)
        {
            sink.OnPrivateMessage(senderId, message);
            return Task.CompletedTask;
        }

        public Task Probe() => Task.CompletedTask;
    }

    /// <summary>What one connection holds. <see cref="Gate"/> keeps a re-registration from crossing its own requests.</summary>
    sealed class Handle(Relay relay, IChatObserver reference)
    {
        public readonly Relay Relay = relay;
        public readonly IChatObserver Reference = reference;
        public readonly SemaphoreSlim Gate = new(1, 1);
        public readonly HashSet<string> Watching = new(StringComparer.Ordinal);
        public string? UserId;
        public int? Status;
        public bool Released;
    }

    readonly IGrainFactory grains;
    readonly ChatPresenceOptions options;
    readonly ILogger logger;
    readonly ConcurrentDictionary<string, Handle> handles = new(StringComparer.Ordinal);
    readonly CancellationTokenSource stop = new();
    readonly Task watching;

    public OrleansChatPresence(IGrainFactory grains, IClusterMembershipService? membership = null,
        ChatPresenceOptions? options = null, ILogger<OrleansChatPresence>? logger = null)
    {
        this.grains = grains;
        this.options = options ?? new ChatPresenceOptions();
        this.logger = logger ?? (ILogger)NullLogger.Instance;
        watching = membership is null ? Task.CompletedTask : WatchClusterAsync(membership);
    }

    /// <summary>Connections of this silo that hold an observer.</summary>
    public int Observers => handles.Count;

    public Task AttachAsync(string userId, string connectionId, IChatSessionSink sink) =>
        Locked(connectionId, sink, handle =>
        {
            handle.UserId = userId;
            return Grain(userId).Attach(connectionId, handle.Reference);
        });

    public async Task DetachAsync(string userId, string connectionId)
    {
        if (!handles.TryGetValue(connectionId, out var handle))
        {
            await Grain(userId).Detach(connectionId);
            return;
        }
        await handle.Gate.WaitAsync();
        try { await Grain(userId).Detach(connectionId); }
        finally
        {
            // A grain still holding the reference gets a failed call and drops it.
            handle.Released = true;
            handles.TryRemove(connectionId, out _);
            grains.DeleteObjectReference<IChatObserver>(handle.Reference);
            handle.Gate.Release();
        }
    }

    public Task SetStatusAsync(string userId, int status)
    {
        foreach (var handle in handles.Values)
            if (handle.UserId == userId) handle.Status = status;
        return Grain(userId).SetStatus(status);
    }

    public Task WatchAsync(string userId, string watcherConnectionId, IChatSessionSink watcherSink) =>
        Locked(watcherConnectionId, watcherSink, handle =>
        {
            handle.Watching.Add(userId);
            return Grain(userId).Watch(watcherConnectionId, handle.Reference);
        });

    public async Task UnwatchAsync(string userId, string watcherConnectionId)
    {
        if (!handles.TryGetValue(watcherConnectionId, out var handle))
        {
            await Grain(userId).Unwatch(watcherConnectionId);
            return;
        }
        await handle.Gate.WaitAsync();
        try
        {
            handle.Watching.Remove(userId);
            await Grain(userId).Unwatch(watcherConnectionId);
        }
        finally { handle.Gate.Release(); }
    }

    public Task DeliverAsync(string targetUserId, string senderId, string message) => Grain(targetUserId).Deliver(senderId, message);

    /// <summary>Re-registers every connection of this silo with its users' grains; what is already there is left alone.</summary>
    public async Task RejoinAllAsync(CancellationToken cancellationToken = default)
    {
        await Parallel.ForEachAsync(handles, new ParallelOptions { MaxDegreeOfParallelism = 16, CancellationToken = cancellationToken },
            async (entry, _) =>
            {
                var (connectionId, handle) = entry;
                await handle.Gate.WaitAsync(CancellationToken.None);
                try
                {
                    if (handle.Released) return;
                    if (handle.UserId is { } userId) await Grain(userId).Rejoin(connectionId, handle.Reference, handle.Status);
                    foreach (var friend in handle.Watching) await Grain(friend).Rewatch(connectionId, handle.Reference);
                }
                catch (Exception e) { logger.LogError(e, "Chat: re-registering a connection of {User} failed", handle.UserId); }
                finally { handle.Gate.Release(); }
            });
    }

    async Task WatchClusterAsync(IClusterMembershipService membership)
    {
        try
        {
            var seen = membership.CurrentSnapshot.Version;
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stop.Token))
            {
                if (snapshot.Version <= seen) continue;
                seen = snapshot.Version;
                // let the change settle: activations it moves are deactivated first
                await Task.Delay(options.RejoinDelay, stop.Token);
                if (handles.IsEmpty) continue;
                logger.LogInformation("Chat: the cluster changed; {Count} connections re-register", handles.Count);
                await RejoinAllAsync(stop.Token);
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { logger.LogError(e, "Chat: watching the cluster failed; connections no longer re-register after changes"); }
    }

    async Task Locked(string connectionId, IChatSessionSink sink, Func<Handle, Task> work)
    {
        var handle = handles.GetOrAdd(connectionId, static (_, state) =>
        {
            var relay = new Relay(state.sink);
            return new Handle(relay, state.grains.CreateObjectReference<IChatObserver>(relay));
        }, (sink, grains));
        await handle.Gate.WaitAsync();
        try { await work(handle); }
        finally { handle.Gate.Release(); }
    }

    IPresenceGrain Grain(string userId) => grains.GetGrain<IPresenceGrain>(userId);

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        try { await watching; } catch { }
        stop.Dispose();
    }
}
