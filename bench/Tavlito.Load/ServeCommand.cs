namespace Tavlito.Load;

/// <summary>
/// "serve": the server half of --isolated. Starts a service host, prints "LISTENING url", and stops when its
/// standard input closes (the parent ended or is done).
/// </summary>
public static class ServeCommand
{
    public static async Task RunAsync(LoadArgs args)
    {
        var storage = args.Text("storage") ?? "sqlite";
        args.RejectUnknown();
        var setup = new ServerSetup(storage, storage == "postgres" ? Environment.GetEnvironmentVariable("LOADGEN_PG") : null);
        var dataDir = ServerSetup.NewDataDir();
        try
        {
            await using (var host = await Tavlito.Services.Hosting.ServiceHost.StartAsync(ServerSetup.HostOptions(setup, dataDir)))
            {
                Console.Out.WriteLine(ChildProcessTarget.ReadyPrefix + host.BaseUrl);
                Console.Out.Flush();
                while (await Console.In.ReadLineAsync() is not null) { }
            }
        }
        finally
        {
            InProcessTarget.TryDelete(dataDir);
        }
    }
}
