/*
 * Converts pictures to PNG bytes and back. Encoding writes the signature, an IHDR chunk, one IDAT
 * chunk with the rows as a single zlib stream, and an empty IEND. Decoding walks the chunks, joins
 * the IDAT bodies, inflates them and undoes the row filters, giving RGBA pixels whichever colour
 * type came in. It accepts more than the encoder emits: RGB, several IDAT chunks and filters 1 to
 * 4.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tavlito.Engine.Graphics;

/// <summary>Writes and reads 8-bit RGBA PNG files (the only kind the game produces).</summary>
public static class Png
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    static readonly uint[] CrcTable = BuildCrcTable();

    public static void Save(Picture picture, string path)
    {
        // The full path is taken first so that a bare file name still yields a directory.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Writing beside the target and then moving means a failed write leaves an existing file
        // at the path untouched.
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, Encode(picture));
        File.Move(tmp, path, overwrite: true);
    }

    public static byte[] Encode(Picture picture)
    {
        using var output = new MemoryStream();
        output.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, picture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), picture.Height);
        header[8] = 8;  // bit depth
        header[9] = 6;  // colour type: RGBA
        WriteChunk(output, "IHDR", header);

        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, since disposal writes the end of the
        // zlib stream; leaveOpen keeps raw open past that.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = picture.Width * 4;
            for (int y = 0; y < picture.Height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(picture.Pixels, y * stride, stride);
            }
        }
        WriteChunk(output, "IDAT", raw.ToArray());
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>Decodes a PNG written by <see cref="Encode"/> (RGBA8 or RGB8, no interlace), as tests and captures need.</summary>
    public static Picture Decode(byte[] data)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, colourType = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            if (len < 0 || pos + 12 + len > data.Length) throw new InvalidDataException("truncated PNG chunk");
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit non-interlaced PNG is supported");
                colourType = body[9];
                if (colourType != 6 && colourType != 2) throw new InvalidDataException("only RGB and RGBA PNG are supported");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Length, type and CRC take 4 bytes each around the body, so a 13-byte IHDR at 8 is
            // followed by a chunk at 33.
            pos += 12 + len;
        }
        if (width <= 0 || height <= 0) throw new InvalidDataException("PNG without a header");
        int bpp = colourType == 6 ? 4 : 3, stride = width * bpp;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        // Each row carries one filter byte ahead of its pixels; ReadExactly throws if the stream
        // ends short of the full size.
        var rows = new byte[(stride + 1) * height];
        z.ReadExactly(rows);
        var pixels = new byte[width * height * 4];
        // The row above the first counts as zeros. After each row the two buffers swap, so prev
        // holds unfiltered bytes.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = rows[y * (stride + 1)];
            Array.Copy(rows, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Neighbours are the same channel one pixel left (a), above (b) and above left
                // (c), zero beyond the left edge. Sums wrap at 256: 200 + 100 gives 44.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                cur[i] = filter switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + (a + b) / 2),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException("bad PNG filter"),
                };
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                pixels[o] = cur[x * bpp]; pixels[o + 1] = cur[x * bpp + 1]; pixels[o + 2] = cur[x * bpp + 2];
                pixels[o + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new Picture(width, height, pixels);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances 8, 2, 6, and the result 20.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The length counts the body alone, while the CRC covers type and body but not the length.
    /// </summary>
    static void WriteChunk(Stream s, string type, byte[] body)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(body);
        uint crc = Crc(Crc(0xFFFFFFFF, typeBytes), body) ^ 0xFFFFFFFF;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    /// <summary>
    /// Takes and returns the raw running value, so calls can be chained over several arrays; the
    /// caller supplies the starting value and the final inversion.
    /// </summary>
    static uint Crc(uint crc, byte[] bytes)
    {
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            // Eight shifts, low bit first: 128 becomes 1 after seven, and the eighth yields
            // 0xEDB88320.
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
