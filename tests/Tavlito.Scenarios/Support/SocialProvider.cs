using Tavlito.Engine;
using Tavlito.Engine.Graphics;
using Tavlito.Game.Platform;
using Tavlito.Services.Client.Ads;
using Tavlito.Game.State;
using Tavlito.Services.Backend;
using Tavlito.Services.Client.Downloads;
using Tavlito.Services.Client.SocialNetwork;
using Tavlito.Services.Hosting;

namespace Tavlito.Scenarios.Support;

/// <summary>
/// The social network for scenarios: the real provider on a loopback port (a service host of its own), the backend
/// of the scenario believing its tokens through its published key set, and each device's network client over HTTP.
/// </summary>
public sealed class SocialProvider : IDisposable
{
    public const string DemoPassword = "scenario-demo-password";
    public const string Maya = "100000000000101", MayaEmail = "maya.okafor@friends.test", MayaName = "Maya Okafor";
    public const string Jonas = "100000000000102", JonasEmail = "jonas.lindqvist@friends.test";

    readonly RunningServiceHost host;
    readonly string dataDir = Directory.CreateTempSubdirectory("tavlito-social-scenario-").FullName;
    readonly List<IDisposable> clients = [];

    /// <param name="seedFile">People and friendships of a seed file instead of the demo people.</param>
    public SocialProvider(string? seedFile = null)
    {
        host = ServiceHost.StartAsync(new ServiceHostOptions
        {
            DataDir = dataDir, ConsoleLogging = false, Realtime = false,
            Settings = new Dictionary<string, string?>
            {
                ["Backend:Storage"] = "memory",
                ["SocialNetwork:DemoPassword"] = DemoPassword,
                ["SocialNetwork:PasswordIterations"] = "1000",
                ["SocialNetwork:SignInRateLimitPerMinute"] = "100000",
                ["SocialNetwork:SeedFile"] = seedFile,
                ["SocialNetwork:Clients:0:ClientId"] = StaticStrings.SocialNetworkAppID,
            },
        }).GetAwaiter().GetResult();
        var keys = new HttpSocialKeySource(Address);
        Verifier = new JwtSocialTokenVerifier(() => keys.Issuer, StaticStrings.SocialNetworkAppID, keys);
    }

    public Uri Address => new(host.BaseUrl, "social/");
    public ISocialTokenVerifier Verifier { get; }

    public HttpPictureDownloader PicturesFor(Device device) => Own(new HttpPictureDownloader(device, device.Log));

    public HttpSocialNetwork NetworkFor(Device device, HttpPictureDownloader pictures) =>
        Own(new HttpSocialNetwork(new SocialNetworkClientOptions { Provider = Address, AppId = StaticStrings.SocialNetworkAppID }, device, pictures));

    T Own<T>(T client) where T : IDisposable
    {
        lock (clients) clients.Add(client);
        return client;
    }

    public void Dispose()
    {
        lock (clients) foreach (var c in clients) c.Dispose();
        host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Pictures of the house ads from the in-process server, every other address over HTTP (the network's pictures).</summary>
public sealed class WebOrHouseAds(IPictureDownloader web, IPictureDownloader houseAds) : IPictureDownloader
{
    IPictureDownloader For(string url) => url.StartsWith(InProcessHouseAds.DefaultBase, StringComparison.Ordinal) ? houseAds : web;
    public void DownloadPicture(string url, Action<Picture?> callback) => For(url).DownloadPicture(url, callback);
    public void DownloadText(string url, Action<string?> callback) => For(url).DownloadText(url, callback);
}
