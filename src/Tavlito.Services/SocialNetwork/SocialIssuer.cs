using Tavlito.Services.Contracts;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Tavlito.Services.SocialNetwork;

/// <summary>
/// The provider's address, which its tokens name as their issuer: the setting SocialNetwork:Issuer, else this
/// host's first address (a host on port 0 knows it only once it listens, which is before anyone asks).
/// </summary>
public sealed class SocialIssuer(SocialNetworkOptions options, IServer server)
{
    Uri? value;

    public Uri Value => value ??= Resolve();

    Uri Resolve()
    {
        if (!string.IsNullOrWhiteSpace(options.Issuer))
        {
            if (!Uri.TryCreate(options.Issuer.TrimEnd('/') + "/", UriKind.Absolute, out var configured))
                throw new InvalidOperationException($"SocialNetwork:Issuer \"{options.Issuer}\" is not an absolute address.");
            return configured;
        }
        var first = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("The host does not listen yet; set SocialNetwork:Issuer to the provider's public address.");
        var bound = new UriBuilder(first.Replace("://+", "://127.0.0.1").Replace("://*", "://127.0.0.1"));
        if (bound.Host is "0.0.0.0" or "[::]" or "::") bound.Host = "127.0.0.1";
        bound.Path = SocialRoutes.Base;
        return bound.Uri;
    }
}
