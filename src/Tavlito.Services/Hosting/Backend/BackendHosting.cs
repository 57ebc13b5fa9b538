/*
 * Hosts the account backend over HTTP: it registers the core with its services, maps the POST
 * routes, and carries each request from raw body to JSON answer. AddBackend must run before the
 * application is built and MapBackendEndpoints after it. Routes mapped with Open need no ticket
 * and are limited per client address by the rate-limiting middleware; routes mapped with Signed
 * need a bearer ticket and are limited per account by SignedCallLimiter. Both kinds run through
 * Handle, which checks, reads, parses, calls the core and turns failures into an ErrorResponse
 * with a matching status.
 */
using System.Buffers;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Tavlito.Services.Backend;
using Tavlito.Services.Contracts;
using Tavlito.Services.Hosting.Network;
using Tavlito.Services.Hosting.Storage;

namespace Tavlito.Services.Hosting.Backend;

/// <summary>Settings of the backend's network hosting (section "Backend").</summary>
public sealed class BackendHostingOptions
{
    /// <summary>
    /// The checks compare with "greater than", so a body of exactly 65,536 bytes still passes at
    /// the default.
    /// </summary>
    public int MaxRequestBytes { get; set; } = 64 * 1024;
    /// <summary>Logins, registrations and recovery requests allowed per client address and minute.</summary>
    public int LoginRateLimitPerMinute { get; set; } = 30;
    /// <summary>Signed calls one account may make per second on average, and in one burst.</summary>
    public int SignedCallsPerSecond { get; set; } = 20;
    /// <summary>
    /// With the defaults an idle account may send 60 calls at once, then 20 a second; an emptied
    /// bucket needs 3 seconds without calls to fill up again.
    /// </summary>
    public int SignedCallBurst { get; set; } = 60;
}

/// <summary>A token bucket per account for signed calls; idle buckets are let go by the limiter itself.</summary>
public sealed class SignedCallLimiter(BackendHostingOptions options) : IDisposable
{
    /// <summary>
    /// Math.Max keeps a zero or negative setting from making the limiter throw: it becomes 1 token
    /// instead. With a queue limit of 0 a call over the budget fails at once rather than waiting
    /// for tokens.
    /// </summary>
    readonly PartitionedRateLimiter<string> limiter = PartitionedRateLimiter.Create<string, string>(account =>
        RateLimitPartition.GetTokenBucketLimiter(account, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, options.SignedCallBurst),
            TokensPerPeriod = Math.Max(1, options.SignedCallsPerSecond),
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    /// <summary>
    /// Spends one token of the account, or returns false without waiting. Disposing the lease does
    /// not give the token back; only the passing of time refills the bucket.
    /// </summary>
    public bool TryTake(string accountId)
    {
        using var lease = limiter.AttemptAcquire(accountId);
        return lease.IsAcquired;
    }

    /// <summary>
    /// The container calls this at shutdown, because AddBackend registers the limiter through a
    /// factory and the container therefore owns it.
    /// </summary>
    public void Dispose() => limiter.Dispose();
}

public static class BackendHosting
{
    /// <summary>
    /// Ties the policy defined in AddBackend to the routes that ask for it in Open; both must use
    /// the same name.
    /// </summary>
    public const string LoginRateLimitPolicy = "backend-login";
    /// <summary>
    /// The bound is inclusive: 100,000 is accepted and 99,999 stops the start.
    /// </summary>
    public const int MinPasswordIterations = 100_000;

    /// <summary>Key of an optional keyed <see cref="TimeProvider"/> for the backend alone: a test moves the backend's
    /// clock by hours without moving the clock of the host's other services.</summary>
    public const string ClockKey = "backend";

