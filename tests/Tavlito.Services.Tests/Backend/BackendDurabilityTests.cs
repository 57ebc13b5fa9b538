using System.Diagnostics;
using System.Text.RegularExpressions;
using Tavlito.Game.Platform;
using Tavlito.Services.Client.Backend;

namespace Tavlito.Services.Tests.Backend;

/// <summary>The built server process, killed outright right after acknowledging a write, still has it after a restart.</summary>
public sealed class BackendDurabilityTests
{
    [Fact]
    public void An_acknowledged_write_survives_sigkill_on_sqlite() => KillAndRestart([]);

    [PostgresFact]
    public void An_acknowledged_write_survives_sigkill_on_postgres()
    {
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
                    var value = i.ToString();
                    main.Call((ok, err) => client.UpdateUserData(new Dictionary<string, string> { ["Coins"] = value }, UserDataPermission.Public, ok, err)).Ok.ToString();
                }
                server.Kill(); // SIGKILL: no shutdown code runs
            }

            using (var server = ServerProcess.Start(dataDir, storage))
            {
                using var client = new HttpBackendClient(server.BaseUrl, main);
                var login = main.Call<LoginResult>((ok, err) => client.LoginWithCustomId(device, false, ok, err)).Ok;
                var data = main.Call<IReadOnlyDictionary<string, UserDataEntry>>((ok, err) => client.GetUserData(login.AccountId, ok, err)).Ok;
                Assert.Equal("20", data["Coins"].Value);
            }
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    sealed class ServerProcess : IDisposable
    {
        readonly Process process;
        public Uri BaseUrl { get; }

        ServerProcess(Process process, Uri baseUrl)
        {
            this.process = process;
            BaseUrl = baseUrl;
        }

        public static ServerProcess Start(string dataDir, string[] extraArgs)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Tavlito.Server.dll");
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.Environment["DOTNET_EnableDiagnostics"] = "0"; // a killed server would leave its debugger pipes in the temporary folder
            foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir }.Concat(extraArgs)) info.ArgumentList.Add(a);
            var process = Process.Start(info)!;
            var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not null && Regex.Match(e.Data, @"Tavlito server listening on (\S+)") is { Success: true } m)
                    listening.TrySetResult(new Uri(m.Groups[1].Value));
            };
            process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("The server exited before it listened."));
            process.EnableRaisingEvents = true;
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!listening.Task.Wait(TimeSpan.FromSeconds(60))) { process.Kill(); throw new TimeoutException("The server did not start."); }
            return new ServerProcess(process, listening.Task.Result);
        }

        public void Kill()
        {
            process.Kill(entireProcessTree: false);
            process.WaitForExit();
        }

        public void Dispose()
        {
            if (!process.HasExited) Kill();
            process.Dispose();
        }
    }
}
