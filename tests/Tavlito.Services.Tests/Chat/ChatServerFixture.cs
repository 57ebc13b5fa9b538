using Tavlito.Services.Tests.Realtime;

namespace Tavlito.Services.Tests.Chat;

/// <summary>
/// A realtime test server serving the chat endpoint, with its co-hosted silo (presence grains) and the fake token
/// check. Keep-alive and timeouts are short so tests can see them.
/// </summary>
public static class ChatTestNode
{
    public static readonly TimeSpan PingInterval = TimeSpan.FromMilliseconds(300);
    public static readonly TimeSpan IdleTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Starts a node; with <paramref name="primary"/> it joins that node's cluster. <paramref name="withRooms"/>
    /// also hosts the room endpoint on the same silo and pipeline, as the server does.</summary>
    public static Task<RealtimeTestServer> StartAsync(RealtimeTestServer? primary = null, bool withRooms = false,
        IDictionary<string, string?>? settings = null)
    {
        var chatSettings = new Dictionary<string, string?>
        {
            ["Chat:AppId"] = FakeRoomTokens.ChatAppId,
            ["Chat:RoomAppId"] = FakeRoomTokens.RoomAppId,
            ["Rooms:AppId"] = FakeRoomTokens.RoomAppId,
            ["Chat:Connection:HelloTimeout"] = "00:00:01",
            ["Chat:Connection:FrameBurst"] = "200",
            ["Chat:Connection:PingInterval"] = PingInterval.ToString(),
            ["Chat:Connection:IdleTimeout"] = IdleTimeout.ToString(),
            ["Chat:Presence:RejoinDelay"] = "00:00:00.500",
        };
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>()) chatSettings[key] = value;
        return RealtimeTestServer.StartAsync(chatSettings, primary?.SiloPort ?? 0, rooms: withRooms, chat: true);
    }
}

/// <summary>One chat node shared by the tests of a class.</summary>
public sealed class ChatServerFixture : IAsyncLifetime
{
    RealtimeTestServer? node;

    public Uri BaseUrl => node!.BaseUrl;
    public IServiceProvider Services => node!.Services;

    public async Task InitializeAsync() => node = await ChatTestNode.StartAsync();

    public async Task DisposeAsync()
    {
        if (node is not null) await node.DisposeAsync();
    }
}
