/*
 * Speaks the chat protocol over a WebSocket, with one Attempt object for each connection. The
 * game's calls put frames into the attempt's bounded queue, a background writer sends them, and a
 * reader turns incoming frames into events that wait in ChatEventQueue for Service(). The field
 * current links the two sides: an attempt may change the client's state only while it is the
 * current one, so an old connection can finish closing while a new one starts. Requests are
 * accepted only after the service has answered the connect frame, not as soon as the socket is
 * open.
 */
using System.Net.WebSockets;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tavlito.Game.Platform;
using Tavlito.Services.Chat;
using Tavlito.Services.Contracts;

namespace Tavlito.Services.Client.Chat;

/// <summary>The chat service over its WebSocket protocol. <paramref name="server"/> is the service's base address (http, https, ws or wss).</summary>
public sealed class WebSocketChatService(Uri server, ILogger? logger = null) : IChatService
{
    public Uri Endpoint { get; } = ChatEndpointOf(server);

    public IChatClient CreateClient(IChatListener listener) => new WebSocketChatClient(Endpoint, listener, logger ?? NullLogger.Instance);

    /// <summary>
    /// Maps https to wss and http to ws, keeps host and port, and replaces path and query. It runs
    /// while the service object is constructed, so another scheme throws there and not at the first
    /// Connect.
    /// </summary>
    static Uri ChatEndpointOf(Uri server)
    {
        var scheme = server.Scheme switch
        {
            "https" or "wss" => "wss",
            "http" or "ws" => "ws",
            _ => throw new ArgumentException($"The chat service address must be http, https, ws or wss, not {server.Scheme}.", nameof(server)),
        };
        return new UriBuilder(server) { Scheme = scheme, Path = ChatWire.Path, Query = "" }.Uri;
    }
}

