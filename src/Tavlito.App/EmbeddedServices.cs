using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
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
        int stopped;

        internal Connection(Uri baseUrl, Task<RunningServiceHost?> hosting, string? addressFile)
        {
            BaseUrl = baseUrl;
            Hosting = hosting;
            this.addressFile = addressFile;
        }

        public static Connection Remote(Uri server) => new(server, Task.FromResult<RunningServiceHost?>(null), null);

        public Uri BaseUrl { get; }

        /// <summary>Completes when the services answer at <see cref="BaseUrl"/>; its value is the host when this copy runs it.</summary>
        public Task<RunningServiceHost?> Hosting { get; }

        /// <summary>Stops the hosted services within <paramref name="budget"/> (a start still under way included), and takes back the address file.</summary>
        public async Task StopAsync(TimeSpan budget)
        {
            if (Interlocked.Exchange(ref stopped, 1) == 1) return;
            using var cut = new CancellationTokenSource(budget);
            RunningServiceHost? host;
            try { host = await Hosting.WaitAsync(cut.Token); }
            catch (Exception) { return; } // still starting when time ran out, or it never started (logged then)
            if (host == null) return;
            if (addressFile != null) TryDelete(addressFile, host.BaseUrl);
            try { await host.StopAsync(cut.Token); }
            catch (OperationCanceledException) { }
            await host.DisposeAsync();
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

        // Port 0 asks for any free port: it is picked here, since the clients need the address before the start.
        var url = LoopbackUrl(port == 0 ? FreePort() : port);
        if (port != 0 && !CanListenOn(port))
        {
            if (AnswersAsTavlito(url))
            {
                log.LogInformation("Using the services already running on {Url}", url);
                return Connection.Remote(url);
            }
            int free = FreePort();
            log.LogInformation("Port {Port} is held by another program; the services start on port {Free}", port, free);
            url = LoopbackUrl(free);
        }
        return new Connection(url, Task.Run(() => HostAsync(url, dataDir, addressFile, log, settings)), addressFile);
    }

    /// <summary>$XDG_RUNTIME_DIR/tavlito where the desktop has a runtime folder, else the data folder.</summary>
    public static string RuntimeDir(string dataDir)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return string.IsNullOrWhiteSpace(xdg) || !Path.IsPathRooted(xdg) ? dataDir : Path.Combine(xdg, "tavlito");
    }

    static async Task<RunningServiceHost?> HostAsync(Uri url, string dataDir, string addressFile, ILogger log, IDictionary<string, string?>? settings)
    {
        try
        {
            var host = await ServiceHost.StartAsync(new ServiceHostOptions
            {
                Urls = [url.ToString().TrimEnd('/')],
                DataDir = Path.Combine(dataDir, "services"),
                ConsoleLogging = false,
                Settings = settings,
                // The program stops the services itself, when its window closes or a stop signal comes.
                ConfigureServices = s => s.AddSingleton<IHostLifetime, NoSignalLifetime>(),
            });
            log.LogInformation("Hosting the services in-process on {Url}", host.BaseUrl);
            WriteAddress(addressFile, host.BaseUrl, log);
            return host;
        }
        catch (IOException e)
        {
            // Another copy of the game took the port a moment before us: use its services.
            for (int i = 0; i < 10; i++)
            {
                if (AnswersAsTavlito(url))
                {
                    log.LogInformation("Using the services already running on {Url}", url);
                    return null;
                }
                await Task.Delay(200);
            }
            log.LogError("The services could not be started: {Message}", e.Message);
            throw new InvalidOperationException($"the services could not start on {url}: {e.Message}; start with --server URL or set Services:EmbeddedPort", e);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogError("The services could not be started: {Message}", e.Message);
            throw;
        }
    }

    static Uri LoopbackUrl(int port) => new($"http://127.0.0.1:{port}/");

    static bool CanListenOn(int port)
    {
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            probe.Bind(new IPEndPoint(IPAddress.Loopback, port));
            probe.Listen(1);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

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

    /// <summary>A host lifetime that leaves SIGINT and SIGTERM to the program.</summary>
    sealed class NoSignalLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
