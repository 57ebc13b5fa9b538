/*
 * Speaks the provider's sign-in, token and graph protocols over one HttpClient. DiscoverAsync must
 * come first, because sign-in and token calls need its endpoints. BeginSignIn then stores a fresh
 * verifier and state, Finish checks that state, and RedeemAsync sends that verifier, so one client
 * serves one sign-in at a time. SendAsync follows the provider's redirects until it meets a screen
 * or the final redirect. Requests all pass through SendRawAsync and bodies through
 * ReadLimitedAsync, which turn network trouble and oversized answers into SocialClientException.
 */
using Tavlito.Services.Contracts;
using System.Buffers.Text;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tavlito.Services.SocialNetwork;

namespace Tavlito.Services.Client.SocialNetwork;

/// <summary>Where a sign-in stands: a screen to show, or its end (a code to redeem, or the provider's refusal).</summary>
public sealed record SignInStep(SignInScreen? Screen, string? Code = null, string? Error = null)
{
    /// <summary>
    /// Finish, which makes the steps without a screen, sets either Code or Error on them, so a
    /// finished step carries exactly one of the two.
    /// </summary>
    public bool Finished => Screen == null;
}

/// <summary>The tokens of a signed-in person, as the token endpoint answered them.</summary>
public sealed record SocialSession(string AccessToken, string? RefreshToken, string UserId, DateTimeOffset ExpiresAt, IReadOnlyList<string> Scopes);

/// <summary>
/// The social network over HTTP, as a desktop program speaks it: the authorization-code flow with PKCE (its screens
/// fetched as data, for a program that draws them itself), token redemption and refresh, and the graph paths.
/// Keeps the provider's sign-in cookie, which remembers the accounts signed in on this device.
/// </summary>
public sealed class SocialProviderClient : IDisposable
{
    /// <summary>
    /// Marks failures to reach the provider. Initialize relies on it: a refresh that fails with
    /// this code is tried again later, while another protocol failure drops the kept session.
    /// </summary>
    public const string NetworkError = "network";
    public const int MaxAnswerBytes = 4 * 1024 * 1024;

    readonly Uri provider;
    readonly HttpClient http;
    readonly string clientId;
    /// <summary>
    /// Serves as the default return address and as the mark by which SendAsync recognises the end
    /// of a sign-in.
    /// </summary>
    readonly string redirectUri;
    string? authorizationEndpoint, tokenEndpoint;
    /// <summary>
    /// Overwritten by each BeginSignIn, so an answer or code from an earlier sign-in no longer
    /// fits.
    /// </summary>
    string verifier = "", state = "";

    /// <summary>The PKCE verifier of the sign-in under way (tests redeem codes by hand with it).</summary>
    internal string Verifier => verifier;

