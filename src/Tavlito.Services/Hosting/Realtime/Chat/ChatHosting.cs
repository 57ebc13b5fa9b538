using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Tavlito.Services.Backend;
using Tavlito.Services.Chat;
using Tavlito.Services.Hosting.Realtime.Connections;

namespace Tavlito.Services.Hosting.Realtime.Chat;

/// <summary>Limits of a chat socket (configuration section "Chat:Connection"); the chat's defaults are stricter than the rooms'.</summary>
public sealed class ChatEndpointOptions
{
    public const string Section = "Chat:Connection";

    public RealtimeLimits Limits { get; } = new()
    {
        MaxMessageBytes = ChatWire.MaxFrameBytes,
        FramesPerSecond = 20,
        FrameBurst = 60,
        HelloTimeout = TimeSpan.FromSeconds(10),
        PingInterval = TimeSpan.FromSeconds(15),
        IdleTimeout = TimeSpan.FromSeconds(45),
        OutboundLimit = 1024,
    };

    public static ChatEndpointOptions From(IConfiguration? configuration)
    {
        var options = new ChatEndpointOptions();
        configuration?.GetSection(Section).Bind(options.Limits);
        return options;
    }
}

public static class ChatHosting
{
    const string WebSocketsAdded = "Tavlito.Chat.WebSockets";

    /// <summary>
    /// Registers the chat service on the network: the core, with presence as a grain per user in the co-hosted silo
    /// (added here when nothing added it yet). Needs an <see cref="IRoomTokenVerifier"/> (the backend registers one).
    /// Reads the section "Chat"; the room-service application id falls back to "Rooms:AppId". An
    /// <see cref="IChatPresence"/> registered before wins.
    /// </summary>
    public static WebApplicationBuilder AddChat(this WebApplicationBuilder builder)
    {
        builder.AddRealtimeSilo();
        var configuration = builder.Configuration;
        var services = builder.Services;
        services.TryAddSingleton<IChatPresence>(sp => new OrleansChatPresence(sp.GetRequiredService<IGrainFactory>(),
            sp.GetService<IClusterMembershipService>(), sp.GetRequiredService<ChatPresenceOptions>(), sp.GetService<ILogger<OrleansChatPresence>>()));
        services.TryAddSingleton(_ =>
        {
            var options = configuration.GetSection("Chat").Get<ChatOptions>() ?? new ChatOptions();
            if (options.RoomAppId.Length == 0) options.RoomAppId = configuration["Rooms:AppId"] ?? "";
            return options;
        });
        services.TryAddSingleton(_ => ChatEndpointOptions.From(configuration));
        services.TryAddSingleton(_ => configuration.GetSection(ChatPresenceOptions.Section).Get<ChatPresenceOptions>() ?? new ChatPresenceOptions());
        services.TryAddSingleton(sp => new ChatCore(
            sp.GetRequiredService<ChatOptions>(), sp.GetRequiredService<IRoomTokenVerifier>(), sp.GetRequiredService<IChatPresence>()));
        return builder;
    }

    /// <summary>Maps the chat WebSocket at <see cref="ChatWire.Path"/>.</summary>
    public static WebApplication MapChatEndpoint(this WebApplication app)
    {
        // The WebSocket middleware only adds its feature when no earlier one did, so a second registration (by the
        // room endpoint) is harmless; this one is added once however often the chat is mapped.
        var pipeline = ((IApplicationBuilder)app).Properties;
        if (!pipeline.ContainsKey(WebSocketsAdded))
        {
            pipeline[WebSocketsAdded] = true;
            app.UseWebSockets();
        }
        var limits = app.Services.GetRequiredService<ChatEndpointOptions>().Limits;
        var stopping = app.Lifetime.ApplicationStopping;
        app.Map(ChatWire.Path, async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                await context.Response.WriteAsync("This address takes WebSocket connections only.");
                return;
            }
            var services = context.RequestServices;
            var logger = services.GetRequiredService<ILoggerFactory>().CreateLogger("Tavlito.Chat");
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var outbox = new RealtimeOutbox(limits.OutboundLimit);
            var connection = new ChatConnection(services.GetRequiredService<ChatCore>(), outbox, logger);
            // A stopping node ends its connections while its silo still runs, so their users turn offline at once
            // (and the server does not wait for sockets that never end by themselves).
            using var ended = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
            await RealtimeSocketLoop.RunAsync(socket, connection, outbox, limits, ChatWire.ErrorText, ChatWire.PingText, logger, ended.Token);
        });
        return app;
    }
}
