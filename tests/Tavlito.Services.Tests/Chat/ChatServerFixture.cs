using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tavlito.Services.Backend;
using Tavlito.Services.Chat;
using Tavlito.Services.Hosting.Realtime.Chat;

namespace Tavlito.Services.Tests.Chat;

/// <summary>A real Kestrel on a free loopback port serving only the chat endpoint, with the fake token check.</summary>
public sealed class ChatServerFixture : IAsyncLifetime
{
    WebApplication? app;

    public Uri BaseUrl { get; private set; } = null!;
    public IServiceProvider Services => app!.Services;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IRoomTokenVerifier>(new FakeRoomTokens());
        builder.Services.AddSingleton(FakeRoomTokens.Options());
        builder.Services.AddSingleton(new ChatEndpointOptions { ConnectTimeout = TimeSpan.FromSeconds(1), FrameBurst = 200 });
        builder.Services.AddChat();
        app = builder.Build();
        app.MapChatEndpoint();
        await app.StartAsync();
        BaseUrl = new Uri(app.Urls.First());
    }

    public async Task DisposeAsync()
    {
        if (app is null) return;
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