    public SocialProviderClient(Uri provider, string clientId, string redirectUri = SocialNetworkOptions.DefaultRedirectUri, HttpMessageHandler? handler = null)
    {
        this.provider = provider.AbsoluteUri.EndsWith('/') ? provider : new Uri(provider.AbsoluteUri + "/");
        this.clientId = clientId;
        this.redirectUri = redirectUri;
        // redirects are ours to follow: the last one carries the code and must not be fetched
        http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false }) { Timeout = TimeSpan.FromSeconds(20) };
        // Asks for screens as data, since SendAsync reads a successful answer as JSON.
        http.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
    }

    public Uri Provider => provider;
    public string ClientId => clientId;

    /// <summary>The provider's sign-in cookie: which accounts this device has signed in with.</summary>
    public string? Cookie { get; set; }

    /// <summary>Reads the provider's discovery document for its endpoints.</summary>
    public async Task DiscoverAsync(CancellationToken ct = default)
    {
        using var doc = JsonDocument.Parse(await GetTextAsync(new Uri(provider, ".well-known/openid-configuration"), ct));
        authorizationEndpoint = doc.RootElement.GetProperty("authorization_endpoint").GetString();
        tokenEndpoint = doc.RootElement.GetProperty("token_endpoint").GetString();
        // A missing property has already thrown KeyNotFoundException in GetProperty; this covers
        // one that is present but null.
        if (authorizationEndpoint is null || tokenEndpoint is null) throw new SocialClientException("The provider names no authorization or token endpoint.");
    }

    /// <summary>The address that starts a sign-in with fresh PKCE and state (a browser opens it; the sheet fetches it).</summary>
    public Uri BeginSignIn(IEnumerable<string> scopes, string? redirect = null)
    {
        if (authorizationEndpoint is null) throw new InvalidOperationException("Discover the provider first.");
        // 32 random bytes become 43 characters, the shortest verifier PKCE allows.
        verifier = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        state = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(16));
        // The hash covers the verifier's text, not its raw bytes, because the provider repeats it
        // on the text that RedeemAsync sends.
        var challenge = Base64Url.EncodeToString(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        // The scope "openid" asks for the identity token that names the person, and
        // "offline_access" for a refresh token. Distinct keeps the first of duplicates: ["email",
        // "openid"] becomes "openid offline_access email".
        var query = Form(
            ("client_id", clientId), ("redirect_uri", redirect ?? redirectUri), ("response_type", "code"),
            ("scope", string.Join(' ', scopes.Prepend("offline_access").Prepend("openid").Distinct())),
            ("state", state), ("code_challenge", challenge), ("code_challenge_method", "S256"));
        return new Uri(authorizationEndpoint + "?" + query);
    }

    public async Task<SignInStep> StartAsync(IEnumerable<string> scopes, CancellationToken ct = default) =>
        await SendAsync(new HttpRequestMessage(HttpMethod.Get, BeginSignIn(scopes)), ct);

    /// <summary>Posts one of the current screen's forms (its fields, plus what the person chose or typed).</summary>
    public Task<SignInStep> PostAsync(SignInScreen screen, CancellationToken ct, params (string Name, string Value)[] values)
    {
        // The email and password form belongs to the provider's "signin" address; the account and
        // permission screens answer to the authorization endpoint.
        var target = screen.Screen == SignInScreens.SignIn ? new Uri(provider, "signin") : new Uri(authorizationEndpoint!);
        // The screen's own fields go back unchanged ahead of the new values. Nothing is merged, so
        // a name present in both lists would be sent twice.
        var fields = (screen.Fields ?? new Dictionary<string, string>()).Select(f => (f.Key, f.Value)).Concat(values);
        return SendAsync(new HttpRequestMessage(HttpMethod.Post, target) { Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))) }, ct);
    }

    /// <summary>The sign-in screen of "use another account", reached from the account chooser.</summary>
    public Task<SignInStep> OtherAccountAsync(SignInScreen accounts, CancellationToken ct = default) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Get, new Uri(provider, "signin?" + Form((SignInFields.Return, accounts.Return ?? "")))), ct);

    /// <summary>Back from the sign-in screen to the account chooser.</summary>
    public Task<SignInStep> BackAsync(SignInScreen signIn, CancellationToken ct = default) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Get, new Uri(provider, signIn.Return ?? "")), ct);

    async Task<SignInStep> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        // At most five requests are sent; if the fifth answer redirects to yet another provider
        // page, the sign-in fails.
        for (int hops = 0; hops < 5; hops++)
        {
            // The default handler has its own cookie handling switched off, so the cookie is put
            // on each request by hand, including those made for redirects.
            if (Cookie != null) request.Headers.Add("Cookie", $"{SocialSignIn.CookieName}={Cookie}");
            using var answer = await SendRawAsync(request, ct);
            // Done before the status is looked at, because a redirect can set the cookie that the
            // next request needs.
            KeepCookie(answer);
            if (answer.StatusCode is HttpStatusCode.Found or HttpStatusCode.SeeOther or HttpStatusCode.Redirect or HttpStatusCode.TemporaryRedirect)
            {
                var location = answer.Headers.Location ?? throw new SocialClientException("The provider redirected nowhere.");
                if (!location.IsAbsoluteUri) location = new Uri(request.RequestUri!, location);
                // Tested before the origin check, since the final address may lie outside the
                // provider, and handed to Finish without being requested.
                if (location.AbsoluteUri.StartsWith(redirectUri, StringComparison.Ordinal)) return Finish(location);
                // The next request will carry the sign-in cookie, so scheme, host and port must
                // all match the provider's.
                if (location.Scheme != provider.Scheme || location.Authority != provider.Authority)
                    throw new SocialClientException("The provider redirected to a foreign address.");
                request = new HttpRequestMessage(HttpMethod.Get, location);
                continue;
            }
            var text = await ReadLimitedAsync(answer, ct);
            if (!answer.IsSuccessStatusCode) throw new SocialClientException(ErrorOf(text) ?? $"The provider answered {(int)answer.StatusCode}.");
            // A body of plain JSON null deserializes to null and is refused here; malformed JSON
            // leaves as JsonException, which the caller has to handle.
            var screen = JsonSerializer.Deserialize<SignInScreen>(text, SocialJson.Options) ?? throw new SocialClientException("The provider sent no screen.");
            return new SignInStep(screen);
        }
        throw new SocialClientException("The provider redirected too often.");
    }

    /// <summary>Reads the code (or the refusal) from the redirect that ends the sign-in; a wrong state is refused.</summary>
    public SignInStep Finish(Uri redirect)
    {
        var query = System.Web.HttpUtility.ParseQueryString(redirect.Query);
        // Checked before anything else is read, so neither a code nor an error from another
        // sign-in is acted on.
        if (query["state"] != state) return new SignInStep(null, Error: "The sign-in answer does not belong to this sign-in.");
        if (query["error"] is { } error) return new SignInStep(null, Error: error);
        // An empty code counts as missing.
        return query["code"] is { Length: > 0 } code ? new SignInStep(null, Code: code) : new SignInStep(null, Error: "The sign-in answer carries no code.");
    }

    /// <summary>
    /// Needs the verifier of the latest BeginSignIn, and the same redirect that was given there,
    /// because the provider compares both with the start of the sign-in.
    /// </summary>
    public Task<SocialSession> RedeemAsync(string code, string? redirect = null, CancellationToken ct = default) => TokenAsync(ct,
        ("grant_type", "authorization_code"), ("code", code), ("redirect_uri", redirect ?? redirectUri), ("client_id", clientId), ("code_verifier", verifier));

    /// <summary>
    /// Needs no verifier or earlier BeginSignIn, so a session restored from storage can be renewed
    /// once DiscoverAsync has run.
    /// </summary>
    public Task<SocialSession> RefreshAsync(string refreshToken, CancellationToken ct = default) => TokenAsync(ct,
        ("grant_type", "refresh_token"), ("refresh_token", refreshToken), ("client_id", clientId));

    async Task<SocialSession> TokenAsync(CancellationToken ct, params (string, string)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, tokenEndpoint ?? throw new InvalidOperationException("Discover the provider first."))
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))),
        };
        using var answer = await SendRawAsync(request, ct);
        var text = await ReadLimitedAsync(answer, ct);
        if (!answer.IsSuccessStatusCode) throw new SocialClientException(ErrorOf(text) ?? $"The token endpoint answered {(int)answer.StatusCode}.");
        // Malformed or misshapen JSON ends as one general message, while the
        // SocialClientExceptions thrown inside pass the filter with their own text.
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            var access = root.GetProperty("access_token").GetString() ?? throw new SocialClientException("The token answer has no access token.");
            var refresh = root.TryGetProperty("refresh_token", out var r) ? r.GetString() : null;
            // The lifetime is in seconds and counted from now: 7200 expires in two hours. A
            // missing or fractional number counts as 3600, but a value that is not a number raises
            // InvalidOperationException and is refused below.
            var seconds = root.TryGetProperty("expires_in", out var e) && e.TryGetInt64(out var s) ? s : 3600;
            // Scopes come as one text separated by spaces; a missing field gives an empty list.
            var scopes = root.TryGetProperty("scope", out var sc) ? (sc.GetString() ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries) : [];
            // the person's id comes with the identity token, which came straight from the provider over this channel
            var idToken = root.TryGetProperty("id_token", out var it) ? it.GetString() : null;
            // Without an identity token the access token is tried instead, which works when it is
            // itself a JWT with a "sub"; otherwise the sign-in fails, since a session must have a
            // user id.
            var userId = SubjectOf(idToken ?? access) ?? throw new SocialClientException("The token answer names no person.");
            return new SocialSession(access, refresh, userId, DateTimeOffset.UtcNow.AddSeconds(seconds), scopes);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new SocialClientException("The token answer is not what the protocol says.");
        }
    }

    /// <summary>The "sub" of a JWT's payload, read without checking the signature (the caller got it from the provider itself).</summary>
    public static string? SubjectOf(string jwt)
    {
        var parts = jwt.Split('.');
        // A signed JWT is header.payload.signature, so the payload is the middle part; an opaque
        // token without two dots gives null.
        if (parts.Length != 3) return null;
        try
        {
            using var doc = JsonDocument.Parse(Base64Url.DecodeFromChars(parts[1]));
            return doc.RootElement.TryGetProperty("sub", out var sub) ? sub.GetString() : null;
        }
        catch (Exception e) when (e is FormatException or JsonException) { return null; }
    }

    /// <summary>A graph GET ("me?fields=name"): the status and the raw answer text.</summary>
    public async Task<(HttpStatusCode Status, string Text)> GraphGetAsync(string path, string accessToken, CancellationToken ct = default)
    {
        // The status is returned and not thrown, so that WithFreshTokenAsync can see a 401, renew
        // the token and call again.
        using var request = new HttpRequestMessage(HttpMethod.Get, GraphUri(path));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
        using var answer = await SendRawAsync(request, ct);
        return (answer.StatusCode, await ReadLimitedAsync(answer, ct));
    }

    public async Task<(HttpStatusCode Status, string Text)> GraphPostAsync(string path, string accessToken, CancellationToken ct, params (string, string)[] fields)
    {
        // Built anew on each call, because HttpClient refuses to send the same request message
        // twice.
        using var request = new HttpRequestMessage(HttpMethod.Post, GraphUri(path))
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
        using var answer = await SendRawAsync(request, ct);
        return (answer.StatusCode, await ReadLimitedAsync(answer, ct));
    }

    /// <summary>
    /// Accepts "me" and "/me" alike; both end in "graph/me" below the provider's address.
    /// </summary>
    Uri GraphUri(string path) => new(provider, "graph/" + path.TrimStart('/'));

    /// <summary>The message of a graph or OAuth error answer.</summary>
    public static string? ErrorOf(string text)
    {
        // Two shapes are understood: {"error":{"message":"x"}} gives "x", and
        // {"error":"invalid_grant","error_description":"expired"} gives "expired", or
        // "invalid_grant" without the description. Null for text that is not JSON or has no error
        // lets callers fall back to the status number.
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("error", out var error)) return null;
            if (error.ValueKind == JsonValueKind.Object && error.TryGetProperty("message", out var m)) return m.GetString();
            var description = root.TryGetProperty("error_description", out var d) ? d.GetString() : null;
            return description ?? error.GetString();
        }
        catch (JsonException) { return null; }
    }

    async Task<HttpResponseMessage> SendRawAsync(HttpRequestMessage request, CancellationToken ct)
    {
        // Returns once the headers are in, leaving the body for ReadLimitedAsync to count.
        // HttpClient reports its own timeout as TaskCanceledException too, so the filter below
        // tells it from the caller's cancellation, which passes through unchanged.
        try { return await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct); }
        catch (HttpRequestException e) { throw new SocialClientException($"The social network cannot be reached ({e.Message})", NetworkError); }
        catch (TaskCanceledException) when (!ct.IsCancellationRequested) { throw new SocialClientException("The social network did not answer in time.", NetworkError); }
    }

    static async Task<string> ReadLimitedAsync(HttpResponseMessage answer, CancellationToken ct)
    {
        // An early refusal when the length is announced. Without the header the comparison with
        // null is false, and the count in the loop decides.
        if (answer.Content.Headers.ContentLength > MaxAnswerBytes) throw new SocialClientException("The social network's answer is too large.");
        await using var stream = await answer.Content.ReadAsStreamAsync(ct);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, ct)) > 0)
        {
            // Tested before writing, so the buffer never grows past the limit; exactly
            // MaxAnswerBytes is still accepted.
            if (buffer.Length + read > MaxAnswerBytes) throw new SocialClientException("The social network's answer is too large.");
            buffer.Write(chunk, 0, read);
        }
        // GetBuffer avoids a copy but returns the whole capacity, so the length must be given to
        // leave out the unused tail.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    async Task<string> GetTextAsync(Uri uri, CancellationToken ct)
    {
        using var answer = await SendRawAsync(new HttpRequestMessage(HttpMethod.Get, uri), ct);
        var text = await ReadLimitedAsync(answer, ct);
        if (!answer.IsSuccessStatusCode) throw new SocialClientException($"{uri} answered {(int)answer.StatusCode}.");
        return text;
    }

    void KeepCookie(HttpResponseMessage answer)
    {
        // An answer that sets no cookies leaves the kept one as it is.
        if (!answer.Headers.TryGetValues("Set-Cookie", out var cookies)) return;
        // Keeps the value up to the first semicolon, unescaped: a value part of "a%20b; Path=/" is
        // stored as "a b". If several match, the last one stays.
        foreach (var c in cookies)
            if (c.StartsWith(SocialSignIn.CookieName + "=", StringComparison.Ordinal))
                Cookie = Uri.UnescapeDataString(c[(SocialSignIn.CookieName.Length + 1)..].Split(';', 2)[0]);
    }

    /// <summary>
    /// Escapes names and values, so a space or "&amp;" inside a value cannot split the query:
    /// ("scope", "openid email") becomes "scope=openid%20email".
    /// </summary>
    static string Form(params (string Name, string Value)[] fields) =>
        string.Join('&', fields.Select(f => $"{Uri.EscapeDataString(f.Name)}={Uri.EscapeDataString(f.Value)}"));

    public void Dispose() => http.Dispose();
}

/// <summary>
/// The message is what HttpSocialNetwork.Run passes on to its failure callback, while Code is for
/// decisions in code; unless told otherwise it is "protocol", meaning the provider was reached but
/// its answer was not usable.
/// </summary>
public sealed class SocialClientException(string message, string code = "protocol") : Exception(message)
{
    public string Code { get; } = code;
}
