namespace Tavlito.Services.Contracts;

/// <summary>The error codes of the realtime connections themselves, shared by the room and chat protocols.</summary>
public static class RealtimeErrors
{
    public const string TooLarge = "message_too_large";
    public const string RateLimited = "rate_limited";
    public const string BadFrame = "bad_frame";
    public const string Timeout = "timeout";
    public const string SlowReader = "slow_reader";
    /// <summary>The node is stopping: sent to every connection just before it ends, so a client can say why.</summary>
    public const string Closing = "closing";
}
