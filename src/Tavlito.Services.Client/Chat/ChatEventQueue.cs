using System.Collections.Concurrent;
using Tavlito.Game.Platform;

namespace Tavlito.Services.Client.Chat;

/// <summary>
/// Events waiting for the game's next <see cref="IChatClient.Service"/> call. Filled from any thread, drained on
/// the main thread; the client's visible state changes only as its state events are delivered.
/// </summary>
sealed class ChatEventQueue(IChatListener listener)
{
    readonly ConcurrentQueue<Action> pending = new();

    public ChatClientState State { get; private set; } = ChatClientState.Disconnected;

    public void StateChanged(ChatClientState state) => pending.Enqueue(() =>
    {
        if (State == state) return;
        State = state;
        listener.OnChatStateChange(state);
        if (state == ChatClientState.Connected) listener.OnChatConnected();
        else if (state == ChatClientState.Disconnected) listener.OnChatDisconnected();
    });

    public void Subscribed(IReadOnlyList<string> channels) => pending.Enqueue(() => listener.OnSubscribed(channels));
    public void StatusUpdate(string userId, int status) => pending.Enqueue(() => listener.OnStatusUpdate(userId, status));
    public void PrivateMessage(string sender, string message) => pending.Enqueue(() => listener.OnPrivateMessage(sender, message));

    /// <summary>Delivers what is queued now; events queued by the listener's own reactions wait for the next call.</summary>
    public void Deliver()
    {
        for (var count = pending.Count; count > 0 && pending.TryDequeue(out var next); count--) next();
    }
}
