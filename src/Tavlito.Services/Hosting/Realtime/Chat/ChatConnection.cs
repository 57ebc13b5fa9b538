using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Tavlito.Services.Chat;

namespace Tavlito.Services.Hosting.Realtime.Chat;

/// <summary>
/// The chat protocol of one connection, apart from the socket: frames in, frames out. Authentication comes
/// first; a refused or missing one ends the connection, any later bad request gets an error frame and the
/// connection goes on. Events from the service are queued, never awaited, so a slow client cannot stall others.
/// </summary>
public sealed class ChatConnection(ChatCore core, ILogger logger, int outboundLimit = 1024) : IChatSessionSink
{
    readonly Channel<ChatFrame> outbound = Channel.CreateBounded<ChatFrame>(
        new BoundedChannelOptions(outboundLimit) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    ChatSession? session;

    /// <summary>Frames to write to the socket, in order; completes when the connection must end.</summary>
    public ChannelReader<ChatFrame> Outbound => outbound.Reader;
    public bool IsAuthenticated => session is not null;
    public string? UserId => session?.UserId;

    /// <summary>Handles one received frame; false when the connection must now close (after the queued frames).</summary>
    public async Task<bool> HandleAsync(ReadOnlyMemory<byte> utf8)
    {
        var frame = ChatWire.TryDecode(utf8.Span, out var error);
        // Before authentication a bad frame ends the connection; after it, only the request is refused.
        if (frame is null) return Reject(ChatWireErrors.BadFrame, error, null);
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
        return true;
    }

    /// <summary>Tells the client why the connection ends, without handling anything more.</summary>
    public void Fail(string code, string message) => Refuse(code, message, null);

    /// <summary>Ends the session (the user turns offline with the last one) and the outbound queue.</summary>
    public async Task CloseAsync()
    {
        outbound.Writer.TryComplete();
        if (session is not null)
        {
            try { await session.CloseAsync(); }
            catch (Exception e) { logger.LogError(e, "Chat: closing the session of {User} failed", session.UserId); }
        }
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
    }

    bool Reject(string code, string message, string? answering)
    {
        if (session is null) return Refuse(code, message, answering);
        Send(ChatWire.ErrorFrame(code, message, Clip(answering)));
        return true;
    }

    bool Refuse(string code, string message, string? answering)
    {
        Send(ChatWire.ErrorFrame(code, message, Clip(answering)));
        outbound.Writer.TryComplete();
        return false;
    }

    void Send(ChatFrame frame)
    {
        // A client that stops reading while events pile up is cut off rather than allowed to hold memory.
        if (outbound.Writer.TryWrite(frame)) return;
        if (outbound.Writer.TryComplete()) logger.LogInformation("Chat: {User} fell too far behind and is disconnected", UserId);
    }

    static ChatException Missing(string field) => new(ChatException.InvalidArgument, $"The field \"{field}\" is missing.");

    static string? Clip(string? text) => text is { Length: > 40 } ? text[..40] : text;
}
