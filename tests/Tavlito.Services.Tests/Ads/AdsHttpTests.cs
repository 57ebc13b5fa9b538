/*
 * Starts a service host on loopback for each test and reaches the ad networks and house ads
 * through the client transport, the picture downloader and a plain HttpClient. xUnit calls
 * InitializeAsync before the test and DisposeAsync after it, so the host and its data folder
 * belong to one test. The game clients deliver their results through the TestMainThread, so those
 * calls go through Answer, which pumps it until the callback has run.
 */
using Tavlito.Engine.Graphics;
using Tavlito.Services.AdNetworks;
using Tavlito.Services.Client.Ads;
using Tavlito.Services.Client.Downloads;
using Tavlito.Services.Hosting;
using Tavlito.Services.Tests.Realtime;
using Tavlito.Services.Contracts;

namespace Tavlito.Services.Tests.Ads;

/// <summary>The ad networks and the house-ads server as the service host serves them over loopback HTTP.</summary>
public sealed class AdsHttpTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    RunningServiceHost host = null!;
    readonly TestMainThread main = new();
    readonly string dataDir = Directory.CreateTempSubdirectory("tavlito-ads-").FullName;

    /// <summary>
    /// Keys are configuration paths: a trailing number is a list index, and "app-c" is a dictionary
    /// key whose value is the signature. The video network is registered yet switched off, so that
    /// its answer is NoFill and not a refusal.
    /// </summary>
    public static Dictionary<string, string?> Settings => new()
    {
        ["Backend:Storage"] = "memory",
        ["AdNetworks:A:Applications:0"] = "app-a",
        ["AdNetworks:A:DelaySeconds"] = "0",
        ["AdNetworks:C:Signatures:app-c"] = "c-signature",
        ["AdNetworks:C:DelaySeconds"] = "0",
        ["AdNetworks:Video:Applications:0"] = "game-v",
        ["AdNetworks:Video:Enabled"] = "false",
        ["HouseAds:StoreAppId"] = "com.example.tilegarden",
        ["HouseAds:RequestNumbers"] = "2-5",
    };

    /// <summary>
    /// Realtime is off because these tests use only the HTTP routes.
    /// </summary>
    public async Task InitializeAsync() =>
        host = await ServiceHost.StartAsync(new ServiceHostOptions { DataDir = dataDir, ConsoleLogging = false, Realtime = false, Settings = Settings });

    public async Task DisposeAsync()
    {
        // The host goes first so that it no longer uses the folder when that is deleted. An
        // IOException from the delete is ignored, so a leftover temporary folder does not fail the
        // test.
        await host.DisposeAsync();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Turns a callback API into an awaitable one. The start action receives the callback to pass
    /// on, and the loop ends only once that callback has run, so use it for calls that answer on
    /// failure too.
    /// </summary>
    async Task<T> Answer<T>(Action<Action<T>> start)
    {
        var result = new TaskCompletionSource<T>();
        // TrySetResult keeps the first answer and ignores a repeated callback, where SetResult
        // would throw.
        start(v => result.TrySetResult(v));
        while (!result.Task.IsCompleted)
        {
            await Task.Delay(10);
            // Runs the callbacks queued for the game's thread; merely awaiting the result would
            // leave them waiting.
            main.Pump();
        }
        return await result.Task;
    }

    [Fact]
    public async Task The_networks_answer_over_http_as_the_core_does()
    {
        using var transport = new HttpAdTransport(host.BaseUrl, main);
        var filled = await Answer<AdAnswer>(done => transport.Request(AdNetworkName.A, new AdRequest("app-a", "menu"), done));
        Assert.Equal(AdStatus.Filled, filled.Status);
        Assert.False(string.IsNullOrEmpty(filled.Ad!.Advertiser));
        var signed = await Answer<AdAnswer>(done => transport.Request(AdNetworkName.C, new AdRequest("app-c", null, "c-signature"), done));
        Assert.Equal(AdStatus.Filled, signed.Status);
        // Same application as the signed request above, so only the signature can cause the
        // refusal, and its error code must survive the trip over HTTP.
        var forged = await Answer<AdAnswer>(done => transport.Request(AdNetworkName.C, new AdRequest("app-c", null, "guess"), done));
        Assert.Equal(AdErrorCodes.BadSignature, forged.ErrorCode);
        // The application is registered, so NoFill here comes from the network's Enabled setting.
        var off = await Answer<AdAnswer>(done => transport.Request(AdNetworkName.Video, new AdRequest("game-v"), done));
        Assert.Equal(AdStatus.NoFill, off.Status);
    }

    [Fact]
    public async Task Bad_requests_get_a_clear_refusal()
    {
        using var http = new HttpClient { BaseAddress = host.BaseUrl };
        // The network is part of the path, so an unknown one is a 404 with a readable message,
        // whereas a bad argument below is a 400 carrying an error code.
        var noNetwork = await http.GetAsync("ads/z/ad?app=app-a");
        Assert.Equal(System.Net.HttpStatusCode.NotFound, noNetwork.StatusCode);
        Assert.Contains("no such ad network", await noNetwork.Content.ReadAsStringAsync());
        // %0A decodes to a line feed. The application is registered, so the placement alone causes
        // the refusal.
        var badPlacement = await http.GetAsync("ads/a/ad?app=app-a&placement=%0Aevil");
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, badPlacement.StatusCode);
        Assert.Contains(AdErrorCodes.InvalidArgument, await badPlacement.Content.ReadAsStringAsync());
        // a server out of reach is an answer too, not an exception on the game's thread
        using var nowhere = new HttpAdTransport(new Uri("http://127.0.0.1:1/"), main);
        Assert.Equal(HttpAdTransport.NetworkErrorCode, (await Answer<AdAnswer>(done => nowhere.Request(AdNetworkName.A, new AdRequest("app-a"), done))).ErrorCode);
    }

    [Fact]
    public async Task The_house_ads_configuration_and_pictures_download_from_their_paths()
    {
        using var downloads = new HttpPictureDownloader(main);
        // The base address ends in a slash and the paths below begin with one; trimming avoids a
        // double slash.
        var root = host.BaseUrl.AbsoluteUri.TrimEnd('/');
        var body = await Answer<string?>(done => downloads.DownloadText(root + "/ServerPlay/default.php?os=android&calling_app=android", done));
        // The two HouseAds settings joined by a semicolon between the markers, with the closing
        // line break included.
        Assert.Equal("API_DATA_BEGIN|com.example.tilegarden;2-5|API_DATA_END\n", body);
        var landscape = await Answer<Picture?>(done => downloads.DownloadPicture(root + "/ServerPlay/Android_PNG/Landscape/com.example.tilegarden.png", done));
        Assert.Equal((1280, 720), (landscape!.Width, landscape.Height));
        // Only the configured store id has pictures. The miss arrives as null through the
        // callback, not as an exception.
        var missing = await Answer<Picture?>(done => downloads.DownloadPicture(root + "/ServerPlay/Android_PNG/Landscape/com.example.other.png", done));
        Assert.Null(missing);
        // A file address is not read; it ends in null like any other failed download.
        var notWeb = await Answer<string?>(done => downloads.DownloadText("file:///etc/passwd", done));
        Assert.Null(notWeb);
    }
}
