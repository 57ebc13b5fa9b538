using Raylib_cs;
using Tavlito.Engine.Graphics;
using RL = Raylib_cs.Raylib;

namespace Tavlito.Engine.Raylib;

/// <summary>
/// GPU copies of pictures, uploaded on first use and again when a picture's version changes. Textures not drawn
/// for a while are released, so pictures made and dropped at run time (avatars, for one) do not pile up.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    const long UnusedFramesBeforeRelease = 1800;

    sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }

    readonly Dictionary<Picture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    long frame;

    public int Count => entries.Count;

    public Texture2D Get(Picture picture)
    {
        if (entries.TryGetValue(picture, out var e))
        {
            if (e.Version != picture.Version)
            {
                RL.UnloadTexture(e.Texture);
                e.Texture = Upload(picture);
                e.Version = picture.Version;
            }
        }
        else
        {
            e = new Entry { Texture = Upload(picture), Version = picture.Version };
            entries[picture] = e;
        }
        e.LastUsed = frame;
        return e.Texture;
    }

    public void EndFrame()
    {
        frame++;
        if (frame % 600 != 0) return;
        foreach (var (picture, e) in entries.ToArray())
            if (frame - e.LastUsed > UnusedFramesBeforeRelease)
            {
                RL.UnloadTexture(e.Texture);
                entries.Remove(picture);
            }
    }

    internal static unsafe Texture2D Upload(Picture picture)
    {
        // Mipmaps keep pictures drawn smaller than their pixels (board, avatars in lists) smooth instead of shimmering.
        var (levels, count) = MipChain.Build(BleedIntoTransparent(picture), picture.Width, picture.Height);
        Texture2D texture;
        fixed (byte* p = levels)
        {
            var image = new Image { Data = p, Width = picture.Width, Height = picture.Height, Mipmaps = count, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = RL.LoadTextureFromImage(image);
        }
        RL.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        RL.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>
    /// Pictures use straight alpha, and their clear pixels are usually black. Filtering would blend that black
    /// into the edges as a dark fringe, so clear pixels take the colour of their visible neighbours first.
    /// </summary>
    internal static byte[] BleedIntoTransparent(Picture picture)
    {
        var src = picture.Pixels;
        int w = picture.Width, h = picture.Height;
        bool anyClear = false, anyVisible = false;
        for (int i = 3; i < src.Length; i += 4)
        {
            if (src[i] == 0) anyClear = true; else anyVisible = true;
            if (anyClear && anyVisible) break;
        }
        if (!anyClear || !anyVisible) return src;

        var px = (byte[])src.Clone();
        var known = new bool[w * h];
        for (int i = 0; i < known.Length; i++) known[i] = px[i * 4 + 3] != 0;
        var next = new List<int>();
        // A few passes cover the texels that bilinear filtering and the first mip levels reach.
        for (int pass = 0; pass < 4; pass++)
        {
            next.Clear();
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (known[i]) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if ((dx | dy) == 0 || nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                            int j = ny * w + nx;
                            if (!known[j]) continue;
                            r += px[j * 4]; g += px[j * 4 + 1]; b += px[j * 4 + 2]; n++;
                        }
                    if (n == 0) continue;
                    px[i * 4] = (byte)(r / n); px[i * 4 + 1] = (byte)(g / n); px[i * 4 + 2] = (byte)(b / n);
                    next.Add(i);
                }
            if (next.Count == 0) break;
            foreach (var i in next) known[i] = true;
        }
        return px;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) RL.UnloadTexture(e.Texture);
        entries.Clear();
    }
}
