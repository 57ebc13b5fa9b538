using Tavlito.Engine.Graphics;
using Tavlito.Engine.Hosting;
using Tavlito.Game.Platform;
using Tavlito.Services.HouseAds;

namespace Tavlito.Services.Client.Ads;

/// <summary>
/// The house-ads server in this process, at a made-up base address: its configuration and pictures download
/// through the same paths as over HTTP, answering on the main thread; any other address fails as a missing page.
/// </summary>
public sealed class InProcessHouseAds(HouseAdsCore core, IMainThread mainThread, string baseUrl = InProcessHouseAds.DefaultBase) : IPictureDownloader
{
    public const string DefaultBase = "http://house-ads.invalid";
    const string ConfigurationPath = "/ServerPlay/default.php";
    const string PicturesPath = "/ServerPlay/Android_PNG/";

    public void DownloadText(string url, Action<string?> callback)
    {
        var path = PathOf(url);
        var body = path == ConfigurationPath ? core.ConfigurationBody() : null;
        mainThread.Post(() => callback(body));
    }

    public void DownloadPicture(string url, Action<Picture?> callback)
    {
        Picture? picture = null;
        if (PathOf(url) is { } path && path.StartsWith(PicturesPath, StringComparison.Ordinal)
            && path[PicturesPath.Length..].Split('/') is [var orientation, var file]
            && core.Picture(orientation, file) is { } png)
            picture = Png.Decode(png);
        mainThread.Post(() => callback(picture));
    }

    string? PathOf(string url) =>
        url.StartsWith(baseUrl, StringComparison.Ordinal) ? url[baseUrl.Length..].Split('?')[0] : null;
}
