/*
 * Starts the built program as a child process on an empty temporary data folder, lets it settle,
 * and divides the CPU time it uses over a measured span by that span. Run returns 1 when the
 * program is missing or ends during the settling time, and 0 after a measurement. The nested
 * finally blocks end the child first and delete its folder second.
 */
using System.Diagnostics;

namespace Tavlito.Bench;

/// <summary>
/// What the program costs while nobody plays: it is started as a player starts it, on a fresh data folder (so it
/// stays on the login choices), left alone to settle, and its whole-process CPU time is read over a measured span.
/// Needs a display (xvfb-run) and the program built in Release.
/// </summary>
static class IdleLogin
{
    public static int Run(string[] args)
    {
        double seconds = Option(args, "--seconds", 10);
        double settle = Option(args, "--settle", 5);
        var app = Value(args, "--app") ?? FindApp();
        if (app == null || !File.Exists(app))
        {
            Console.Error.WriteLine("the program is not built: dotnet build -c Release src/Tavlito.App (or name it with --app PATH)");
            return 1;
        }
        var data = Directory.CreateTempSubdirectory("tavlito-idle-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(app);
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(data);
            using var p = Process.Start(psi)!;
            // Both streams are redirected, so they have to be read even though the text is
            // dropped: a full pipe would block the child and distort its CPU time.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            try
            {
                Thread.Sleep(TimeSpan.FromSeconds(settle));
                if (p.HasExited) { Console.Error.WriteLine($"the program ended early with code {p.ExitCode}"); return 1; }
                // Refresh discards what the Process object has cached, so each of the two readings
                // belongs to its own moment.
                p.Refresh();
                var before = p.TotalProcessorTime;
                var clock = Stopwatch.StartNew();
                Thread.Sleep(TimeSpan.FromSeconds(seconds));
                p.Refresh();
                var used = (p.TotalProcessorTime - before).TotalSeconds;
                // The real elapsed time is the divisor, because Sleep may overrun: 0.5 CPU-seconds
                // over 10 s prints as 0.05 cores busy.
                double span = clock.Elapsed.TotalSeconds;
                Console.WriteLine($"idle on the login screen: {used:F2} CPU-seconds over {span:F1} s ({used / span:F2} cores busy)");
            }
            finally
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                // Waits until the child is gone, since it may still hold files in the folder
                // deleted below.
                p.WaitForExit();
            }
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    static string? FindApp()
    {
        // Climbs from the folder of the running benchmark to the first parent holding the solution
        // file; the path returned is not checked here but by the File.Exists in Run.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tavlito.slnx")))
                return Path.Combine(dir.FullName, "src", "Tavlito.App", "bin", "Release", "net10.0", "Tavlito.App.dll");
        return null;
    }

    static string? Value(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        // A name that comes last, with no value after it, counts as absent.
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    static double Option(string[] args, string name, double fallback) =>
        Value(args, name) is { } v ? double.Parse(v, System.Globalization.CultureInfo.InvariantCulture) : fallback;
}
