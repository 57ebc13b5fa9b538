using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tavlito.Engine.Raylib;

/// <summary>
/// The glyphs of one pixel size and weight in one texture, taken from whichever font of the chain has each
/// character, and added as text that needs them comes to be shown. Fallback fonts are rasterised so that their em
/// matches the first font's and their baseline sits on its baseline, so mixed scripts line up in one line.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    const int Padding = 4;
    // Outside text can ask for any number of characters: past this much glyph area, new ones are left out.
    const long MaxArea = 4096L * 4096;

    readonly FontChain chain;
    readonly bool bold;
    readonly int size;
    readonly Action<string> log;
    readonly Dictionary<FontFile, byte[]?> bytes;
    readonly HashSet<int> tried = [];
    readonly List<GlyphInfo> glyphs = [];
    long area;
    Font font;
    bool built;

    public GlyphAtlas(FontChain chain, bool bold, int size, Dictionary<FontFile, byte[]?> bytes, Action<string> log)
    {
        this.chain = chain;
        this.bold = bold;
        this.size = size;
        this.bytes = bytes;
        this.log = log;
        var ascii = new StringBuilder();
        for (char c = ' '; c <= '~'; c++) ascii.Append(c);
        Ensure(ascii.ToString());
    }

    public Font Font => font;
    public int GlyphCount => glyphs.Count;
    public bool IsUsable => built && font.Texture.Id != 0;

    /// <summary>Adds the glyphs a text needs that are not in the texture yet.</summary>
    public void Ensure(string text)
    {
        Dictionary<FontFile, List<int>>? wanted = null;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp < 0x20 || !tried.Add(cp)) continue;
            if (chain.Find(cp, bold) is not { } file) continue;
            wanted ??= [];
            if (!wanted.TryGetValue(file, out var list)) wanted[file] = list = [];
            list.Add(cp);
        }
        if (wanted == null) return;
        int before = glyphs.Count;
        foreach (var (file, codepoints) in wanted) Rasterise(file, codepoints);
        if (glyphs.Count != before || !built) Rebuild();
    }

    void Rasterise(FontFile file, List<int> codepoints)
    {
        var primary = chain.Primary ?? file;
        if (!bytes.TryGetValue(file, out var data)) bytes[file] = data = file.LoadBytes();
        if (data == null) return;
        // The size at which this font's em is the primary's em, and how far its baseline sits from the primary's.
        int fileSize = Math.Max(1, (int)MathF.Round(size * file.SizePerEm / primary.SizePerEm));
        float baseline = primary.Ascender * size / (float)(primary.Ascender - primary.Descender);
        float fileBaseline = file.Ascender * fileSize / (float)(file.Ascender - file.Descender);
        int shift = (int)MathF.Round(baseline - fileBaseline);
        var cps = codepoints.ToArray();
        GlyphInfo* loaded;
        fixed (byte* d = data)
        fixed (int* c = cps)
            loaded = RL.LoadFontData(d, data.Length, fileSize, c, cps.Length, FontType.Default);
        if (loaded == null)
        {
            log($"could not rasterise glyphs from {file.Path}");
            return;
        }
        for (int i = 0; i < cps.Length; i++)
        {
            var g = loaded[i];
            long glyphArea = (long)(g.Image.Width + 2 * Padding) * (Math.Max(size, g.Image.Height) + 2 * Padding);
            if (area + glyphArea > MaxArea)
            {
                if (g.Image.Data != null) RL.MemFree(g.Image.Data);
                continue;
            }
            area += glyphArea;
            g.OffsetY += shift;
            glyphs.Add(g);
        }
        RL.MemFree(loaded); // the glyph pictures stay, owned by this atlas
    }

    void Rebuild()
    {
        int n = glyphs.Count;
        if (n == 0) return;
        var array = (GlyphInfo*)RL.MemAlloc((uint)(sizeof(GlyphInfo) * n));
        int tallest = size;
        for (int i = 0; i < n; i++)
        {
            array[i] = glyphs[i];
            tallest = Math.Max(tallest, glyphs[i].Image.Height);
        }
        Rectangle* recs = null;
        var image = RL.GenImageFontAtlas(array, &recs, n, tallest, Padding, 1);
        var texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        FreeFont();
        font = new Font { BaseSize = size, GlyphCount = n, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = array };
        built = true;
    }

    void FreeFont()
    {
        if (!built) return;
        RL.UnloadTexture(font.Texture);
        RL.MemFree(font.Recs);
        RL.MemFree(font.Glyphs); // the array only: the glyph pictures are kept for the next texture
        built = false;
    }

    public void Dispose()
    {
        FreeFont();
        foreach (var g in glyphs)
            if (g.Image.Data != null) RL.MemFree(g.Image.Data);
        glyphs.Clear();
    }
}
