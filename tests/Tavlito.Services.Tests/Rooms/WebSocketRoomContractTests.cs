using Tavlito.Game.Platform;
using Tavlito.Services.Client.Rooms;
using Tavlito.Services.Tests.Realtime;

namespace Tavlito.Services.Tests.Rooms;

/// <summary>A fresh server per test: rooms and lobby lists of one test never show up in another.</summary>
public sealed class WebSocketRoomHosting : IRoomTestHosting
{
    readonly Task<RealtimeTestServer> server = RealtimeTestServer.StartAsync();

    public bool IsNetworked => true;

    public IRoomService CreateClient(TestMainThread mainThread) =>
        new WebSocketRoomClient(server.GetAwaiter().GetResult().BaseUrl, mainThread);

    public async ValueTask DisposeAsync() => await (await server).DisposeAsync();
}

public sealed class WebSocketRoomContractTests : RoomContract
{
    protected override IRoomTestHosting CreateHosting() => new WebSocketRoomHosting();
}
