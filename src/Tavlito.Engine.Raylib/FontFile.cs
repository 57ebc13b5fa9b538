using System.Buffers.Binary;

namespace Tavlito.Engine.Raylib;

/// <summary>
/// What the text drawing needs to know of a TrueType or OpenType font file before rasterising from it: which
/// characters it has (its character map), its vertical metrics, and whether it has outlines at all (a font of
/// colour bitmaps only, like most emoji fonts, cannot be drawn by the rasteriser). A collection (.ttc) is read as
/// its first font. Files are outside input: a damaged one is refused (null), never trusted.
/// </summary>
internal sealed class FontFile
{
    readonly HashSet<int> codepoints;

    public string Path { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    /// <summary>Offset of the font's table directory in the file (not 0 inside a collection).</summary>
    public long FontOffset { get; }
    public int Count => codepoints.Count;

    FontFile(string path, long offset, HashSet<int> codepoints, int unitsPerEm, int ascender, int descender)
    {
        Path = path;
        FontOffset = offset;
        this.codepoints = codepoints;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
    }

    public bool Has(int codepoint) => codepoints.Contains(codepoint);

    /// <summary>Pixel height the rasteriser is asked for, per em: it scales a font so ascender to descender fills the size.</summary>
    public float SizePerEm => (Ascender - Descender) / (float)UnitsPerEm;

    public static FontFile? Read(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return Read(path, stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or EndOfStreamException or OverflowException)
        {
            return null;
        }
    }

    static FontFile? Read(string path, FileStream file)
    {
        long offset = 0;
        var head = ReadAt(file, 0, 12);
        if (BinaryPrimitives.ReadUInt32BigEndian(head) == 0x74746366) // 'ttcf': a collection; its first font
            offset = BinaryPrimitives.ReadUInt32BigEndian(ReadAt(file, 12, 4));
        var tables = Tables(file, offset);
        if (tables == null) return null;
        // Outlines as TrueType curves or as CFF; without either there is nothing to rasterise.
        if (!tables.ContainsKey("glyf") && !tables.ContainsKey("CFF ") && !tables.ContainsKey("CFF2")) return null;
        if (!tables.TryGetValue("head", out var headTable) || !tables.TryGetValue("hhea", out var hhea) || !tables.TryGetValue("cmap", out var cmap)) return null;
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(ReadAt(file, headTable.Offset + 18, 2));
        var metrics = ReadAt(file, hhea.Offset + 4, 4);
        int ascender = BinaryPrimitives.ReadInt16BigEndian(metrics), descender = BinaryPrimitives.ReadInt16BigEndian(metrics.AsSpan(2));
        if (unitsPerEm is < 16 or > 16384 || ascender <= descender) return null;
        if (cmap.Length > 64 << 20) return null;
        var codepoints = CharacterMap(ReadAt(file, cmap.Offset, (int)cmap.Length));
        return codepoints.Count == 0 ? null : new FontFile(path, offset, codepoints, unitsPerEm, ascender, descender);
    }

    static Dictionary<string, (long Offset, long Length)>? Tables(FileStream file, long offset)
    {
        var header = ReadAt(file, offset, 12);
        uint version = BinaryPrimitives.ReadUInt32BigEndian(header);
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565)) return null; // TrueType, 'OTTO', 'true'
        int count = BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(4));
        if (count is 0 or > 512) return null;
        var records = ReadAt(file, offset + 12, count * 16);
        var tables = new Dictionary<string, (long, long)>();
        for (int i = 0; i < count; i++)
        {
            var r = records.AsSpan(i * 16, 16);
            var tag = System.Text.Encoding.ASCII.GetString(r[..4]);
            long at = BinaryPrimitives.ReadUInt32BigEndian(r[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(r[12..]);
            if (at + length > file.Length) return null;
            tables[tag] = (at, length);
        }
        return tables;
    }

    /// <summary>The characters of the best Unicode subtable: format 12 (all planes) if there is one, else format 4.</summary>
    static HashSet<int> CharacterMap(byte[] cmap)
    {
        var result = new HashSet<int>();
        int count = U16(cmap, 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap, 4 + i * 8), encoding = U16(cmap, 6 + i * 8);
            int at = (int)U32(cmap, 8 + i * 8);
            if (at < 0 || at + 2 > cmap.Length) continue;
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            int format = U16(cmap, at);
            if (!unicode || format is not (4 or 12)) continue;
            if (format > bestFormat) { best = at; bestFormat = format; }
        }
        if (best < 0) return result;
        if (bestFormat == 12)
        {
            long groups = U32(cmap, best + 12);
            for (long g = 0; g < groups && best + 16 + g * 12 + 12 <= cmap.Length; g++)
            {
                int p = best + 16 + (int)g * 12;
                long start = U32(cmap, p), end = Math.Min(U32(cmap, p + 4), 0x10FFFF);
                for (long c = start; c <= end && end - start < 0x110000; c++) result.Add((int)c);
            }
            return result;
        }
        int segments = U16(cmap, best + 6) / 2;
        int ends = best + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, offsets = deltas + segments * 2;
        if (offsets + segments * 2 > cmap.Length) return result;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(cmap, ends + s * 2), start = U16(cmap, starts + s * 2);
            int delta = (short)U16(cmap, deltas + s * 2), rangeOffset = U16(cmap, offsets + s * 2);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = offsets + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = at + 2 <= cmap.Length ? U16(cmap, at) : 0;
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) result.Add(c);
            }
        }
        return result;
    }

    static int U16(byte[] b, int at) => at + 2 <= b.Length ? BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at)) : 0;
    static long U32(byte[] b, int at) => at + 4 <= b.Length ? BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at)) : 0;

    static byte[] ReadAt(FileStream file, long offset, int length)
    {
        if (offset < 0 || length < 0 || offset + length > file.Length) throw new EndOfStreamException();
        var buffer = new byte[length];
        file.Position = offset;
        file.ReadExactly(buffer);
        return buffer;
    }

    /// <summary>The font's bytes as the rasteriser reads them: the file itself, or for a collection a copy whose
    /// start is this font's table directory (table offsets count from the start of the file, so they still hold).</summary>
    public byte[]? LoadBytes()
    {
        try
        {
            var bytes = File.ReadAllBytes(Path);
            if (FontOffset == 0) return bytes;
            int tables = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan((int)FontOffset + 4));
            int directory = 12 + tables * 16;
            // The directory goes over the collection's header; no table of this font may lie there.
            for (int i = 0; i < tables; i++)
                if (BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan((int)FontOffset + 12 + i * 16 + 8)) < directory) return null;
            bytes.AsSpan((int)FontOffset, directory).CopyTo(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
