using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Tavlito.Services.Backend;
using Tavlito.Services.Contracts;
using Tavlito.Services.Hosting.Realtime.Connections;
using Tavlito.Services.Hosting.Realtime.Rooms;
using Tavlito.Services.Rooms;

namespace Tavlito.Services.Hosting.Realtime;

/// <summary>
/// The realtime room service on the network: a co-hosted Orleans silo (rooms, the lobby and matchmaking keys are
/// grains) and the WebSocket endpoint <see cref="RoomWire.Path"/>. Settings live under "Realtime": the silo
/// (<see cref="RealtimeSiloOptions"/>), the connection limits (<see cref="RealtimeLimits"/>), "Realtime:AppId"
/// (else "Rooms:AppId") and the room limits under "Realtime:Rooms" (<see cref="RoomServiceOptions"/>).
/// Needs an <see cref="IRoomTokenVerifier"/> (the backend registers one).
/// </summary>
public static class RealtimeHosting
{
    public static WebApplicationBuilder AddRealtime(this WebApplicationBuilder builder)
    {
        builder.AddRealtimeSilo();
        var configuration = builder.Configuration;
        builder.Services.TryAddSingleton(_ =>
        {
            var options = configuration.GetSection($"{RealtimeSilo.Section}:Rooms").Get<RoomServiceOptions>() ?? new RoomServiceOptions();
            var appId = configuration[$"{RealtimeSilo.Section}:AppId"] ?? configuration["Rooms:AppId"];
            if (!string.IsNullOrWhiteSpace(appId)) options.AppId = appId.Trim();
            return options;
        });
        builder.Services.TryAddSingleton(_ => configuration.GetSection(RealtimeSilo.Section).Get<RealtimeLimits>() ?? new RealtimeLimits());
        builder.Services.TryAddSingleton(sp => new RoomAuthenticator(sp.GetRequiredService<RoomServiceOptions>(), sp.GetRequiredService<IRoomTokenVerifier>()));
        // registered after the silo, so it stops first: rooms move away while the silo still runs
        builder.Services.TryAddSingleton<RoomNode>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<RoomNode>());
        return builder;
    }

    public static WebApplication MapRealtimeEndpoints(this WebApplication app) =>
        RealtimeEndpoint.Map(app, RoomWire.Path, app.Services.GetRequiredService<RealtimeLimits>(),
            (services, outbox, logger) => new RoomConnection(services.GetRequiredService<RoomAuthenticator>(),
                services.GetRequiredService<RoomServiceOptions>(), services.GetRequiredService<IGrainFactory>(),
                services.GetRequiredService<RoomNode>(), outbox, logger),
            RoomWire.ErrorFrame, RoomWire.Frame(RoomOps.Ping).ToJsonString(), "Tavlito.Rooms", endWhenStopping: true);
}
