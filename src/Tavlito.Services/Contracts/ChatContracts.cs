using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tavlito.Services.Contracts;

// The frames of the chat WebSocket (docs/protocol-realtime.md, "Chat"): one JSON object per text message, told
// apart by "op". Shared by the hosting and the game's client so the two cannot drift apart. Every field is
// optional to the parser; the handler says what is missing.

public sealed class ChatFrame
{
    public string? Op { get; set; }
    public int? V { get; set; }

    // connect
    public string? AppId { get; set; }
    public string? AppVersion { get; set; }
    public string? UserId { get; set; }
    public string? Username { get; set; }
    public string? Token { get; set; }

    // subscribe, subscribed
    public List<string>? Channels { get; set; }

    // status (both ways): the own status sent, a friend's status received with "user"
    public int? Status { get; set; }
    public string? User { get; set; }

    // addFriends, removeFriends
    public List<string>? Users { get; set; }

    // message (both ways): "to" when sent, "from" when received
    public string? To { get; set; }
    public string? From { get; set; }
    public string? Text { get; set; }

    // error
    public string? Code { get; set; }
    public string? Message { get; set; }
    /// <summary>The operation an error answers, when it answers one.</summary>
    public string? Ref { get; set; }
}

public static class ChatOps
{
    public const string Connect = "connect";
    public const string Connected = "connected";
    public const string Subscribe = "subscribe";
    public const string Subscribed = "subscribed";
    public const string Status = "status";
    public const string AddFriends = "addFriends";
    public const string RemoveFriends = "removeFriends";
    public const string Message = "message";
    public const string Error = "error";
    /// <summary>Keep-alive: the service pings, the client answers "pong" (any frame counts as a sign of life).</summary>
    public const string Ping = "ping";
    public const string Pong = "pong";
}

/// <summary>
/// Error codes of the chat protocol beyond those of the core (<see cref="Tavlito.Services.Chat.ChatException"/>).
/// The socket's own limits use the codes of the shared realtime connection, as the room protocol does.
/// </summary>
public static class ChatWireErrors
{
    public const string BadFrame = RealtimeErrors.BadFrame;
    public const string FrameTooLarge = RealtimeErrors.TooLarge;
    public const string RateLimited = RealtimeErrors.RateLimited;
    public const string Timeout = RealtimeErrors.Timeout;
    public const string UnknownOperation = "unknown_operation";
    public const string UnsupportedVersion = "unsupported_version";
    public const string ConnectFirst = "connect_first";
    public const string Internal = "internal_error";
}

public static class ChatWire
{
    public const string Path = "/ws/chat";
    public const int Version = 1;

    /// <summary>Largest frame either side accepts, in bytes: a 2 KiB message with its envelope and JSON escaping.</summary>
    public const int MaxFrameBytes = 16 * 1024;

    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        MaxDepth = 8,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public static byte[] Encode(ChatFrame frame) => JsonSerializer.SerializeToUtf8Bytes(frame, Json);
    public static string EncodeText(ChatFrame frame) => JsonSerializer.Serialize(frame, Json);

    /// <summary>Parses one frame; null with a reason when it is not a JSON object of the expected shape.</summary>
    public static ChatFrame? TryDecode(ReadOnlySpan<byte> utf8, out string error)
    {
        if (RealtimeFrames.TryParse(utf8, out error) is not { } node) return null;
        try { return Checked(node.Deserialize<ChatFrame>(Json), out error); }
        catch (JsonException e) { error = NotChatJson(e); return null; }
    }

    public static ChatFrame? TryDecode(string text, out string error) => TryDecode(System.Text.Encoding.UTF8.GetBytes(text), out error);

    static ChatFrame? Checked(ChatFrame? frame, out string error)
    {
        error = frame is null ? "The frame is not a JSON object." : string.IsNullOrEmpty(frame.Op) ? "The frame has no \"op\"." : "";
        return error.Length == 0 ? frame : null;
    }

    static string NotChatJson(JsonException e) => $"The frame is not valid JSON of the chat protocol (at {e.Path ?? "$"}).";

    public static string ErrorText(string code, string message) => EncodeText(ErrorFrame(code, message));
    public static readonly string PingText = EncodeText(new ChatFrame { Op = ChatOps.Ping });

    public static ChatFrame ErrorFrame(string code, string message, string? answering = null) =>
        new() { Op = ChatOps.Error, Code = code, Message = message, Ref = answering };
}