    /// <summary>
    /// Registers the backend core with its store, key, mailer and social verifier, and the login rate limit.
    /// Also registers <see cref="IRoomTokenVerifier"/> for the room and chat services.
    /// Reads "DataDir" and the section "Backend" of the configuration.
    /// </summary>
    public static IServiceCollection AddBackend(this IServiceCollection services, IConfiguration configuration)
    {
        var section = configuration.GetSection("Backend");
        var options = section.Get<BackendOptions>() ?? new BackendOptions();
        // Both option classes bind from the same section, and each picks up only the keys that
        // match its own properties.
        var hosting = section.Get<BackendHostingOptions>() ?? new BackendHostingOptions();
        var smtp = section.GetSection("Smtp").Get<SmtpSettings>() ?? new SmtpSettings();
        var dataDir = DataDirectory.Resolve(configuration);
        // the hashing cost is a security property: a server on the network does not run below it
        if (options.PasswordIterations < MinPasswordIterations)
            throw new InvalidOperationException($"Backend:PasswordIterations is {options.PasswordIterations}; it must be at least {MinPasswordIterations}.");

        // Leaves a clock that was registered earlier in place.
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(options);
        services.AddSingleton(hosting);
        services.AddSingleton(_ => new SignedCallLimiter(hosting));
        // A factory, so no database is opened during registration; that happens when the core is
        // first resolved, in MapBackendEndpoints.
        services.AddSingleton<IBackendStore>(_ => CreateStore(section, dataDir));
        services.AddSingleton(sp => new RoomTokenService(
            SigningKey.Load(section["SigningKey"], dataDir), options.RoomTokenLifetime, Clock(sp)));
        // Hands out the same instance that issues the tokens, so issuing and verifying share one
        // key and one clock.
        services.AddSingleton<IRoomTokenVerifier>(sp => sp.GetRequiredService<RoomTokenService>());
        services.AddSingleton(sp => SocialNetwork.SocialTokenVerifiers.Create(section, sp, Clock(sp)));
        // Without an SMTP host, recovery mails go to the "outbox" folder in the data directory
        // instead of a mail server.
        services.AddSingleton<IRecoveryMailer>(_ => string.IsNullOrWhiteSpace(smtp.Host)
            ? new OutboxRecoveryMailer(Path.Combine(dataDir, "outbox"), smtp.From)
            : new SmtpRecoveryMailer(smtp));
        // The receipt verifier is optional: GetService gives null when none is registered, where
        // the other lookups would throw.
        services.AddSingleton(sp => new BackendCore(
            sp.GetRequiredService<IBackendStore>(), options, sp.GetRequiredService<RoomTokenService>(),
            sp.GetRequiredService<ISocialTokenVerifier>(), sp.GetRequiredService<IRecoveryMailer>(),
            Clock(sp), sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tavlito.Backend"), sp.GetService<IPurchaseReceiptVerifier>()));

        services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // Gives middleware rejections the same JSON error body as the refusals written in
            // Handle, so a client needs one error format only.
            limiter.OnRejected = (context, token) =>
                new ValueTask(WriteError(context.HttpContext, StatusCodes.Status429TooManyRequests,
                    BackendErrorCodes.RateLimited, "Too many attempts; please wait a minute and try again."));
            limiter.AddPolicy(LoginRateLimitPolicy, http => PerAddressLimit.PerMinute(http, hosting.LoginRateLimitPerMinute));
        });
        return services;
    }

    /// <summary>
    /// The backend's own keyed clock wins, and the host's general one is the fallback. Everything
    /// here that depends on time should get its clock through this method, or parts of the backend
    /// would disagree about the hour.
    /// </summary>
    static TimeProvider Clock(IServiceProvider sp) => sp.GetKeyedService<TimeProvider>(ClockKey) ?? sp.GetRequiredService<TimeProvider>();

