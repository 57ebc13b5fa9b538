namespace Tavlito.Services.Chat;

/// <summary>A refused chat request. <see cref="Code"/> is stable for clients; the message is for people.</summary>
public sealed class ChatException(string code, string message) : Exception(message)
{
    public string Code { get; } = code;

    public const string AuthenticationFailed = "authentication_failed";
    public const string InvalidArgument = "invalid_argument";
    public const string LimitExceeded = "limit_exceeded";
    public const string NotConnected = "not_connected";
}
