/*
 * Fetches texts and pictures through one shared Download method, which checks the address, reads
 * the body under a byte limit and converts it with the function it is given, all in the background
 * except the address check. Failures it expects are logged and become a null result, posted to the
 * main thread like a success.
 */
using System.Buffers.Binary;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Hosting;
using Tavlito.Game.Platform;

namespace Tavlito.Services.Client.Downloads;

/// <summary>
/// Pictures and texts by web address. Each download runs in the background and answers once on the main thread,
/// null when it failed; what arrives is bounded in size, and a picture larger than <see cref="MaxPictureSide"/>
/// on a side is refused before it is unpacked.
/// </summary>
public sealed class HttpPictureDownloader : IPictureDownloader, IDisposable
{
    public const int MaxTextBytes = 64 * 1024;
    public const int MaxPictureBytes = 8 * 1024 * 1024;
    public const int MaxPictureSide = 4096;

    readonly IMainThread mainThread;
    readonly HttpClient http;
    /// <summary>
    /// True only when the constructor made the client itself; Dispose leaves a client that was
    /// passed in to its owner.
    /// </summary>
    readonly bool ownsHttp;
    readonly Action<string> log;

    public HttpPictureDownloader(IMainThread mainThread, Action<string>? log = null, HttpClient? http = null)
    {
        this.mainThread = mainThread;
        this.log = log ?? (_ => { });
        ownsHttp = http is null;
        this.http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>
    /// Bytes that are not valid UTF-8 become replacement characters and do not fail the download.
    /// </summary>
    public void DownloadText(string url, Action<string?> callback) =>
        Download(url, MaxTextBytes, bytes => System.Text.Encoding.UTF8.GetString(bytes), callback);

    public void DownloadPicture(string url, Action<Picture?> callback) => Download(url, MaxPictureBytes, Decode, callback);

    void Download<T>(string url, int limit, Func<byte[], T> read, Action<T?> callback) where T : class
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log($"download refused, not a web address: {url}");
            // Posted rather than called directly, so a refused address answers the same way as a
            // finished download.
            mainThread.Post(() => callback(null));
            return;
        }
        _ = Task.Run(async () =>
        {
            T? result = null;
            try
            {
                // Returns once the headers are in, so the size can be checked before the body is
                // buffered.
                using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead);
                if (!response.IsSuccessStatusCode) throw new HttpRequestException($"the server answered {(int)response.StatusCode}");
                // A response without a length passes, since comparing null gives false;
                // ReadBounded then enforces the limit.
                if (response.Content.Headers.ContentLength > limit) throw new InvalidDataException($"larger than {limit} bytes");
                await using var body = await response.Content.ReadAsStreamAsync();
                result = read(await ReadBounded(body, limit));
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidDataException or IOException or ArgumentException or IndexOutOfRangeException or OverflowException)
            {
                // Only the part up to the path is logged, which leaves the query string out.
                log($"download of {uri.GetLeftPart(UriPartial.Path)} failed: {e.Message}");
            }
            mainThread.Post(() => callback(result));
        });
    }

    static async Task<byte[]> ReadBounded(Stream body, int limit)
    {
        using var copy = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await body.ReadAsync(buffer)) > 0)
        {
            // Checked before the write, so the copy does not grow past the limit. With 65536, four
            // full reads of 16384 bytes pass and one more byte throws.
            if (copy.Length + read > limit) throw new InvalidDataException($"larger than {limit} bytes");
            copy.Write(buffer, 0, read);
        }
        return copy.ToArray();
    }

    /// <summary>Reads the size from the header first, so a small file cannot ask for a huge picture.</summary>
    static Picture Decode(byte[] png)
    {
        // A PNG's width is at bytes 16 to 19 and its height at 20 to 23, so 24 bytes are needed to
        // read both.
        if (png.Length < 24) throw new InvalidDataException("not a PNG file");
        int width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        // Values with the top bit set read as negative and are refused as well. 4096×4096 passes,
        // 4097×1 does not.
        if (width is <= 0 or > MaxPictureSide || height is <= 0 or > MaxPictureSide)
            throw new InvalidDataException($"a picture of {width}×{height}; at most {MaxPictureSide} a side");
        return Png.Decode(png);
    }

    public void Dispose()
    {
        if (ownsHttp) http.Dispose();
    }
}
