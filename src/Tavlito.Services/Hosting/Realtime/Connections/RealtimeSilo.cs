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
    /// <summary>"localhost" (alone, or joining <see cref="PrimarySiloPort"/>) or "postgres": membership in PostgreSQL, in
    /// <see cref="ClusteringConnectionString"/> or else the backend's database. A connection string alone means "postgres".</summary>
    public string? Clustering { get; set; }
    /// <summary>PostgreSQL membership: the database every node of the cluster shares (the tables are created at start).</summary>
    public string? ClusteringConnectionString { get; set; }
    /// <summary>How long a node waits for another's answer to a liveness probe, and how many it may miss before it
    /// votes that node dead: together, about how long a node that died unannounced holds its rooms' members.</summary>
    public TimeSpan ProbeTimeout { get; set; } = TimeSpan.FromSeconds(2);
    public int MissedProbesLimit { get; set; } = 2;
    /// <summary>"distributed" (recovers a lost node's entries from the living ones) or "default" (the runtime's own).</summary>
    public string GrainDirectory { get; set; } = "distributed";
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
            var membershipDatabase = string.IsNullOrWhiteSpace(options.ClusteringConnectionString)
                ? builder.Configuration["Backend:PostgresConnectionString"] : options.ClusteringConnectionString;
            var postgres = string.Equals(options.Clustering, "postgres", StringComparison.OrdinalIgnoreCase)
                || (string.IsNullOrWhiteSpace(options.Clustering) && !string.IsNullOrWhiteSpace(options.ClusteringConnectionString));
            if (postgres && string.IsNullOrWhiteSpace(membershipDatabase))
                throw new InvalidOperationException("Realtime:Clustering is postgres, but neither Realtime:ClusteringConnectionString nor Backend:PostgresConnectionString is set.");
            // When a node dies, the default directory loses the entries it held, and a room alive elsewhere could be
            // activated a second time, empty. The distributed directory recovers those entries from the living nodes.
            // (The runtime marks it experimental; it is what keeps one activation per room across a node's loss.)
#pragma warning disable ORLEANSEXP003
            if (!string.Equals(options.GrainDirectory, "default", StringComparison.OrdinalIgnoreCase)) silo.AddDistributedGrainDirectory();
#pragma warning restore ORLEANSEXP003
            silo.Configure<ClusterMembershipOptions>(m =>
            {
                m.ProbeTimeout = options.ProbeTimeout;
                m.NumMissedProbesLimit = Math.Max(1, options.MissedProbesLimit);
            });
            if (postgres)
            {
                silo.ConfigureServices(services => services.AddSingleton<IMembershipTable>(sp => new PostgresMembershipTable(
                    new Npgsql.NpgsqlDataSourceBuilder(membershipDatabase) { Name = "cluster" }.Build(), options.ClusterId,
                    sp.GetRequiredService<Orleans.Serialization.Serializer<MembershipEntry>>())));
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
