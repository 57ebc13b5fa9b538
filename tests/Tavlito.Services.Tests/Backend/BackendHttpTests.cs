using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Tavlito.Game.Platform;
using Tavlito.Services.Client.Backend;
using Tavlito.Services.Contracts;

namespace Tavlito.Services.Tests.Backend;

/// <summary>Hostile input at the HTTP edge: each is refused with a clear error body, and the server stays up.</summary>
public sealed class BackendHttpEdgeTests : IAsyncLifetime
{
    HttpTestHost host = null!;
    readonly HttpClient http = new();

    public async Task InitializeAsync() => host = await HttpTestHost.Sqlite();
    public async Task DisposeAsync()
    {
        http.Dispose();
        await host.DisposeAsync();
    }

    Uri At(string route) => new(host.BaseUrl, route.TrimStart('/'));

    async Task<(HttpStatusCode Status, ErrorResponse? Error)> Post(string route, HttpContent content, string? ticket = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, At(route)) { Content = content };
        if (ticket is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        using var response = await http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        ErrorResponse? error = null;
        if (!response.IsSuccessStatusCode) error = System.Text.Json.JsonSerializer.Deserialize<ErrorResponse>(body, BackendJson.Options);
        return (response.StatusCode, error);
    }

    static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    async Task<string> Ticket()
    {
        using var response = await http.PostAsJsonAsync(At(BackendRoutes.LoginCustom),
            new CustomIdLoginRequest("tavlito", Guid.NewGuid().ToString(), true), BackendJson.Options);
        return (await response.Content.ReadFromJsonAsync<LoginResponse>(BackendJson.Options))!.SessionTicket;
    }

    async Task AssertStillServing()
    {
        Assert.Equal("{\"status\":\"ok\",\"service\":\"tavlito\"}", await http.GetStringAsync(At("/health")));
        Assert.NotEmpty(await Ticket());
    }

    [Fact]
    public async Task Malformed_bodies_get_400_with_a_code()
    {
        var ticket = await Ticket();
        foreach (var body in new[] { "{\"titleId\":", "not json", "[1,2]", "null", "", "{\"titleId\":\"tavlito\",\"data\":{\"Coins\":5}}", "{\"titleId\":\"tavlito\",\"data\":{},\"permission\":\"Everyone\"}" })
        {
            var (status, error) = await Post(BackendRoutes.UpdateUserData, Json(body), ticket);
            Assert.Equal(HttpStatusCode.BadRequest, status);
            Assert.Equal("malformed_json", error!.Code);
            Assert.False(string.IsNullOrEmpty(error.Message));
        }
        await AssertStillServing();
    }

    [Fact]
    public async Task Oversized_bodies_get_413_whether_or_not_they_announce_their_length()
    {
        var big = "{\"titleId\":\"tavlito\",\"customId\":\"" + new string('a', 70_000) + "\"}";
        var announced = await Post(BackendRoutes.LoginCustom, Json(big));
        Assert.Equal((HttpStatusCode.RequestEntityTooLarge, "payload_too_large"), (announced.Status, announced.Error!.Code));

        var chunked = new PushStreamContent(big);
        var streamed = await Post(BackendRoutes.LoginCustom, chunked);
        Assert.Equal((HttpStatusCode.RequestEntityTooLarge, "payload_too_large"), (streamed.Status, streamed.Error!.Code));
        await AssertStillServing();
    }

