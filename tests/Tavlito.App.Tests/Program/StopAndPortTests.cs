/*
 * Starts the built program through AppProcess, giving each copy its own data folder but one shared
 * runtime folder per test, and follows its progress by output lines. One test signals the program
 * after its first frame, then checks the exit, the saved preferences, the removed address file and
 * the freed port. The other holds a port with a silent listener, so the first copy must host
 * elsewhere and a second copy must find it there.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tavlito.App.Tests.Window;

namespace Tavlito.App.Tests.Program;

/// <summary>The built program under a display: how it stops on signals, and where its embedded services go.</summary>
[Collection(WindowCollection.Name)]
public sealed class StopAndPortTests : IDisposable
{
    readonly TempFolder temp = new("tavlito-stop-");

    public void Dispose() => temp.Dispose();

    AppProcess Start(string dataDir, int port) =>
        new(["--data-dir", dataDir, $"--Services:EmbeddedPort={port}"], temp.Environment);

    [DisplayFact]
    public void SIGINT_and_SIGTERM_close_it_within_two_seconds_as_closing_the_window_does()
    {
        foreach (var (signal, name) in new[] { (AppProcess.SIGINT, "SIGINT"), (AppProcess.SIGTERM, "SIGTERM") })
        {
            int port = AppProcess.FreePort();
            var dataDir = Path.Combine(temp.Path, name);
            using var app = Start(dataDir, port);
            app.WaitForLine("first frame shown");
            // Another program may have taken the free port since the test chose it: the game then moves on.
            var url = new Uri(app.WaitForLine("Hosting the services in-process on ").Split(" on ")[^1]);
            var preferences = Path.Combine(dataDir, "preferences.json");
            // On a first start the file may not exist yet; with MinValue, a save at closing counts
            // as newer in that case too.
            var before = File.Exists(preferences) ? File.GetLastWriteTimeUtc(preferences) : DateTime.MinValue;

            var clock = Stopwatch.StartNew();
            app.Signal(signal);
            // Null when two seconds pass, since AppProcess then kills the program; the assertion
            // prints that as "none".
            var code = app.WaitForExit(2);
            Assert.True(code == 0, $"{name}: exit {code?.ToString() ?? "none"} after {clock.Elapsed.TotalSeconds:F2} s\n{app.Output}");
            Assert.Contains($"Closed after {name}", app.Output);
            Assert.True(File.GetLastWriteTimeUtc(preferences) > before, $"{name}: the preferences were not saved");
            Assert.False(File.Exists(Path.Combine(temp.RuntimeDir, "tavlito", $"services-{port}.url")), $"{name}: the address file stayed");
            // Binds the port taken from the hosting line, not the one asked for; Start throws if
            // it is still held.
            using var again = new TcpListener(IPAddress.Loopback, url.Port);
            again.Start(); // the port is free again
        }
    }

    [DisplayFact]
    public void A_port_held_by_another_program_moves_the_services_and_a_second_copy_still_finds_them()
    {
        using var squatter = new TcpListener(IPAddress.Loopback, 0);
        squatter.Start(); // listens and never answers
        int port = ((IPEndPoint)squatter.LocalEndpoint).Port;

        using var first = Start(Path.Combine(temp.Path, "first"), port);
        var moved = first.WaitForLine($"Port {port} is held by another program; the services start on port ");
        var url = first.WaitForLine("Hosting the services in-process on ").Split(" on ")[^1];
        Assert.NotEqual($"http://127.0.0.1:{port}/", url);
        // For a url ending in ":5001/" this leaves "5001", which must close the line announcing
        // the move.
        Assert.EndsWith(url.Split(':')[^1].TrimEnd('/'), moved);

        using var second = Start(Path.Combine(temp.Path, "second"), port);
        second.WaitForLine($"Using the services already running on {url}");
        second.WaitForLine("first frame shown");
        // The second copy stops first, as it uses the services hosted by the first.
        foreach (var app in new[] { second, first })
        {
            app.Signal(AppProcess.SIGTERM);
            Assert.Equal(0, app.WaitForExit(10));
        }
    }
}