    /// <summary>SQLite in the data folder unless a PostgreSQL connection string is set; "memory" for throwaway servers.</summary>
    static IBackendStore CreateStore(IConfiguration section, string dataDir)
    {
        var postgres = section["PostgresConnectionString"];
        // An explicit Storage setting wins over the guess. With a connection string and no Storage
        // the result is postgres; with the same string and Storage set to "sqlite" it is SQLite,
        // and the string is ignored.
        var kind = section["Storage"]?.ToLowerInvariant() ?? (string.IsNullOrWhiteSpace(postgres) ? "sqlite" : "postgres");
        return kind switch
        {
            "sqlite" => new SqliteBackendStore(section["SqlitePath"] is { Length: > 0 } p ? p : Path.Combine(dataDir, "backend.db")),
            "postgres" => new PostgresBackendStore(postgres ?? throw new InvalidOperationException("Backend:Storage is postgres but Backend:PostgresConnectionString is not set.")),
            "memory" => new InMemoryBackendStore(),
            _ => throw new InvalidOperationException($"Unknown Backend:Storage \"{kind}\" (sqlite, postgres or memory)."),
        };
    }

    /// <summary>Maps the backend API. Opens the store at once, so a broken database stops the start instead of the first player.</summary>
    public static WebApplication MapBackendEndpoints(this WebApplication app)
    {
        // The result is dropped on purpose: resolving the core also builds the token service, the
        // social verifier and the mailer, so a failure in any of their constructors shows up here
        // too.
        app.Services.GetRequiredService<BackendCore>();
        // The policy attached in Open takes effect only through this middleware. Signed routes
        // carry no policy, so it lets them pass and Handle limits them.
        app.UseRateLimiter();

        // Text fields absent from the JSON become empty strings, here and in the handlers below,
        // so the core gets no null from them; Data and Permission of the user-data update are the
        // exception and are passed on as they came.
        app.Open<CustomIdLoginRequest>(BackendRoutes.LoginCustom, (core, r) =>
            Login(core.LoginWithCustomId(r.TitleId ?? "", r.CustomId ?? "", r.CreateAccount)));
        app.Open<EmailLoginRequest>(BackendRoutes.LoginEmail, (core, r) =>
            Login(core.LoginWithEmail(r.TitleId ?? "", r.Email ?? "", r.Password ?? "")));
        app.Open<EmailLoginRequest>(BackendRoutes.RegisterEmail, (core, r) =>
            Login(core.RegisterWithEmail(r.TitleId ?? "", r.Email ?? "", r.Password ?? "")));
        app.Open<SocialLoginRequest>(BackendRoutes.LoginSocial, (core, r) =>
            Login(core.LoginWithSocialToken(r.TitleId ?? "", r.AccessToken ?? "", r.CreateAccount)));
        app.Open<RecoveryEmailRequest>(BackendRoutes.RecoveryEmail, (core, r) =>
        {
            // The answer says nothing about what the core did: unless it throws, each request gets
            // the same OkResponse.
            core.SendAccountRecoveryEmail(r.TitleId ?? "", r.Email ?? "");
            return new OkResponse();
        });
        app.Open<ResetPasswordRequest>(BackendRoutes.ResetPassword, (core, r) =>
        {
            core.ResetPassword(r.TitleId ?? "", r.Code ?? "", r.NewPassword ?? "");
            return new OkResponse();
        });

        app.Signed<LinkSocialRequest>(BackendRoutes.LinkSocial, (core, me, r) =>
        {
            core.LinkSocialToken(r.TitleId ?? "", me, r.AccessToken ?? "", r.ForceLink);
            return new OkResponse();
        });
        app.Signed<DisplayNameRequest>(BackendRoutes.DisplayName, (core, me, r) =>
        {
            core.SetDisplayName(r.TitleId ?? "", me, r.DisplayName ?? "");
            return new OkResponse();
        });
        // Two accounts are involved: "me" is the one asking, known from the ticket, and AccountId
        // in the body is the one whose data is wanted.
        app.Signed<GetUserDataRequest>(BackendRoutes.GetUserData, (core, me, r) =>
            new UserDataResponse(core.GetUserData(r.TitleId ?? "", me, r.AccountId ?? "")
                .ToDictionary(e => e.Key, e => new UserDataEntryDto(e.Value.Value, e.Value.LastUpdatedUtc, e.Value.Permission))));
        app.Signed<UpdateUserDataRequest>(BackendRoutes.UpdateUserData, (core, me, r) =>
        {
            // null values pass through to the core, which names the key that lacks one
            core.UpdateUserData(r.TitleId ?? "", me, (IReadOnlyDictionary<string, string>)(object?)r.Data!, r.Permission);
            return new OkResponse();
        });
        app.Signed<GetFriendsRequest>(BackendRoutes.FriendsList, (core, me, r) =>
            new FriendsResponse(core.GetFriends(r.TitleId ?? "", me, r.IncludeSocialNetworkFriends)
                .Select(f => new FriendDto(f.AccountId, f.DisplayName, f.SocialNetworkId)).ToList()));
        app.Signed<FriendRequest>(BackendRoutes.FriendsAdd, (core, me, r) =>
        {
            core.AddFriend(r.TitleId ?? "", me, r.AccountId ?? "");
            return new OkResponse();
        });
        app.Signed<FriendRequest>(BackendRoutes.FriendsRemove, (core, me, r) =>
        {
            core.RemoveFriend(r.TitleId ?? "", me, r.AccountId ?? "");
            return new OkResponse();
        });
        app.Signed<RoomTokenRequest>(BackendRoutes.RoomToken, (core, me, r) =>
            new RoomTokenResponse(core.GetRoomServiceToken(r.TitleId ?? "", me, r.AppId ?? "")));
        app.Signed<RedeemPurchaseRequest>(PurchaseRoutes.Redeem, (core, me, r) =>
        {
            var credit = core.RedeemPurchase(r.TitleId ?? "", me, r.Receipt ?? "");
            // A receipt that was credited before is reported as a flag on a normal answer,
            // together with the balance, so a client that repeats the call after a lost reply gets
            // a result and not an error.
            return new RedeemPurchaseResponse(credit.Outcome == CreditOutcome.AlreadyCredited, credit.Balance);
        });
        return app;
    }

