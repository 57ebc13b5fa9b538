using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tavlito.Services.Backend;
using Tavlito.Services.Hosting.Realtime;
using Tavlito.Services.Hosting.Realtime.Chat;

namespace Tavlito.Services.Tests.Realtime;

/// <summary>
/// Kestrel on 127.0.0.1 with a co-hosted silo and the realtime endpoints (rooms, chat or both on one pipeline), and
/// nothing else. Two of them form a cluster when the second is given the first's silo port.
/// </summary>
public sealed class RealtimeTestServer : IAsyncDisposable
{
    readonly WebApplication app;

    RealtimeTestServer(WebApplication app, Uri baseUrl, int siloPort)
    {
        this.app = app;
        BaseUrl = baseUrl;
        SiloPort = siloPort;
    }

    public Uri BaseUrl { get; }
    public int SiloPort { get; }
    public IServiceProvider Services => app.Services;

    public static async Task<RealtimeTestServer> StartAsync(IDictionary<string, string?>? settings = null, int primarySiloPort = 0,
        Action<WebApplication>? map = null, bool rooms = true, bool chat = false)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = ["--hostBuilder:reloadConfigOnChange=false"],
            ContentRootPath = AppContext.BaseDirectory,
        });
        var siloPort = FreePort();
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Realtime:AppId"] = RoomTestTokens.AppId,
            ["Realtime:SiloPort"] = siloPort.ToString(),
            ["Realtime:GatewayPort"] = FreePort().ToString(),
            ["Realtime:PrimarySiloPort"] = primarySiloPort.ToString(),
            // a cluster is named after its first silo, so only silos meant to meet share an id
            ["Realtime:ClusterId"] = "test-" + (primarySiloPort > 0 ? primarySiloPort : siloPort),
        });
        if (settings is not null) builder.Configuration.AddInMemoryCollection(settings);
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Services.AddSingleton<IRoomTokenVerifier, RoomTestTokens>();
        if (rooms) builder.AddRealtime();
        if (chat) builder.AddChat();

        var app = builder.Build();
        if (rooms) app.MapRealtimeEndpoints();
        if (chat) app.MapChatEndpoint();
        map?.Invoke(app);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RealtimeTestServer(app, new Uri(address), siloPort);
    }

    static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    int disposed;

    // a test may stop a node early (to watch the cluster lose it) and still dispose it at the end
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        try { await app.StopAsync(new CancellationTokenSource(TimeSpan.FromSeconds(10)).Token); } catch { }
        await app.DisposeAsync();
    }
}
