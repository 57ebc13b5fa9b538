/*
 * Connects the store core to ASP.NET: AddStore registers the services and MapStoreEndpoints
 * exposes them as JSON routes. AddStore must run before the application is built, because the
 * mapping resolves StoreCore from the container. The POST routes go through Handle, which limits
 * and parses the body, takes the bearer token from the header, calls the core and turns its
 * exceptions into error responses. The core receives the token as it came and does its own
 * refusing by throwing StoreException.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Tavlito.Services.Contracts;
using Tavlito.Services.Backend;
using Tavlito.Services.Hosting.Backend;
using Tavlito.Services.Store;
using Tavlito.Services.Hosting.Network;

namespace Tavlito.Services.Hosting.Store;

/// <summary>Settings of the store's network hosting (section "Store").</summary>
public sealed class StoreHostingOptions
{
    /// <summary>
    /// Counted in bytes of the body, 8192 by default; a body of exactly this size is still
    /// accepted.
    /// </summary>
    public int MaxRequestBytes { get; set; } = 8 * 1024;
    /// <summary>Purchases allowed per client address and minute.</summary>
    public int PurchaseRateLimitPerMinute { get; set; } = 30;
    /// <summary>"sqlite" (a file in the data folder) or "memory".</summary>
    public string Storage { get; set; } = "sqlite";
}

public static class StoreHosting
{
    /// <summary>
    /// Ties the limiter registered in AddStore to the purchase route; both must use the same name
    /// or requests to that route fail.
    /// </summary>
    public const string PurchaseRateLimitPolicy = "store-purchase";

    /// <summary>
    /// Registers the store core with its ledger and receipt key, and the backend's receipt verifier: the key of
    /// "Backend:StoreReceiptKey" (SubjectPublicKeyInfo as base64) when set, else the public half of this store's key.
    /// </summary>
    public static IServiceCollection AddStore(this IServiceCollection services, IConfiguration configuration)
    {
        var section = configuration.GetSection("Store");
        // Get returns null when the section is absent, so the defaults apply then.
        var options = section.Get<StoreOptions>() ?? new StoreOptions();
        var hosting = section.Get<StoreHostingOptions>() ?? new StoreHostingOptions();
        var dataDir = DataDirectory.Resolve(configuration);
        // TryAdd leaves a clock that was registered earlier in place, so a host can supply its
        // own.
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(options);
        services.AddSingleton(hosting);
        // built here, so an app listed wrongly stops the start with its setting's name
        services.AddSingleton(new StorePages(options));
        // The factory runs when the ledger is first resolved, so an unknown kind throws then and
        // not during registration. Case does not matter: "SQLite" selects the file. An empty
        // SqlitePath counts as unset and falls back to store.db in the data folder.
        services.AddSingleton<IStoreLedger>(_ => hosting.Storage.ToLowerInvariant() switch
        {
            "sqlite" => new SqliteStoreLedger(section["SqlitePath"] is { Length: > 0 } p ? p : Path.Combine(dataDir, "store.db")),
            "memory" => new InMemoryStoreLedger(),
            var kind => throw new InvalidOperationException($"Unknown Store:Storage \"{kind}\" (sqlite or memory)."),
        });
        services.AddSingleton(sp => new StoreCore(options, sp.GetRequiredService<IStoreLedger>(),
            StoreSigningKey.Load(section["SigningKey"], dataDir), sp.GetRequiredService<IRoomTokenVerifier>(),
            sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tavlito.Store")));
        // With no key configured, resolving the verifier also creates StoreCore, and with it the
        // ledger and signing key. A configured key skips that, but text that is not valid base64
        // throws at first resolution.
        services.AddSingleton<IPurchaseReceiptVerifier>(sp => configuration["Backend:StoreReceiptKey"] is { Length: > 0 } key
            ? new StoreReceiptVerifier(Convert.FromBase64String(key))
            : new StoreReceiptVerifier(sp.GetRequiredService<StoreCore>().ReceiptPublicKey));
        services.AddRateLimiter(limiter => limiter.AddPolicy(PurchaseRateLimitPolicy, http => PerAddressLimit.PerMinute(http, hosting.PurchaseRateLimitPerMinute)));
        return services;
    }

    /// <summary>Maps the store API (after the backend's, whose rate limiter it shares) and the application pages.</summary>
    public static WebApplication MapStoreEndpoints(this WebApplication app)
    {
        // The result is dropped on purpose: resolving the singleton here makes a bad storage kind
        // or signing key fail at startup and not on the first request.
        app.Services.GetRequiredService<StoreCore>();
        app.MapGet(StoreRoutes.Products, (StoreCore core) => Results.Json(
            new StoreProductsResponse(core.Products.Select(p => new StoreProductDto(p.Id, p.Title, p.PriceMinor, p.Currency, p.PriceText)).ToList()), StoreRoutes.Json));
        // Fields missing from the JSON arrive as null and are passed on as empty strings, so the
        // core has no nulls to handle.
        app.MapPost(StoreRoutes.Purchase, (HttpContext http) => Handle<StorePurchaseRequest>(http, (core, token, r) =>
            new StorePurchaseResponse(Dto(core.Purchase(r.AccountId ?? "", token, r.ProductId ?? "")))))
            .RequireRateLimiting(PurchaseRateLimitPolicy);
        app.MapPost(StoreRoutes.Pending, (HttpContext http) => Handle<StoreBuyerRequest>(http, (core, token, r) =>
            new StorePendingResponse(core.Pending(r.AccountId ?? "", token).Select(Dto).ToList())));
        app.MapPost(StoreRoutes.Confirm, (HttpContext http) => Handle<StoreConfirmRequest>(http, (core, token, r) =>
            new StoreConfirmResponse(core.Confirm(r.AccountId ?? "", token, r.TransactionId ?? ""))));
        app.MapStorePage();
        return app;
    }

    static StorePurchaseDto Dto(StorePurchase p) => new(p.TransactionId, p.ProductId, p.Receipt, p.PurchasedUtc);

    /// <summary>
    /// Runs one POST request from body to response. The delegate gets the core, the token and the
    /// parsed request, and returns the object to send; it is called only after size and JSON checks
    /// pass.
    /// </summary>
    static async Task Handle<T>(HttpContext http, Func<StoreCore, string, T, object> handle) where T : class
    {
        var core = http.RequestServices.GetRequiredService<StoreCore>();
        var limit = http.RequestServices.GetRequiredService<StoreHostingOptions>().MaxRequestBytes;
        try
        {
            // A missing Content-Length is null, which makes this comparison false; such bodies are
            // measured while they are read.
            if (http.Request.ContentLength > limit)
            {
                await WriteError(http, StatusCodes.Status413PayloadTooLarge, StoreErrorCodes.PayloadTooLarge, $"The request body is larger than {limit} bytes.");
                return;
            }
            var body = await ReadBody(http, limit);
            if (body is null)
            {
                await WriteError(http, StatusCodes.Status413PayloadTooLarge, StoreErrorCodes.PayloadTooLarge, $"The request body is larger than {limit} bytes.");
                return;
            }
            T? request;
            // An empty body, broken JSON and the literal null all end as a null request, and so
            // share the 400 answer below.
            try { request = body.Length == 0 ? null : JsonSerializer.Deserialize<T>(body, StoreRoutes.Json); }
            catch (JsonException) { request = null; }
            if (request is null)
            {
                await WriteError(http, StatusCodes.Status400BadRequest, StoreErrorCodes.MalformedJson, "The request body must be the expected JSON object.");
                return;
            }
            var header = http.Request.Headers.Authorization.ToString();
            // The scheme is matched in any case, so "bearer abc" yields "abc". A missing header or
            // another scheme gives an empty token, leaving the decision to the core.
            var token = header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header["Bearer ".Length..].Trim() : "";
            var result = handle(core, token, request);
            // The delegate's static return type is object, so the runtime type is passed to
            // serialize the real response class.
            await http.Response.WriteAsJsonAsync(result, result.GetType(), StoreRoutes.Json);
        }
        catch (StoreException e)
        {
            // Codes not listed here become 400, so a new StoreErrorCodes value needs its own line
            // if it should answer differently.
            await WriteError(http, e.Code switch
            {
                StoreErrorCodes.Unauthorized => StatusCodes.Status401Unauthorized,
                StoreErrorCodes.UnknownProduct or StoreErrorCodes.UnknownPurchase => StatusCodes.Status404NotFound,
                StoreErrorCodes.TooManyPending => StatusCodes.Status409Conflict,
                _ => StatusCodes.Status400BadRequest,
            }, e.Code, e.Message);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Cancellation is filtered out above, so a client that disconnects is not logged as a
            // store failure.
            http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Tavlito.Store").LogError(e, "Store request {Path} failed", http.Request.Path.Value);
            // Once the response has started, its status and headers are already sent and can no
            // longer be replaced by an error.
            if (!http.Response.HasStarted)
                await WriteError(http, StatusCodes.Status500InternalServerError, StoreErrorCodes.Internal, "The store failed to handle the request.");
        }
    }

    /// <summary>The body, or null when it is longer than the limit (chunked bodies carry no length to check up front).</summary>
    static async Task<byte[]?> ReadBody(HttpContext http, int limit)
    {
        // The server's own limit can only be changed before reading begins, hence the IsReadOnly
        // test ahead of the first read.
        if (http.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = limit;
        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = await http.Request.Body.ReadAsync(chunk, http.RequestAborted)) > 0)
        {
            // Checked before writing, so the buffer never grows past the limit: with 8192 bytes
            // held, one more byte returns null.
            if (buffer.Length + read > limit) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    static Task WriteError(HttpContext http, int status, string code, string message)
    {
        // The status must be set before the body is written, because the first write sends the
        // headers.
        http.Response.StatusCode = status;
        return http.Response.WriteAsJsonAsync(new StoreErrorResponse(code, message), StoreRoutes.Json);
    }
}
