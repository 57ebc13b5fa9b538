using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tavlito.Services.Hosting;

namespace Tavlito.App;

/// <summary>
/// Where the game finds its services when no server is given. The first copy on a machine hosts them in-process on
/// a loopback port (the setting's, or a free one when something else holds it) and names the address in a small
/// file of the runtime folder; a later copy reads that file, checks the address through /health and connects there.
/// </summary>
public static class EmbeddedServices
{
    /// <summary>Below Linux's range for outgoing connections (32768–60999), so no client socket sits on it.</summary>
    public const int DefaultPort = 27710;

    /// <summary>Where the services are, and (when this copy hosts them) their start, which runs beside the window.</summary>
    public sealed class Connection : IAsyncDisposable
    {
        readonly string? addressFile;
        readonly HeldPort? port;
        readonly CancellationTokenSource? starting;
        int stopped;

        internal Connection(Uri baseUrl, Task<RunningServiceHost?> hosting, Task answering, string? addressFile, HeldPort? port, CancellationTokenSource? starting = null)
        {
            this.starting = starting;
            BaseUrl = baseUrl;
            Hosting = hosting;
            Answering = answering;
            this.addressFile = addressFile;
            this.port = port;
        }

        public static Connection Remote(Uri server) => new(server, Task.FromResult<RunningServiceHost?>(null), Task.CompletedTask, null, null);

        public Uri BaseUrl { get; }

        /// <summary>Completes when all of the services are up at <see cref="BaseUrl"/>; its value is the host when this copy runs it.</summary>
        public Task<RunningServiceHost?> Hosting { get; }

        /// <summary>
        /// Completes as soon as requests can be sent, which may be before <see cref="Hosting"/>: the backend answers
        /// while the room service still starts, and the requests that need it wait on the services' side. Where the
        /// server takes over our listening socket, that is at once: a request waits in the socket's queue until the
        /// server listens.
        /// </summary>
        public Task Answering { get; }

        /// <summary>Stops the hosted services within <paramref name="budget"/> (a start still under way included), and takes back the address file.</summary>
        public async Task StopAsync(TimeSpan budget)
        {
            if (Interlocked.Exchange(ref stopped, 1) == 1) return;
            try
            {
                using var cut = new CancellationTokenSource(budget);
                starting?.Cancel(); // a start still under way gives up; a finished one is not touched
                RunningServiceHost? host;
                try { host = await Hosting.WaitAsync(cut.Token); }
                catch (Exception) { return; } // still starting when time ran out, or it never started (logged then)
                if (host == null) return;
                if (addressFile != null) TryDelete(addressFile, host.BaseUrl);
                try { await host.StopAsync(cut.Token); }
                catch (OperationCanceledException) { }
                await host.DisposeAsync();
            }
            finally
            {
                port?.Dispose();
                starting?.Dispose();
            }
        }

        public ValueTask DisposeAsync() => new(StopAsync(TimeSpan.FromSeconds(1.5)));
    }

    /// <summary>
    /// Decides where the services are: quick, with no waiting on a start, so the window can open at once. When this
    /// copy is to host them, their start is under way when this returns.
    /// </summary>
    public static Connection Locate(string dataDir, string runtimeDir, int port, ILogger log, IDictionary<string, string?>? settings = null)
    {
        var addressFile = Path.Combine(runtimeDir, $"services-{port}.url");
        if (ReadAddress(addressFile) is { } named && AnswersAsTavlito(named))
        {
            log.LogInformation("Using the services already running on {Url}", named);
            return Connection.Remote(named);
        }

        // The port is taken here and held until the services stop: the clients need the address before the start,
        // and nobody can take the port in the meantime. Port 0 asks for any free port.
        var held = HeldPort.TryTake(port);
        if (held == null)
        {
            var url = LoopbackUrl(port);
            if (AnswersAsTavlito(url))
            {
                log.LogInformation("Using the services already running on {Url}", url);
                return Connection.Remote(url);
            }
            held = HeldPort.TryTake(0) ?? throw new IOException("no free loopback port for the services");
            log.LogInformation("Port {Port} is held by another program; the services start on port {Free}", port, held.Port);
        }
        var address = LoopbackUrl(held.Port);
        var starting = new CancellationTokenSource();
        var answering = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var hosting = new TaskCompletionSource<RunningServiceHost?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = Task.Run(async () =>
        {
            try { hosting.TrySetResult(await HostAsync(address, held, dataDir, addressFile, log, settings, answering, starting.Token)); }
            catch (Exception e)
            {
                // the failure is set before the port goes, so a request that the closing port cuts off can name it
                if (e is OperationCanceledException) hosting.TrySetCanceled(); else hosting.TrySetException(e);
                answering.TrySetException(e);
                // nobody takes the connections that still reach the port: refused, they fail at once instead of hanging
                held.Dispose();
            }
        });
        return new Connection(address, hosting.Task, answering.Task, addressFile, held, starting);
    }

