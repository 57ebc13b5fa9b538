/*
 * Starts a service host for tests and signs people in to it by answering the provider's screens
 * directly. StartAsync is the way to get an instance: it lays the caller's settings over test
 * defaults, uses the given data folder or makes one, and gives the backend a clock the test can
 * move. NewClientAsync hands out provider clients that the host disposes with itself, and
 * SignInAsync takes such a client through to a redeemed session.
 */
using Tavlito.Services.Contracts;
using Microsoft.Extensions.DependencyInjection;
using Tavlito.Services.Client.SocialNetwork;
using Tavlito.Services.Hosting.Backend;
using Tavlito.Services.Hosting;
using Tavlito.Services.SocialNetwork;

namespace Tavlito.Services.Tests.SocialNetwork;

/// <summary>A service host with the backend and the social network (no realtime services), on a fresh data folder.</summary>
public sealed class SocialTestHost : IAsyncDisposable
{
    public const string DemoPassword = "demo-password-for-tests";
    /// <summary>
    /// The ids and emails have to match the people the server seeds, since tests compare them with
    /// what the server answers.
    /// </summary>
    public const string Maya = "100000000000101", MayaEmail = "maya.okafor@friends.test";
    public const string Jonas = "100000000000102", JonasEmail = "jonas.lindqvist@friends.test";
    public const string Diego = "100000000000109";
    public static readonly string[] GameScopes = [SocialScopes.PublicProfile, SocialScopes.Email, SocialScopes.UserFriends];

    readonly List<IDisposable> owned = [];
    /// <summary>
    /// True only when StartAsync created the folder. A folder passed in belongs to the caller and
    /// stays, so that a second host can open it.
    /// </summary>
    bool ownsData;

    SocialTestHost(RunningServiceHost server, string dataDir)
    {
        Server = server;
        DataDir = dataDir;
    }

    public RunningServiceHost Server { get; }
    public string DataDir { get; }
    public Uri Provider => new(Server.BaseUrl, SocialRoutes.Base);

    /// <summary>The backend's clock: real time, moved ahead by the test (the provider keeps real time).</summary>
    public ShiftedClock BackendClock { get; private init; } = new();

    public static async Task<SocialTestHost> StartAsync(IDictionary<string, string?>? settings = null, string? dataDir = null)
    {
        var clock = new ShiftedClock();
        var ownsData = dataDir == null;
        dataDir ??= Directory.CreateTempSubdirectory("tavlito-social-").FullName;
        // High rate limits keep repeated logins from being refused, and few password iterations
        // keep hashing quick.
        var all = new Dictionary<string, string?>
        {
            ["Backend:LoginRateLimitPerMinute"] = "100000",
            ["SocialNetwork:DemoPassword"] = DemoPassword,
            ["SocialNetwork:PasswordIterations"] = "1000",
            ["SocialNetwork:SignInRateLimitPerMinute"] = "100000",
        };
        // The caller's entries are written last, so they replace a default with the same key.
        foreach (var (k, v) in settings ?? new Dictionary<string, string?>()) all[k] = v;
        // The shifted clock is registered under the backend's key only, so advancing it ages a
        // token in the backend's eyes while the provider's time stays put.
        var server = await ServiceHost.StartAsync(new ServiceHostOptions
        {
            DataDir = dataDir, ConsoleLogging = false, Realtime = false, Settings = all,
            ConfigureServices = s => s.AddKeyedSingleton<TimeProvider>(BackendHosting.ClockKey, clock),
        });
        return new SocialTestHost(server, dataDir) { BackendClock = clock, ownsData = ownsData };
    }

    public async Task<SocialProviderClient> NewClientAsync(string clientId = SocialNetworkOptions.DefaultClientId)
    {
        var client = new SocialProviderClient(Provider, clientId);
        // Added before discovery, so the client is disposed with the host even if discovery fails.
        owned.Add(client);
        await client.DiscoverAsync();
        return client;
    }

    /// <summary>Signs a person in through the screens as the game's sheet does: other account, password, permissions.</summary>
    public async Task<SocialSession> SignInAsync(SocialProviderClient client, string email, IEnumerable<string>? scopes = null)
    {
        // Needs a client on which nobody has signed in yet: a chooser that already lists accounts
        // matches none of the branches, and the assertion below then fails naming that screen.
        var step = await client.StartAsync(scopes ?? GameScopes);
        if (step.Screen!.Screen == SignInScreens.Accounts && step.Screen.Accounts!.Count == 0) step = await client.OtherAccountAsync(step.Screen);
        if (step.Screen!.Screen == SignInScreens.SignIn)
            step = await client.PostAsync(step.Screen, default, (SignInFields.Email, email), (SignInFields.Password, DemoPassword), (SignInFields.Return, step.Screen.Return!));
        // Screen may be null here, because the password step already finishes the sign-in for a
        // person who gave the permissions earlier.
        if (step.Screen?.Screen == SignInScreens.Permissions)
            step = await client.PostAsync(step.Screen, default, (SignInFields.Action, SignInFields.Allow), (SignInFields.Account, step.Screen.Account!.Id), (SignInFields.Form, step.Screen.Form!));
        Assert.True(step.Finished, $"the sign-in stopped at {step.Screen?.Screen}");
        Assert.NotNull(step.Code);
        return await client.RedeemAsync(step.Code!);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var o in owned) o.Dispose();
        await Server.DisposeAsync();
        // Pooled SQLite connections keep the database file open after the server has stopped,
        // which can block the delete. An IOException from the delete is swallowed, so a leftover
        // folder does not fail a test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (ownsData)
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// Real time plus a shift that starts at zero and adds up over calls to Advance. Interlocked is
/// used because the test moves the shift while server threads read it. Only GetUtcNow is
/// overridden, so timers and timestamps keep real time.
/// </summary>
public sealed class ShiftedClock : TimeProvider
{
    long shiftTicks;
    /// <summary>
    /// System is the static TimeProvider.System inherited from the base class, not the namespace.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref shiftTicks));
    public void Advance(TimeSpan by) => Interlocked.Add(ref shiftTicks, by.Ticks);
}