    static LoginResponse Login(LoginOutcome o) => new(o.AccountId, o.NewlyCreated, o.SessionTicket);

    /// <summary>
    /// Adapts a handler without a caller to the shape Handle expects, dropping the caller argument.
    /// </summary>
    static void Open<T>(this WebApplication app, string path, Func<BackendCore, T, object> handle) where T : class =>
        app.MapPost(path, (HttpContext http) => Handle<T>(http, authenticate: false, (core, _, r) => handle(core, r)))
            .RequireRateLimiting(LoginRateLimitPolicy);

    /// <summary>
    /// The handler's string argument is the account Handle got from the ticket, so who is acting
    /// never comes from the request body.
    /// </summary>
    static void Signed<T>(this WebApplication app, string path, Func<BackendCore, string, T, object> handle) where T : class =>
        app.MapPost(path, (HttpContext http) => Handle(http, authenticate: true, handle));

    /// <summary>
    /// The order of the steps matters: declared length, content type, ticket and account budget are
    /// checked before the body is read, so a refused call costs no buffering or parsing. Errors are
    /// written from here alone, which is why the handlers simply throw.
    /// </summary>
    static async Task Handle<T>(HttpContext http, bool authenticate, Func<BackendCore, string, T, object> handle) where T : class
    {
        var core = http.RequestServices.GetRequiredService<BackendCore>();
        var limit = http.RequestServices.GetRequiredService<BackendHostingOptions>().MaxRequestBytes;
        try
        {
            // A chunked request has a null ContentLength; the comparison is then false, and
            // ReadBody enforces the limit while reading.
            if (http.Request.ContentLength > limit)
            {
                await WriteError(http, StatusCodes.Status413PayloadTooLarge, BackendErrorCodes.PayloadTooLarge, $"The request body is larger than {limit} bytes.");
                return;
            }
            if (!IsJson(http.Request.ContentType))
            {
                await WriteError(http, StatusCodes.Status415UnsupportedMediaType, BackendErrorCodes.UnsupportedMediaType, "The request body must be application/json in UTF-8.");
                return;
            }
            // On open routes the caller is an empty string, which Open's wrapper discards.
            var caller = authenticate ? core.Authenticate(BearerTicket(http)) : "";
            // a connection that carried a valid ticket no longer counts against its address's unauthenticated ones
            if (authenticate) http.RequestServices.GetService<ConnectionGuard>()?.Authenticated(http.Connection.Id);
            // Can only come after authentication, as the bucket is chosen by account. The token is
            // spent even if the body later turns out to be malformed.
            if (authenticate && !http.RequestServices.GetRequiredService<SignedCallLimiter>().TryTake(caller))
            {
                await WriteError(http, StatusCodes.Status429TooManyRequests, BackendErrorCodes.RateLimited, "Too many calls for this account; slow down.");
                return;
            }
            var body = await ReadBody(http, limit);
            // Null means too long; an empty body is an empty array and is dealt with below.
            if (body is null)
            {
                await WriteError(http, StatusCodes.Status413PayloadTooLarge, BackendErrorCodes.PayloadTooLarge, $"The request body is larger than {limit} bytes.");
                return;
            }
            T? request;
            try
            {
                // An empty body would make the parser throw. Mapped to null, it meets the JSON
                // literal null in the check below and gets the same message.
                request = body.Length == 0 ? null : JsonSerializer.Deserialize<T>(body, BackendJson.Options);
            }
            catch (JsonException e)
            {
                await WriteError(http, StatusCodes.Status400BadRequest, BackendErrorCodes.MalformedJson,
                    $"The request body is not the expected JSON object{(e.LineNumber is { } line ? $" (line {line + 1})" : "")}.");
                return;
            }
            if (request is null)
            {
                await WriteError(http, StatusCodes.Status400BadRequest, BackendErrorCodes.MalformedJson, "The request body must be a JSON object.");
                return;
            }
            // Runs to its end before the response is touched, so an exception from the core can
            // still become an error status.
            var result = handle(core, caller, request);
            http.Response.StatusCode = StatusCodes.Status200OK;
            // The static type is only object, so the runtime type is passed to choose what is
            // serialized.
            await http.Response.WriteAsJsonAsync(result, result.GetType(), BackendJson.Options);
        }
        catch (BackendException e)
        {
            // The exception's code picks the status, and its message reaches the client word for
            // word, so messages thrown by the core have to be fit for players to see.
            await WriteError(http, StatusFor(e.Code), e.Code, e.Message);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // Raised by the server itself when a body passes the size set in ReadBody; answered
            // like the other two size checks. This clause has to stay above the general one, which
            // would turn it into a 400.
            await WriteError(http, StatusCodes.Status413PayloadTooLarge, BackendErrorCodes.PayloadTooLarge, $"The request body is larger than {limit} bytes.");
        }
        catch (BadHttpRequestException e)
        {
            // the client's fault (a body that trickles in too slowly, say): one line, no stack trace
            http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Tavlito.Backend")
                .LogInformation("Backend request {Path} refused: {Reason}", http.Request.Path.Value, e.Message);
            // Once the response has begun, its status and headers can no longer change, so nothing
            // more is written.
            if (!http.Response.HasStarted)
                await (e.StatusCode == StatusCodes.Status408RequestTimeout
                    ? WriteError(http, StatusCodes.Status408RequestTimeout, BackendErrorCodes.RequestTimeout, "The request body arrived too slowly.")
                    : WriteError(http, StatusCodes.Status400BadRequest, BackendErrorCodes.MalformedJson, "The request could not be read."));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Database failures are also counted, when metrics are registered; the client's answer
            // is the same as for other failures. Cancellation is filtered out above and passes on
            // to the host, since it normally means the client has gone.
            if (e is System.Data.Common.DbException) http.RequestServices.GetService<Metrics.ServiceMetrics>()?.StorageError();
            http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Tavlito.Backend")
                .LogError(e, "Backend request {Path} failed", http.Request.Path.Value);
            if (!http.Response.HasStarted)
                await WriteError(http, StatusCodes.Status500InternalServerError, BackendErrorCodes.Internal, "The server failed to handle the request.");
        }
    }

