namespace Tavlito.Game.Platform;

public enum ChatClientState { Disconnected, Connecting, Connected }

/// <summary>Chat status values the game uses; others pass through unchanged.</summary>
public static class ChatStatus
{
    public const int Offline = 0;
    public const int Online = 2;
}

/// <summary>Events of a chat client, delivered from <see cref="IChatClient.Service"/> on the main thread.</summary>
public interface IChatListener
{
    void OnChatConnected() { }
    void OnChatDisconnected() { }
    void OnSubscribed(IReadOnlyList<string> channels) { }
    void OnStatusUpdate(string userId, int status) { }
    void OnPrivateMessage(string sender, string message) { }
    void OnChatStateChange(ChatClientState state) { }
}

/// <summary>
/// One connection to the chat service: custom authentication, channel subscription, own status, friends whose
/// status is reported, and direct messages. Nothing is delivered until <see cref="Service"/> runs (once a frame).
/// </summary>
public interface IChatClient
{
    ChatClientState State { get; }
    string? UserId { get; }
    void Connect(string appId, string appVersion, ServiceAuthentication auth);
    /// <summary>Processes network traffic and delivers pending events to the listener.</summary>
    void Service();
    void Disconnect();
    bool Subscribe(IReadOnlyList<string> channels);
    bool SetOnlineStatus(int status);
    bool AddFriends(IReadOnlyList<string> userIds);
    bool RemoveFriends(IReadOnlyList<string> userIds);
    bool SendPrivateMessage(string targetUserId, string message);
}

/// <summary>Makes chat clients; a new client is made for every (re)connection.</summary>
public interface IChatService
{
    IChatClient CreateClient(IChatListener listener);
}
