using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tavlito.Services.Backend;
using Tavlito.Services.Contracts;

namespace Tavlito.Services.Hosting.Network;

/// <summary>The listening side of the service host: connection caps and timeouts on Kestrel, and the Origin check.</summary>
public static class NetworkHosting
{
    /// <summary>
    /// Raises the open-file limit, derives the caps from it (section "Connections") and puts them on Kestrel; every
    /// accepted connection passes the <see cref="ConnectionGuard"/> first.
    /// </summary>
    public static WebApplicationBuilder AddConnectionLimits(this WebApplicationBuilder builder)
    {
        var openFiles = OpenFileLimit.RaiseToHardLimit();
        var options = builder.Configuration.GetSection(ConnectionOptions.Section).Get<ConnectionOptions>() ?? new ConnectionOptions();
        var maxConnections = options.ConnectionCap(openFiles);
        var maxUpgraded = Math.Min(options.UpgradedCap(openFiles), maxConnections);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(sp => new ConnectionGuard(maxConnections, maxUpgraded, options.MaxUnauthenticatedPerAddress,
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tavlito.Connections")));
        // at the open-file limit an accept waits for a free file instead of spinning
        builder.Services.AddSingleton<Microsoft.AspNetCore.Connections.IConnectionListenerFactory, PatientSocketTransport>();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            // Kestrel's own caps stand behind ours, which refuse first and say so in one line, not one per connection
            kestrel.Limits.MaxConcurrentConnections = maxConnections + 64;
            kestrel.Limits.MaxConcurrentUpgradedConnections = maxUpgraded + 16;
            kestrel.Limits.KeepAliveTimeout = options.KeepAliveTimeout;
            kestrel.Limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
            kestrel.Limits.MinRequestBodyDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(240, options.RequestBodyGracePeriod);
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(next => async connection =>
            {
                var guard = listen.ApplicationServices.GetRequiredService<ConnectionGuard>();
                if (!guard.TryAdmit(connection.ConnectionId, (connection.RemoteEndPoint as System.Net.IPEndPoint)?.Address, connection.Abort)) return;
                try { await next(connection); }
                finally { guard.Closed(connection.ConnectionId); }
            }));
        });
        return builder;
    }

    /// <summary>
    /// Notes each connection's requests for the <see cref="ConnectionGuard"/>, takes the client's address from
    /// "X-Forwarded-For" of a trusted proxy only, then refuses requests from web
    /// pages (an "Origin" header not on the allow-list) with 403, WebSocket upgrades included, so a page in the
    /// player's browser cannot drive services on this machine.
    /// </summary>
    public static WebApplication UseRequestChecks(this WebApplication app)
    {
        var options = app.Services.GetRequiredService<ConnectionOptions>();
        // which connections sit idle between requests, so that at the cap the one idle longest can make room
        if (app.Services.GetService<ConnectionGuard>() is { } guard)
            app.Use(async (http, next) =>
            {
                guard.RequestStarted(http.Connection.Id);
                try { await next(http); }
                finally { guard.RequestEnded(http.Connection.Id); }
            });
        var proxies = options.TrustedProxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (proxies.Length > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            // the defaults trust loopback; only the configured proxies are trusted here
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in proxies) forwarded.KnownProxies.Add(System.Net.IPAddress.Parse(proxy));
            app.UseForwardedHeaders(forwarded);
        }
        var allowed = options.AllowedOrigins
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .ToHashSet(StringComparer.OrdinalIgnoreCase);
        var any = allowed.Contains("*");
        app.Use(async (http, next) =>
        {
            var origin = http.Request.Headers.Origin;
            // the social network's sign-in pages are made for browsers and post to themselves: their forms carry
            // their own token, their cookie stays on their path, and the graph behind them takes bearer tokens only
            if (any || origin.Count == 0 || (origin.Count == 1 && (allowed.Contains(origin[0]!) || Backend.PasswordResetPage.IsOwnForm(http, origin[0])))
                || http.Request.Path.StartsWithSegments("/social"))
            {
                await next(http);
                return;
            }
            http.Response.StatusCode = StatusCodes.Status403Forbidden;
            await http.Response.WriteAsJsonAsync(new ErrorResponse(BackendErrorCodes.Forbidden, "Requests from web pages are not accepted here."), BackendJson.Options);
        });
        return app;
    }
}
