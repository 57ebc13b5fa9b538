/*
 * Feeds HttpPictureDownloader canned HTTP answers and checks what its callback receives: null for
 * the refused cases, the whole picture for a sound PNG. Canned takes the place of the network
 * inside the HttpClient, so the addresses need not exist. Each test starts the download first and
 * then lets TestMainThread.RunUntil run until the callback has been seen, with ten seconds as the
 * limit.
 */
using System.Net;
using System.Buffers.Binary;
using Tavlito.Engine.Graphics;
using Tavlito.Services.Client.Downloads;
using Tavlito.Services.Tests.Backend;

namespace Tavlito.Services.Tests.SocialNetwork;

/// <summary>The picture downloader takes only sound PNGs of sensible size, whatever the address answers.</summary>
public sealed class PictureDownloaderTests
{
    /// <summary>
    /// Builds a new response per request, so one that was already disposed is not handed out again.
    /// </summary>
    sealed class Canned(Func<HttpResponseMessage> answer) : HttpMessageHandler
    {
        public int Calls;
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Interlocked.Increment(ref Calls);
            return Task.FromResult(answer());
        }
    }

    static byte[] SmallPng() => Png.Encode(new Picture(4, 3));

    static byte[] Announcing(int width, int height)
    {
        // A PNG opens with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
        // type, so the width sits at 8 + 4 + 4 = 16 and the height at 20, both big-endian.
        var png = SmallPng();
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    /// <summary>
    /// The truncated case keeps the signature and header chunk (8 + 25 bytes) and 7 bytes of what
    /// follows. The file address is paired with a sound PNG, so the address alone must cause the
    /// refusal.
    /// </summary>
    public static TheoryData<string, string, byte[]?, HttpStatusCode> Refused => new()
    {
        { "not an image", "http://pictures.test/a.png", "<html>hello</html>"u8.ToArray(), HttpStatusCode.OK },
        { "truncated", "http://pictures.test/a.png", SmallPng()[..40], HttpStatusCode.OK },
        { "a header of 50000 by 50000", "http://pictures.test/a.png", Announcing(50_000, 50_000), HttpStatusCode.OK },
        { "nine megabytes", "http://pictures.test/a.png", new byte[9 * 1024 * 1024], HttpStatusCode.OK },
        { "missing", "http://pictures.test/a.png", null, HttpStatusCode.NotFound },
        { "a file address", "file:///etc/passwd", SmallPng(), HttpStatusCode.OK },
    };

    [Theory]
    // Not enumerated at discovery: the runner would copy the nine-megabyte body into every test case's name and data.
    [MemberData(nameof(Refused), DisableDiscoveryEnumeration = true)]
    public void A_bad_answer_gives_no_picture(string what, string url, byte[]? body, HttpStatusCode status)
    {
        var main = new TestMainThread();
        using var downloader = new HttpPictureDownloader(main, http: new HttpClient(new Canned(() => new HttpResponseMessage(status) { Content = new ByteArrayContent(body ?? []) })));
        // Starts as a real picture, so a null at the end must have come from the callback. The
        // wait needs its own flag because null is the expected result.
        Picture? picture = new(1, 1);
        var answered = false;
        downloader.DownloadPicture(url, p => { picture = p; answered = true; });
        main.RunUntil(() => answered, TimeSpan.FromSeconds(10));
        Assert.True(picture == null, what);
    }

    [Fact]
    public void A_sound_png_arrives_whole()
    {
        var main = new TestMainThread();
        using var downloader = new HttpPictureDownloader(main, http: new HttpClient(new Canned(() => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(SmallPng()) })));
        Picture? picture = null;
        downloader.DownloadPicture("http://pictures.test/a.png", p => picture = p);
        main.RunUntil(() => picture != null, TimeSpan.FromSeconds(10));
        Assert.Equal((4, 3), (picture!.Width, picture.Height));
    }
}