    /// <summary>$XDG_RUNTIME_DIR/tavlito where the desktop has a runtime folder, else the data folder.</summary>
    public static string RuntimeDir(string dataDir)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return string.IsNullOrWhiteSpace(xdg) || !Path.IsPathRooted(xdg) ? dataDir : Path.Combine(xdg, "tavlito");
    }

    /// <summary>
    /// The program's silo is alone for good (its ports are free ones, nobody joins it): the runtime's own grain
    /// directory serves it, without the distributed one's range handover at start, which only a cluster needs.
    /// </summary>
    static IDictionary<string, string?> AloneSettings(IDictionary<string, string?>? settings)
    {
        var alone = new Dictionary<string, string?>(settings ?? new Dictionary<string, string?>(), StringComparer.OrdinalIgnoreCase);
        alone.TryAdd("Realtime:GrainDirectory", "default");
        return alone;
    }

    static async Task<RunningServiceHost?> HostAsync(Uri url, HeldPort port, string dataDir, string addressFile, ILogger log,
        IDictionary<string, string?>? settings, TaskCompletionSource answering, CancellationToken cancel)
    {
        // A start can lose a race for one of the silo's own ports to another program on a busy machine: try again.
        for (int attempt = 1; ; attempt++)
        {
            var handle = port.HandleForServer();
            if (handle is null) port.Dispose(); // the server binds the address itself
            // Our socket listens already and the server takes it over: a request sent now waits in its queue and is
            // answered as soon as the server listens, its connection made and sent meanwhile.
            else answering.TrySetResult();
            try
            {
                var host = await ServiceHost.StartAsync(new ServiceHostOptions
                {
                    Urls = handle is null ? [url.ToString().TrimEnd('/')] : [],
                    DataDir = Path.Combine(dataDir, "services"),
                    ConsoleLogging = false,
                    Settings = AloneSettings(settings),
                    // the login needs the backend first, and the room service only later: it need not wait for the silo
                    ListenWhileStarting = true,
                    Listening = _ => answering.TrySetResult(),
                    ConfigureServices = s =>
                    {
                        // The program stops the services itself, when its window closes or a stop signal comes.
                        s.AddSingleton<IHostLifetime, NoSignalLifetime>();
                        if (handle is { } h) s.Configure<KestrelServerOptions>(k => k.ListenHandle(h));
                    },
                }, cancel);
                log.LogInformation("Hosting the services in-process on {Url}", host.BaseUrl);
                WriteAddress(addressFile, host.BaseUrl, log);
                return host;
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException && attempt < 3)
            {
                log.LogInformation("The services did not start ({Message}); trying again", e.Message);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogError("The services could not be started: {Message}", e.Message);
                throw;
            }
        }
    }

    static Uri LoopbackUrl(int port) => new($"http://127.0.0.1:{port}/");

    /// <summary>The address file names one loopback http address; anything else in it is ignored.</summary>
    static Uri? ReadAddress(string file)
    {
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists || info.Length > 200) return null;
            var text = File.ReadAllText(file).Trim();
            return Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme == "http" && uri.IsLoopback && uri.AbsolutePath == "/"
                ? uri : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    static void WriteAddress(string file, Uri url, ILogger log)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var temp = file + "." + Environment.ProcessId;
            File.WriteAllText(temp, url.ToString());
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError("Could not write {File}: a second copy of the game will not find these services: {Message}", file, e.Message);
        }
    }

    // Only our own address is taken back: a later copy may have written its own since.
    static void TryDelete(string file, Uri url)
    {
        try
        {
            if (ReadAddress(file) == url) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static bool AnswersAsTavlito(Uri baseUrl)
    {
        try
        {
            using var http = new HttpClient { BaseAddress = baseUrl, Timeout = TimeSpan.FromSeconds(2) };
            var health = http.GetFromJsonAsync<Health>("health").GetAwaiter().GetResult();
            return health is { Status: "ok", Service: "tavlito" };
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or NotSupportedException)
        {
            return false;
        }
    }

    sealed record Health(string Status, string? Service);

    /// <summary>A loopback port taken by a listening socket of ours, from the moment it is chosen until the services stop.</summary>
    internal sealed class HeldPort : IDisposable
    {
        readonly Socket socket;
        int disposed;

        HeldPort(Socket socket)
        {
            this.socket = socket;
            Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        }

        public int Port { get; }

        public static HeldPort? TryTake(int port)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
                socket.Listen(512);
                return new HeldPort(socket);
            }
            catch (SocketException)
            {
                socket.Dispose();
                return null;
            }
        }

        /// <summary>
        /// A copy of the socket's descriptor for the web server, which closes its copy when it stops; ours keeps the
        /// port until we let it go. Null where the server cannot listen on a descriptor: it then binds the address itself.
        /// </summary>
        public ulong? HandleForServer()
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return null;
            int copy = Dup((int)socket.Handle);
            return copy < 0 ? null : (ulong)copy;
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) == 1) return; // a failed start lets go of it, then the stop again
            // A copy of the descriptor that the server never took over (its start failed first) would keep the port
            // listening and the connections in its queue waiting: shut down, the socket refuses them, copies or not.
            try { socket.Shutdown(SocketShutdown.Both); }
            catch (SocketException) { } // where a listening socket cannot be shut down, closing it is all there is
            socket.Dispose();
        }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "dup", SetLastError = true)]
        static extern int Dup(int descriptor);
    }

    /// <summary>A host lifetime that leaves SIGINT and SIGTERM to the program.</summary>
    sealed class NoSignalLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
