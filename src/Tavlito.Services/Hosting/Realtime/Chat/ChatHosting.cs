using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Tavlito.Services.Backend;
using Tavlito.Services.Chat;
using Tavlito.Services.Contracts;
using Tavlito.Services.Hosting.Realtime.Connections;
using Tavlito.Services.Rooms;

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
        OutboundBytes = 1024 * 1024,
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
    /// <summary>
    /// Registers the chat service on the network: the core, with presence as a grain per user in the co-hosted silo
    /// (added here when nothing added it yet). Needs an <see cref="IRoomTokenVerifier"/> (the backend registers one).
    /// Reads the section "Chat". Chat accepts the room service's tokens, so its room-service application id is the
    /// room service's own unless "Chat:RoomAppId" says otherwise. An <see cref="IChatPresence"/> registered before wins.
    /// </summary>
    public static WebApplicationBuilder AddChat(this WebApplicationBuilder builder)
    {
        builder.AddRealtimeSilo();
        var configuration = builder.Configuration;
        var services = builder.Services;
        services.TryAddSingleton<IChatPresence>(sp => new OrleansChatPresence(sp.GetRequiredService<IGrainFactory>(),
            sp.GetService<IClusterMembershipService>(), sp.GetRequiredService<ChatPresenceOptions>(), sp.GetService<ILogger<OrleansChatPresence>>()));
        services.TryAddSingleton(sp =>
        {
            var options = configuration.GetSection("Chat").Get<ChatOptions>() ?? new ChatOptions();
            if (options.RoomAppId.Length == 0)
                options.RoomAppId = sp.GetService<RoomServiceOptions>()?.AppId ?? configuration["Rooms:AppId"] ?? new RoomServiceOptions().AppId;
            return options;
        });
        services.TryAddSingleton(_ => ChatEndpointOptions.From(configuration));
        services.TryAddSingleton(_ => configuration.GetSection(ChatPresenceOptions.Section).Get<ChatPresenceOptions>() ?? new ChatPresenceOptions());
        services.TryAddSingleton(sp => new ChatCore(
            sp.GetRequiredService<ChatOptions>(), sp.GetRequiredService<IRoomTokenVerifier>(), sp.GetRequiredService<IChatPresence>()));
        return builder;
    }

    /// <summary>Maps the chat WebSocket at <see cref="ChatWire.Path"/>.</summary>
    /// <remarks>A stopping node ends its connections while its silo still runs, so their users turn offline at once
    /// (and the server does not wait for sockets that never end by themselves).</remarks>
    public static WebApplication MapChatEndpoint(this WebApplication app) =>
        RealtimeEndpoint.Map(app, ChatWire.Path, app.Services.GetRequiredService<ChatEndpointOptions>().Limits,
            (services, outbox, logger) => new ChatConnection(services.GetRequiredService<ChatCore>(), outbox, logger),
            ChatWire.ErrorText, ChatWire.PingText, "Tavlito.Chat", endWhenStopping: true);
}
