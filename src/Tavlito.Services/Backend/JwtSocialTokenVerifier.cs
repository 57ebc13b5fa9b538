using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Tavlito.Services.Backend;

/// <summary>The keys a social network signs its tokens with, as its published key set names them.</summary>
public interface ISocialKeySource
{
    /// <summary>The current keys; <paramref name="refresh"/> asks for a fresh copy (a token named a key not seen yet).</summary>
    IReadOnlyList<SecurityKey> GetKeys(bool refresh);
}

/// <summary>
/// Checks the social network's access tokens: a JWT of type "at+jwt", signed by one of the network's keys, from its
/// issuer, for this game's application id, not expired. The person is the token's "sub".
/// </summary>
public sealed class JwtSocialTokenVerifier : ISocialTokenVerifier
{
    public const int MaxTokenLength = 8192;
    static readonly TimeSpan Skew = TimeSpan.FromSeconds(30);

    readonly Func<string> issuer;
    readonly string audience;
    readonly ISocialKeySource keys;
    readonly Func<string, IReadOnlyList<string>> friendsWhoPlay;
    readonly TimeProvider time;
    readonly JsonWebTokenHandler handler = new() { MapInboundClaims = false };

    /// <param name="issuer">Read on each check, so a provider whose address is known only once it listens can be named.</param>
    /// <param name="friendsWhoPlay">The person's friends who use the game, where the network can tell (else none).</param>
    public JwtSocialTokenVerifier(Func<string> issuer, string audience, ISocialKeySource keys,
        Func<string, IReadOnlyList<string>>? friendsWhoPlay = null, TimeProvider? time = null)
    {
        this.issuer = issuer;
        this.audience = audience;
        this.keys = keys;
        this.friendsWhoPlay = friendsWhoPlay ?? (_ => []);
        this.time = time ?? TimeProvider.System;
    }

    public bool TryVerify(string accessToken, out string socialUserId, out string error)
    {
        socialUserId = "";
        if (string.IsNullOrEmpty(accessToken) || accessToken.Length > MaxTokenLength)
        {
            error = "The social-network token is not valid.";
            return false;
        }
        var result = Validate(accessToken, refresh: false);
        if (result.Exception is SecurityTokenSignatureKeyNotFoundException) result = Validate(accessToken, refresh: true);
        if (!result.IsValid)
        {
            error = result.Exception switch
            {
                SecurityTokenExpiredException => "The social-network token has expired.",
                SecurityTokenInvalidAudienceException => "The social-network token was issued to another application.",
                _ => "The social-network token is not valid.",
            };
            return false;
        }
        if (result.Claims.TryGetValue("sub", out var sub) && sub is string id && id.Length is > 0 and <= 128)
        {
            socialUserId = id;
            error = "";
            return true;
        }
        error = "The social-network token names no person.";
        return false;
    }

    public IReadOnlyList<string> FindFriends(string socialUserId) => friendsWhoPlay(socialUserId);

    TokenValidationResult Validate(string token, bool refresh)
    {
        var parameters = new TokenValidationParameters
        {
            ValidIssuer = issuer(),
            ValidAudience = audience,
            IssuerSigningKeys = keys.GetKeys(refresh),
            // an identity token also names the application as its audience; only access tokens open an account
            ValidTypes = ["at+jwt"],
            RequireExpirationTime = true,
            RequireSignedTokens = true,
            ClockSkew = Skew,
            LifetimeValidator = (notBefore, expires, _, _) =>
            {
                var now = time.GetUtcNow().UtcDateTime;
                if (expires is not { } exp || exp + Skew <= now) throw new SecurityTokenExpiredException("expired");
                return notBefore is not { } nbf || nbf - Skew <= now;
            },
        };
        // the handler does no I/O of its own here: the keys are already in hand
        return handler.ValidateTokenAsync(token, parameters).GetAwaiter().GetResult();
    }
}

/// <summary>A key set in hand: the provider's own keys when it runs in the same host.</summary>
public sealed class FixedSocialKeySource(IReadOnlyList<SecurityKey> keys) : ISocialKeySource
{
    public IReadOnlyList<SecurityKey> GetKeys(bool refresh) => keys;
}

/// <summary>
/// The key set of a provider elsewhere, read from its discovery document's "jwks_uri" and kept; fetched again at most
/// every <see cref="MinRefresh"/>, so a flood of tokens naming unknown keys cannot make us flood the provider.
/// </summary>
public sealed class HttpSocialKeySource(Uri issuer, HttpClient? http = null, TimeProvider? time = null) : ISocialKeySource
{
    public static readonly TimeSpan MinRefresh = TimeSpan.FromSeconds(30);
    public const int MaxDocumentBytes = 256 * 1024;

    readonly HttpClient http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(10), MaxResponseContentBufferSize = MaxDocumentBytes };
    readonly TimeProvider time = time ?? TimeProvider.System;
    readonly Lock gate = new();
    IReadOnlyList<SecurityKey> keys = [];
    DateTimeOffset fetched = DateTimeOffset.MinValue;
    string? discoveredIssuer;

    /// <summary>The issuer the provider's discovery document names (tokens must carry exactly this); the address until read.</summary>
    public string Issuer
    {
        get
        {
            if (discoveredIssuer == null) GetKeys(refresh: false);
            return discoveredIssuer ?? issuer.AbsoluteUri;
        }
    }

    public IReadOnlyList<SecurityKey> GetKeys(bool refresh)
    {
        lock (gate)
        {
            var now = time.GetUtcNow();
            if ((keys.Count == 0 || refresh) && now - fetched >= MinRefresh)
            {
                fetched = now;
                try { keys = FetchAsync().GetAwaiter().GetResult(); }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
                {
                    // keep the keys we had: a provider that is briefly away must not sign everyone out
                }
            }
            return keys;
        }
    }

    async Task<IReadOnlyList<SecurityKey>> FetchAsync()
    {
        var baseUri = issuer.AbsoluteUri.EndsWith('/') ? issuer : new Uri(issuer.AbsoluteUri + "/");
        using var discovery = System.Text.Json.JsonDocument.Parse(await GetLimitedAsync(new Uri(baseUri, ".well-known/openid-configuration")));
        var jwksUri = discovery.RootElement.GetProperty("jwks_uri").GetString() ?? throw new InvalidOperationException("no jwks_uri");
        var found = new JsonWebKeySet(await GetLimitedAsync(new Uri(jwksUri))).GetSigningKeys();
        discoveredIssuer = discovery.RootElement.GetProperty("issuer").GetString();
        return [.. found];
    }

    async Task<string> GetLimitedAsync(Uri uri)
    {
        // buffered under the client's size limit: a huge answer fails instead of filling memory
        using var answer = await http.GetAsync(uri);
        answer.EnsureSuccessStatusCode();
        var bytes = await answer.Content.ReadAsByteArrayAsync();
        if (bytes.Length > MaxDocumentBytes) throw new InvalidOperationException("document too large");
        return System.Text.Encoding.UTF8.GetString(bytes);
    }
}
