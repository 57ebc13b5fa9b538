using Microsoft.Extensions.Logging;
using Tavlito.Services.Chat;
using Tavlito.Services.Contracts;
using Tavlito.Services.Hosting.Realtime.Connections;

namespace Tavlito.Services.Hosting.Realtime.Chat;

/// <summary>
/// The chat protocol of one connection, apart from the socket: frames in, frames into the outbox. Authentication
/// comes first; a refused or missing one ends the connection, any later bad request gets an error frame and the
/// connection goes on. Events from the service are queued, never awaited, so a slow client cannot stall others.
/// </summary>
public sealed class ChatConnection(ChatCore core, RealtimeOutbox outbox, ILogger logger) : IRealtimeHandler, IChatSessionSink
{
    ChatSession? session;
    bool badFrameLogged;

    public bool IsAuthenticated => session is not null;
    public string? UserId => session?.UserId;

    public async Task<bool> HandleAsync(ReadOnlyMemory<byte> utf8)
    {
        var frame = ChatWire.TryDecode(utf8.Span, out var error);
        // Before authentication a bad frame ends the connection; after it, only the request is refused.
        if (frame is null)
        {
            // bad input is the peer's fault: one line per connection, no stack trace
            if (!badFrameLogged) logger.LogInformation("Chat: a connection sent a bad frame: {Reason}", error);
            badFrameLogged = true;
            return Reject(ChatWireErrors.BadFrame, error, null);
        }
        if (frame.V is { } v && v != ChatWire.Version)
            return Reject(ChatWireErrors.UnsupportedVersion, $"Protocol version {v} is not supported; this service speaks {ChatWire.Version}.", frame.Op);

        if (session is null)
            return frame.Op == ChatOps.Connect
                ? await ConnectAsync(frame)
                : Refuse(ChatWireErrors.ConnectFirst, "The first frame must be \"connect\".", frame.Op);

        try
        {
            switch (frame.Op)
            {
                case ChatOps.Pong:
                    break;
                case ChatOps.Subscribe:
                    Send(new ChatFrame { Op = ChatOps.Subscribed, Channels = [.. await session.SubscribeAsync(frame.Channels!)] });
                    break;
                case ChatOps.Status:
                    if (frame.Status is not { } status) throw Missing("status");
                    await session.SetStatusAsync(status);
                    break;
                case ChatOps.AddFriends:
                    await session.AddFriendsAsync(frame.Users!);
                    break;
                case ChatOps.RemoveFriends:
                    await session.RemoveFriendsAsync(frame.Users!);
                    break;
                case ChatOps.Message:
                    await session.SendPrivateMessageAsync(frame.To ?? "", frame.Text!);
                    break;
                case ChatOps.Connect:
                    throw new ChatException(ChatException.InvalidArgument, "This connection is already authenticated.");
                default:
                    Send(ChatWire.ErrorFrame(ChatWireErrors.UnknownOperation, $"Unknown operation \"{Clip(frame.Op)}\".", Clip(frame.Op)));
                    break;
            }
        }
        catch (ChatException e)
        {
            Send(ChatWire.ErrorFrame(e.Code, e.Message, frame.Op));
        }
        catch (Exception e)
        {
            // Presence is unreachable (a silo went away mid-call): this session's view may be incomplete, so end it
            // and let the client connect afresh.
            logger.LogError(e, "Chat: a request of {User} failed", session.UserId);
            return Refuse(ChatWireErrors.Internal, "The service failed on this connection; connect again.", frame.Op);
        }
        return true;
    }

    /// <summary>Ends the session (the user turns offline with the last one).</summary>
    public async Task ClosedAsync()
    {
        if (session is null) return;
        try { await session.CloseAsync(); }
        catch (Exception e) { logger.LogError(e, "Chat: closing the session of {User} failed", session.UserId); }
    }

    public void OnStatusUpdate(string userId, int status) => Send(new ChatFrame { Op = ChatOps.Status, User = userId, Status = status });
    public void OnPrivateMessage(string senderId, string message) => Send(new ChatFrame { Op = ChatOps.Message, From = senderId, Text = message });

    async Task<bool> ConnectAsync(ChatFrame frame)
    {
        try
        {
            session = await core.ConnectAsync(frame.UserId ?? "", frame.AppId ?? "", frame.Username, frame.Token ?? "", this);
            logger.LogInformation("Chat: {User} connected", session.UserId);
            Send(new ChatFrame { Op = ChatOps.Connected, UserId = session.UserId, V = ChatWire.Version });
            return true;
        }
        catch (ChatException e)
        {
            logger.LogInformation("Chat: connection refused: {Reason}", e.Message);
            return Refuse(e.Code, e.Message, ChatOps.Connect);
        }
        catch (Exception e)
        {
            logger.LogError(e, "Chat: connecting failed");
            return Refuse(ChatWireErrors.Internal, "The service could not take the connection; connect again.", ChatOps.Connect);
        }
    }

    bool Reject(string code, string message, string? answering)
    {
        if (session is null) return Refuse(code, message, answering);
        Send(ChatWire.ErrorFrame(code, message, Clip(answering)));
        return true;
    }

    // The socket loop closes the connection once the refusal has been written.
    bool Refuse(string code, string message, string? answering)
    {
        Send(ChatWire.ErrorFrame(code, message, Clip(answering)));
        return false;
    }

    void Send(ChatFrame frame) => outbox.Send(ChatWire.EncodeText(frame));

    static ChatException Missing(string field) => new(ChatException.InvalidArgument, $"The field \"{field}\" is missing.");

    static string? Clip(string? text) => text is { Length: > 40 } ? text[..40] : text;
}
