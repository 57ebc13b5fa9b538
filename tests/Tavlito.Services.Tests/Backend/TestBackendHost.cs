/*
 * Gives the backend tests one interface over two hostings: a BackendCore called directly in the
 * process, and a full service host reached over HTTP. The base class holds what both share: clock,
 * main thread, social key and data folder. The static factories choose the storage, and tests then
 * ask NewClient for clients and RoomTokens for the matching verifier. Disposal runs from the
 * subclass to the base, because the store or server must let go of its files before the folder is
 * deleted and the schema dropped.
 */
using System.Security.Cryptography;
using Microsoft.Extensions.DependencyInjection;
using Tavlito.Game.Platform;
using Tavlito.Services.Backend;
using Tavlito.Services.Client.Backend;
using Tavlito.Services.Hosting;
using Tavlito.Services.Hosting.Backend;
using Tavlito.Services.Hosting.Storage;

namespace Tavlito.Services.Tests.Backend;

/// <summary>One backend under test, in one of its hostings, with its own data folder, clock and main thread.</summary>
public abstract class TestBackendHost : IAsyncDisposable
{
    public ManualClock Clock { get; } = new();
    public TestMainThread Main { get; } = new();
    /// <summary>
    /// One key both signs and verifies the social tokens: SocialToken signs with it, and each
    /// hosting hands the same bytes to its backend, over HTTP as a Base64 setting.
    /// </summary>
    public byte[] SocialKey { get; } = RandomNumberGenerator.GetBytes(32);
    public string DataDir { get; } = Directory.CreateTempSubdirectory("tavlito-backend-").FullName;
    public string OutboxDir => Path.Combine(DataDir, "outbox");

    /// <summary>The PostgreSQL connection string of this host's own schema, dropped with the host.</summary>
    protected string? PostgresSchema { get; set; }

    public abstract IRoomTokenVerifier RoomTokens { get; }
    public abstract IBackendService NewClient();

    /// <summary>A social-network token as the test's stand-in network would hand it to the game.</summary>
    public string SocialToken(string socialUserId) => TestSignedSocialTokenVerifier.Sign(SocialKey, socialUserId, Clock.GetUtcNow().AddHours(1));

    /// <summary>
    /// Subclasses call this last, after closing whatever uses the folder or the schema.
    /// </summary>
    public virtual ValueTask DisposeAsync()
    {
        // A file that is still in use leaves the temporary folder behind instead of failing the
        // test.
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
        if (PostgresSchema != null) TestPostgres.DropSchema(PostgresSchema);
        return ValueTask.CompletedTask;
    }
}

public sealed class InProcessTestHost : TestBackendHost
{
    readonly BackendCore core;
    readonly RoomTokenService tokens;

    public InProcessTestHost(Func<string, IBackendStore> store)
    {
        // The lifetime is measured on the test's clock, so advancing Clock by more than 24 hours
        // expires a token without waiting.
        tokens = new RoomTokenService(RandomNumberGenerator.GetBytes(32), TimeSpan.FromHours(24), Clock);
        Store = store(DataDir);
        core = new BackendCore(Store, new BackendOptions(), tokens, new TestSignedSocialTokenVerifier(SocialKey, Clock),
            new OutboxRecoveryMailer(OutboxDir), Clock);
    }

    public IBackendStore Store { get; }
    public BackendCore Core => core;
    public override IRoomTokenVerifier RoomTokens => tokens;
    public override IBackendService NewClient() => new InProcessBackendClient(core, Main);

    public static InProcessTestHost Memory() => new(_ => new InMemoryBackendStore());
    public static InProcessTestHost Sqlite() => new(dir => new SqliteBackendStore(Path.Combine(dir, "backend.db")));
    public static InProcessTestHost Postgres()
    {
        // The schema is needed twice: by the store to connect, and by the base class to drop it at
        // the end.
        var schema = TestPostgres.NewSchema();
        return new(_ => new PostgresBackendStore(schema)) { PostgresSchema = schema };
    }

    /// <summary>
    /// A store that is not disposable is skipped by the cast. The pools are cleared next, since
    /// pooled SQLite connections keep the database file open after they are closed.
    /// </summary>
    public override ValueTask DisposeAsync()
    {
        (Store as IDisposable)?.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        return base.DisposeAsync();
    }
}

public sealed class HttpTestHost : TestBackendHost
{
    /// <summary>
    /// Stays null until StartAsync has succeeded, so instances must come from there or from the
    /// factories that call it.
    /// </summary>
    RunningServiceHost host = null!;
    /// <summary>
    /// Kept so that disposal can close the clients before their server; callers need not dispose
    /// them.
    /// </summary>
    readonly List<HttpBackendClient> clients = [];

    public RunningServiceHost Server => host;
    public Uri BaseUrl => host.BaseUrl;
    public override IRoomTokenVerifier RoomTokens => host.Services.GetRequiredService<IRoomTokenVerifier>();

    /// <summary>
    /// Takes over the given schema: it is dropped when the host is disposed, or right here when the
    /// start fails.
    /// </summary>
    public static async Task<HttpTestHost> StartAsync(IDictionary<string, string?>? settings = null, string? postgresSchema = null)
    {
        var h = new HttpTestHost { PostgresSchema = postgresSchema };
        var all = new Dictionary<string, string?>
        {
            ["Backend:TestSocialTokenKey"] = Convert.ToBase64String(h.SocialKey),
            ["Backend:LoginRateLimitPerMinute"] = "100000",
        };
        // The caller's settings are written last, so they win over the defaults above, for example
        // to test a low login rate limit.
        foreach (var (k, v) in settings ?? new Dictionary<string, string?>()) all[k] = v;
        try
        {
            h.host = await ServiceHost.StartAsync(new ServiceHostOptions
            {
                DataDir = h.DataDir,
                ConsoleLogging = false,
                Settings = all,
                // the backend's clock only: the room service's silo must not see hours pass in a moment
                ConfigureServices = s => s.AddKeyedSingleton<TimeProvider>(BackendHosting.ClockKey, h.Clock),
            });
        }
        catch
        {
            // The caller never receives a host whose start failed and so cannot dispose it; the
            // folder and schema are removed here before the exception goes on.
            Directory.Delete(h.DataDir, recursive: true);
            if (postgresSchema != null) TestPostgres.DropSchema(postgresSchema);
            throw;
        }
        return h;
    }

    public static Task<HttpTestHost> Sqlite() => StartAsync();
    public static Task<HttpTestHost> Postgres()
    {
        var schema = TestPostgres.NewSchema();
        return StartAsync(new Dictionary<string, string?>
        {
            ["Backend:Storage"] = "postgres",
            ["Backend:PostgresConnectionString"] = schema,
        }, schema);
    }

    public override IBackendService NewClient()
    {
        var client = new HttpBackendClient(host.BaseUrl, Main);
        clients.Add(client);
        return client;
    }

    public override async ValueTask DisposeAsync()
    {
        // Clients go first, then the server, then the pooled connections, and only then the folder
        // and schema in the base class.
        foreach (var c in clients) c.Dispose();
        await host.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        await base.DisposeAsync();
    }
}
