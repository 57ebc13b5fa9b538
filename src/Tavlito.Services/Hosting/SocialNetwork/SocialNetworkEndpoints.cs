/*
 * Answers the social network's requests: authorization and sign-in, the graph calls and the
 * pictures. Authorize shows the account list until a remembered account is chosen. SignIn checks a
 * password, adds the person to the cookie and redirects back to the authorization address with
 * that account named. Authorize then asks for permissions, or finds them already granted, and
 * hands the identity to the provider. The graph routes run inside Graph, which checks the access
 * token first and turns the expected exceptions into JSON errors.
 */
using Tavlito.Services.Contracts;
using System.Security.Claims;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using OpenIddict.Abstractions;
using OpenIddict.Server.AspNetCore;
using Microsoft.AspNetCore;
using OpenIddict.Validation.AspNetCore;
using Tavlito.Services.SocialNetwork;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Tavlito.Services.Hosting.SocialNetwork;

public static partial class SocialNetworkHosting
{
    /// <summary>
    /// 16,384 bytes; ReadFormAsync applies it to the declared length, to the body as it arrives and
    /// to each single value.
    /// </summary>
    const int MaxFormBytes = 16 * 1024;

    /// <summary>Maps the sign-in, the graph and the pictures. The provider's own endpoints (token, keys, discovery) come with it.</summary>
    public static WebApplication MapSocialNetworkEndpoints(this WebApplication app)
    {
        // AddSocialNetwork registers no options when the network is disabled, so null here means
        // its services are missing too and no route may be mapped.
        if (app.Services.GetService<SocialNetworkOptions>() is not { Enabled: true }) return app;
        // the provider answers its own endpoints inside the authentication step; other paths pass through untouched
        app.UseAuthentication();

        // A client opens this address with GET, and the screens post their answers back to it. The
        // provider checks the request first and passes it through to Authorize.
        app.MapMethods("/" + SocialRoutes.Authorize, [HttpMethods.Get, HttpMethods.Post], (Delegate)Authorize);
        app.MapGet("/" + SocialRoutes.SignIn, (HttpContext http) => SignInPage(http, http.Request.Query[SignInFields.Return].ToString(), null));
        // The policy exists only when AddSocialNetwork has registered it, which the check at the
        // top ensures.
        app.MapPost("/" + SocialRoutes.SignIn, (Delegate)SignIn).RequireRateLimiting(SignInRateLimitPolicy);

        app.MapGet("/" + SocialRoutes.Graph + "me", (HttpContext http) => Graph(http, async (caller, graph) =>
        {
            var fields = GraphFields.Parse(http.Request.Query["fields"], "id,name", out var error);
            if (error != null) throw new SocialException(400, "invalid_request", error);
            // A token can outlast its person, so a valid token with nobody behind it is answered
            // with 401.
            var me = await graph.FindAsync(caller.PersonId, http.RequestAborted) ?? throw NoPerson();
            return fields.Describe(me, caller.Has(SocialScopes.PublicProfile), caller.Has(SocialScopes.Email), PictureBase(http));
        }));
        app.MapGet("/" + SocialRoutes.Graph + "me/invitable_friends", (HttpContext http) => Graph(http, async (caller, graph) =>
        {
            if (!caller.Has(SocialScopes.UserFriends)) throw new SocialException(403, "permission_missing", "The friends list needs the user_friends permission.");
            var fields = GraphFields.Parse(http.Request.Query["fields"], "id,name", out var error);
            if (error != null) throw new SocialException(400, "invalid_request", error);
            // A missing, non-numeric, zero or negative limit becomes 25: "abc" and "0" both give
            // 25, while "40" stays 40.
            var limit = int.TryParse(http.Request.Query["limit"], out var l) && l > 0 ? l : 25;
            var friends = await graph.InvitableFriendsAsync(caller.PersonId, caller.ClientId, limit, http.RequestAborted);
            var data = new JsonArray();
            // The e-mail stays hidden even if the caller holds the e-mail scope; for friends only
            // the profile fields can be shown.
            foreach (var f in friends) data.Add(fields.Describe(f, canSeeProfile: true, canSeeEmail: false, PictureBase(http)));
            return new JsonObject { ["data"] = data };
        }));
        app.MapPost("/" + SocialRoutes.Graph + "me/apprequests", (HttpContext http) => Graph(http, async (caller, graph) =>
        {
            var form = await ReadFormAsync(http);
            var request = await graph.SendAppRequestAsync(caller.PersonId, caller.ClientId, form["to"].ToString(), form["message"].ToString(), http.RequestAborted);
            return new JsonObject { ["request"] = request.Id, ["to"] = new JsonArray(request.ToId) };
        }));
        app.MapPost("/" + SocialRoutes.Graph + "me/feed", (HttpContext http) => Graph(http, async (caller, graph) =>
        {
            var form = await ReadFormAsync(http);
            var post = await graph.ShareLinkAsync(caller.PersonId, caller.ClientId, form["link"].ToString(), form["name"].ToString(),
                form["description"].ToString(), http.RequestAborted);
            return new JsonObject { ["id"] = post.Id };
        }));
        app.MapGet("/" + SocialRoutes.Pictures + "{id}/{file}", (Delegate)Picture);
        return app;
    }

