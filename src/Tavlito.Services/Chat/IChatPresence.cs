namespace Tavlito.Services.Chat;

/// <summary>
/// The per-user presence operations a connection needs, whichever way users are held (one process, or a grain per
/// user across a cluster). Each operation on one user is atomic with the notifications it causes.
/// </summary>
public interface IChatPresence
{
    Task AttachAsync(string userId, string connectionId, IChatSessionSink sink);
    Task DetachAsync(string userId, string connectionId);
    Task SetStatusAsync(string userId, int status);

    /// <summary>Registers the connection as a watcher of the user and reports the user's current status to its sink.</summary>
    Task WatchAsync(string userId, string watcherConnectionId, IChatSessionSink watcherSink);
    Task UnwatchAsync(string userId, string watcherConnectionId);

    /// <summary>Delivers a message to every connection of the user; nothing happens when the user has none.</summary>
    Task DeliverAsync(string targetUserId, string senderId, string message);
}
