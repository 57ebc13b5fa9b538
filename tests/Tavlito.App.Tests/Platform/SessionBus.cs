/*
 * Gives the notification tests a real D-Bus to talk over without touching the user's desktop.
 * SessionBus starts a private daemon and publishes its address; RecordingNotificationServer
 * connects there, claims the notification name and keeps what clients send for the test to
 * inspect. Start the bus first and dispose it last, since the server's connection runs through it.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Tavlito.App.Tests.Platform;

/// <summary>A private session bus: a real dbus-daemon on a socket in a temporary folder, ended with the test.</summary>
public sealed class SessionBus : IDisposable
{
    readonly Process daemon;
    readonly string dir;

    public string Address { get; }

    /// <summary>
    /// Returns once the daemon has printed its address, so a client can connect straight away. A
    /// daemon that prints nothing within 20 seconds fails the test.
    /// </summary>
    public SessionBus()
    {
        dir = Directory.CreateTempSubdirectory("tavlito-bus-").FullName;
        var config = Path.Combine(dir, "session.conf");
        // The daemon picks a socket name inside the folder, which is why the address is read from
        // its output. A bus refuses what no rule allows: the send rule lets calls through, and the
        // own rule lets the recording server claim its name.
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-BUS Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:dir={dir}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var info = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With --nofork the daemon stays the process started here, so Dispose can kill it;
        // --print-address=1 writes the address to standard output, which is redirected.
        foreach (var a in new[] { "--config-file=" + config, "--nofork", "--print-address=1" }) info.ArgumentList.Add(a);
        daemon = Process.Start(info) ?? throw new InvalidOperationException("dbus-daemon did not start");
        var line = daemon.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
            throw new InvalidOperationException("dbus-daemon printed no address: " + daemon.StandardError.ReadToEnd());
        Address = line.Result.Trim();
    }

    /// <summary>
    /// The wait after the kill matters: the folder holds the daemon's socket and is deleted once
    /// the process is gone.
    /// </summary>
    public void Dispose()
    {
        if (!daemon.HasExited) daemon.Kill();
        daemon.WaitForExit();
        daemon.Dispose();
        Directory.Delete(dir, recursive: true);
    }
}

/// <summary>A notification server of the test's own on a bus: it records what it is asked and shows nothing.</summary>
public sealed class RecordingNotificationServer : IPathMethodHandler, IDisposable
{
    public sealed record Shown(uint Id, string AppName, uint ReplacesId, string Summary, string Body, IReadOnlyDictionary<string, VariantValue> Hints);

    readonly DBusConnection connection;
    /// <summary>
    /// Guards the two lists and the id counter, because bus calls are handled off the test's
    /// context while the test reads the results.
    /// </summary>
    readonly object gate = new();
    readonly List<Shown> shown = [];
    readonly List<uint> closed = [];
    /// <summary>
    /// Last id given out. It is raised before use, so the first notification gets 1 and 0 stays
    /// free to mean "replaces nothing".
    /// </summary>
    uint next;

    RecordingNotificationServer(DBusConnection connection) => this.connection = connection;

    // Off the test's synchronisation context: the connection would answer through it, and the test thread steps frames.
    public static Task<RecordingNotificationServer> StartAsync(string address) => Task.Run(() => ConnectAsync(address));

    static async Task<RecordingNotificationServer> ConnectAsync(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var server = new RecordingNotificationServer(connection);
        // The handler goes in before the name is claimed; a client that finds the name could
        // otherwise call an object that does not answer yet.
        connection.AddMethodHandler(server);
        await connection.RequestNameAsync("org.freedesktop.Notifications");
        return server;
    }

    /// <summary>
    /// Hands out a copy taken under the lock, so a test can walk the list while further calls
    /// arrive.
    /// </summary>
    public IReadOnlyList<Shown> Notifications { get { lock (gate) return shown.ToList(); } }
    public IReadOnlyList<uint> Closed { get { lock (gate) return closed.ToList(); } }

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != "org.freedesktop.Notifications") { context.ReplyUnknownMethodError(); return default; }
        switch (request.MemberAsString)
        {
            case "Notify":
            {
                // The body is read strictly in the order of the Notify arguments, so the icon,
                // actions and expiry must be read even though they are dropped.
                var r = request.GetBodyReader();
                var app = r.ReadString();
                var replaces = r.ReadUInt32();
                r.ReadString(); // icon
                var summary = r.ReadString();
                var body = r.ReadString();
                r.ReadArrayOfString(); // actions
                var hints = r.ReadDictionaryOfStringToVariantValue();
                r.ReadInt32(); // expiry
                uint id;
                lock (gate)
                {
                    // A replacement keeps the id it names: a first call with 0 gets 1, and a later
                    // call replacing 1 gets 1 again. Both calls are recorded, so the count grows
                    // with each one.
                    id = replaces != 0 ? replaces : ++next;
                    shown.Add(new Shown(id, app, replaces, summary, body, hints));
                }
                using var writer = context.CreateReplyWriter("u");
                writer.WriteUInt32(id);
                context.Reply(writer.CreateMessage());
                break;
            }
            case "CloseNotification":
            {
                var id = request.GetBodyReader().ReadUInt32();
                lock (gate) closed.Add(id);
                // Closing returns no value, but the caller still gets an empty reply to wait on.
                // The entry stays in the shown list.
                using var writer = context.CreateReplyWriter("");
                context.Reply(writer.CreateMessage());
                break;
            }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return default;
    }

    public void Dispose() => connection.Dispose();
}
