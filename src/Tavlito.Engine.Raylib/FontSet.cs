using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tavlito.Engine.Raylib;

/// <summary>
/// Text in every script the machine has fonts for: glyph textures at a few pixel sizes (text picks the smallest at
/// least as large as it is drawn, so it stays crisp), each holding the characters that shown text has needed so
/// far, taken from the font chain. Characters no font has (an emoji without an emoji font, a stray control
/// character) are left out of the text, never drawn as '?'. Without any TTF font, Raylib's built-in one draws ASCII.
/// </summary>
internal sealed class FontSet : IDisposable
{
    // Pixel sizes the glyphs are rasterised at.
    static readonly int[] Sizes = [16, 24, 32, 48, 64, 96, 128];
    const int MaxRemembered = 4096;

    readonly FontChain chain;
    readonly GlyphAtlas?[,] atlases = new GlyphAtlas?[2, Sizes.Length];
    readonly Dictionary<FontFile, byte[]?> bytes = [];
    readonly Dictionary<string, string> shown = [];
    readonly Action<string> log;
    readonly bool hasTtf;

    public FontSet(Action<string> log, FontChain? chain = null)
    {
        this.log = log;
        this.chain = chain ?? FontChain.FromSystem();
        var primary = this.chain.Primary;
        hasTtf = primary != null;
        if (primary == null) log("no TTF font found (DejaVu Sans); text uses the built-in font");
        else log($"font: {primary.Path}, {this.chain.FaceCount} fonts in the fallback chain");
    }

    public bool HasTtf => hasTtf;

    /// <summary>The text as it will be drawn: only characters some font draws.</summary>
    public string Shown(string text)
    {
        if (shown.TryGetValue(text, out var s)) return s;
        var b = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            bool keep = cp == '\n' || (cp >= 0x20 && (hasTtf ? chain.CanDraw(cp) : cp <= 0x7E));
            if (keep) b.Append(rune.ToString());
        }
        s = b.ToString();
        if (shown.Count >= MaxRemembered) shown.Clear(); // names from outside must not pile up
        shown[text] = s;
        return s;
    }

    /// <summary>The font to draw a text at a size in window pixels, the spacing between its letters, and the text as shown.</summary>
    public (Font Font, float Spacing, string Text) For(string text, float pixelSize, bool bold, float drawSize)
    {
        var display = Shown(text);
        if (!hasTtf) return (RL.GetFontDefault(), drawSize / 10f, display);
        int slot = Sizes.Length - 1;
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixelSize) { slot = i; break; }
        int b = bold ? 1 : 0;
        var atlas = atlases[b, slot] ??= new GlyphAtlas(chain, bold, Sizes[slot], bytes, log);
        atlas.Ensure(display);
        // The built-in font's glyphs carry no spacing of their own; Raylib's text functions add a tenth of the size.
        return atlas.IsUsable ? (atlas.Font, 0, display) : (RL.GetFontDefault(), drawSize / 10f, display);
    }

    public void Dispose()
    {
        foreach (var a in atlases) a?.Dispose();
        Array.Clear(atlases);
        bytes.Clear();
    }
}
