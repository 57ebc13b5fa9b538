using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Tavlito.App;
using Tavlito.Engine.Storage;
using Tavlito.Game.State;

// Start-up of the desktop program as a player meets it, under the display it is given (e.g. xvfb-run):
//   dotnet run -c Release --project bench/Tavlito.StartUp -- [--runs N] [--app PATH/Tavlito.App.dll ...]
// Each run starts the program, times the lines it logs when its first frame and its menu were on screen (from the
// moment the process is started, runtime start included), then stops it with SIGTERM and times the exit. Several
// --app builds take turns run by run, so a busy machine weighs on all of them alike.
int runs = 7;
var apps = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n > 0: runs = n; i++; break;
        case "--app" when i + 1 < args.Length: apps.Add(Path.GetFullPath(args[++i])); break;
        default:
            Console.Error.WriteLine("usage: Tavlito.StartUp [--runs N] [--app PATH/Tavlito.App.dll ...]");
            return 2;
    }
}
if (apps.Count == 0) apps.Add(Path.Combine(AppContext.BaseDirectory, "Tavlito.App.dll"));

var root = Path.Combine(Path.GetTempPath(), "tavlito-startup-" + Guid.NewGuid().ToString("N"));
try
{
    // A remembered guest login per build: its first run makes the account, the measured ones log straight in.
    var remembered = apps.Select((app, k) =>
    {
        var dir = Path.Combine(root, $"remembered{k}");
        Directory.CreateDirectory(dir);
        var preferences = new FilePreferenceStore(Path.Combine(dir, "preferences.json"));
        preferences.SetString(LocalPreferences.LoggedType, "Guest");
        preferences.SetString(LocalPreferences.UniqueIdentifier, Guid.NewGuid().ToString("N"));
        preferences.Save();
        Run(app, dir, waitForMenu: true);
        return dir;
    }).ToList();

    var results = new List<(string App, string Case, Run Run)>();
    for (int r = 0; r < runs; r++)
        for (int k = 0; k < apps.Count; k++)
        {
            results.Add((apps[k], "first start (login choices)", Run(apps[k], Path.Combine(root, $"fresh{k}-{r}"), waitForMenu: false)));
            results.Add((apps[k], "remembered login", Run(apps[k], remembered[k], waitForMenu: true)));
        }

    Console.WriteLine($"{runs} runs each, medians (min–max) in seconds from process start");
    Console.WriteLine();
    Console.WriteLine("| build | case | first frame | menu | stop after SIGTERM |");
    Console.WriteLine("|---|---|---:|---:|---:|");
    foreach (var group in results.GroupBy(r => (r.App, r.Case)))
    {
        var list = group.Select(g => g.Run).ToList();
        Console.WriteLine($"| {group.Key.App} | {group.Key.Case} | {Spread(list.Select(r => (double?)r.FirstFrame))} | {Spread(list.Select(r => r.Menu))} | {Spread(list.Select(r => r.Stop))} |");
    }
    return 0;
}
catch (Exception e) when (e is TimeoutException or InvalidOperationException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
finally
{
    try { Directory.Delete(root, recursive: true); } catch (IOException) { }
}

Run Run(string app, string dataDir, bool waitForMenu)
{
    using var free = new TcpListener(IPAddress.Loopback, 0);
    free.Start();
    int port = ((IPEndPoint)free.LocalEndpoint).Port;
    free.Stop();

    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in new[] { app, "--data-dir", dataDir, $"--Services:EmbeddedPort={port}" }) start.ArgumentList.Add(a);
    start.Environment["XDG_RUNTIME_DIR"] = Path.Combine(root, "run");
    double? firstFrame = null, menu = null;
    var done = new ManualResetEventSlim();
    var clock = Stopwatch.StartNew();
    using var p = Process.Start(start)!;
    p.OutputDataReceived += (_, e) =>
    {
        if (e.Data is not { } line) return;
        if (firstFrame == null && line.Contains(StartTimes.FirstFrame, StringComparison.Ordinal)) firstFrame = clock.Elapsed.TotalSeconds;
        if (menu == null && line.Contains(StartTimes.Menu, StringComparison.Ordinal)) menu = clock.Elapsed.TotalSeconds;
        if (firstFrame != null && (!waitForMenu || menu != null)) done.Set();
    };
    p.ErrorDataReceived += (_, _) => { };
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    if (!done.Wait(TimeSpan.FromSeconds(60)))
    {
        p.Kill(true);
        throw new TimeoutException($"{(firstFrame == null ? "no first frame" : "no menu")} within 60 s from {app}");
    }
    var stopClock = Stopwatch.StartNew();
    if (Kill(p.Id, 15) != 0) throw new InvalidOperationException("could not send SIGTERM");
    // A build that ignores the signal is killed after 10 s, and its stop is not counted.
    double? stop = p.WaitForExit(TimeSpan.FromSeconds(10)) ? stopClock.Elapsed.TotalSeconds : null;
    if (stop == null) p.Kill(true);
    return new Run(firstFrame!.Value, menu, stop);
}

[System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
static extern int Kill(int pid, int signal);

static string Spread(IEnumerable<double?> values)
{
    var v = values.OfType<double>().Order().ToList();
    if (v.Count == 0) return "–";
    return string.Create(CultureInfo.InvariantCulture, $"{v[v.Count / 2]:F3} ({v[0]:F2}–{v[^1]:F2})");
}

record Run(double FirstFrame, double? Menu, double? Stop);
