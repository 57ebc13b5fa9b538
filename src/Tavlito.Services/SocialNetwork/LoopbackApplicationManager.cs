using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using OpenIddict.Abstractions;
using OpenIddict.Core;
using OpenIddict.EntityFrameworkCore.Models;

namespace Tavlito.Services.SocialNetwork;

/// <summary>
/// Lets a desktop program use any port of a registered loopback redirect, as native sign-in asks (RFC 8252, 7.3):
/// it listens where the system lets it. Scheme, loopback host and path must still match exactly.
/// </summary>
public sealed class LoopbackApplicationManager(
    IOpenIddictApplicationCache<OpenIddictEntityFrameworkCoreApplication> cache,
    ILogger<OpenIddictApplicationManager<OpenIddictEntityFrameworkCoreApplication>> logger,
    IOptionsMonitor<OpenIddictCoreOptions> options,
    IOpenIddictApplicationStore<OpenIddictEntityFrameworkCoreApplication> store)
    : OpenIddictApplicationManager<OpenIddictEntityFrameworkCoreApplication>(cache, logger, options, store)
{
    public override async ValueTask<bool> ValidateRedirectUriAsync(OpenIddictEntityFrameworkCoreApplication application, string uri, CancellationToken cancellationToken = default)
    {
        if (await base.ValidateRedirectUriAsync(application, uri, cancellationToken)) return true;
        if (!IsLoopback(uri, out var asked)) return false;
        foreach (var registered in await GetRedirectUrisAsync(application, cancellationToken))
            if (IsLoopback(registered, out var known) && known.Scheme == asked.Scheme && known.Host == asked.Host
                && known.AbsolutePath == asked.AbsolutePath && known.Query == asked.Query)
                return true;
        return false;
    }

    static bool IsLoopback(string text, out Uri uri) =>
        Uri.TryCreate(text, UriKind.Absolute, out uri!) && uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback
        && (uri.Host == "127.0.0.1" || uri.Host == "[::1]") && string.IsNullOrEmpty(uri.Fragment) && string.IsNullOrEmpty(uri.UserInfo);
}
