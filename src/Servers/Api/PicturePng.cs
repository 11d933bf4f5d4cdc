/*
 * Builds a PNG in memory from a pixel callback. Encode fills a raw buffer row by row, compresses
 * it as one zlib stream, then passes header, pixel data and an empty end marker to Chunk in the
 * order the format demands. Chunk frames each with its length, type and checksum, using the table
 * computed once at type load.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace DiceHost.Servers.Api;

/// <summary>A small truecolour PNG (8-bit RGB, no filter) from a pixel function, enough for the picture endpoint.</summary>
internal static class PicturePng
{
    /// <summary>
    /// Remainder of each byte value after eight shift steps, so Chunk can take a whole byte per
    /// lookup. Entry 128 shifts down to 1 in seven steps, and the eighth makes it 0xEDB88320.
    /// </summary>
    private static readonly uint[] s_crcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    public static byte[] Encode(int width, int height, Func<int, int, (byte r, byte g, byte b)> pixel)
    {
        // Each row starts with a filter byte that stays zero, meaning no filter; a 2 by 2 picture
        // takes 2 * (1 + 6) = 14 bytes.
        var raw = new byte[height * (1 + width * 3)];
        for (int y = 0; y < height; y++)
        {
            int row = y * (1 + width * 3);
            for (int x = 0; x < width; x++)
            {
                (byte r, byte g, byte b) = pixel(x, y);
                raw[row + 1 + x * 3] = r;
                raw[row + 2 + x * 3] = g;
                raw[row + 3 + x * 3] = b;
            }
        }
        var compressed = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so it must happen before
        // the buffer is read below.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 2; // truecolour

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        // The checksum covers type and data but not the length; it starts with all bits set and is
        // inverted when written.
        uint crc = 0xFFFFFFFFu;
        foreach (byte x in typeBytes.Concat(data)) crc = s_crcTable[(crc ^ x) & 0xFF] ^ (crc >> 8);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc ^ 0xFFFFFFFFu);
        png.Write(word);
    }
}
