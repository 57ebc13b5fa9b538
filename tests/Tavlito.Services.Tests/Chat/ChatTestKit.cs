using System.Collections.Concurrent;
using Tavlito.Game.Platform;
using Tavlito.Services.Backend;
using Tavlito.Services.Chat;

namespace Tavlito.Services.Tests.Chat;

/// <summary>Accepts exactly the token "token:{account}:{appId}".</summary>
/// <summary>The room tokens of the tests (chat accepts them), with the chat's own application id beside them.</summary>
sealed class FakeRoomTokens : Realtime.RoomTestTokens
{
    public const string RoomAppId = AppId;
    public const string ChatAppId = "chat-app";

    public static ChatOptions Options() => new() { AppId = ChatAppId, RoomAppId = RoomAppId };
}

/// <summary>Records a chat client's events as short lines ("connected", "status bob 2", "message bob hi").</summary>
public sealed class RecordingListener : IChatListener
{
    readonly ConcurrentQueue<string> lines = new();

    public List<string> Lines => lines.ToList();
    public Action<RecordingListener>? WhenSubscribed { get; set; }

    public void OnChatConnected() => lines.Enqueue("connected");
    public void OnChatDisconnected() => lines.Enqueue("disconnected");
    public void OnSubscribed(IReadOnlyList<string> channels) { lines.Enqueue("subscribed " + string.Join(",", channels)); WhenSubscribed?.Invoke(this); }
    public void OnStatusUpdate(string userId, int status) => lines.Enqueue($"status {userId} {status}");
    public void OnPrivateMessage(string sender, string message) => lines.Enqueue($"message {sender} {message}");

    public bool Saw(string line) => lines.Contains(line);
    public int Count(string line) => lines.Count(l => l == line);
    public List<string> Statuses(string userId) => lines.Where(l => l.StartsWith($"status {userId} ", StringComparison.Ordinal)).ToList();
}

/// <summary>A chat client with its recorder, made the way the game makes one.</summary>
public sealed record ChatUser(string Id, IChatClient Client, RecordingListener Events)
{
    public static ServiceAuthentication Auth(string id, string? token = null) =>
        new(id, new Dictionary<string, string> { ["username"] = id, ["Token"] = token ?? FakeRoomTokens.For(id) });
}
