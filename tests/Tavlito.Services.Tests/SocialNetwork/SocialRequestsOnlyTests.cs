/*
 * Checks which authentication handlers SocialRequestsOnly gives out for a request path and a
 * scheme. Each case builds a small container with three schemes, puts the path on a bare
 * HttpContext and asks for the handler; null means the scheme takes no part in that request. The
 * two OpenIddict scheme names must get a handler at "/social" and below it and none elsewhere,
 * while a scheme called "other" must get one on a path outside it.
 */
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using OpenIddict.Server.AspNetCore;
using OpenIddict.Validation.AspNetCore;
using Tavlito.Services.Hosting.SocialNetwork;

namespace Tavlito.Services.Tests.SocialNetwork;

/// <summary>The provider's handlers are asked only about the provider's own paths; any other scheme about every path.</summary>
public sealed class SocialRequestsOnlyTests
{
    /// <summary>
    /// Registered under the OpenIddict scheme names so that no OpenIddict server has to be
    /// configured; the test looks only at whether a handler comes back, so it never needs to
    /// authenticate anyone.
    /// </summary>
    sealed class Quiet(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder)
        : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
    {
        protected override Task<AuthenticateResult> HandleAuthenticateAsync() => Task.FromResult(AuthenticateResult.NoResult());
    }

    /// <summary>
    /// "/socialite" is the boundary case: it begins with the letters of "/social" but is a
    /// different path segment, so a plain string prefix test would fail here.
    /// </summary>
    [Theory]
    [InlineData("/social/connect/token", OpenIddictServerAspNetCoreDefaults.AuthenticationScheme, true)]
    [InlineData("/social/graph/me", OpenIddictValidationAspNetCoreDefaults.AuthenticationScheme, true)]
    [InlineData("/social", OpenIddictServerAspNetCoreDefaults.AuthenticationScheme, true)]
    [InlineData("/ws/rooms", OpenIddictServerAspNetCoreDefaults.AuthenticationScheme, false)]
    [InlineData("/socialite", OpenIddictServerAspNetCoreDefaults.AuthenticationScheme, false)]
    [InlineData("/", OpenIddictValidationAspNetCoreDefaults.AuthenticationScheme, false)]
    [InlineData("/ws/rooms", "other", true)]
    public async Task Only_the_providers_paths_reach_its_handlers(string path, string scheme, bool handled)
    {
        var services = new ServiceCollection().AddLogging();
        services.AddAuthentication()
            .AddScheme<AuthenticationSchemeOptions, Quiet>(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme, null)
            .AddScheme<AuthenticationSchemeOptions, Quiet>(OpenIddictValidationAspNetCoreDefaults.AuthenticationScheme, null)
            .AddScheme<AuthenticationSchemeOptions, Quiet>("other", null);
        await using var sp = services.BuildServiceProvider();
        // ASP.NET Core builds handlers from the request's services, so RequestServices must be the
        // container that holds the schemes.
        var http = new DefaultHttpContext { RequestServices = sp };
        http.Request.Path = path;

        var handler = await new SocialRequestsOnly(sp.GetRequiredService<IAuthenticationSchemeProvider>()).GetHandlerAsync(http, scheme);
        Assert.Equal(handled, handler is not null);
    }
}
