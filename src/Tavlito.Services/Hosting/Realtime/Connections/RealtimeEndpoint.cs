using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tavlito.Services.Hosting.Network;

namespace Tavlito.Services.Hosting.Realtime.Connections;

/// <summary>A WebSocket endpoint of the realtime services: one <see cref="RealtimeSocketLoop"/> per connection.</summary>
public static class RealtimeEndpoint
{
    const string WebSocketsAdded = "Tavlito.Realtime.WebSockets";
    /// <summary>How long a stopping node gives its closing notice to reach the peer before the connection ends.</summary>
    static readonly TimeSpan ClosingGrace = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// Maps <paramref name="path"/>: a request that is not a WebSocket gets 400 with a message; a socket gets an
    /// outbox, the handler <paramref name="makeHandler"/> builds for it, and the loop until either side ends it.
    /// With <paramref name="endWhenStopping"/> the connections end as soon as the node starts to stop, each told so
    /// first (<see cref="Contracts.RealtimeErrors.Closing"/>): a player whose table goes away hears why.
    /// </summary>
    public static WebApplication Map(WebApplication app, string path, RealtimeLimits limits,
        Func<IServiceProvider, RealtimeOutbox, ILogger, IRealtimeHandler> makeHandler,
        Func<string, string, string> errorFrame, string pingFrame, string loggerCategory, bool endWhenStopping = false)
    {
        // The WebSocket middleware only adds its feature when no earlier one did, so a second registration would be
        // harmless; it is added once however many endpoints are mapped.
        var pipeline = ((IApplicationBuilder)app).Properties;
        if (!pipeline.ContainsKey(WebSocketsAdded))
        {
            pipeline[WebSocketsAdded] = true;
            app.UseWebSockets();
        }
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(loggerCategory);
        var stopping = endWhenStopping ? app.Lifetime.ApplicationStopping : CancellationToken.None;
        // the service host counts connections; a bare test host has no guard
        var guard = app.Services.GetService<ConnectionGuard>();
        // one wheel for every connection's deadlines, as fine as the shortest of them needs
        var tick = TimeSpan.FromMilliseconds(Math.Clamp(Math.Min(limits.PingInterval.TotalMilliseconds, limits.HelloTimeout.TotalMilliseconds) / 4, 10, 1000));
        var clock = new ConnectionClock(tick);
        app.Lifetime.ApplicationStopped.Register(clock.Dispose);
        var ping = System.Text.Encoding.UTF8.GetBytes(pingFrame);
        app.Map(path, async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                await context.Response.WriteAsync("This address takes WebSocket connections only.");
                return;
            }
            if (app.Lifetime.ApplicationStopping.IsCancellationRequested)
            {
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                await context.Response.WriteAsync("This server is stopping; connect to another.");
                return;
            }
            if (guard is not null && !guard.TryUpgrade())
            {
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                context.Response.Headers.RetryAfter = "30";
                await context.Response.WriteAsync("The server holds as many connections as it can; try again later.");
                return;
            }
            try
            {
                // the service pings on its own clock: no keep-alive timer per socket
                using var socket = await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext { KeepAliveInterval = TimeSpan.Zero });
                var outbox = new RealtimeOutbox(limits.OutboundBytes);
                var handler = makeHandler(context.RequestServices, outbox, logger);
                using var ended = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
                using var onStop = stopping.Register(() =>
                {
                    outbox.Send(errorFrame(Contracts.RealtimeErrors.Closing, "The service is stopping."));
                    ended.CancelAfter(ClosingGrace);
                });
                var connectionId = context.Connection.Id;
                await RealtimeSocketLoop.RunAsync(socket, handler, outbox, limits, errorFrame, ping, logger, clock, ended.Token,
                    authenticated: guard is null ? null : () => guard.Authenticated(connectionId));
            }
            finally
            {
                guard?.Downgraded();
            }
        });
        return app;
    }
}
