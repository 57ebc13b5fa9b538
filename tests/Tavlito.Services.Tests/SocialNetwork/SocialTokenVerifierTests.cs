/*
 * Checks which social network tokens the backend accepts and which account they lead to. Tests get
 * real tokens by signing in through SocialTestHost, then present them over HTTP with Login, on
 * clients made by Backend() whose callbacks run through the shared main. Altered, self-signed,
 * foreign, identity and expired tokens must be refused. The last test moves the backend to a host
 * without a social network, where it has to fetch the provider's keys over HTTP.
 */
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Tavlito.Game.Platform;
using Tavlito.Services.Client.Backend;
using Tavlito.Services.Tests.Backend;
using static Tavlito.Services.Tests.SocialNetwork.SocialTestHost;

namespace Tavlito.Services.Tests.SocialNetwork;

/// <summary>The backend believes the social network's access tokens, and only those made for this game.</summary>
public sealed class SocialTokenVerifierTests : IAsyncLifetime
{
    SocialTestHost host = null!;
    readonly TestMainThread main = new();
    readonly List<HttpBackendClient> backends = [];

    /// <summary>
    /// The second application exists so that a test can get a properly signed token that was made
    /// for someone else's app.
    /// </summary>
    public async Task InitializeAsync() => host = await StartAsync(new Dictionary<string, string?>
    {
        ["SocialNetwork:Clients:0:ClientId"] = "tavlito-game",
        ["SocialNetwork:Clients:1:ClientId"] = "another-app",
        ["SocialNetwork:Clients:1:DisplayName"] = "Another app",
    });

    public async Task DisposeAsync()
    {
        foreach (var b in backends) b.Dispose();
        await host.DisposeAsync();
    }

    /// <summary>
    /// Each call makes a new client, standing for another device, and remembers it for
    /// DisposeAsync. Without an address it talks to the shared host.
    /// </summary>
    HttpBackendClient Backend(Uri? at = null)
    {
        var b = new HttpBackendClient(at ?? host.Server.BaseUrl, main);
        backends.Add(b);
        return b;
    }

    /// <summary>
    /// Turns the pair of callbacks into one answer, on which the tests read Ok or Failed.
    /// </summary>
    Answer<LoginResult> Login(IBackendService backend, string token) =>
        main.Call<LoginResult>((ok, err) => backend.LoginWithSocialToken(token, true, ok, err));

    [Fact]
    public async Task The_same_person_on_two_devices_reaches_one_account_and_sees_friends_who_play()
    {
        var first = await host.SignInAsync(await host.NewClientAsync(), MayaEmail);
        var account = Login(Backend(), first.AccessToken).Ok;
        Assert.True(account.NewlyCreated);

        // A new provider client shares no session with the first, so this is a full second sign-in
        // with its own token; only the person is the same.
        var second = await host.SignInAsync(await host.NewClientAsync(), MayaEmail);
        var again = Login(Backend(), second.AccessToken).Ok;
        Assert.Equal(account.AccountId, again.AccountId);
        Assert.False(again.NewlyCreated);

        // Jonas is Maya's friend; once he plays, Maya's friends list finds him through the network
        var jonasBackend = Backend();
        var jonas = Login(jonasBackend, (await host.SignInAsync(await host.NewClientAsync(), JonasEmail)).AccessToken).Ok;
        var maya = Backend();
        // A new backend client has to log in before it can ask for friends; the answer itself is
        // not needed.
        Login(maya, second.AccessToken);
        var friends = main.Call<IReadOnlyList<FriendInfo>>((ok, err) => maya.GetFriends(true, ok, err)).Ok;
        // Exactly one entry is expected: the network lists more friends for Maya, but only Jonas
        // has an account here.
        Assert.Equal([jonas.AccountId], friends.Select(f => f.AccountId));
        Assert.Equal(Jonas, friends[0].SocialNetworkId);
    }

