/*
 * Builds the PNG in memory: the signature, then the header, compressed pixels and end mark, each
 * framed by Chunk in the order the format demands. The pixels must be unpadded rows from the top,
 * four bytes each, as Painter.Pixels returns them.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Tavlito.Services.HouseAds;

/// <summary>Writes RGBA pixels as a PNG file: the one format the house-ad pictures travel in.</summary>
static class PngWriter
{
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var output = new MemoryStream();
        output.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        Chunk(output, "IHDR", header);
        using var packed = new MemoryStream();
        // Disposing the compressor flushes its last bytes, so it must end before packed is read;
        // leaveOpen keeps packed usable.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                // Each row starts with its filter type; 0 means unfiltered.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        Chunk(output, "IDAT", packed.ToArray());
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        s.Write(word);
        // The checksum covers type and body but not the length.
        var crc = new Crc32();
        var name = Encoding.ASCII.GetBytes(type);
        crc.Append(name);
        crc.Append(body);
        s.Write(name);
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        s.Write(word);
    }
}
