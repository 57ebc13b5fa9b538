using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tavlito.Services.Hosting.Ads;
using Tavlito.Services.Hosting.Backend;
using Tavlito.Services.Hosting.Metrics;
using Tavlito.Services.Hosting.Network;
using Tavlito.Services.Hosting.Realtime;
using Tavlito.Services.Hosting.Realtime.Chat;
using Tavlito.Services.Hosting.Realtime.Connections;
using Tavlito.Services.Hosting.SocialNetwork;
using Tavlito.Services.Hosting.Store;

namespace Tavlito.Services.Hosting;

/// <summary>How to start the service host. Everything here may also come from configuration.</summary>
public sealed class ServiceHostOptions
{
    /// <summary>Addresses for Kestrel; port 0 picks a free port (see <see cref="RunningServiceHost.BaseUrl"/>).</summary>
    public IReadOnlyList<string>? Urls { get; set; }

    /// <summary>The data folder (database, keys, outbox, logs); else "DataDir"/--data-dir, else the user's data directory.</summary>
    public string? DataDir { get; set; }

    /// <summary>Command-line arguments ("--urls", "--data-dir", "--Backend:TitleId=..." and so on).</summary>
    public string[] Args { get; set; } = [];

    /// <summary>A JSON settings file; else "settings.json" in the data folder when it exists.</summary>
    public string? SettingsFile { get; set; }

    /// <summary>Settings that win over every other source (tests and the embedded host use these).</summary>
    public IDictionary<string, string?>? Settings { get; set; }

    public bool ConsoleLogging { get; set; } = true;
    /// <summary>Whether the room and chat services (and their silo) run in this host; a backend-only host is lighter.</summary>
    public bool Realtime { get; set; } = true;
    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;

    /// <summary>Extra registrations before the host is built (a test clock, for instance).</summary>
    public Action<IServiceCollection>? ConfigureServices { get; set; }

    /// <summary>
    /// Listen as soon as the web server is up, while the silo and the social network's database still start: the
    /// backend answers at once, and the requests that need a part still starting wait for it (see
    /// <see cref="StartingParts"/>). For a host of its own, as the desktop program's is; a node of a cluster listens only
    /// once all of it is up, so that nobody is sent to it early.
    /// </summary>
    public bool ListenWhileStarting { get; set; }

    /// <summary>Called with the address as soon as the web server listens, before the start has ended.</summary>
    public Action<Uri>? Listening { get; set; }
}

/// <summary>A started service host. Stop it with <see cref="StopAsync"/> or by disposing it.</summary>
public sealed class RunningServiceHost : IAsyncDisposable
{
    readonly WebApplication app;
    int stopped;

    internal RunningServiceHost(WebApplication app, Uri baseUrl, string dataDir)
    {
        this.app = app;
        BaseUrl = baseUrl;
        DataDir = dataDir;
    }

