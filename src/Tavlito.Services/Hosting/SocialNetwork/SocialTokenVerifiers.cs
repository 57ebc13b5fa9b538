using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.IdentityModel.Tokens;
using Tavlito.Services.Backend;
using Tavlito.Services.SocialNetwork;

namespace Tavlito.Services.Hosting.SocialNetwork;

/// <summary>Which social network the backend believes, from its settings (section "Backend").</summary>
public static class SocialTokenVerifiers
{
    /// <summary>
    /// Backend:SocialAuthority names a provider elsewhere (its key set read over HTTP); else the social network of this
    /// host, when it runs here; else none, and social logins are refused. Backend:TestSocialTokenKey is for tests.
    /// Backend:SocialAudience is the game's application id at the provider.
    /// </summary>
    public static ISocialTokenVerifier Create(IConfiguration section, IServiceProvider sp, TimeProvider clock)
    {
        if (section["TestSocialTokenKey"] is { Length: > 0 } testKey)
            return new TestSignedSocialTokenVerifier(Convert.FromBase64String(testKey), clock);
        var audience = section["SocialAudience"] is { Length: > 0 } a ? a : SocialNetworkOptions.DefaultClientId;
        if (section["SocialAuthority"] is { Length: > 0 } authority)
        {
            if (!Uri.TryCreate(authority, UriKind.Absolute, out var uri))
                throw new InvalidOperationException($"Backend:SocialAuthority \"{authority}\" is not an absolute address.");
            var remote = new HttpSocialKeySource(uri, time: clock);
            return new JwtSocialTokenVerifier(() => remote.Issuer, audience, remote, time: clock);
        }
        if (sp.GetService<SocialNetworkOptions>() is { Enabled: true })
        {
            var issuer = sp.GetRequiredService<SocialIssuer>();
            var signing = sp.GetRequiredService<SocialKeys>().Signing;
            // the same public key the provider publishes in its key set
            var published = new RsaSecurityKey(signing.Rsa.ExportParameters(includePrivateParameters: false)) { KeyId = signing.KeyId };
            var scopes = sp.GetRequiredService<IServiceScopeFactory>();
            return new JwtSocialTokenVerifier(() => issuer.Value.AbsoluteUri, audience, new FixedSocialKeySource([published]), person =>
            {
                using var scope = scopes.CreateScope();
                return scope.ServiceProvider.GetRequiredService<SocialGraph>().FriendsWhoPlay(person, audience);
            }, clock);
        }
        return new NoSocialTokenVerifier();
    }
}
