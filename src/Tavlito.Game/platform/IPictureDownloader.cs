using Tavlito.Engine.Graphics;

namespace Tavlito.Game.Platform;

/// <summary>Downloads pictures and texts by address; a failed download answers null.</summary>
public interface IPictureDownloader
{
    void DownloadPicture(string url, Action<Picture?> callback);
    void DownloadText(string url, Action<string?> callback);
}

/// <summary>A downloader for a device without network pictures: every download fails.</summary>
public sealed class NoPictureDownloader : IPictureDownloader
{
    public void DownloadPicture(string url, Action<Picture?> callback) => callback(null);
    public void DownloadText(string url, Action<string?> callback) => callback(null);
}
