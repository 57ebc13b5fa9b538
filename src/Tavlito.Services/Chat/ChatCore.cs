using Tavlito.Services.Backend;

namespace Tavlito.Services.Chat;

/// <summary>
/// The chat service's behaviour: who may connect, and the sessions they get. Presence lives behind
/// <see cref="IChatPresence"/> so the same rules run in one process or across a cluster. Nothing is stored.
/// </summary>
public sealed class ChatCore(ChatOptions options, IRoomTokenVerifier tokens, IChatPresence? presence = null)
{
    public ChatOptions Options { get; } = options;
    public IChatPresence Presence { get; } = presence ?? new LocalChatPresence();

    /// <summary>
    /// Authenticates and attaches a new connection. The token is the backend's room-service token for this user;
    /// <paramref name="username"/>, when given, must name the same user. Refused with a <see cref="ChatException"/>.
    /// </summary>
    public async Task<ChatSession> ConnectAsync(string userId, string appId, string? username, string token, IChatSessionSink sink)
    {
        ChatValidation.Require(ChatValidation.CheckUserId(userId, Options));
        if (string.IsNullOrEmpty(appId) || appId.Length > Options.MaxAppIdLength)
            throw new ChatException(ChatException.InvalidArgument, "The application id is missing or too long.");
        if (Options.AppId.Length > 0 && !string.Equals(appId, Options.AppId, StringComparison.Ordinal))
            throw new ChatException(ChatException.AuthenticationFailed, "This chat service does not serve that application id.");
        if (username is not null && !string.Equals(username, userId, StringComparison.Ordinal))
            throw new ChatException(ChatException.AuthenticationFailed, "The user name does not match the user id.");
        if (string.IsNullOrEmpty(token))
            throw new ChatException(ChatException.AuthenticationFailed, "The authentication token is missing.");
        if (!tokens.Verify(token, userId, Options.RoomAppId, out var error))
            throw new ChatException(ChatException.AuthenticationFailed, $"The authentication token was refused: {error}");

        var connectionId = Guid.NewGuid().ToString("N");
        var session = new ChatSession(userId, connectionId, Presence, Options, sink);
        await Presence.AttachAsync(userId, connectionId, sink);
        return session;
    }
}
