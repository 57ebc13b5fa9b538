using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tavlito.Engine.Raylib;

/// <summary>
/// DejaVu Sans (regular and bold) rasterised at a few pixel sizes, each loaded on first use, so text is drawn
/// from glyphs close to its size on screen and stays crisp. Falls back to Raylib's built-in font when the
/// system has no TTF.
/// </summary>
internal sealed class FontSet : IDisposable
{
    // Pixel sizes the glyphs are rasterised at; text picks the smallest one at least as large as it is drawn.
    static readonly int[] Sizes = [16, 24, 32, 48, 64, 96, 128];

    readonly string? regularPath, boldPath;
    readonly Font?[,] loaded = new Font?[2, Sizes.Length];
    readonly Action<string> log;
    readonly int[] codepoints = BuildCodepoints();

    public FontSet(Action<string> log)
    {
        this.log = log;
        regularPath = FindFont(bold: false);
        boldPath = FindFont(bold: true) ?? regularPath;
        if (regularPath == null) log("no TTF font found (DejaVu Sans); text uses the built-in font");
        else log($"font: {regularPath}, bold: {boldPath}");
    }

    public bool HasTtf => regularPath != null;

    /// <summary>The font to draw text at a size in window pixels, and the spacing between its letters.</summary>
    public (Font Font, float Spacing) For(float pixelSize, bool bold, float drawSize)
    {
        if (regularPath == null) return (RL.GetFontDefault(), drawSize / 10f);
        int slot = Sizes.Length - 1;
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixelSize) { slot = i; break; }
        int b = bold ? 1 : 0;
        var font = loaded[b, slot] ??= Load(bold ? boldPath! : regularPath, Sizes[slot]);
        // The built-in font's glyphs carry no spacing of their own; Raylib's text functions add a tenth of the size.
        return (font, font.Texture.Id == RL.GetFontDefault().Texture.Id ? drawSize / 10f : 0);
    }

    Font Load(string path, int size)
    {
        var font = RL.LoadFontEx(path, size, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            log($"could not load font {path}; using the built-in font");
            return RL.GetFontDefault();
        }
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>
    /// Every character the game's texts may use. Raylib loads only ASCII unless told otherwise, and anything
    /// missing draws as '?'.
    /// </summary>
    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        void Range(int from, int to) { for (int c = from; c <= to; c++) list.Add(c); }
        Range(0x20, 0x7E);        // ASCII
        Range(0xA0, 0xFF);        // Latin-1 (× « » ° ± · é ü ...)
        Range(0x100, 0x17F);      // Latin Extended-A (Turkish, Polish, Czech ... letters)
        Range(0x2010, 0x2027);    // dashes, quotes, bullet, ellipsis
        Range(0x2030, 0x203A);    // per mille, primes, single guillemets
        list.AddRange([0x20AC, 0x20BA, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221E,
            0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CB, 0x25CF, 0x2605, 0x2606, 0x2660, 0x2663, 0x2665, 0x2666,
            0x2713, 0x2714, 0x2715, 0x2716, 0x2717, 0x2718]);
        return [.. list];
    }

    static string? FindFont(bool bold)
    {
        string file = bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf";
        string[] folders =
        [
            "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu",
            "/usr/share/fonts/dejavu-sans-fonts", "/usr/local/share/fonts", "/usr/share/fonts/truetype",
            "/Library/Fonts", Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts)),
        ];
        foreach (var folder in folders)
        {
            if (string.IsNullOrEmpty(folder)) continue;
            var p = Path.Combine(folder, file);
            if (File.Exists(p)) return p;
        }
        return AskFontConfig(bold ? "DejaVu Sans:style=Bold" : "DejaVu Sans");
    }

    static string? AskFontConfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            bool usable = output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || output.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return usable && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this system
        }
    }

    public void Dispose()
    {
        var builtIn = RL.GetFontDefault().Texture.Id;
        foreach (var f in loaded)
            if (f is { } font && font.Texture.Id != builtIn) RL.UnloadFont(font);
        Array.Clear(loaded);
    }
}