    /// <summary>The first bound address, with the real port when port 0 was asked for.</summary>
    public Uri BaseUrl { get; }
    public string DataDir { get; }
    public IServiceProvider Services => app.Services;

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref stopped, 1) == 0) await app.StopAsync(cancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>Builds and starts the whole service host: configuration, logging, the services' endpoints, Kestrel.</summary>
public static class ServiceHost
{
    public const string EnvironmentPrefix = "TAVLITO_";

    public static async Task<RunningServiceHost> StartAsync(ServiceHostOptions options, CancellationToken cancellationToken = default)
    {
        // no file watchers: a test process starts many hosts, and each watcher costs an inotify instance
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = [.. options.Args, "--hostBuilder:reloadConfigOnChange=false"],
            ContentRootPath = AppContext.BaseDirectory,
        });

        // Our own sources only: a settings file, TAVLITO_-prefixed environment, the command line, then explicit settings.
        var early = new ConfigurationBuilder()
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(options.Args)
            .AddInMemoryCollection(options.Settings ?? new Dictionary<string, string?>())
            .Build();
        var dataDir = options.DataDir ?? DataDirectory.Resolve(early);
        Directory.CreateDirectory(dataDir);
        var settingsFile = options.SettingsFile ?? early["SettingsFile"] ?? early["settings"] ?? Path.Combine(dataDir, "settings.json");

        builder.Configuration.Sources.Clear();
        builder.Configuration
            .AddJsonFile(settingsFile, optional: options.SettingsFile is null, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(options.Args)
            .AddInMemoryCollection(options.Settings ?? new Dictionary<string, string?>())
            .AddInMemoryCollection([new("DataDir", dataDir)]);

        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting", LogLevel.Warning);
        // The request log of the web host: while it is on at any level, every request gets a trace activity (some 450
        // bytes), which no one reads here. Its lines are the requests' start and end; a failed start still throws out
        // of StartAsync, and an unhandled error in a request is still logged by the server (Kestrel).
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        // the sign-in server logs whole requests at information level, codes and verifiers included
        builder.Logging.AddFilter("OpenIddict", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.EntityFrameworkCore", LogLevel.Warning);
        // the runtime's retry pipelines log every grain placement at information level
        builder.Logging.AddFilter("Polly", LogLevel.Warning);
        if (options.ConsoleLogging) builder.Logging.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "HH:mm:ss "; });
        builder.Logging.AddLogFile(Path.Combine(dataDir, "logs", "server.log"), LogFileOptions.From(builder.Configuration));

        var urls = options.Urls ?? SplitUrls(builder.Configuration["urls"]) ?? ["http://127.0.0.1:0"];
        builder.WebHost.UseUrls([.. urls]);
        builder.AddConnectionLimits();

        builder.AddServiceMetrics();
        builder.Services.AddBackend(builder.Configuration);
        builder.Services.AddSocialNetwork(builder.Configuration);
        builder.Services.AddAds(builder.Configuration);
        builder.Services.AddStore(builder.Configuration);
        if (options.Realtime)
        {
            // A lone host picks free silo ports; the nodes of a cluster name theirs in the settings.
            var siloPorts = new Dictionary<string, string?>();
            if (string.IsNullOrEmpty(builder.Configuration["Realtime:SiloPort"])) siloPorts["Realtime:SiloPort"] = FreePort().ToString(CultureInfo.InvariantCulture);
            if (string.IsNullOrEmpty(builder.Configuration["Realtime:GatewayPort"])) siloPorts["Realtime:GatewayPort"] = FreePort().ToString(CultureInfo.InvariantCulture);
            if (siloPorts.Count > 0) builder.Configuration.AddInMemoryCollection(siloPorts);
            builder.AddRealtime();
            builder.AddChat();
        }
        options.ConfigureServices?.Invoke(builder.Services);

        // What a host that listens while starting still starts behind it, and what one that does not waits for.
        using var starting = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        var parts = new StartingParts();
        builder.Services.AddSingleton(parts);
        if (options.ListenWhileStarting) parts.StartBehindListening(builder.Services, RealtimeSilo.IsSilo, starting.Token);
        else parts.WaitBeforeListening(builder.Services);

        var app = builder.Build();
        // the silo takes longest of all: it starts first
        parts.BeginBehindListening(app.Services);
        var listening = false;
        Uri baseUrl;
        try
        {
            app.UseRequestChecks();
            parts.UseGate(app);
            app.MapServiceMetrics();
            // a node that is stopping says so, so that whoever spreads clients sends them elsewhere
            app.MapGet("/health", () => app.Lifetime.ApplicationStopping.IsCancellationRequested
                ? Results.Json(new { status = "stopping", service = "tavlito" }, statusCode: StatusCodes.Status503ServiceUnavailable)
                : Results.Json(new { status = "ok", service = "tavlito" }));
            app.MapBackendEndpoints();
            app.MapPasswordResetPage();
            app.MapSocialNetworkEndpoints();
            app.MapAdEndpoints();
            app.MapStoreEndpoints();
            if (options.Realtime)
            {
                app.MapRealtimeEndpoints();
                app.MapChatEndpoint();
            }

            // On the thread pool: its first steps build the database's model, which takes a while. A silo that starts
            // behind the listening goes first, alone it starts sooner, and no login waits for the social network's data.
            var silo = parts.Realtime;
            parts.SocialNetwork = Task.Run(async () =>
            {
                await silo;
                await app.PrepareSocialNetworkAsync(starting.Token);
            }, CancellationToken.None);
            await app.StartAsync(starting.Token);
            listening = true;
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
            baseUrl = new Uri(addresses.FirstOrDefault() ?? urls[0]);
            options.Listening?.Invoke(baseUrl);
            await Task.WhenAll(parts.Realtime, parts.SocialNetwork);
        }
        catch
        {
            await starting.CancelAsync();
            try { await Task.WhenAll(parts.Realtime, parts.SocialNetwork); }
            catch (Exception) { } // the first failure is the one to report
            if (listening)
            {
                using var cut = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                try { await app.StopAsync(cut.Token); }
                catch (Exception) { }
            }
            await app.DisposeAsync();
            throw;
        }
        var guard = app.Services.GetRequiredService<ConnectionGuard>();
        app.Logger.LogInformation("Tavlito services listening on {Url}, data in {DataDir}; at most {Connections} connections, {WebSockets} of them WebSockets (open-file limit {Files})",
            baseUrl, dataDir, guard.MaxConnections, guard.MaxUpgraded, OpenFileLimit.Current()?.ToString(CultureInfo.InvariantCulture) ?? "unknown");
        return new RunningServiceHost(app, baseUrl, dataDir);
    }

    static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    static string[]? SplitUrls(string? urls) =>
        string.IsNullOrWhiteSpace(urls) ? null : urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