sealed class WebSocketChatClient(Uri endpoint, IChatListener listener, ILogger logger) : IChatClient
{
    /// <summary>
    /// Fields rather than captured constructor parameters, because the nested Attempt reads them
    /// through its owner.
    /// </summary>
    readonly Uri endpoint = endpoint;
    readonly ILogger logger = logger;
    static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);
    static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(2);
    // The service's own limits are the ones that count; these only catch what it would refuse anyway.
    static readonly ChatOptions Limits = new();

    readonly ChatEventQueue events = new(listener);
    /// <summary>
    /// Null means disconnected. Connect and Disconnect set it on the caller's thread, and a lost
    /// connection clears it from the background, hence volatile.
    /// </summary>
    volatile Attempt? current;

    public ChatClientState State => events.State;
    public string? UserId { get; private set; }

    public void Connect(string appId, string appVersion, ServiceAuthentication auth)
    {
        try
        {
            if (current is not null) { logger.LogError("Chat: Connect ignored, the client is already connecting or connected."); return; }
            UserId = auth.UserId;
            auth.Parameters.TryGetValue("username", out var username);
            auth.Parameters.TryGetValue("Token", out var token);
            // Must be set before RunAsync starts, since the attempt ignores frames and reports no
            // loss unless it is current.
            var attempt = current = new Attempt(this);
            events.StateChanged(ChatClientState.Connecting);
            // Queued before the socket exists, so it is the first frame sent. It goes through the
            // attempt directly, because the client's own Send refuses until the service has
            // confirmed the connection.
            attempt.Send(new ChatFrame
            {
                Op = ChatOps.Connect, V = ChatWire.Version, AppId = appId, AppVersion = appVersion,
                UserId = auth.UserId, Username = username, Token = token,
            });
            _ = Task.Run(attempt.RunAsync);
        }
        catch (Exception e) { logger.LogError(e, "Chat: connecting failed"); }
    }

    public void Service()
    {
        events.Deliver();
    }

    public void Disconnect()
    {
        var attempt = current;
        if (attempt is null) return;
        // Cleared before Close, so that the attempt's late frames are ignored and its ending does
        // not queue a second Disconnected. The game may call Connect again at once, while the old
        // socket is still closing.
        current = null;
        events.StateChanged(ChatClientState.Disconnected);
        attempt.Close();
    }

    /// <summary>
    /// True means the frame was queued; a refusal by the service arrives later as an error frame
    /// and is only logged.
    /// </summary>
    public bool Subscribe(IReadOnlyList<string> channels)
    {
        if (!Check(ChatValidation.CheckList(channels, Limits.MaxChannelsPerConnection, "channels"))) return false;
        foreach (var channel in channels) if (!Check(ChatValidation.CheckChannel(channel, Limits))) return false;
        return Send(new ChatFrame { Op = ChatOps.Subscribe, Channels = [.. channels] });
    }

    public bool SetOnlineStatus(int status) => Send(new ChatFrame { Op = ChatOps.Status, Status = status });

    public bool AddFriends(IReadOnlyList<string> userIds) =>
        CheckUserIds(userIds) && Send(new ChatFrame { Op = ChatOps.AddFriends, Users = [.. userIds] });

    public bool RemoveFriends(IReadOnlyList<string> userIds) =>
        CheckUserIds(userIds) && Send(new ChatFrame { Op = ChatOps.RemoveFriends, Users = [.. userIds] });

    public bool SendPrivateMessage(string targetUserId, string message) =>
        Check(ChatValidation.CheckUserId(targetUserId, Limits, "target user id"))
        && Check(ChatValidation.CheckMessage(message, Limits))
        && Send(new ChatFrame { Op = ChatOps.Message, To = targetUserId, Text = message });

    /// <summary>
    /// Returns false without a log entry when not connected; a full or completed queue is logged by
    /// the attempt.
    /// </summary>
    bool Send(ChatFrame frame) => current is { IsConnected: true } attempt && attempt.Send(frame);

    bool CheckUserIds(IReadOnlyList<string> userIds)
    {
        if (!Check(ChatValidation.CheckList(userIds, Limits.MaxFriendsPerConnection, "user ids"))) return false;
        foreach (var id in userIds) if (!Check(ChatValidation.CheckUserId(id, Limits, "friend's user id"))) return false;
        return true;
    }

    bool Check(string? error)
    {
        if (error is null) return true;
        logger.LogError("Chat: request refused: {Reason}", error);
        return false;
    }

    /// <summary>One socket from connect to close. Its events count only while it is the client's current attempt.</summary>
    sealed class Attempt(WebSocketChatClient owner)
    {
        /// <summary>
        /// When 1024 frames are waiting, TryWrite returns false instead of blocking the game.
        /// WriteAsync is the single reader, while both the game's calls and the Pong reply write.
        /// </summary>
        readonly Channel<ChatFrame> outgoing = Channel.CreateBounded<ChatFrame>(new BoundedChannelOptions(1024) { SingleReader = true });
        /// <summary>
        /// Cancels connecting, sending and receiving together; it is triggered only with the grace
        /// delay.
        /// </summary>
        readonly CancellationTokenSource stop = new();
        volatile bool connected;

        bool IsCurrent => owner.current == this;
        public bool IsConnected => connected;

        public bool Send(ChatFrame frame)
        {
            if (outgoing.Writer.TryWrite(frame)) return true;
            owner.logger.LogError("Chat: request dropped, the connection is closing or too far behind.");
            return false;
        }

        /// <summary>Closes politely: the queued frames go out, then the close handshake; cut short after a grace period.</summary>
        public void Close()
        {
            // Refuses new requests first; completing the queue then lets WriteAsync send what is
            // left and start the close handshake. A service that does not answer is cut off after
            // two seconds.
            connected = false;
            outgoing.Writer.TryComplete();
            stop.CancelAfter(CloseGrace);
        }

        public async Task RunAsync()
        {
            using var socket = new ClientWebSocket();
            try
            {
                // a service that vanished without closing is noticed by its missing pongs, and the client reconnects
                socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(15);
                socket.Options.KeepAliveTimeout = TimeSpan.FromSeconds(30);
                // Linked to stop, so connecting ends after ten seconds or when Close's grace runs
                // out, whichever is first; the connect timeout itself does not cancel stop.
                using (var connectTimeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token))
                {
                    connectTimeout.CancelAfter(ConnectTimeout);
                    await socket.ConnectAsync(owner.endpoint, connectTimeout.Token);
                }
                // Sending and receiving run side by side, which a WebSocket allows as long as
                // there is one of each at a time.
                var writer = WriteAsync(socket);
                await ReadAsync(socket);
                // Reading ended normally, by the service's close or an oversized frame. The writer
                // still gets two seconds to flush and send its close, and is awaited before the
                // socket is disposed.
                outgoing.Writer.TryComplete();
                stop.CancelAfter(CloseGrace);
                await writer;
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
            {
                // Silent after Disconnect, where a cancelled or broken socket is an expected end.
                if (IsCurrent) owner.logger.LogError("Chat: connection to {Endpoint} lost: {Reason}", owner.endpoint, e.Message);
            }
            catch (Exception e) { owner.logger.LogError(e, "Chat: connection failed"); }
            finally
            {
                connected = false;
                outgoing.Writer.TryComplete();
                if (IsCurrent)
                {
                    // Cleared before the event is queued: a listener that reconnects in
                    // OnChatDisconnected would otherwise find the old attempt and have its Connect
                    // ignored.
                    owner.current = null;
                    owner.events.StateChanged(ChatClientState.Disconnected);
                }
            }
        }

        async Task WriteAsync(ClientWebSocket socket)
        {
            try
            {
                // Ends once the queue is completed and empty, so frames queued before Close are
                // sent ahead of the close frame.
                await foreach (var frame in outgoing.Reader.ReadAllAsync(stop.Token))
                    await socket.SendAsync(ChatWire.Encode(frame), WebSocketMessageType.Text, endOfMessage: true, stop.Token);
                // CloseOutputAsync sends the close without waiting for the answer, which ReadAsync
                // receives. In CloseReceived it completes a handshake that the service began.
                if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", stop.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
        }

        async Task ReadAsync(ClientWebSocket socket)
        {
            var buffer = new byte[ChatWire.MaxFrameBytes];
            // CloseSent is included so that reading goes on until the service's own close arrives.
            while (socket.State is WebSocketState.Open or WebSocketState.CloseSent)
            {
                var length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    // The buffer is full and the message has not ended. One of exactly
                    // MaxFrameBytes whose last part carries the end mark leaves the loop first and
                    // is accepted.
                    if (length == buffer.Length) { owner.logger.LogError("Chat: the service sent an oversized frame; closing."); return; }
                    result = await socket.ReceiveAsync(buffer.AsMemory(length), stop.Token);
                    if (result.MessageType == WebSocketMessageType.Close) return;
                    length += result.Count;
                } while (!result.EndOfMessage);
                // After Disconnect, frames are read and dropped, only to reach the close.
                if (!IsCurrent) continue;
                var frame = ChatWire.TryDecode(buffer.AsSpan(0, length), out var error);
                if (frame is null) { owner.logger.LogError("Chat: ignored a bad frame from the service: {Reason}", error); continue; }
                Handle(frame);
            }
        }

        void Handle(ChatFrame frame)
        {
            var events = owner.events;
            switch (frame.Op)
            {
                case ChatOps.Connected:
                    // Set before the event is queued, so requests made from OnChatConnected are
                    // accepted.
                    connected = true;
                    events.StateChanged(ChatClientState.Connected);
                    break;
                case ChatOps.Subscribed:
                    events.Subscribed(frame.Channels ?? []);
                    break;
                // A status frame without user or status fails this guard and is logged by the
                // default case; message frames are treated alike.
                case ChatOps.Status when frame.User is { } user && frame.Status is { } status:
                    events.StatusUpdate(user, status);
                    break;
                case ChatOps.Message when frame.From is { } from && frame.Text is { } text:
                    events.PrivateMessage(from, text);
                    break;
                case ChatOps.Ping:
                    // the service closes a connection it has not heard from for a while
                    Send(new ChatFrame { Op = ChatOps.Pong });
                    break;
                // Changes no state: if the service refuses the connect frame, the client stays
                // Connecting until the socket ends.
                case ChatOps.Error:
                    owner.logger.LogError("Chat: the service refused {Operation}: {Code}: {Message}", frame.Ref ?? "a request", frame.Code, frame.Message);
                    break;
                default:
                    owner.logger.LogError("Chat: ignored an unexpected frame \"{Op}\" from the service", frame.Op);
                    break;
            }
        }
    }
}
