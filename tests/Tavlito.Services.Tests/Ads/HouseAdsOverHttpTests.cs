using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Tavlito.Engine;
using Tavlito.Engine.Hosting;
using Tavlito.Game.Ads;
using Tavlito.Game.Menus;
using Tavlito.Game.Platform;
using Tavlito.Services.Client.Downloads;

namespace Tavlito.Services.Tests.Ads;

/// <summary>The game's house ads against a house-ads server over real sockets: the Tavlito.Server program, and a server that answers badly.</summary>
public sealed class HouseAdsOverHttpTests
{
    /// <summary>A device with the kept house ads, downloading over HTTP; the frames follow real time while it waits.</summary>
    static (HeadlessHost Host, Device Device, HouseAdController HouseAds) Game(Uri server)
    {
        var host = new HeadlessHost { RealTimePacing = true };
        var device = host.AddDevice(new Device(new DeviceOptions { Name = "game" }));
        device.SetService<IPictureDownloader>(new HttpPictureDownloader(device));
        var settings = new AdSettings { ShowAdOnGameFinishWindow = true, HouseAdsBaseUrl = server.AbsoluteUri };
        HouseAdController houseAds = null!;
        device.Run(() =>
        {
            var mediation = device.KeptRoot.Add(AdsController.Create(settings)).GetComponent<AdsController>();
            device.KeptRoot.Add(DialogGUIController.Create(mediation, settings));
            houseAds = AdsManager.Instance.adsScript!;
        });
        return (host, device, houseAds);
    }

    [Fact]
    public void The_server_program_serves_the_configuration_and_picture_the_game_reads()
    {
        var dataDir = Directory.CreateTempSubdirectory("tavlito-houseads-").FullName;
        try
        {
            using var server = ServerProcess.Start(dataDir, ["--Backend:Storage=memory", "--HouseAds:StoreAppId=com.example.tilegarden", "--HouseAds:RequestNumbers=2-5"]);
            var (host, _, houseAds) = Game(server.BaseUrl);
            host.WaitFor(() => houseAds.pictureDownload is { Done: true }, "the house-ad picture", 30);
            Assert.Equal("com.example.tilegarden", houseAds.storeAppID);
            Assert.Equal([2, 5], houseAds.adsShowed);
            var picture = houseAds.pictureDownload!.Result!;
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("API_DATA_BEGIN|promoapp;2-x|API_DATA_END\n", false)]
    [InlineData("API_DATA_BEGIN|../promoapp;2|API_DATA_END\n", false)]
    [InlineData("<html>not found</html>", false)]
    [InlineData("big", false)]
    // the same wait reads a good answer, so the others were read and refused, not missed; no trailer is needed
    [InlineData("API_DATA_BEGIN|promoapp;2|API_DATA_END", true)]
    public async Task A_malformed_answer_leaves_no_configuration_and_every_request_with_the_mediation(string body, bool good)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        await using var app = builder.Build();
        // a body over the download bound is refused whole, never read into memory past it
        var answer = body == "big" ? "API_DATA_BEGIN|promoapp;2|API_DATA_END\n" + new string(' ', HttpPictureDownloader.MaxTextBytes) : body;
        app.MapGet("/ServerPlay/default.php", () => Results.Text(answer));
        await app.StartAsync();
        var (host, device, houseAds) = Game(new Uri(app.Urls.First()));
        // the download starts after 2 s; a loopback answer takes milliseconds
        host.RunFor(3.5);
        if (good)
        {
            Assert.Equal([2], houseAds.adsShowed);
            return;
        }
        Assert.Empty(houseAds.adsShowed);
        Assert.Equal("", houseAds.storeAppID);
        Assert.Null(houseAds.pictureDownload);
        houseAds.networkAdLoaded = true;
        device.Run(() => houseAds.ShowAd(AdLocation.GameFinishWindow));
        Assert.Equal(1, houseAds.showAttempts);
        Assert.False(houseAds.isVisible);
    }
}