    [Fact]
    public async Task Forged_missing_and_expired_tickets_get_401()
    {
        var ticket = await Ticket();
        var body = "{\"titleId\":\"tavlito\",\"displayName\":\"x\"}";
        foreach (var forged in new[] { null, "", ticket[..^1] + (ticket[^1] == 'A' ? 'B' : 'A'), "' OR 1=1 --", new string('x', 5000) })
        {
            var (status, error) = await Post(BackendRoutes.DisplayName, Json(body), forged);
            Assert.Equal((HttpStatusCode.Unauthorized, "unauthorized"), (status, error!.Code));
        }
        Assert.Equal(HttpStatusCode.OK, (await Post(BackendRoutes.DisplayName, Json(body), ticket)).Status);

        host.Clock.Advance(TimeSpan.FromHours(25));
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post(BackendRoutes.DisplayName, Json(body), ticket)).Status);
    }

    [Fact]
    public async Task A_server_does_not_start_with_a_password_hashing_cost_below_the_floor()
    {
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            HttpTestHost.StartAsync(new Dictionary<string, string?> { ["Backend:PasswordIterations"] = "99999" }));
        Assert.Contains("at least 100000", error.Message);
    }

    [Fact]
    public async Task There_is_no_way_to_write_another_accounts_record()
    {
        var victim = host.NewClient();
        var victimId = host.Main.Call<LoginResult>((ok, err) => victim.LoginWithCustomId(Guid.NewGuid().ToString(), true, ok, err)).Ok.AccountId;
        host.Main.Call((ok, err) => victim.UpdateUserData(new Dictionary<string, string> { ["Coins"] = "100", ["Hidden"] = "h" }, UserDataPermission.Public, ok, err)).Ok.ToString();
        host.Main.Call((ok, err) => victim.UpdateUserData(new Dictionary<string, string> { ["Hidden"] = "h" }, UserDataPermission.Private, ok, err)).Ok.ToString();

        // an attacker naming the victim's id in the body still writes only its own record
        var attacker = await Ticket();
        var (status, _) = await Post(BackendRoutes.UpdateUserData,
            Json($"{{\"titleId\":\"tavlito\",\"accountId\":\"{victimId}\",\"data\":{{\"Coins\":\"999999\"}},\"permission\":\"Public\"}}"), attacker);
        Assert.Equal(HttpStatusCode.OK, status);

        var seenByOwner = host.Main.Call<IReadOnlyDictionary<string, UserDataEntry>>((ok, err) => victim.GetUserData(victimId, ok, err)).Ok;
        Assert.Equal("100", seenByOwner["Coins"].Value);

        using var read = new HttpRequestMessage(HttpMethod.Post, At(BackendRoutes.GetUserData)) { Content = Json($"{{\"titleId\":\"tavlito\",\"accountId\":\"{victimId}\"}}") };
        read.Headers.Authorization = new AuthenticationHeaderValue("Bearer", attacker);
        using var response = await http.SendAsync(read);
        var seenByAttacker = (await response.Content.ReadFromJsonAsync<UserDataResponse>(BackendJson.Options))!.Data;
        Assert.Equal(["Coins"], seenByAttacker.Keys);
    }

    [Fact]
    public async Task Logins_are_rate_limited_per_address()
    {
        await using var limited = await HttpTestHost.StartAsync(new Dictionary<string, string?> { ["Backend:LoginRateLimitPerMinute"] = "3" });
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++)
        {
            using var response = await http.PostAsJsonAsync(new Uri(limited.BaseUrl, BackendRoutes.LoginCustom.TrimStart('/')),
                new CustomIdLoginRequest("tavlito", "device", true), BackendJson.Options);
            statuses.Add(response.StatusCode);
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
                Assert.Equal("rate_limited", (await response.Content.ReadFromJsonAsync<ErrorResponse>(BackendJson.Options))!.Code);
        }
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
    }

    [Fact]
    public void An_unreachable_server_is_a_network_error_on_the_main_thread()
    {
        var main = new TestMainThread();
        // a port that was free a moment ago: nothing listens there
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var client = new HttpBackendClient(new Uri($"http://127.0.0.1:{port}"), main);

        var error = main.Call<LoginResult>((ok, err) => client.LoginWithCustomId("device", true, ok, err)).Failed;
        Assert.Equal("network", error.Code);
        Assert.StartsWith("Could not reach the game server", error.Message);
        Assert.Equal("network", main.Call<string>((ok, err) => client.GetRoomServiceToken("app", ok, err)).Failed.Code);
    }

    /// <summary>A body without a length header, sent in chunks.</summary>
    sealed class PushStreamContent(string text) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            for (var i = 0; i < bytes.Length; i += 4096)
                await stream.WriteAsync(bytes.AsMemory(i, Math.Min(4096, bytes.Length - i)));
        }

        protected override bool TryComputeLength(out long length)
        {
            length = -1;
            return false;
        }
    }
}
