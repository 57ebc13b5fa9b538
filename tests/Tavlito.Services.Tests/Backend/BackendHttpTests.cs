/*
 * Sends raw HTTP requests to the backend server to check what the client library would never send
 * or would hide: broken and oversized bodies, wrong content types, foreign origins, forged tickets
 * and too many calls. Most cases use the host started before each test; those that need other
 * settings start a second server of their own. Post sends a request and returns its status with
 * the parsed error body, Ticket logs in a new account, and AssertStillServing confirms that the
 * server still works afterwards.
 */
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
    /// <summary>
    /// Has no base address, because some tests send to a second server through the same client.
    /// </summary>
    readonly HttpClient http = new();

    public async Task InitializeAsync() => host = await HttpTestHost.Sqlite();
    public async Task DisposeAsync()
    {
        http.Dispose();
        await host.DisposeAsync();
    }

    /// <summary>
    /// The slash is trimmed because a route starting with one would be resolved from the root of
    /// the host and would drop any path in the base address.
    /// </summary>
    Uri At(string route) => new(host.BaseUrl, route.TrimStart('/'));

    /// <summary>
    /// Returns an error only for a failed status. A failure must carry a JSON body, since anything
    /// else makes the parsing throw and the test fail.
    /// </summary>
    async Task<(HttpStatusCode Status, ErrorResponse? Error)> Post(string route, HttpContent content, string? ticket = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, At(route)) { Content = content };
        // Null sends no Authorization header, while an empty ticket still sends one with nothing
        // after the scheme. The ticket test relies on this difference.
        if (ticket is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        using var response = await http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        ErrorResponse? error = null;
        if (!response.IsSuccessStatusCode) error = System.Text.Json.JsonSerializer.Deserialize<ErrorResponse>(body, BackendJson.Options);
        return (response.StatusCode, error);
    }

    static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    /// <summary>
    /// Logs in with a random device id, so each call returns the ticket of a different, newly
    /// created account.
    /// </summary>
    async Task<string> Ticket()
    {
        using var response = await http.PostAsJsonAsync(At(BackendRoutes.LoginCustom),
            new CustomIdLoginRequest("tavlito", Guid.NewGuid().ToString(), true), BackendJson.Options);
        return (await response.Content.ReadFromJsonAsync<LoginResponse>(BackendJson.Options))!.SessionTicket;
    }

    /// <summary>
    /// Health alone would not show much, so a login is made as well, which has to go through the
    /// store.
    /// </summary>
    async Task AssertStillServing()
    {
        Assert.Equal("{\"status\":\"ok\",\"service\":\"tavlito\"}", await http.GetStringAsync(At("/health")));
        Assert.NotEmpty(await Ticket());
    }

    [Fact]
    public async Task Malformed_bodies_get_400_with_a_code()
    {
        // A valid ticket is sent along, so the refusal can only be about the body.
        var ticket = await Ticket();
        // In order: cut off, not JSON, an array instead of an object, a null literal, empty, a
        // number where a string belongs, and an unknown permission name. The last two are
        // well-formed JSON that doesn't fit the request, and they get the same code.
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
        // The 70,000 letters put the body over the server's limit, while the JSON itself stays
        // well formed.
        var big = "{\"titleId\":\"tavlito\",\"customId\":\"" + new string('a', 70_000) + "\"}";
        var announced = await Post(BackendRoutes.LoginCustom, Json(big));
        Assert.Equal((HttpStatusCode.RequestEntityTooLarge, "payload_too_large"), (announced.Status, announced.Error!.Code));

        // The first request announced its length, so it could be refused from the header. This one
        // announces none, so the server has to count while it reads.
        var chunked = new PushStreamContent(big);
        var streamed = await Post(BackendRoutes.LoginCustom, chunked);
        Assert.Equal((HttpStatusCode.RequestEntityTooLarge, "payload_too_large"), (streamed.Status, streamed.Error!.Code));
        await AssertStillServing();
    }

    [Theory]
    [InlineData("text/plain", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("application/x-www-form-urlencoded", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("application/json; charset=iso-8859-1", HttpStatusCode.UnsupportedMediaType)]
    [InlineData(null, HttpStatusCode.UnsupportedMediaType)]
    [InlineData("application/json; charset=utf-8", HttpStatusCode.OK)]
    [InlineData("Application/JSON", HttpStatusCode.OK)]
    public async Task Only_json_bodies_are_read_as_json(string? contentType, HttpStatusCode expected)
    {
        // Doubled braces are literal ones in an interpolated string. The body is a valid login for
        // each row, so only the content type can decide the outcome.
        var content = new StringContent($"{{\"titleId\":\"tavlito\",\"customId\":\"{Guid.NewGuid()}\",\"createAccount\":true}}");
        // StringContent sets a content type by itself, so null has to be assigned to send the
        // request without one. The accepted rows show that a UTF-8 charset and different letter
        // case are both allowed.
        content.Headers.ContentType = contentType is null ? null : MediaTypeHeaderValue.Parse(contentType);
        var (status, error) = await Post(BackendRoutes.LoginCustom, content);
        Assert.Equal(expected, status);
        if (expected != HttpStatusCode.OK) Assert.Equal("unsupported_media_type", error!.Code);
    }

    /// <summary>
    /// The server must limit the time for a whole body and not just the pause between bytes, as a
    /// client could otherwise hold a connection open by sending one byte now and then.
    /// </summary>
    [Fact]
    public async Task A_body_that_trickles_in_gets_408_and_the_server_goes_on()
    {
        // The grace period is cut to two seconds to keep the test short.
        await using var slow = await HttpTestHost.StartAsync(new Dictionary<string, string?> { ["Connections:RequestBodyGracePeriod"] = "00:00:02" });
        // A raw socket is used to control when each byte of the body leaves.
        using var socket = new System.Net.Sockets.TcpClient();
        await socket.ConnectAsync(IPAddress.Loopback, slow.BaseUrl.Port);
        var stream = socket.GetStream();
        // Announces 200 bytes but sends only the opening brace with the headers.
        var head = $"POST {BackendRoutes.LoginCustom} HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: 200\r\n\r\n{{";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        var answer = new byte[4096];
        // The read starts before the trickle, so the loop can stop as soon as the server answers.
        var reading = stream.ReadAsync(answer).AsTask();
        // At most 40 spaces, one each 250 ms, over about ten seconds. With the brace that is 41 of
        // the 200 bytes, so the body can't complete and the server has to give up first.
        for (var i = 0; i < 40 && !reading.IsCompleted; i++)
        {
            await Task.Delay(250);
            // A failed write means that the server has closed the connection; its answer is then
            // picked up from the pending read.
            try { await stream.WriteAsync(" "u8.ToArray()); } catch (IOException) { break; }
        }
        var length = await reading.WaitAsync(TimeSpan.FromSeconds(10));
        var text = Encoding.ASCII.GetString(answer, 0, length);
        Assert.StartsWith("HTTP/1.1 408", text);
        Assert.Contains("request_timeout", text);
        Assert.Equal("{\"status\":\"ok\",\"service\":\"tavlito\"}", await http.GetStringAsync(new Uri(slow.BaseUrl, "health")));
    }

    [Fact]
    public async Task Requests_from_web_pages_are_refused_unless_their_origin_is_allowed()
    {
        // Sends a GET without a body and a POST with one, each with the Origin header a browser
        // would add.
        async Task<HttpStatusCode> FromPage(Uri server, string origin, string path, HttpContent? body = null)
        {
            using var request = new HttpRequestMessage(body is null ? HttpMethod.Get : HttpMethod.Post, new Uri(server, path.TrimStart('/'))) { Content = body };
            request.Headers.Add("Origin", origin);
            using var response = await http.SendAsync(request);
            return response.StatusCode;
        }
        // The room socket needs its own check, since browsers don't apply their cross-origin rules
        // to WebSocket connections. A refused upgrade surfaces as a WebSocketException, which is
        // turned into false.
        async Task<bool> UpgradeFromPage(Uri server, string origin)
        {
            using var socket = new System.Net.WebSockets.ClientWebSocket();
            socket.Options.SetRequestHeader("Origin", origin);
            try { await socket.ConnectAsync(new UriBuilder(server) { Scheme = "ws", Path = RoomWire.Path }.Uri, CancellationToken.None); return true; }
            catch (System.Net.WebSockets.WebSocketException) { return false; }
        }
        var login = $"{{\"titleId\":\"tavlito\",\"customId\":\"{Guid.NewGuid()}\",\"createAccount\":true}}";

        Assert.Equal(HttpStatusCode.Forbidden, await FromPage(host.BaseUrl, "https://evil.example", "/health"));
        // A page served from the same machine is still a foreign origin and is refused like the
        // others.
        Assert.Equal(HttpStatusCode.Forbidden, await FromPage(host.BaseUrl, "http://127.0.0.1:8000", BackendRoutes.LoginCustom, Json(login)));
        Assert.False(await UpgradeFromPage(host.BaseUrl, "https://evil.example"));
        // These requests carry no Origin header and must still be served, as the game client's
        // are.
        await AssertStillServing();

        // With one origin listed, both requests and socket upgrades from it are let in, while an
        // origin that isn't listed is still refused.
        await using var listed = await HttpTestHost.StartAsync(new Dictionary<string, string?> { ["Connections:AllowedOrigins"] = "https://tavlito.example" });
        Assert.Equal(HttpStatusCode.OK, await FromPage(listed.BaseUrl, "https://tavlito.example", BackendRoutes.LoginCustom, Json(login)));
        Assert.True(await UpgradeFromPage(listed.BaseUrl, "https://tavlito.example"));
        Assert.Equal(HttpStatusCode.Forbidden, await FromPage(listed.BaseUrl, "https://evil.example", "/health"));
    }

    [Fact]
    public async Task Forged_missing_and_expired_tickets_get_401()
    {
        var ticket = await Ticket();
        var body = "{\"titleId\":\"tavlito\",\"displayName\":\"x\"}";
        // No header, an empty ticket, a genuine one with its last character changed, SQL text, and
        // 5,000 characters. The swap picks B when the last character is A and A otherwise, so the
        // ticket always differs from the real one.
        foreach (var forged in new[] { null, "", ticket[..^1] + (ticket[^1] == 'A' ? 'B' : 'A'), "' OR 1=1 --", new string('x', 5000) })
        {
            var (status, error) = await Post(BackendRoutes.DisplayName, Json(body), forged);
            Assert.Equal((HttpStatusCode.Unauthorized, "unauthorized"), (status, error!.Code));
        }
        // The same body with the real ticket succeeds, which shows that the tickets caused the
        // refusals above.
        Assert.Equal(HttpStatusCode.OK, (await Post(BackendRoutes.DisplayName, Json(body), ticket)).Status);

        // 25 hours is past the life of the session, so the ticket that just worked is now refused.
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
        // Writes "Hidden" again as private, so the record ends up with one public and one private
        // key.
        host.Main.Call((ok, err) => victim.UpdateUserData(new Dictionary<string, string> { ["Hidden"] = "h" }, UserDataPermission.Private, ok, err)).Ok.ToString();

        // an attacker naming the victim's id in the body still writes only its own record
        var attacker = await Ticket();
        // The extra accountId in the body is ignored rather than refused, hence the OK. The record
        // written to is chosen by the ticket.
        var (status, _) = await Post(BackendRoutes.UpdateUserData,
            Json($"{{\"titleId\":\"tavlito\",\"accountId\":\"{victimId}\",\"data\":{{\"Coins\":\"999999\"}},\"permission\":\"Public\"}}"), attacker);
        Assert.Equal(HttpStatusCode.OK, status);

        var seenByOwner = host.Main.Call<IReadOnlyDictionary<string, UserDataEntry>>((ok, err) => victim.GetUserData(victimId, ok, err)).Ok;
        Assert.Equal("100", seenByOwner["Coins"].Value);

        using var read = new HttpRequestMessage(HttpMethod.Post, At(BackendRoutes.GetUserData)) { Content = Json($"{{\"titleId\":\"tavlito\",\"accountId\":\"{victimId}\"}}") };
        read.Headers.Authorization = new AuthenticationHeaderValue("Bearer", attacker);
        using var response = await http.SendAsync(read);
        var seenByAttacker = (await response.Content.ReadFromJsonAsync<UserDataResponse>(BackendJson.Options))!.Data;
        // Reading by account id is allowed, but only the public key comes back; "Hidden" is left
        // out.
        Assert.Equal(["Coins"], seenByAttacker.Keys);
    }

    [Fact]
    public async Task Logins_are_rate_limited_per_address()
    {
        // A separate server with a limit of three logins a minute. Of five quick logins the first
        // three pass and the last two get 429.
        await using var limited = await HttpTestHost.StartAsync(new Dictionary<string, string?> { ["Backend:LoginRateLimitPerMinute"] = "3" });
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++)
        {
            // One device id is used throughout, so the later logins find the account made by the
            // first and only the rate limit can refuse them.
            using var response = await http.PostAsJsonAsync(new Uri(limited.BaseUrl, BackendRoutes.LoginCustom.TrimStart('/')),
                new CustomIdLoginRequest("tavlito", "device", true), BackendJson.Options);
            statuses.Add(response.StatusCode);
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
                Assert.Equal("rate_limited", (await response.Content.ReadFromJsonAsync<ErrorResponse>(BackendJson.Options))!.Code);
        }
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
    }

    [Fact]
    public async Task A_forwarded_address_counts_only_from_a_trusted_proxy()
    {
        async Task<List<HttpStatusCode>> Logins(Uri server)
        {
            var statuses = new List<HttpStatusCode>();
            for (var i = 0; i < 4; i++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server, BackendRoutes.LoginCustom.TrimStart('/')))
                {
                    Content = JsonContent.Create(new CustomIdLoginRequest("tavlito", "device", true), options: BackendJson.Options),
                };
                request.Headers.Add("X-Forwarded-For", $"203.0.113.{i}");
                using var response = await http.SendAsync(request);
                statuses.Add(response.StatusCode);
            }
            return statuses;
        }
        var limit = new Dictionary<string, string?> { ["Backend:LoginRateLimitPerMinute"] = "2" };
        // No proxy is trusted here, so the header is ignored and all four logins count against the
        // real address: two pass and two are refused.
        await using (var direct = await HttpTestHost.StartAsync(limit))
            Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], await Logins(direct.BaseUrl));

        // The test connects from the loopback address, so trusting it makes the header count. Four
        // claimed addresses with one login each stay below the limit of two. The dictionary is
        // changed only after the first server is gone.
        limit["Connections:TrustedProxies"] = "127.0.0.1";
        await using var proxied = await HttpTestHost.StartAsync(limit);
        Assert.All(await Logins(proxied.BaseUrl), status => Assert.Equal(HttpStatusCode.OK, status));
    }

    [Fact]
    public async Task Signed_calls_of_one_account_are_rate_limited()
    {
        // An account may make three calls at once and regains one each second.
        await using var limited = await HttpTestHost.StartAsync(new Dictionary<string, string?>
        {
            ["Backend:SignedCallBurst"] = "3", ["Backend:SignedCallsPerSecond"] = "1",
        });
        using var client = new HttpClient { BaseAddress = limited.BaseUrl };
        async Task<string> Ticket(string device) => (await (await client.PostAsJsonAsync(BackendRoutes.LoginCustom.TrimStart('/'),
            new CustomIdLoginRequest("tavlito", device, true), BackendJson.Options)).Content.ReadFromJsonAsync<LoginResponse>(BackendJson.Options))!.SessionTicket;
        async Task<HttpStatusCode> List(string ticket)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.FriendsList.TrimStart('/'))
            {
                Content = JsonContent.Create(new GetFriendsRequest("tavlito", false), options: BackendJson.Options),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
            using var response = await client.SendAsync(request);
            return response.StatusCode;
        }
        var busy = await Ticket("busy");
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++) statuses.Add(await List(busy));
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK], statuses[..3]);
        // Only one refusal is asked for among the last two calls: on a slow machine a second may
        // pass during the loop, and one of them is then allowed.
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses[3..]);
        // A second account has an allowance of its own, so one busy account doesn't hold up the
        // others.
        Assert.Equal(HttpStatusCode.OK, await List(await Ticket("calm")));
    }

    [Fact]
    public void An_unreachable_server_is_a_network_error_on_the_main_thread()
    {
        var main = new TestMainThread();
        // a port that was free a moment ago: nothing listens there
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port. Stopping the listener afterwards leaves an
        // address that should refuse connections.
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var client = new HttpBackendClient(new Uri($"http://127.0.0.1:{port}"), main);

        var error = main.Call<LoginResult>((ok, err) => client.LoginWithCustomId("device", true, ok, err)).Failed;
        // A failed connection must arrive through the error callback like a refusal by the server,
        // and not as an exception in the caller.
        Assert.Equal("network", error.Code);
        Assert.StartsWith("Could not reach the game server", error.Message);
        // No login has succeeded, yet the error is still "network" and not "unauthorized".
        Assert.Equal("network", main.Call<string>((ok, err) => client.GetRoomServiceToken("app", ok, err)).Failed.Code);
    }

    /// <summary>A body without a length header, sent in chunks.</summary>
    sealed class PushStreamContent : HttpContent
    {
        readonly string text;

        public PushStreamContent(string text)
        {
            this.text = text;
            Headers.ContentType = new("application/json");
        }

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            // Writes pieces of 4,096 bytes. The oversized login has 70,035 bytes, which makes 18
            // writes, the last of 403 bytes.
            var bytes = Encoding.UTF8.GetBytes(text);
            for (var i = 0; i < bytes.Length; i += 4096)
                await stream.WriteAsync(bytes.AsMemory(i, Math.Min(4096, bytes.Length - i)));
        }

        /// <summary>
        /// Returning false tells HttpClient that the length is unknown, so it leaves out
        /// Content-Length and sends the body chunked.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = -1;
            return false;
        }
    }
}
