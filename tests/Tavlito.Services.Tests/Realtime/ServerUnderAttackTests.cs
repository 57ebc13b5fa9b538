using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Tavlito.Services.Contracts;
using Tavlito.Services.Tests.Rooms;

namespace Tavlito.Services.Tests.Realtime;

/// <summary>What an outsider can do to the built server over real sockets, and what the server does about it.</summary>
public sealed class ServerUnderAttackTests : IDisposable
{
    readonly string dataDir = Directory.CreateTempSubdirectory("tavlito-attack-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Idle_sockets_past_the_open_file_limit_leave_the_server_answering_and_it_recovers()
    {
        // 1,024 files: the server keeps 512 for itself and takes at most 512 connections
        using var server = ServerProcess.Start(dataDir, ["--Backend:Storage=memory"], openFileLimit: 1024);
        var endpoint = new IPEndPoint(IPAddress.Loopback, server.BaseUrl.Port);
        var idle = new List<Socket>();
        var silent = new List<ClientWebSocket>();
        var slowest = TimeSpan.Zero;
        try
        {
            // 1,200 sockets that never send a byte, from twenty addresses, and WebSockets that never say hello: more
            // than the open-file limit allows
            for (var address = 2; address < 22; address++)
            {
                for (var i = 0; i < 60; i++) idle.Add(await IdleSocketAsync(IPAddress.Parse($"127.0.0.{address}"), endpoint));
                slowest = Max(slowest, await HealthAsync(server.BaseUrl));
            }
            for (var i = 0; i < 40; i++)
            {
                var socket = new ClientWebSocket();
                try { await socket.ConnectAsync(RoomsAt(server.BaseUrl), CancellationToken.None); } catch (WebSocketException) { }
                silent.Add(socket);
            }
            for (var i = 0; i < 10; i++) slowest = Max(slowest, await HealthAsync(server.BaseUrl));
            Assert.False(server.HasExited);
        }
        finally
        {
            foreach (var socket in idle) socket.Dispose();
            foreach (var socket in silent) socket.Dispose();
        }

        // afterwards a player logs in and says hello as if nothing happened
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        var (account, token) = await RoomLoginAsync(http, "after-the-flood");
        await using var room = await RawRoomSocket.ConnectAsync(server.BaseUrl, account, token);
        await room.SendAsync("""{"op":"joinLobby"}""");
        await room.ExpectAsync("lobby");
        Assert.False(server.HasExited);
        Assert.Contains(server.Output, line => line.Contains("made room", StringComparison.Ordinal));
        Assert.True(slowest < TimeSpan.FromSeconds(5), $"/health took {slowest.TotalMilliseconds:F0} ms at worst");
    }

    [Fact]
    public async Task Out_of_files_a_new_connection_waits_in_the_queue_and_is_served_once_files_are_free()
    {
        // caps far above what 600 files allow, so the open-file limit itself stops the accepts
        using var server = ServerProcess.Start(dataDir, ["--Backend:Storage=memory", "--Connections:MaxConnections=5000",
            "--Connections:MaxUpgradedConnections=4000", "--Connections:MaxUnauthenticatedPerAddress=5000"], openFileLimit: 600);
        var endpoint = new IPEndPoint(IPAddress.Loopback, server.BaseUrl.Port);
        var idle = new List<Socket>();
        try
        {
            // more than the files: the last ones wait accepted by the kernel, not by the server
            for (var i = 0; i < 700; i++) idle.Add(await IdleSocketAsync(IPAddress.Loopback, endpoint));
            var waiting = HealthAsync(server.BaseUrl);
            for (var i = 0; i < 50 && !server.Output.Any(line => line.Contains("no file is free", StringComparison.Ordinal)); i++) await Task.Delay(100);
            Assert.Contains(server.Output, line => line.Contains("no file is free for a new connection", StringComparison.Ordinal));

            // the idle ones go, those the server holds and those still queued before the health check
            foreach (var socket in idle) socket.Dispose();
            await waiting;
            Assert.False(server.HasExited);
        }
        finally
        {
            foreach (var socket in idle) socket.Dispose();
        }
        await HealthAsync(server.BaseUrl);
    }

    [Fact]
    public async Task Members_that_never_read_are_dropped_and_their_memory_is_given_back()
    {
        // the flood must outrun the socket buffers quickly; the rate limit is not what this test is about
        using var server = ServerProcess.Start(dataDir, ["--Backend:Storage=memory", "--Realtime:FramesPerSecond=100000", "--Realtime:FrameBurst=100000"]);
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        var (host, hostToken) = await RoomLoginAsync(http, "slow-host");
        await using var sender = await RawRoomSocket.ConnectAsync(server.BaseUrl, host, hostToken);
        await sender.SendAsync("""{"op":"create","name":"slow","maxPlayers":16,"player":"host"}""");
        await sender.ExpectAsync("joined");
        var sleepers = new List<RawRoomSocket>();
        for (var i = 0; i < 12; i++)
        {
            var (account, token) = await RoomLoginAsync(http, $"sleeper-{i}");
            var sleeper = await RawRoomSocket.ConnectAsync(server.BaseUrl, account, token);
            await sleeper.SendAsync("""{"op":"join","name":"slow","player":"zz"}""");
            await sleeper.ExpectAsync("joined");
            sleepers.Add(sleeper); // and never reads again
        }
        for (var i = 0; i < 12; i++) await sender.ExpectAsync("entered");
        var before = server.ResidentBytes();

        var content = new string('x', 4000);
        var left = 0;
        var peak = before;
        var reading = Task.Run(async () =>
        {
            while (left < 12 && await sender.NextAsync() is { } frame)
                if (frame["op"]!.GetValue<string>() == "playerLeft") left++;
        });
        for (var i = 0; i < 20_000 && !reading.IsCompleted; i++)
        {
            await sender.SendAsync($$"""{"op":"event","code":50,"content":"{{content}}"}""");
            if (i % 500 == 0) peak = Math.Max(peak, server.ResidentBytes());
        }
        await reading.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(12, left);

        var after = server.ResidentBytes();
        for (var wait = 0; wait < 40 && after > before + 128 * 1024 * 1024; wait++)
        {
            await Task.Delay(250);
            after = server.ResidentBytes();
        }
        Assert.Contains(server.Output, line => line.Contains("dropped a connection that does not read", StringComparison.Ordinal));
        // twelve readers at 1 MiB each, and the socket buffers: nowhere near the gigabyte an unbounded queue took
        Assert.True(peak - before < 256L * 1024 * 1024, $"memory grew from {before >> 20} MB to {peak >> 20} MB");
        Assert.True(after - before < 128L * 1024 * 1024, $"memory stayed at {after >> 20} MB (from {before >> 20} MB)");
        foreach (var sleeper in sleepers) await sleeper.DisposeAsync();
    }

    static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    /// <summary>A connection that sends nothing; the server may close it at once, which is what a refusal is.</summary>
    internal static async Task<Socket> IdleSocketAsync(IPAddress from, IPEndPoint to)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(from, 0));
        try { await socket.ConnectAsync(to); } catch (SocketException) { }
        return socket;
    }

    /// <summary>One health check on a fresh connection, as a monitor makes it; fails the test when it is not answered.</summary>
    internal static async Task<TimeSpan> HealthAsync(Uri server)
    {
        using var http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(10) };
        var watch = Stopwatch.StartNew();
        var health = await http.GetFromJsonAsync<JsonObject>("/health");
        Assert.Equal("ok", health!["status"]!.GetValue<string>());
        return watch.Elapsed;
    }

    internal static Uri RoomsAt(Uri server) => new UriBuilder(server) { Scheme = "ws", Path = RoomWire.Path }.Uri;

    /// <summary>A guest login and a room-service token for it, over the backend's HTTP API.</summary>
    internal static async Task<(string account, string token)> RoomLoginAsync(HttpClient http, string customId)
    {
        var login = await PostAsync<LoginResponse>(http, BackendRoutes.LoginCustom, new CustomIdLoginRequest("tavlito", customId, true));
        var token = await PostAsync<RoomTokenResponse>(http, BackendRoutes.RoomToken, new RoomTokenRequest("tavlito", "tavlito-rooms"), login.SessionTicket);
        return (login.AccountId, token.Token);
    }

    internal static async Task<T> PostAsync<T>(HttpClient http, string path, object body, string? ticket = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body, body.GetType(), options: BackendJson.Options) };
        if (ticket is not null) request.Headers.Authorization = new("Bearer", ticket);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{path}: {(int)response.StatusCode} {text}");
        return System.Text.Json.JsonSerializer.Deserialize<T>(Encoding.UTF8.GetBytes(text), BackendJson.Options)!;
    }
}
