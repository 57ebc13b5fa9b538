using System.Diagnostics.Metrics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using OpenTelemetry.Metrics;
using Tavlito.Services.Hosting.Network;

namespace Tavlito.Services.Hosting.Metrics;

/// <summary>
/// The node's own instruments (meter "Tavlito"): connections, rooms, events in and frames out, the time an event
/// takes from its frame's arrival until its room has handed it to every receiver on this node, and storage errors.
/// Beside them the endpoint shows the runtime's ("System.Runtime": garbage collections and their pauses, allocation,
/// thread-pool work) and ASP.NET Core's (backend requests and their duration, Kestrel connections).
/// </summary>
public sealed class ServiceMetrics
{
    public const string MeterName = "Tavlito";

    readonly Counter<long> eventsIn;
    readonly Counter<long> framesOut;
    readonly Histogram<double> eventDuration;
    readonly Counter<long> storageErrors;

    public ServiceMetrics(IMeterFactory meters)
    {
        var meter = meters.Create(MeterName);
        eventsIn = meter.CreateCounter<long>("tavlito.rooms.events", "{event}", "Room events received from clients");
        framesOut = meter.CreateCounter<long>("tavlito.rooms.deliveries", "{frame}", "Room frames handed to connections for sending");
        eventDuration = meter.CreateHistogram<double>("tavlito.rooms.event.duration", "ms",
            "From an event frame's arrival to its room's hand-over to every receiver on this node", advice: new InstrumentAdvice<double>
            {
                HistogramBucketBoundaries = [0.1, 0.25, 0.5, 1, 2, 5, 10, 25, 50, 100, 250, 500, 1000, 5000],
            });
        storageErrors = meter.CreateCounter<long>("tavlito.backend.storage.errors", "{error}", "Backend requests that failed in the database");
        meter.CreateObservableGauge("tavlito.connections", () => Connections?.Invoke() ?? 0, "{connection}", "Open connections of every kind");
        meter.CreateObservableGauge("tavlito.connections.websockets", () => WebSockets?.Invoke() ?? 0, "{connection}", "Open WebSocket connections (rooms and chat)");
        meter.CreateObservableGauge("tavlito.rooms.active", () => Rooms?.Invoke() ?? 0, "{room}", "Rooms whose grain lives on this node");
        meter.CreateObservableGauge("tavlito.rooms.connections", () => RoomConnections?.Invoke() ?? 0, "{connection}", "Authenticated room connections on this node");
    }

    public Func<int>? Connections { get; set; }
    public Func<int>? WebSockets { get; set; }
    public Func<int>? Rooms { get; set; }
    public Func<int>? RoomConnections { get; set; }

    public void EventIn() => eventsIn.Add(1);
    public void FrameOut() => framesOut.Add(1);
    public void EventHandled(TimeSpan took) => eventDuration.Record(took.TotalMilliseconds);
    public void StorageError() => storageErrors.Add(1);
}

/// <summary>Settings of the metrics endpoint (section "Metrics").</summary>
public sealed class MetricsOptions
{
    public bool Enabled { get; set; } = true;
    public string Path { get; set; } = "/metrics";
    /// <summary>Addresses that may scrape, separated by commas; "*" for any. Loopback only unless set.</summary>
    public string AllowFrom { get; set; } = "127.0.0.1,::1";
}

public static class MetricsHosting
{
    public static WebApplicationBuilder AddServiceMetrics(this WebApplicationBuilder builder)
    {
        builder.Services.AddSingleton<ServiceMetrics>();
        var options = builder.Configuration.GetSection("Metrics").Get<MetricsOptions>() ?? new MetricsOptions();
        builder.Services.AddSingleton(options);
        if (!options.Enabled) return builder;
        builder.Services.AddOpenTelemetry().WithMetrics(m => m
            .AddMeter(ServiceMetrics.MeterName, "System.Runtime", "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel")
            .AddPrometheusExporter());
        return builder;
    }

    public static WebApplication MapServiceMetrics(this WebApplication app)
    {
        var metrics = app.Services.GetRequiredService<ServiceMetrics>();
        if (app.Services.GetService<ConnectionGuard>() is { } guard)
        {
            metrics.Connections = () => guard.Open;
            metrics.WebSockets = () => guard.Upgraded;
        }
        var options = app.Services.GetRequiredService<MetricsOptions>();
        if (!options.Enabled) return app;
        var any = options.AllowFrom.Trim() == "*";
        var allowed = options.AllowFrom.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(a => a != "*").Select(a => IPAddress.TryParse(a, out var ip) ? ip
                : throw new InvalidOperationException($"Metrics:AllowFrom: \"{a}\" is not an IP address.")).ToHashSet();
        var path = new PathString(options.Path);
        // only the listed scrapers reach it; anyone else gets what any unknown path gets
        app.UseOpenTelemetryPrometheusScrapingEndpoint(context => context.Request.Path == path &&
            (any || context.Connection.RemoteIpAddress is { } from && (allowed.Contains(from) || from.IsIPv4MappedToIPv6 && allowed.Contains(from.MapToIPv4()))));
        return app;
    }
}
