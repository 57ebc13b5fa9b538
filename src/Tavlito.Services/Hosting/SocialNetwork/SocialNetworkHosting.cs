using Tavlito.Services.Contracts;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Storage;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using OpenIddict.Abstractions;
using OpenIddict.Server;
using Tavlito.Services.Hosting.Backend;
using Tavlito.Services.Hosting.Network;
using Tavlito.Services.SocialNetwork;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Tavlito.Services.Hosting.SocialNetwork;

/// <summary>
/// Hosts the social network: an OpenID Connect provider (authorization code with PKCE for public clients, signed
/// access tokens, a published key set) with its sign-in screens, its graph paths, pictures, invitations and shares.
/// Reads "DataDir" and the section "SocialNetwork" of the configuration.
/// </summary>
public static partial class SocialNetworkHosting
{
    public const string SignInRateLimitPolicy = "social-signin";

    public static IServiceCollection AddSocialNetwork(this IServiceCollection services, IConfiguration configuration)
    {
        var options = configuration.GetSection("SocialNetwork").Get<SocialNetworkOptions>() ?? new SocialNetworkOptions();
        if (!options.Enabled) return services;
        var dataDir = DataDirectory.Resolve(configuration);
        var keys = SocialKeys.Load(options, dataDir);

        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(options);
        services.AddSingleton(keys);
        services.AddSingleton<SocialIssuer>();
        services.AddSingleton(sp => new SocialSignIn(keys.Session, options, sp.GetRequiredService<TimeProvider>()));
        services.AddSingleton(new PortraitCache());
        services.AddScoped<SocialGraph>();

        var storage = SocialStorage.Create(options, dataDir);
        services.AddSingleton(storage);
        services.AddDbContext<SocialDbContext>(db =>
        {
            storage.Configure(db);
            db.UseOpenIddict();
        });

        // the issuer is this host's own address unless a setting names it; it is read when the first request comes
        services.AddSingleton<IPostConfigureOptions<OpenIddictServerOptions>>(sp => new PostConfigureOptions<OpenIddictServerOptions>(
            Options.DefaultName, o => o.Issuer ??= sp.GetRequiredService<SocialIssuer>().Value));

        services.AddOpenIddict()
            .AddCore(core =>
            {
                core.UseEntityFrameworkCore().UseDbContext<SocialDbContext>();
                core.ReplaceApplicationManager<OpenIddict.EntityFrameworkCore.Models.OpenIddictEntityFrameworkCoreApplication, LoopbackApplicationManager>();
            })
            .AddServer(server =>
            {
                server.SetAuthorizationEndpointUris(SocialRoutes.Authorize)
                    .SetTokenEndpointUris(SocialRoutes.Token)
                    .SetConfigurationEndpointUris(SocialRoutes.Configuration)
                    .SetJsonWebKeySetEndpointUris(SocialRoutes.Keys);
                // a desktop program keeps its sign-in across starts with a refresh token, as a phone's network app does
                server.AllowAuthorizationCodeFlow().RequireProofKeyForCodeExchange().AllowRefreshTokenFlow();
                server.RegisterScopes([Scopes.OpenId, Scopes.OfflineAccess, .. SocialScopes.All]);
                server.AddSigningKey(keys.Signing).AddEncryptionKey(keys.Encryption);
                // access tokens are signed, not encrypted: other services check them against the published keys
                server.DisableAccessTokenEncryption();
                server.SetAccessTokenLifetime(options.AccessTokenLifetime).SetAuthorizationCodeLifetime(options.AuthorizationCodeLifetime);
                // plain http on loopback and behind a TLS-terminating proxy; the operator's proxy owns the certificate
                server.UseAspNetCore().EnableAuthorizationEndpointPassthrough().DisableTransportSecurityRequirement();
            })
            .AddValidation(validation =>
            {
                validation.UseLocalServer();
                validation.UseAspNetCore();
            });

        services.Replace(ServiceDescriptor.Scoped<Microsoft.AspNetCore.Authentication.IAuthenticationHandlerProvider, SocialRequestsOnly>());

        services.Configure<Microsoft.AspNetCore.RateLimiting.RateLimiterOptions>(limiter =>
            limiter.AddPolicy(SignInRateLimitPolicy, http => PerAddressLimit.PerMinute(http, options.SignInRateLimitPerMinute)));
        services.AddHostedService<SocialNetworkPruning>();
        return services;
    }

    /// <summary>Creates the tables, registers the applications and seeds the demo people, while the host starts (<see cref="StartingParts"/>).</summary>
    public static async Task PrepareSocialNetworkAsync(this WebApplication app, CancellationToken ct = default)
    {
        if (app.Services.GetService<SocialNetworkOptions>() is not { Enabled: true } options) return;
        await using var scope = app.Services.CreateAsyncScope();
        var sp = scope.ServiceProvider;
        var db = sp.GetRequiredService<SocialDbContext>();
        await sp.GetRequiredService<SocialStorage>().CreateSchemaAsync(db, ct);

        var applications = sp.GetRequiredService<IOpenIddictApplicationManager>();
        foreach (var client in options.EffectiveClients)
            await RegisterClientAsync(applications, client, ct);

        if (options.Seed)
        {
            var seed = string.IsNullOrWhiteSpace(options.SeedFile) ? SocialSeedFile.Demo() : SocialSeedFile.Load(options.SeedFile);
            var keys = sp.GetRequiredService<SocialKeys>();
            if (await seed.ApplyAsync(db, sp.GetRequiredService<IOpenIddictAuthorizationManager>(), applications,
                    keys.DemoPassword, options.PasswordIterations, sp.GetRequiredService<TimeProvider>(), ct))
                app.Logger.LogInformation("Social network seeded with {People} people", seed.People.Count);
        }
    }

