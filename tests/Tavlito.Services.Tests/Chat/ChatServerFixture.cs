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

namespace Tavlito.Services.Tests.Chat;

/// <summary>
/// A real Kestrel on a free loopback port serving the chat endpoint, with its co-hosted silo (presence grains) and
/// the fake token check. Keep-alive and timeouts are short so tests can see them.
/// </summary>
public sealed class ChatTestNode : IAsyncDisposable
{
    public static readonly TimeSpan PingInterval = TimeSpan.FromMilliseconds(300);
    public static readonly TimeSpan IdleTimeout = TimeSpan.FromSeconds(2);

    readonly WebApplication app;

    ChatTestNode(WebApplication app, Uri baseUrl, int siloPort)
    {
        this.app = app;
        BaseUrl = baseUrl;
        SiloPort = siloPort;
    }

    public Uri BaseUrl { get; }
    public int SiloPort { get; }
    public IServiceProvider Services => app.Services;

    /// <summary>Starts a node; with <paramref name="primary"/> it joins that node's cluster. <paramref name="withRooms"/>
    /// also hosts the room endpoint on the same silo and pipeline, as the server does.</summary>
    public static async Task<ChatTestNode> StartAsync(ChatTestNode? primary = null, bool withRooms = false,
        IDictionary<string, string?>? settings = null)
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
            ["Chat:AppId"] = FakeRoomTokens.ChatAppId,
            ["Chat:RoomAppId"] = FakeRoomTokens.RoomAppId,
            ["Rooms:AppId"] = FakeRoomTokens.RoomAppId,
            ["Chat:Connection:HelloTimeout"] = "00:00:01",
            ["Chat:Connection:FrameBurst"] = "200",
            ["Chat:Connection:PingInterval"] = PingInterval.ToString(),
            ["Chat:Connection:IdleTimeout"] = IdleTimeout.ToString(),
            ["Chat:Presence:RejoinDelay"] = "00:00:00.500",
            ["Realtime:SiloPort"] = siloPort.ToString(),
            ["Realtime:GatewayPort"] = FreePort().ToString(),
            ["Realtime:PrimarySiloPort"] = (primary?.SiloPort ?? 0).ToString(),
            ["Realtime:ClusterId"] = "chat-" + (primary?.SiloPort ?? siloPort),
        });
        if (settings is not null) builder.Configuration.AddInMemoryCollection(settings);
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Services.AddSingleton<IRoomTokenVerifier>(new FakeRoomTokens());
        if (withRooms) builder.AddRealtime();
        builder.AddChat();

        var app = builder.Build();
        if (withRooms) app.MapRealtimeEndpoints();
        app.MapChatEndpoint();
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ChatTestNode(app, new Uri(address), siloPort);
    }

    static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    int disposed;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        try { await app.StopAsync(new CancellationTokenSource(TimeSpan.FromSeconds(10)).Token); } catch { }
        await app.DisposeAsync();
    }
}

/// <summary>One chat node shared by the tests of a class.</summary>
public sealed class ChatServerFixture : IAsyncLifetime
{
    ChatTestNode? node;

    public Uri BaseUrl => node!.BaseUrl;
    public IServiceProvider Services => node!.Services;

    public async Task InitializeAsync() => node = await ChatTestNode.StartAsync();

    public async Task DisposeAsync()
    {
        if (node is not null) await node.DisposeAsync();
    }
}
