using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Orleans.Runtime;

namespace Tavlito.Services.Hosting.Realtime.Connections;

/// <summary>
/// Settings of the co-hosted silo (section "Realtime"). Without a clustering connection string the silo uses
/// localhost clustering: alone, or joining the silo at <see cref="PrimarySiloPort"/> on this machine.
/// </summary>
public sealed class RealtimeSiloOptions
{
    public string ClusterId { get; set; } = "tavlito";
    public string ServiceId { get; set; } = "tavlito";
    public int SiloPort { get; set; } = 11111;
    public int GatewayPort { get; set; } = 30000;
    /// <summary>Localhost clustering only: the silo port of the first silo; 0 when this silo is the first.</summary>
    public int PrimarySiloPort { get; set; }
    /// <summary>PostgreSQL membership (the Orleans ADO.NET tables must exist in that database).</summary>
    public string? ClusteringConnectionString { get; set; }
    /// <summary>The address other silos reach this one at (PostgreSQL membership); loopback by default.</summary>
    public string? AdvertisedAddress { get; set; }
}

public static class RealtimeSilo
{
    sealed class SiloMarker;

    public const string Section = "Realtime";

    /// <summary>Adds the Orleans silo to the host once, however many realtime services ask for it.</summary>
    public static WebApplicationBuilder AddRealtimeSilo(this WebApplicationBuilder builder)
    {
        if (builder.Services.Any(d => d.ServiceType == typeof(SiloMarker))) return builder;
        builder.Services.AddSingleton<SiloMarker>();

        var options = builder.Configuration.GetSection(Section).Get<RealtimeSiloOptions>() ?? new RealtimeSiloOptions();
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(c => { c.ClusterId = options.ClusterId; c.ServiceId = options.ServiceId; });
            if (!string.IsNullOrWhiteSpace(options.ClusteringConnectionString))
            {
                silo.UseAdoNetClustering(a => { a.Invariant = "Npgsql"; a.ConnectionString = options.ClusteringConnectionString; });
                var address = string.IsNullOrWhiteSpace(options.AdvertisedAddress) ? IPAddress.Loopback : IPAddress.Parse(options.AdvertisedAddress);
                silo.ConfigureEndpoints(address, options.SiloPort, options.GatewayPort, listenOnAnyHostAddress: true);
            }
            else
            {
                silo.UseLocalhostClustering(options.SiloPort, options.GatewayPort,
                    options.PrimarySiloPort > 0 ? new IPEndPoint(IPAddress.Loopback, options.PrimarySiloPort) : null,
                    options.ServiceId, options.ClusterId);
            }
        });
        // Orleans ends the whole process when it learns that its silo was declared dead. A co-hosted silo shares
        // that process with the game or with other hosts, so stop just this host instead, and say why.
        builder.Services.AddSingleton<IFatalErrorHandler, StopHostOnFatalError>();
        return builder;
    }

    /// <summary>Whether a registration is the hosted service that runs the silo.</summary>
    internal static bool IsSilo(ServiceDescriptor d) =>
        d.ServiceType == typeof(IHostedService) && !d.IsKeyedService && d.ImplementationType?.Assembly == typeof(Silo).Assembly;

    sealed class StopHostOnFatalError(IHostApplicationLifetime lifetime, ILogger<StopHostOnFatalError> log) : IFatalErrorHandler
    {
        public bool IsUnexpected(Exception exception) => true;

        public void OnFatalException(object? sender = null, string? context = null, Exception? exception = null)
        {
            log.LogError(exception, "The realtime silo cannot go on ({Context}); stopping this host", context);
            lifetime.StopApplication();
        }
    }
}
