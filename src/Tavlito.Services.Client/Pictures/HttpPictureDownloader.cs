/*
 * Fetches a picture or a text by URL away from the main thread and hands the result, or null, to a
 * callback through main.Post. DownloadPicture looks in kept first; otherwise it goes, as
 * DownloadText does, through Fetch, which checks the address, waits for a slot, reads the body
 * with ReadLimitedAsync and runs the caller's read step on the bytes. That step runs on a pool
 * thread, so kept is shared between threads and is touched only under gate.
 */
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Hosting;
using Tavlito.Game.Platform;

namespace Tavlito.Services.Client.Pictures;

/// <summary>
/// Pictures and texts fetched over HTTP for the game: only http and https addresses, at most a few downloads at once,
/// each bounded in time and size; a picture must be a PNG of sensible size that decodes whole. Any failure answers
/// null (and is logged), on the device's main thread. Pictures are kept for reuse, up to a bound.
/// </summary>
public sealed class HttpPictureDownloader : IPictureDownloader, IDisposable
{
    public const int MaxPictureBytes = 2 * 1024 * 1024;
    public const int MaxTextBytes = 256 * 1024;
    public const int MaxSide = 1024;
    const int MaxKept = 256, MaxAtOnce = 6;

    readonly IMainThread main;
    readonly HttpClient http;
    readonly Action<string>? log;
    readonly SemaphoreSlim slots = new(MaxAtOnce);
    readonly Dictionary<string, Picture> kept = [];
    readonly Lock gate = new();

    public HttpPictureDownloader(IMainThread main, Action<string>? log = null, HttpMessageHandler? handler = null)
    {
        this.main = main;
        this.log = log;
        // HttpClient disposes its handler along with itself, so a handler passed in must not be
        // used after Dispose.
        http = new HttpClient(handler ?? new SocketsHttpHandler { MaxAutomaticRedirections = 3 }) { Timeout = TimeSpan.FromSeconds(15) };
    }

    public void DownloadPicture(string url, Action<Picture?> callback)
    {
        lock (gate)
            if (kept.TryGetValue(url, out var known))
            {
                main.Post(() => callback(known));
                return;
            }
        Fetch(url, MaxPictureBytes, bytes =>
        {
            var (w, h) = Png.ReadSize(bytes);
            // The size is checked before decoding, so an oversized picture is refused before
            // Png.Decode runs: 1024x1024 passes, 1025x10 throws and ends as null.
            if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) throw new InvalidDataException($"the picture is {w}x{h}; at most {MaxSide}x{MaxSide} is taken");
            var picture = Png.Decode(bytes);
            picture.Name = "download";
            lock (gate)
            {
                // At the bound the whole set is dropped, not just the oldest entry: with 256 kept,
                // the next picture stored is the only one left.
                if (kept.Count >= MaxKept) kept.Clear();
                kept[url] = picture;
            }
            return picture;
        }, callback);
    }

    public void DownloadText(string url, Action<string?> callback) =>
        Fetch(url, MaxTextBytes, bytes => System.Text.Encoding.UTF8.GetString(bytes), callback);

    void Fetch<T>(string url, int limit, Func<byte[], T> read, Action<T?> callback) where T : class
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log?.Invoke($"download refused: \"{url}\" is not an http address");
            main.Post(() => callback(null));
            return;
        }
        _ = Task.Run(async () =>
        {
            T? value = null;
            // Taken before the try, so the finally releases only a slot that was really obtained.
            // The read step runs while the slot is held, so the bound of six covers decoding too.
            await slots.WaitAsync();
            try
            {
                using var answer = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead);
                answer.EnsureSuccessStatusCode();
                // Content-Length may be absent; the comparison with null is then false, and
                // ReadLimitedAsync enforces the limit while reading.
                if (answer.Content.Headers.ContentLength > limit) throw new InvalidDataException($"the answer is larger than {limit} bytes");
                value = read(await ReadLimitedAsync(answer, limit));
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidDataException or EndOfStreamException or ArgumentException or IOException)
            {
                log?.Invoke($"download of {uri} failed: {e.Message}");
            }
            finally
            {
                slots.Release();
            }
            main.Post(() => callback(value));
        });
    }

    static async Task<byte[]> ReadLimitedAsync(HttpResponseMessage answer, int limit)
    {
        await using var stream = await answer.Content.ReadAsStreamAsync();
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk)) > 0)
        {
            // Checked before the write, so buffer never exceeds limit: for a text, 16 full chunks
            // make exactly 262144 bytes and pass, and one byte more throws.
            if (buffer.Length + n > limit) throw new InvalidDataException($"the answer is larger than {limit} bytes");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    public void Dispose()
    {
        http.Dispose();
        slots.Dispose();
    }
}
