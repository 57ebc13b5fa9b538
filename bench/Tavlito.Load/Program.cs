/*
 * Dispatches on the first argument and sets the exit code. The words serve, relay and rooms-worker
 * run a helper process's work directly; another word must equal a mode's Name, and that mode's
 * results are printed as a table. The exit code is 0 after a normal run or help, 1 when some
 * result has no successful request, and 2 for a usage error.
 */
using Tavlito.Load;

// Load generator for the services: `Tavlito.Load <mode> [options]`. Each mode is an ILoadMode; add new ones here.
ILoadMode[] modes = [new BackendLoad(), new RoomsLoad(), new IdleLoad(), new SlowReadersLoad()];

if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
{
    Console.WriteLine("usage: Tavlito.Load <mode> [options]\n\nmodes:");
    foreach (var m in modes) Console.WriteLine($"  {m.Name,-10} {m.Summary}");
    Console.WriteLine("\noptions:");
    Console.Write(modes[0].Usage);
    return 0;
}

try
{
    switch (args[0])
    {
        case "serve":
            await ServeCommand.RunAsync(LoadArgs.Parse(args[1..], new HashSet<string>()));
            return 0;
        case "relay":
            await RelayServer.RunAsync();
            return 0;
        case "rooms-worker":
            await Crowds.RunWorkerAsync();
            return 0;
    }
    var mode = modes.FirstOrDefault(m => m.Name == args[0])
        ?? throw new UsageException($"Unknown mode \"{args[0]}\"; the modes are: {string.Join(", ", modes.Select(m => m.Name))}.");
    // The names in this set take no following value.
    var results = await mode.RunAsync(LoadArgs.Parse(args[1..], new HashSet<string> { "isolated", "compare-relay", "join-burst" }), Console.Out);
    Report.WriteTable(Console.Out, results);
    return results.Any(r => r.Ok == 0) ? 1 : 0;
}
catch (UsageException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("Run with --help for the options.");
    return 2;
}