    static async Task RegisterClientAsync(IOpenIddictApplicationManager applications, SocialClientOptions client, CancellationToken ct)
    {
        var descriptor = new OpenIddictApplicationDescriptor
        {
            ClientId = client.ClientId,
            DisplayName = client.DisplayName,
            ClientType = ClientTypes.Public,
            ApplicationType = ApplicationTypes.Native,
            // the permission prompt is ours: an application asks, the person answers
            ConsentType = ConsentTypes.Explicit,
            Permissions =
            {
                Permissions.Endpoints.Authorization, Permissions.Endpoints.Token,
                Permissions.GrantTypes.AuthorizationCode, Permissions.GrantTypes.RefreshToken, Permissions.ResponseTypes.Code,
                Permissions.Prefixes.Scope + Scopes.OfflineAccess,
                Permissions.Prefixes.Scope + SocialScopes.PublicProfile, Permissions.Prefixes.Scope + SocialScopes.Email,
                Permissions.Prefixes.Scope + SocialScopes.UserFriends,
            },
            Requirements = { Requirements.Features.ProofKeyForCodeExchange },
        };
        foreach (var uri in client.RedirectUris) descriptor.RedirectUris.Add(new Uri(uri));
        var existing = await applications.FindByClientIdAsync(client.ClientId, ct);
        if (existing == null)
        {
            try { await applications.CreateAsync(descriptor, ct); }
            catch (DbUpdateException)
            {
                // another node registered it at the same moment
                if (await applications.FindByClientIdAsync(client.ClientId, ct) == null) throw;
            }
        }
        else await applications.UpdateAsync(existing, descriptor, ct);
    }
}

/// <summary>Where the social network keeps its data: a SQLite file, PostgreSQL, or memory for throwaway hosts.</summary>
public sealed class SocialStorage : IDisposable
{
    readonly Action<DbContextOptionsBuilder> configure;
    readonly SqliteConnection? keepAlive;
    readonly bool sqlite;

    SocialStorage(Action<DbContextOptionsBuilder> configure, bool sqlite, SqliteConnection? keepAlive = null)
    {
        this.configure = configure;
        this.sqlite = sqlite;
        this.keepAlive = keepAlive;
    }

    public static SocialStorage Create(SocialNetworkOptions options, string dataDir)
    {
        var postgres = options.PostgresConnectionString;
        var kind = options.Storage?.ToLowerInvariant() ?? (string.IsNullOrWhiteSpace(postgres) ? "sqlite" : "postgres");
        switch (kind)
        {
            case "sqlite":
                var path = string.IsNullOrWhiteSpace(options.SqlitePath) ? Path.Combine(dataDir, "social.db") : options.SqlitePath;
                var file = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true }.ToString();
                return new SocialStorage(db => db.UseSqlite(file), sqlite: true);
            case "postgres":
                if (string.IsNullOrWhiteSpace(postgres))
                    throw new InvalidOperationException("SocialNetwork:Storage is postgres but SocialNetwork:PostgresConnectionString is not set.");
                return new SocialStorage(db => db.UseNpgsql(postgres), sqlite: false);
            case "memory":
                // a shared in-memory database lives while one connection to it stays open
                var memory = new SqliteConnectionStringBuilder { DataSource = "social-" + Guid.NewGuid().ToString("N"), Mode = SqliteOpenMode.Memory, Cache = SqliteCacheMode.Shared }.ToString();
                var keep = new SqliteConnection(memory);
                keep.Open();
                return new SocialStorage(db => db.UseSqlite(memory), sqlite: true, keep);
            default:
                throw new InvalidOperationException($"Unknown SocialNetwork:Storage \"{kind}\" (sqlite, postgres or memory).");
        }
    }

    public void Configure(DbContextOptionsBuilder db) => configure(db);

    /// <summary>
    /// Creates the tables when they are missing. On PostgreSQL the database is shared with the backend, whose tables
    /// make "create if the database is empty" skip ours, so the check looks for our own table.
    /// </summary>
    public async Task CreateSchemaAsync(SocialDbContext db, CancellationToken ct)
    {
        var creator = db.GetService<IRelationalDatabaseCreator>();
        if (!await creator.ExistsAsync(ct)) await creator.CreateAsync(ct);
        if (sqlite) await db.Database.ExecuteSqlRawAsync("PRAGMA journal_mode=WAL;", ct);
        if (await HasTableAsync(db, ct)) return;
        try
        {
            await creator.CreateTablesAsync(ct);
        }
        catch (Exception)
        {
            // another node of the cluster may have created them at the same moment
            if (!await HasTableAsync(db, ct)) throw;
        }
    }

    async Task<bool> HasTableAsync(SocialDbContext db, CancellationToken ct)
    {
        var sql = sqlite
            ? "SELECT COUNT(*) AS \"Value\" FROM sqlite_master WHERE type = 'table' AND name = 'social_people'"
            : "SELECT COUNT(*)::int AS \"Value\" FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = 'social_people'";
        return await db.Database.SqlQueryRaw<int>(sql).SingleAsync(ct) > 0;
    }

    public void Dispose() => keepAlive?.Dispose();
}
