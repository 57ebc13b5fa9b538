/*
 * Starts a real server process, writes a counter through the HTTP client, kills the process and
 * starts another on the same storage to read the counter back. KillAndRestart holds the whole
 * sequence, and the two tests differ only in the storage arguments they pass.
 */
using Tavlito.Game.Platform;
using Tavlito.Services.Client.Backend;
using Tavlito.Services.Tests.Realtime;

namespace Tavlito.Services.Tests.Backend;

/// <summary>The built server process, killed outright right after acknowledging a write, still has it after a restart.</summary>
public sealed class BackendDurabilityTests
{
    [Fact]
    public void An_acknowledged_write_survives_sigkill_on_sqlite() => KillAndRestart([]);

    [PostgresFact]
    public void An_acknowledged_write_survives_sigkill_on_postgres()
    {
        // The same schema has to serve both server runs, so it is created here and dropped only
        // after the second.
        var schema = TestPostgres.NewSchema();
        try { KillAndRestart(["--Backend:Storage=postgres", $"--Backend:PostgresConnectionString={schema}"]); }
        finally { TestPostgres.DropSchema(schema); }
    }

    static void KillAndRestart(string[] storage)
    {
        var dataDir = Directory.CreateTempSubdirectory("tavlito-durability-").FullName;
        try
        {
            var device = Guid.NewGuid().ToString();
            var main = new TestMainThread();

            using (var server = ServerProcess.Start(dataDir, storage))
            {
                using var client = new HttpBackendClient(server.BaseUrl, main);
                main.Call<LoginResult>((ok, err) => client.LoginWithCustomId(device, true, ok, err)).Ok.ToString();
                for (var i = 1; i <= 20; i++)
                {
                    // Each write is acknowledged before the next is sent, so "20" is the last
                    // value the server confirmed.
                    var value = i.ToString();
                    main.Call((ok, err) => client.UpdateUserData(new Dictionary<string, string> { ["Coins"] = value }, UserDataPermission.Public, ok, err)).Ok.ToString();
                }
                server.Kill(); // SIGKILL: no shutdown code runs
            }

            using (var server = ServerProcess.Start(dataDir, storage))
            {
                using var client = new HttpBackendClient(server.BaseUrl, main);
                // Creation is switched off, so a lost account fails here instead of being silently
                // replaced by an empty one.
                var login = main.Call<LoginResult>((ok, err) => client.LoginWithCustomId(device, false, ok, err)).Ok;
                var data = main.Call<IReadOnlyDictionary<string, UserDataEntry>>((ok, err) => client.GetUserData(login.AccountId, ok, err)).Ok;
                Assert.Equal("20", data["Coins"].Value);
            }
        }
        finally
        {
            // Leftover files are tolerated, so cleanup can't hide the test's result.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
