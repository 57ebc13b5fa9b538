using BenchmarkDotNet.Running;
using Tavlito.Bench;

// `dotnet run -c Release --project bench/Tavlito.Bench -- --filter '*'` runs the suites;
// `... -- window-match [frames] [every]` measures a window frame during a four-seat match (needs a display; `every`
// draws every frame, also those that show nothing new);
// `... -- idle-login [--seconds S] [--settle S] [--app DLL]` the CPU an idle program uses on the login screen.
if (args.Length > 0 && args[0] == "idle-login")
    return IdleLogin.Run(args[1..]);
if (args.Length > 0 && args[0] == "window-match")
    return WindowMatch.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1200, args.Contains("every"));
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
