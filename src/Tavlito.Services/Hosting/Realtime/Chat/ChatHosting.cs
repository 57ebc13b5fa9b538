using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Tavlito.Services.Backend;
using Tavlito.Services.Chat;

namespace Tavlito.Services.Hosting.Realtime.Chat;

/// <summary>Settings of the chat endpoint (configuration section "Chat", beside the core's <see cref="ChatOptions"/>).</summary>
public sealed class ChatEndpointOptions
{
    /// <summary>Time a new socket has to send its "connect" frame.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(15);
    /// <summary>Frames a connection may send per second on average, and in one burst.</summary>
    public double FramesPerSecond { get; set; } = 20;
    public int FrameBurst { get; set; } = 60;
}

public static class ChatHosting
{
    /// <summary>
    /// Registers the chat core. Needs an <see cref="IRoomTokenVerifier"/> (the backend registers one). Presence is
    /// per process unless an <see cref="IChatPresence"/> was registered before (the cluster's grains).
    /// Reads the section "Chat"; the room-service application id falls back to "Rooms:AppId".
    /// </summary>
    public static IServiceCollection AddChat(this IServiceCollection services)
    {
        services.TryAddSingleton<IChatPresence, LocalChatPresence>();
        services.TryAddSingleton(sp =>
        {
            var configuration = sp.GetService<IConfiguration>();
            var options = configuration?.GetSection("Chat").Get<ChatOptions>() ?? new ChatOptions();
            if (options.RoomAppId.Length == 0) options.RoomAppId = configuration?["Rooms:AppId"] ?? "";
            return options;
        });
        services.TryAddSingleton(sp => sp.GetService<IConfiguration>()?.GetSection("Chat").Get<ChatEndpointOptions>() ?? new ChatEndpointOptions());
        services.TryAddSingleton(sp => new ChatCore(
            sp.GetRequiredService<ChatOptions>(), sp.GetRequiredService<IRoomTokenVerifier>(), sp.GetRequiredService<IChatPresence>()));
        return services;
    }

    /// <summary>Maps the chat WebSocket at <see cref="ChatWire.Path"/>.</summary>
    public static WebApplication MapChatEndpoint(this WebApplication app)
    {
        var endpoint = app.Services.GetRequiredService<ChatEndpointOptions>();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = endpoint.KeepAliveInterval });
        app.Map(ChatWire.Path, async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                await context.Response.WriteAsync("This address takes WebSocket connections only.");
                return;
            }
            var core = context.RequestServices.GetRequiredService<ChatCore>();
            var logger = context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Tavlito.Chat");
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            await new ChatSocketLoop(socket, new ChatConnection(core, logger), endpoint, logger).RunAsync(context.RequestAborted);
        });
        return app;
    }
}

/// <summary>Reads frames from one socket into its <see cref="ChatConnection"/> and writes the connection's frames back.</summary>
sealed class ChatSocketLoop(WebSocket socket, ChatConnection connection, ChatEndpointOptions options, ILogger logger)
{
    static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(2);
    // Cancelling a socket operation aborts the socket, so it is only cancelled once a close has had its chance.
    readonly CancellationTokenSource abort = new();
    readonly byte[] buffer = new byte[ChatWire.MaxFrameBytes];

    public async Task RunAsync(CancellationToken aborted)
    {
        var link = aborted.Register(abort.Cancel);
        var writer = WriteAsync();
        Task<Frame>? pending = null;
        try { pending = await ReadAsync(); }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        catch (Exception e) { logger.LogError(e, "Chat: connection of {User} failed", connection.UserId); connection.Fail(ChatWireErrors.Internal, "The service failed on this connection."); }
        finally
        {
            await connection.CloseAsync();
            // Finish the close handshake: the last frames (a refusal's reason) go out, then the client's close comes in.
            abort.CancelAfter(CloseGrace);
            await writer;
            await DrainAsync(pending);
            link.Dispose();
            abort.Dispose();
        }
    }

    /// <summary>Handles frames until the connection must end; returns a receive still in flight, if any.</summary>
    async Task<Task<Frame>?> ReadAsync()
    {
        var tokens = (double)options.FrameBurst;
        var last = Environment.TickCount64;
        var connectDeadline = Task.Delay(options.ConnectTimeout, abort.Token);
        while (socket.State == WebSocketState.Open)
        {
            var receive = ReceiveFrameAsync();
            if (!connection.IsAuthenticated && await Task.WhenAny(receive, connectDeadline) != receive)
            {
                connection.Fail(ChatException.AuthenticationFailed, "No \"connect\" frame arrived in time.");
                return receive;
            }
            var frame = await receive;
            if (frame.Kind == WebSocketMessageType.Close) return null;

            var now = Environment.TickCount64;
            tokens = Math.Min(options.FrameBurst, tokens + (now - last) / 1000.0 * options.FramesPerSecond);
            last = now;
            if (--tokens < 0) { connection.Fail(ChatWireErrors.RateLimited, "Too many frames; the connection is closed."); return null; }

            // An oversized or binary frame means a client that does not speak the protocol: say why and close.
            if (frame.TooLarge) { connection.Fail(ChatWireErrors.FrameTooLarge, $"A frame may hold at most {ChatWire.MaxFrameBytes} bytes."); return null; }
            if (frame.Kind != WebSocketMessageType.Text) { connection.Fail(ChatWireErrors.BadFrame, "Frames are JSON text messages."); return null; }
            if (!await connection.HandleAsync(buffer.AsMemory(0, frame.Length))) return null;
        }
        return null;
    }

    async Task DrainAsync(Task<Frame>? pending)
    {
        try
        {
            if (pending is not null && (await pending).Kind == WebSocketMessageType.Close) return;
            while (socket.State is WebSocketState.Open or WebSocketState.CloseSent)
                if ((await ReceiveFrameAsync()).Kind == WebSocketMessageType.Close) return;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    readonly record struct Frame(int Length, WebSocketMessageType Kind, bool TooLarge);

    /// <summary>Reads one whole message; a message larger than the buffer is read to its end and flagged.</summary>
    async Task<Frame> ReceiveFrameAsync()
    {
        var length = 0;
        var tooLarge = false;
        while (true)
        {
            var window = tooLarge ? buffer.AsMemory() : buffer.AsMemory(length);
            var result = await socket.ReceiveAsync(window, abort.Token);
            if (result.MessageType == WebSocketMessageType.Close) return new(0, result.MessageType, false);
            if (!tooLarge) length += result.Count;
            if (!tooLarge && length == buffer.Length && !result.EndOfMessage) tooLarge = true;
            if (result.EndOfMessage) return new(length, result.MessageType, tooLarge);
        }
    }

    async Task WriteAsync()
    {
        try
        {
            await foreach (var frame in connection.Outbound.ReadAllAsync(abort.Token))
                await socket.SendAsync(ChatWire.Encode(frame), WebSocketMessageType.Text, endOfMessage: true, abort.Token);
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "closed", abort.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
    }
}
