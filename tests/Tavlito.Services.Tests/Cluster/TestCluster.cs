using System.Net.Http.Json;
using System.Text;
using Tavlito.Services.Contracts;
using Tavlito.Services.Tests.Backend;
using Tavlito.Services.Tests.Realtime;
using Tavlito.Services.Tests.Rooms;

namespace Tavlito.Services.Tests.Cluster;

/// <summary>
/// N real server processes on one PostgreSQL schema of their own: membership and the backend's data, one signing key,
/// short liveness probes. Disposing kills what still runs, drops the schema and deletes the data folders, whatever
/// the test did.
/// </summary>
sealed class TestCluster : IAsyncDisposable
{
    readonly string connectionString;
    readonly string root = Path.Combine(Path.GetTempPath(), "tavlito-cluster-" + Guid.NewGuid().ToString("N")[..12]);
    readonly List<ServerProcess> nodes = [];
    readonly Dictionary<string, string> environment;

    TestCluster(string connectionString)
    {
        this.connectionString = connectionString;
        environment = new Dictionary<string, string>
        {
            ["TAVLITO_Backend__Storage"] = "postgres",
            ["TAVLITO_Backend__PostgresConnectionString"] = connectionString,
            ["TAVLITO_Backend__SigningKey"] = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)),
            ["TAVLITO_Backend__LoginRateLimitPerMinute"] = "100000",
            ["TAVLITO_Backend__PasswordIterations"] = "100000",
            ["TAVLITO_Realtime__Clustering"] = "postgres",
            ["TAVLITO_Realtime__ProbeTimeout"] = "00:00:01",
            ["TAVLITO_Realtime__MissedProbesLimit"] = "2",
            ["TAVLITO_Realtime__Rooms__ReconcileDelay"] = "00:00:00.500",
            ["TAVLITO_Realtime__Rooms__ProbeInterval"] = "00:00:02",
            ["TAVLITO_Chat__Presence__RejoinDelay"] = "00:00:00.300",
            ["TAVLITO_Chat__Presence__ProbeInterval"] = "00:00:02",
        };
    }

    public static async Task<TestCluster> StartAsync(int count)
    {
        var cluster = new TestCluster(TestPostgres.NewSchema());
        try
        {
            // the first node creates the tables; the others join the cluster it formed
            cluster.nodes.Add(cluster.StartNode(0));
            // each node is kept as soon as it runs, so that a start that fails leaves none of the others running
            await Task.WhenAll(Enumerable.Range(1, count - 1).Select(i => Task.Run(() =>
            {
                var node = cluster.StartNode(i);
                lock (cluster.nodes) cluster.nodes.Add(node);
            })));
            await cluster.UntilAsync(async () => await cluster.ActiveNodesAsync() == count, $"{count} nodes in the cluster");
            return cluster;
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
    }

    ServerProcess StartNode(int i) =>
        ServerProcess.Start(Path.Combine(root, $"node{i}"), [], environment: environment);

    public ServerProcess this[int i] => nodes[i];
    public Uri Url(int i) => nodes[i].BaseUrl;

    /// <summary>Nodes the membership table lists as active.</summary>
    public async Task<int> ActiveNodesAsync()
    {
        await using var c = new Npgsql.NpgsqlConnection(connectionString);
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand("SELECT count(*) FROM cluster_members WHERE status = 3", c);
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task UntilAsync(Func<Task<bool>> condition, string what, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!await condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Timed out waiting for: {what}.");
            await Task.Delay(100);
        }
    }

    /// <summary>A new account logged in at node <paramref name="node"/>, with its room-service token.</summary>
    public async Task<(string account, string token, string ticket)> LoginAsync(int node, string customId)
    {
        using var http = new HttpClient { BaseAddress = Url(node) };
        var login = await ServerUnderAttackTests.PostAsync<LoginResponse>(http, BackendRoutes.LoginCustom, new CustomIdLoginRequest("tavlito", customId, true));
        var token = await ServerUnderAttackTests.PostAsync<RoomTokenResponse>(http, BackendRoutes.RoomToken, new RoomTokenRequest("tavlito", "tavlito-rooms"), login.SessionTicket);
        return (login.AccountId, token.Token, login.SessionTicket);
    }

    /// <summary>A raw room socket at node <paramref name="node"/>, said hello as a fresh account.</summary>
    public async Task<RawRoomSocket> RoomSocketAsync(int node, string customId)
    {
        var (account, token, _) = await LoginAsync(node, customId);
        return await RawRoomSocket.ConnectAsync(Url(node), account, token);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var node in nodes) node.Dispose();
        try { TestPostgres.DropSchema(connectionString); } catch (Npgsql.NpgsqlException) { }
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        await Task.CompletedTask;
    }
}
