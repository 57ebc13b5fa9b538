using System.Net.Http.Json;
using Microsoft.Extensions.Logging;
using Tavlito.Services.Hosting;

namespace Tavlito.App;

/// <summary>
/// Where the game finds its services when no server is given: on a fixed loopback port of this machine. The first
/// window hosts them in-process; a second window finds them there and connects.
/// </summary>
public static class EmbeddedServices
{
    public const int DefaultPort = 47710;

    public sealed record Connection(Uri BaseUrl, RunningServiceHost? Hosted);

    public static async Task<Connection> FindOrStartAsync(string dataDir, int port, ILogger log, IDictionary<string, string?>? settings = null)
    {
        var url = new Uri($"http://127.0.0.1:{port}/");
        if (await AnswersAsTavlitoAsync(url))
        {
            log.LogInformation("Using the services already running on {Url}", url);
            return new Connection(url, null);
        }
        try
        {
            var host = await ServiceHost.StartAsync(new ServiceHostOptions
            {
                Urls = [url.ToString().TrimEnd('/')],
                DataDir = Path.Combine(dataDir, "services"),
                ConsoleLogging = false,
                Settings = settings,
            });
            log.LogInformation("Hosting the services in-process on {Url}", host.BaseUrl);
            return new Connection(host.BaseUrl, host);
        }
        catch (IOException e)
        {
            // Another program holds the port (or a copy of the game is still starting): try once more to find it.
            await Task.Delay(1500);
            if (await AnswersAsTavlitoAsync(url)) return new Connection(url, null);
            throw new InvalidOperationException($"port {port} is taken by another program; start with --server URL or set Services:EmbeddedPort", e);
        }
    }

    static async Task<bool> AnswersAsTavlitoAsync(Uri baseUrl)
    {
        try
        {
            using var http = new HttpClient { BaseAddress = baseUrl, Timeout = TimeSpan.FromSeconds(2) };
            var health = await http.GetFromJsonAsync<Health>("health");
            return health is { Status: "ok", Service: "tavlito" };
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or NotSupportedException)
        {
            return false;
        }
    }

    sealed record Health(string Status, string? Service);
}
