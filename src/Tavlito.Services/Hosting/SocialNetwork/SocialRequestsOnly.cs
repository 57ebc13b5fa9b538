using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Http;
using OpenIddict.Server.AspNetCore;
using OpenIddict.Validation.AspNetCore;
using Tavlito.Services.Contracts;

namespace Tavlito.Services.Hosting.SocialNetwork;

/// <summary>
/// Gives the provider's handlers only the requests for the provider's own paths. The authentication step asks each
/// handler of every request whether the request is its own, and the provider's server and validation answer by matching
/// the address against each of their endpoints and building a transaction: some 14 KB for every login, room connection
/// and backend call of the host, none of which they serve. Any other scheme is left as it is.
/// </summary>
sealed class SocialRequestsOnly(IAuthenticationSchemeProvider schemes) : IAuthenticationHandlerProvider
{
    static readonly PathString Social = "/" + SocialRoutes.Base.TrimEnd('/');
    AuthenticationHandlerProvider? handlers;

    public Task<IAuthenticationHandler?> GetHandlerAsync(HttpContext context, string authenticationScheme) =>
        IsProviders(authenticationScheme) && !context.Request.Path.StartsWithSegments(Social)
            ? Task.FromResult<IAuthenticationHandler?>(null)
            : (handlers ??= new(schemes)).GetHandlerAsync(context, authenticationScheme);

    static bool IsProviders(string scheme) =>
        scheme is OpenIddictServerAspNetCoreDefaults.AuthenticationScheme or OpenIddictValidationAspNetCoreDefaults.AuthenticationScheme;
}