    [Fact]
    public async Task Forged_expired_foreign_and_identity_tokens_are_refused()
    {
        var game = await host.NewClientAsync();
        var session = await host.SignInAsync(game, MayaEmail);
        var backend = Backend();
        // The three parts are header, payload and signature, each Base64Url text.
        var parts = session.AccessToken.Split('.');

        // the payload changed to name another person, the signature kept
        var payload = Encoding.UTF8.GetString(Base64Url.DecodeFromChars(parts[1])).Replace(Maya, Jonas);
        // The signature covers the header and payload text, so the old one no longer fits once the
        // id ending in 101 has become the one ending in 102.
        var forged = $"{parts[0]}.{Base64Url.EncodeToString(Encoding.UTF8.GetBytes(payload))}.{parts[2]}";
        Assert.Equal("invalid_social_token", Login(backend, forged).Failed.Code);

        // the same claims signed by a key the network never published
        using var stranger = RSA.Create(2048);
        // A JWT signature is made over the encoded "header.payload" text, not the decoded JSON.
        // The bytes signed here are therefore the right ones and only the key is wrong.
        var body = $"{parts[0]}.{parts[1]}";
        var selfSigned = $"{body}.{Base64Url.EncodeToString(stranger.SignData(Encoding.ASCII.GetBytes(body), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1))}";
        Assert.Equal("invalid_social_token", Login(backend, selfSigned).Failed.Code);
        Assert.Equal("invalid_social_token", Login(backend, "not.a.token").Failed.Code);

        // This token has a valid signature from the same network, so the refusal has to come from
        // the application it was issued to.
        var other = await host.SignInAsync(await host.NewClientAsync("another-app"), MayaEmail);
        Assert.Contains("another application", Login(backend, other.AccessToken).Failed.Message);

        // Same signer, person and application as the good token; it must be refused because it is
        // an identity token, not an access token.
        var idToken = await IdentityTokenAsync(game);
        Assert.Equal("invalid_social_token", Login(backend, idToken).Failed.Code);

        // Kept for last, because the moved clock would make this backend see the earlier tokens as
        // expired too and hide the other reasons for refusal.
        host.BackendClock.Advance(TimeSpan.FromHours(3));
        Assert.Contains("expired", Login(backend, session.AccessToken).Failed.Message);
    }

    [Fact]
    public async Task A_backend_elsewhere_reads_the_provider_s_key_set_over_http()
    {
        // With its own network switched off, this backend has only the authority address to find
        // the signing keys by.
        await using var elsewhere = await StartAsync(new Dictionary<string, string?>
        {
            ["SocialNetwork:Enabled"] = "false",
            ["Backend:SocialAuthority"] = host.Provider.AbsoluteUri,
        });
        var session = await host.SignInAsync(await host.NewClientAsync(), MayaEmail);
        var account = Login(Backend(elsewhere.Server.BaseUrl), session.AccessToken).Ok;
        Assert.True(account.NewlyCreated);

        // Neither a network nor an authority is set here, so even a good token must be answered
        // with "not available".
        await using var none = await StartAsync(new Dictionary<string, string?> { ["SocialNetwork:Enabled"] = "false" });
        Assert.Contains("not available", Login(Backend(none.Server.BaseUrl), session.AccessToken).Failed.Message);
    }

    /// <summary>The identity token of a fresh sign-in, read from the token answer itself.</summary>
    async Task<string> IdentityTokenAsync(Client.SocialNetwork.SocialProviderClient client)
    {
        // Works only on a client where Maya has already signed in and given her permissions:
        // choosing her account then yields a code at once, with no password or prompt.
        var step = await client.StartAsync(GameScopes);
        step = await client.PostAsync(step.Screen!, default, ("action", "choose"), ("account", Maya));
        using var http = new HttpClient();
        // The code is exchanged by hand to read the raw answer. The verifier must belong to the
        // sign-in that produced the code, so it is read from the same client after StartAsync.
        var answer = await http.PostAsync(new Uri(host.Provider, "connect/token"), new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code", ["code"] = step.Code!, ["redirect_uri"] = "http://127.0.0.1/signin",
            ["client_id"] = "tavlito-game", ["code_verifier"] = client.Verifier,
        }));
        using var doc = System.Text.Json.JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("id_token").GetString()!;
    }
}
