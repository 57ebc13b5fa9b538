/*
 * Checks that the social network's people, signing key and granted permissions survive a restart
 * on SQLite, and that it can share a PostgreSQL schema with the backend. Both tests use
 * SocialTestHost and its provider client, with no game sheet involved. The restart is made by
 * running two hosts one after the other on the same data folder.
 */
using System.Text.Json;
using Tavlito.Services.Tests.Backend;
using static Tavlito.Services.Tests.SocialNetwork.SocialTestHost;

namespace Tavlito.Services.Tests.SocialNetwork;

/// <summary>The social network's data outlives its host, in its SQLite file and in a PostgreSQL database it shares with the backend.</summary>
public sealed class SocialStorageTests
{
    [Fact]
    public async Task A_restarted_host_keeps_its_people_keys_and_permissions_and_does_not_seed_again()
    {
        var dir = Directory.CreateTempSubdirectory("tavlito-social-").FullName;
        string token;
        // A token names its issuer, so both hosts get the same fixed one and the first host's
        // token can still match on the second. Because the folder is passed in, the first host
        // leaves it in place when disposed.
        await using (var first = await StartAsync(dataDir: dir, settings: new Dictionary<string, string?> { ["SocialNetwork:Issuer"] = "http://127.0.0.1:1/social/" }))
        {
            token = (await first.SignInAsync(await first.NewClientAsync(), MayaEmail)).AccessToken;
            Assert.True(File.Exists(Path.Combine(dir, "social.db")));
            Assert.True(File.Exists(Path.Combine(dir, "keys", "social-signing.pem")));
        }
        await using var second = await StartAsync(dataDir: dir, settings: new Dictionary<string, string?> { ["SocialNetwork:Issuer"] = "http://127.0.0.1:1/social/" });
        var client = await second.NewClientAsync();
        // the token signed before the restart still opens the graph: same key, same issuer
        Assert.Equal("""{"name":"Maya Okafor"}""", (await client.GraphGetAsync("me?fields=name", token)).Text);
        // Maya gave her permissions before: the prompt is not shown again
        var step = await client.StartAsync(GameScopes);
        step = await client.OtherAccountAsync(step.Screen!);
        step = await client.PostAsync(step.Screen!, default, ("email", MayaEmail), ("password", DemoPassword), ("return", step.Screen!.Return!));
        // Finishing right after the password is the proof: had the permissions been lost, the step
        // would hold the permissions screen instead.
        Assert.True(step.Finished);
        Directory.Delete(dir, recursive: true);
    }

    [PostgresFact]
    public async Task On_postgres_beside_the_backend_s_tables_a_person_signs_in_and_logs_in_to_the_backend()
    {
        var schema = TestPostgres.NewSchema();
        // Backend and social network get the same connection string, so their tables must live
        // side by side without clashing.
        await using var host = await StartAsync(new Dictionary<string, string?>
        {
            ["Backend:Storage"] = "postgres", ["Backend:PostgresConnectionString"] = schema,
            ["SocialNetwork:Storage"] = "postgres", ["SocialNetwork:PostgresConnectionString"] = schema,
        });
        var client = await host.NewClientAsync();
        var session = await host.SignInAsync(client, MayaEmail);
        var (_, friends) = await client.GraphGetAsync("/me/invitable_friends?limit=5000&fields=id,name", session.AccessToken);
        // The limit of 5000 is far above the ten friends expected, so it does not cut the list.
        Assert.Equal(10, JsonDocument.Parse(friends).RootElement.GetProperty("data").GetArrayLength());

        var main = new TestMainThread();
        using var backend = new Client.Backend.HttpBackendClient(host.Server.BaseUrl, main);
        Assert.True(main.Call<Game.Platform.LoginResult>((ok, err) => backend.LoginWithSocialToken(session.AccessToken, true, ok, err)).Ok.NewlyCreated);
    }
}
