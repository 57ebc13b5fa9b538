namespace Tavlito.Engine.Graphics;

/// <summary>
/// A picture held in memory as RGBA8 pixels, row-major, top row first. Every picture of the game is
/// drawn by code into one of these; the window backend uploads it to a texture on first use.
/// Treat the pixels as read-only once the picture is shown (call <see cref="Touch"/> after a change).
/// </summary>
public sealed class Picture
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public string Name { get; set; }

    /// <summary>Grows whenever the pixels change, so a backend knows to upload the picture again.</summary>
    public int Version { get; private set; }

    public Picture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs a positive size");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        Name = name;
    }

    public Picture(int width, int height, byte[] pixels, string name = "")
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
        Name = name;
    }

    public Rgba GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Rgba(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Rgba c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
    }

    public void Touch() => Version++;

    public override string ToString() => $"{Name} {Width}x{Height}";
}