    /// <summary>"application/json", with no charset or UTF-8; anything else is not parsed as JSON.</summary>
    static bool IsJson(string? contentType) =>
        Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out var type)
        && type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)
        && (type.Charset.Length == 0 || type.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Gives "abc" for "Bearer abc ", with the scheme in any letter case, and null when the header
    /// is missing or uses another scheme.
    /// </summary>
    static string? BearerTicket(HttpContext http)
    {
        var header = http.Request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header["Bearer ".Length..].Trim() : null;
    }

    /// <summary>The body, or null when it is longer than the limit (chunked bodies carry no length to check up front).</summary>
    // The body stays in the server's pooled buffers until it is whole, then is copied once into an array of its size:
    // a login costs no 8 KB chunk and no growing stream (a crowd logging in allocated some 17 KB a player that way).
    static async Task<byte[]?> ReadBody(HttpContext http, int limit)
    {
        // Makes the server enforce the same limit. The feature turns read-only once reading has
        // begun, so this must come before the first read.
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = limit;
        var reader = http.Request.BodyReader;
        while (true)
        {
            var read = await reader.ReadAsync(http.RequestAborted);
            var buffer = read.Buffer;
            // Nothing is consumed between rounds, so the buffer holds the whole body so far, not
            // just the latest piece. With a limit of 65,536 and two pieces of 40,000 bytes, the
            // second round sees 80,000 and gives up.
            if (buffer.Length > limit)
            {
                // Each ReadAsync must be matched by an AdvanceTo, which returns the pooled memory;
                // the buffer must not be touched afterwards.
                reader.AdvanceTo(buffer.End);
                return null;
            }
            if (read.IsCompleted || read.IsCanceled)
            {
                // Copied before AdvanceTo, because the pooled memory may be reused after it.
                var body = buffer.ToArray();
                reader.AdvanceTo(buffer.End);
                return body;
            }
            // all of it seen, none of it taken: the next read waits for more
            reader.AdvanceTo(buffer.Start, buffer.End);
        }
    }

    /// <summary>
    /// A code not listed here comes out as 400, so a new error code that needs another status has
    /// to be added.
    /// </summary>
    static int StatusFor(string code) => code switch
    {
        BackendErrorCodes.Unauthorized or BackendErrorCodes.InvalidCredentials or BackendErrorCodes.InvalidSocialToken => StatusCodes.Status401Unauthorized,
        BackendErrorCodes.Forbidden => StatusCodes.Status403Forbidden,
        BackendErrorCodes.AccountNotFound => StatusCodes.Status404NotFound,
        BackendErrorCodes.EmailTaken or BackendErrorCodes.SocialLinkedElsewhere => StatusCodes.Status409Conflict,
        BackendErrorCodes.PayloadTooLarge => StatusCodes.Status413PayloadTooLarge,
        BackendErrorCodes.UnsupportedMediaType => StatusCodes.Status415UnsupportedMediaType,
        BackendErrorCodes.RequestTimeout => StatusCodes.Status408RequestTimeout,
        BackendErrorCodes.RateLimited => StatusCodes.Status429TooManyRequests,
        BackendErrorCodes.MailFailed => StatusCodes.Status503ServiceUnavailable,
        BackendErrorCodes.Internal => StatusCodes.Status500InternalServerError,
        _ => StatusCodes.Status400BadRequest,
    };

    /// <summary>
    /// Sets the status before the body, because writing the body starts the response and fixes the
    /// status. Callers that may run after a response has begun check HasStarted first.
    /// </summary>
    static Task WriteError(HttpContext http, int status, string code, string message)
    {
        http.Response.StatusCode = status;
        return http.Response.WriteAsJsonAsync(new ErrorResponse(code, message), BackendJson.Options);
    }
}
