using System.Diagnostics;

namespace Tavlito.Engine.Raylib;

/// <summary>
/// The fonts text is drawn from, in order: DejaVu Sans, then the Noto families that are installed (Noto Sans, the
/// CJK fonts, the script fonts, the symbol fonts), then Symbola for emoji. Each character comes from the first font
/// that has it. Files are read only when a character is not found in the ones before, so start-up reads one.
/// </summary>
internal sealed class FontChain
{
    sealed class Face(string regular, string? bold)
    {
        public readonly string RegularPath = regular;
        public readonly string? BoldPath = bold;
        public FontFile? Regular, Bold;
        public bool Read;
    }

    static readonly string[] NotoFolders =
    [
        "/usr/share/fonts/truetype/noto", "/usr/share/fonts/opentype/noto", "/usr/share/fonts/noto",
        "/usr/share/fonts/google-noto", "/usr/share/fonts/google-noto-cjk", "/usr/share/fonts/noto-cjk",
    ];

    static readonly string[] SymbolaFiles =
    [
        "/usr/share/fonts/truetype/ancient-scripts/Symbola_hint.ttf", "/usr/share/fonts/truetype/ancient-scripts/Symbola.ttf",
        "/usr/share/fonts/gdouros-symbola/Symbola.ttf", "/usr/share/fonts/TTF/Symbola.ttf",
    ];

    readonly List<Face> faces = [];
    readonly Dictionary<int, bool> drawable = [];

    public FontChain(IEnumerable<(string Regular, string? Bold)> files)
    {
        foreach (var (regular, bold) in files)
            if (File.Exists(regular)) faces.Add(new Face(regular, bold != null && File.Exists(bold) ? bold : null));
    }

    /// <summary>The chain found on this system.</summary>
    public static FontChain FromSystem()
    {
        var list = new List<(string, string?)>();
        var dejaVu = FindDejaVu(bold: false);
        if (dejaVu != null) list.Add((dejaVu, FindDejaVu(bold: true)));
        list.AddRange(NotoFiles());
        foreach (var s in SymbolaFiles)
            if (File.Exists(s)) { list.Add((s, null)); break; }
        return new FontChain(list);
    }

    /// <summary>The font of the first face; its metrics set the size and baseline of every other.</summary>
    public FontFile? Primary => faces.Count > 0 ? Load(faces[0]).Regular : null;

    public int FaceCount => faces.Count;

    /// <summary>The file to draw a character from, or null when no font here has it.</summary>
    public FontFile? Find(int codepoint, bool bold)
    {
        foreach (var face in faces)
        {
            Load(face);
            if (bold && face.Bold is { } b && b.Has(codepoint)) return b;
            if (face.Regular is { } r && r.Has(codepoint)) return r;
        }
        return null;
    }

    public bool CanDraw(int codepoint)
    {
        if (!drawable.TryGetValue(codepoint, out var can))
        {
            can = Find(codepoint, bold: false) != null;
            // Outside text can bring any number of distinct characters; the answers are cheap to find again.
            if (drawable.Count > 65536) drawable.Clear();
            drawable[codepoint] = can;
        }
        return can;
    }

    static Face Load(Face face)
    {
        if (face.Read) return face;
        face.Read = true;
        face.Regular = FontFile.Read(face.RegularPath);
        if (face.BoldPath != null) face.Bold = FontFile.Read(face.BoldPath);
        return face;
    }

    /// <summary>Noto Sans, then its CJK fonts, then the other Noto Sans families by name, symbols last.</summary>
    static IEnumerable<(string, string?)> NotoFiles()
    {
        var regular = new List<string>();
        foreach (var folder in NotoFolders)
        {
            if (!Directory.Exists(folder)) continue;
            foreach (var f in Directory.EnumerateFiles(folder))
            {
                var name = System.IO.Path.GetFileName(f);
                if (!name.StartsWith("NotoSans", StringComparison.Ordinal) || !name.Contains("-Regular.", StringComparison.Ordinal)) continue;
                if (name.Contains("Mono", StringComparison.Ordinal) || name.Contains("Display", StringComparison.Ordinal)
                    || name.Contains("UI-", StringComparison.Ordinal) || name.Contains("Looped", StringComparison.Ordinal)) continue;
                regular.Add(f);
            }
        }
        static int Rank(string path)
        {
            var n = System.IO.Path.GetFileNameWithoutExtension(path);
            if (n == "NotoSans-Regular") return 0;
            if (n.StartsWith("NotoSansCJK", StringComparison.Ordinal)) return 1;
            if (n.StartsWith("NotoSansSymbols", StringComparison.Ordinal) || n.StartsWith("NotoSansMath", StringComparison.Ordinal)) return 3;
            return 2;
        }
        foreach (var f in regular.Distinct().OrderBy(Rank).ThenBy(f => System.IO.Path.GetFileName(f), StringComparer.Ordinal))
            yield return (f, f.Replace("-Regular.", "-Bold.", StringComparison.Ordinal));
    }

    static string? FindDejaVu(bool bold)
    {
        string file = bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf";
        string[] folders =
        [
            "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu",
            "/usr/share/fonts/dejavu-sans-fonts", "/usr/local/share/fonts", "/usr/share/fonts/truetype",
            "/Library/Fonts", Environment.GetFolderPath(Environment.SpecialFolder.Fonts),
        ];
        foreach (var folder in folders)
        {
            if (string.IsNullOrEmpty(folder)) continue;
            var p = System.IO.Path.Combine(folder, file);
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
}