    // ---------- sign-in ----------

    static async Task<IResult> Authorize(HttpContext http)
    {
        // The request is there only once the authentication step has read it, so UseAuthentication
        // must run before this endpoint.
        var request = http.GetOpenIddictServerRequest() ?? throw new InvalidOperationException("The authorization request was not extracted.");
        var sp = http.RequestServices;
        var options = sp.GetRequiredService<SocialNetworkOptions>();
        var signIn = sp.GetRequiredService<SocialSignIn>();
        var graph = sp.GetRequiredService<SocialGraph>();
        var applications = sp.GetRequiredService<IOpenIddictApplicationManager>();
        var authorizations = sp.GetRequiredService<IOpenIddictAuthorizationManager>();
        var clientId = request.ClientId!;
        var application = await applications.FindByClientIdAsync(clientId, http.RequestAborted) ?? throw new InvalidOperationException("The client vanished.");
        var appName = await applications.GetLocalizedDisplayNameAsync(application, http.RequestAborted) ?? clientId;
        var network = options.Name;

        // what the person did on the screen comes only from a posted form, never from the address
        var form = http.Request.HasFormContentType ? await http.Request.ReadFormAsync(http.RequestAborted) : null;
        // Null when the request has no form as well as when the field is missing, so a plain GET
        // never counts as an answer.
        string? Posted(string name) => form?[name].FirstOrDefault();
        var fields = RequestFields(request);
        // Cancel is handled before any account is looked up, so it works from whichever screen
        // posts it.
        if (Posted(SignInFields.Action) == SignInFields.Cancel)
            return Refuse(Errors.AccessDenied, "The person cancelled the sign-in.");

        var remembered = new List<SocialPerson>();
        // Ids in the cookie whose person no longer exists are skipped.
        foreach (var id in signIn.Remembered(http.Request.Cookies[SocialSignIn.CookieName]))
            if (await graph.FindAsync(id, http.RequestAborted) is { } p) remembered.Add(p);
        // A choice made on the screen wins over the one in the address, which is where SignIn puts
        // the account after a password check.
        var chosenId = Posted(SignInFields.Account) ?? http.Request.Query[SignInFields.Account].FirstOrDefault();
        // The chosen id counts only if the cookie remembers it. Naming an account in the address
        // is not enough to become that person; an unknown id leads back to the account list.
        var person = remembered.FirstOrDefault(p => p.Id == chosenId);
        // Rebuilt from the request's parameters, so a posted request also yields a complete
        // address that the sign-in page can return to.
        var back = "/" + SocialRoutes.Authorize + QueryString.Create(fields.Select(f => new KeyValuePair<string, string?>(f.Key, f.Value)));
        if (person == null)
            return Screen(http, new SignInScreen(SignInScreens.Accounts, appName, network,
                Accounts: [.. remembered.Select(p => Choice(http, p))], Fields: fields, Return: back));

        // Scopes other than openid, offline_access and the network's own are left out of both the
        // prompt and the grant.
        var scopes = request.GetScopes().Where(s => SocialScopes.All.Contains(s) || s is Scopes.OpenId or Scopes.OfflineAccess).ToList();
        object? authorization = null;
        // Looks for a lasting grant that covers all the scopes asked for. If one exists the prompt
        // is skipped; asking for a scope beyond it brings the prompt back. The first match is
        // enough.
        await foreach (var a in authorizations.FindAsync(person.Id, await applications.GetIdAsync(application, http.RequestAborted),
                           Statuses.Valid, AuthorizationTypes.Permanent, [.. scopes], http.RequestAborted))
        {
            authorization = a;
            break;
        }
        var redirect = request.RedirectUri ?? "";
        if (authorization == null)
        {
            // Consent needs both the Allow action and a form token that fits this person, client
            // and redirect address. Otherwise the permission screen is shown with a new token. It
            // lists only the network's own scopes, so openid and offline_access get no line there.
            if (Posted(SignInFields.Action) != SignInFields.Allow || !signIn.CheckFormToken(Posted(SignInFields.Form), person.Id, clientId, redirect))
                return Screen(http, new SignInScreen(SignInScreens.Permissions, appName, network, Account: Choice(http, person),
                    Permissions: [.. scopes.Where(SocialScopes.All.Contains).Select(s => new PermissionLine(s, SocialScopes.Describe(s)))],
                    Fields: fields, Form: signIn.FormToken(person.Id, clientId, redirect)));
            // Stored as permanent and valid, the two properties the search above asks for, so the
            // next request with these scopes finds it.
            var descriptor = new OpenIddictAuthorizationDescriptor
            {
                ApplicationId = await applications.GetIdAsync(application, http.RequestAborted),
                Subject = person.Id, Status = Statuses.Valid, Type = AuthorizationTypes.Permanent,
                CreationDate = sp.GetRequiredService<TimeProvider>().GetUtcNow(),
            };
            descriptor.Scopes.UnionWith(scopes);
            authorization = await authorizations.CreateAsync(descriptor, http.RequestAborted);
        }

        var identity = new ClaimsIdentity(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme, Claims.Name, Claims.Role);
        identity.SetClaim(Claims.Subject, person.Id);
        // Name and e-mail enter the identity only if their scope was granted.
        if (scopes.Contains(SocialScopes.PublicProfile)) identity.SetClaim(Claims.Name, person.Name);
        if (scopes.Contains(SocialScopes.Email)) identity.SetClaim(Claims.Email, person.Email);
        identity.SetScopes(scopes);
        // the application's id is the audience: a token handed to one application is refused by another's backend
        identity.SetResources(clientId);
        // Ties the tokens issued from this identity to the stored grant.
        identity.SetAuthorizationId(await authorizations.GetIdAsync(authorization, http.RequestAborted));
        // A claim without a destination would be left out of the tokens. The subject goes into
        // both; name and e-mail go only into the identity token, because the access token is
        // signed but readable by whoever holds it.
        identity.SetDestinations(c => c.Type == Claims.Subject ? [Destinations.AccessToken, Destinations.IdentityToken]
            : c.Type is Claims.Name or Claims.Email ? [Destinations.IdentityToken] : [Destinations.AccessToken]);
        // The provider takes over here: it creates the code and sends the browser to the client's
        // redirect address.
        return Results.SignIn(new ClaimsPrincipal(identity), null, OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
    }

    /// <summary>
    /// Forbid with the provider's scheme lets it report the error to the client in protocol form,
    /// rather than leaving the browser at a bare 403.
    /// </summary>
    static IResult Refuse(string error, string description) => Results.Forbid(new AuthenticationProperties(new Dictionary<string, string?>
    {
        [OpenIddictServerAspNetCoreConstants.Properties.Error] = error,
        [OpenIddictServerAspNetCoreConstants.Properties.ErrorDescription] = description,
    }), [OpenIddictServerAspNetCoreDefaults.AuthenticationScheme]);

    static async Task<IResult> SignIn(HttpContext http)
    {
        var form = await ReadFormAsync(http);
        var back = form[SignInFields.Return].ToString();
        // Checked before the password, because the redirect at the end goes to this address.
        if (!IsAuthorizeAddress(back)) return Results.BadRequest("The sign-in must come from an authorization request.");
        var graph = http.RequestServices.GetRequiredService<SocialGraph>();
        var person = await graph.CheckPasswordAsync(form[SignInFields.Email].ToString(), form[SignInFields.Password].ToString(), http.RequestAborted);
        // The message is the same whatever made the check fail, so the page does not tell which of
        // the two values was wrong.
        if (person == null) return SignInPage(http, back, "The e-mail address or password is not right.");

        var signIn = http.RequestServices.GetRequiredService<SocialSignIn>();
        var options = http.RequestServices.GetRequiredService<SocialNetworkOptions>();
        // Remember receives the old cookie along with the new id. Lax still sends the cookie when
        // a client opens the authorization address in the browser, and Secure follows the
        // request's scheme so that plain http on loopback can keep it.
        http.Response.Cookies.Append(SocialSignIn.CookieName, signIn.Remember(http.Request.Cookies[SocialSignIn.CookieName], person.Id), new CookieOptions
        {
            HttpOnly = true, SameSite = SameSiteMode.Lax, Path = "/" + SocialRoutes.Base, MaxAge = options.SessionLifetime,
            Secure = http.Request.IsHttps,
        });
        http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Tavlito.SocialNetwork").LogInformation("Person {Id} signed in", person.Id);
        // The address check guarantees a "?" in back, so "&" is the right separator. The redirect
        // makes the browser follow with GET and not post the password again.
        return Results.Redirect($"{back}&{SignInFields.Account}={Uri.EscapeDataString(person.Id)}", preserveMethod: false);
    }

    static IResult SignInPage(HttpContext http, string back, string? error)
    {
        // The GET route passes its query value straight in, so the address is checked here as well
        // as in SignIn.
        if (!IsAuthorizeAddress(back)) return Results.BadRequest("The sign-in must come from an authorization request.");
        var options = http.RequestServices.GetRequiredService<SocialNetworkOptions>();
        return Screen(http, new SignInScreen(SignInScreens.SignIn, "", options.Name, Return: back, Error: error));
    }

    /// <summary>Only our own authorization address may be the way back, so the sign-in is no open redirect.</summary>
    static bool IsAuthorizeAddress(string back) =>
        back.StartsWith("/" + SocialRoutes.Authorize + "?", StringComparison.Ordinal) && back.Length <= 4096 && !back.Contains('\\');

    /// <summary>
    /// Collects the client's own parameters for the screens to carry along. The screens' fields are
    /// left out, or an earlier action or account would return with the next request; parameters
    /// without a text value are dropped too.
    /// </summary>
    static IReadOnlyDictionary<string, string> RequestFields(OpenIddictRequest request)
    {
        var fields = new Dictionary<string, string>();
        foreach (var (name, value) in request.GetParameters())
            if (!SignInFields.All.Contains(name) && (string?)value is { } text) fields[name] = text;
        return fields;
    }

    /// <summary>
    /// The size must be one of Portraits.Sizes, or Picture answers 404.
    /// </summary>
    static AccountChoice Choice(HttpContext http, SocialPerson p) => new(p.Id, p.Name, GraphFields.PictureUrl(PictureBase(http), p.Id, 100));

    /// <summary>A program that draws the screens itself asks for JSON; a browser gets the page.</summary>
    static IResult Screen(HttpContext http, SignInScreen screen)
    {
        // The screens hold names and a form token bound to one person, so no cache may keep them.
        http.Response.Headers.CacheControl = "no-store";
        if (http.Request.Headers.Accept.ToString().Contains("application/json", StringComparison.OrdinalIgnoreCase))
            return Results.Json(screen, SocialJson.Options);
        // Only own images and inline styles may load. The loopback entry in form-action is needed
        // because browsers can apply that rule to the redirect after a post, and a desktop client
        // listens on a loopback port of its own choosing.
        http.Response.Headers["Content-Security-Policy"] = "default-src 'none'; img-src 'self'; style-src 'unsafe-inline'; form-action 'self' http://127.0.0.1:*; frame-ancestors 'none'";
        return Results.Content(SignInPages.Render(screen, "/" + SocialRoutes.Authorize, "/" + SocialRoutes.SignIn), "text/html; charset=utf-8");
    }

    // ---------- graph ----------

    sealed record Caller(string PersonId, string ClientId, ClaimsPrincipal Principal)
    {
        public bool Has(string scope) => Principal.HasScope(scope);
    }

    /// <summary>
    /// Wraps each graph call: handle runs only with an authenticated caller, and its object becomes
    /// the JSON answer. Handlers report failure by throwing SocialException, whose status and code
    /// reach the client.
    /// </summary>
    static async Task Graph(HttpContext http, Func<Caller, SocialGraph, Task<JsonObject>> handle)
    {
        try
        {
            var auth = await http.AuthenticateAsync(OpenIddictValidationAspNetCoreDefaults.AuthenticationScheme);
            if (!auth.Succeeded || auth.Principal.GetClaim(Claims.Subject) is not { } subject)
            {
                http.Response.Headers.WWWAuthenticate = "Bearer";
                throw new SocialException(401, "invalid_token", "The request needs a valid access token.");
            }
            // Names the application for which invitations and shares are made; without a client id
            // claim, the token's first presenter is used.
            var clientId = auth.Principal.GetClaim(Claims.ClientId) ?? auth.Principal.GetPresenters().FirstOrDefault() ?? "";
            // Nothing is written before the handler has finished, so the catch blocks can still
            // set the status.
            var answer = await handle(new Caller(subject, clientId, auth.Principal), http.RequestServices.GetRequiredService<SocialGraph>());
            http.Response.Headers.CacheControl = "no-store";
            await http.Response.WriteAsJsonAsync(answer);
        }
        catch (SocialException e)
        {
            http.Response.StatusCode = e.Status;
            await http.Response.WriteAsJsonAsync(new GraphError(new GraphError.Body(e.Message, e.Code, e.Status)), SocialJson.Options);
        }
        catch (BadHttpRequestException e)
        {
            // Raised by the server while the body is read, for example with 413 when it passes the
            // size limit; that status is kept.
            http.Response.StatusCode = e.StatusCode;
            await http.Response.WriteAsJsonAsync(new GraphError(new GraphError.Body("The request body is too large or malformed.", "invalid_request", e.StatusCode)), SocialJson.Options);
        }
    }

    static async Task<IFormCollection> ReadFormAsync(HttpContext http)
    {
        // A chunked request has no declared length, and null > 16384 is false, so it passes here
        // and is held by the body limit set next.
        if (http.Request.ContentLength > MaxFormBytes) throw new SocialException(413, "too_large", $"The form is larger than {MaxFormBytes} bytes.");
        // The limit becomes read-only once reading has begun, so it must be set before the form is
        // read.
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = MaxFormBytes;
        if (!http.Request.HasFormContentType) throw new SocialException(400, "invalid_request", "The request must be a form.");
        try
        {
            // A value that is too long or more than 32 values make the parser throw
            // InvalidDataException, which becomes a 400.
            return await http.Request.ReadFormAsync(new FormOptions { ValueLengthLimit = MaxFormBytes, ValueCountLimit = 32 }, http.RequestAborted);
        }
        catch (InvalidDataException)
        {
            throw new SocialException(400, "invalid_request", "The form is malformed or too large.");
        }
    }

    static SocialException NoPerson() => new(401, "invalid_token", "The token names a person who is no longer on the network.");

    /// <summary>
    /// Relative addresses replace whatever follows the last slash: an issuer path of /a/ gives
    /// /a/pictures/, but /a gives /pictures/.
    /// </summary>
    static Uri PictureBase(HttpContext http) => new(http.RequestServices.GetRequiredService<SocialIssuer>().Value, "pictures/");

    // ---------- pictures ----------

    static async Task<IResult> Picture(HttpContext http, string id, string file)
    {
        // Accepts names such as "64.png" if 64 is a listed size. The suffix test must come before
        // the slice, which would throw on a name under four characters. NumberStyles.None refuses
        // signs and spaces, so "+64.png" is a 404. The fixed sizes also limit how many pictures
        // one person can add to the cache.
        if (!SocialIds.IsValid(id) || !file.EndsWith(".png", StringComparison.Ordinal)
            || !int.TryParse(file[..^4], System.Globalization.NumberStyles.None, null, out var size) || !Portraits.Sizes.Contains(size))
            return Results.NotFound();
        if (await http.RequestServices.GetRequiredService<SocialGraph>().FindAsync(id, http.RequestAborted) == null) return Results.NotFound();
        // The picture is drawn from id and size alone, so shared caches may keep it for a day; the
        // 404 answers above leave without this header.
        http.Response.Headers.CacheControl = "public, max-age=86400";
        return Results.Bytes(http.RequestServices.GetRequiredService<PortraitCache>().Get(id, size), "image/png");
    }
}
