using System.Buffers.Binary;

namespace DiceHost.Engine.Assets;

/// <summary>
/// What image bytes must be before the decoder sees them: PNG or JPEG by signature (the decoder also
/// guesses headerless formats such as TGA, whose size fields then drive a huge buffer and a long
/// walk over bytes that are not there), and for a PNG a chunk layout its bytes can hold: the decoder
/// sizes its buffers from the chunk lengths and the header, so a 100-byte file claiming a 1 GB
/// chunk would reserve that much before failing for lack of data. A JPEG's frame header sizes the
/// output the same way, and the decoder reads missing scan data as zeros, so it must be backed by
/// enough scan bytes to hold that many pixels.
/// </summary>
internal static class ImageBytes
{
    private static ReadOnlySpan<byte> JpegStart => [0xFF, 0xD8, 0xFF];

    public static bool IsDecodable(ReadOnlySpan<byte> data) =>
        (data.StartsWith(JpegStart) && JpegFitsItsData(data)) || (data.StartsWith(Signature) && PngFitsItsData(data));

    // Every 8x8 block of the first component costs at least one bit in the first scan (a one-bit
    // DC code, even in a progressive file), so a scan of n bytes holds at most 512 n pixels.
    private const long JpegPixelsPerScanByte = 512;

    /// <summary>False when the JPEG's frame header is missing or names more pixels than its scan bytes can hold.</summary>
    private static bool JpegFitsItsData(ReadOnlySpan<byte> data)
    {
        long pixels = -1;
        int pos = 2;
        while (pos + 4 <= data.Length)
        {
            if (data[pos] != 0xFF) return false;
            byte marker = data[pos + 1];
            if (marker == 0xFF) { pos++; continue; } // fill byte before a marker
            // Markers without a length: restarts, TEM.
            if (marker is >= 0xD0 and <= 0xD7 or 0x01) { pos += 2; continue; }
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 2)..]);
            if (length < 2 || pos + 2 + length > data.Length) return false;
            // Start of frame (every coding but the table and extension markers sharing the range).
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
            {
                if (length < 8) return false;
                long height = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 5)..]);
                long width = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 7)..]);
                if (width == 0 || height == 0) return false;
                pixels = width * height;
            }
            else if (marker == 0xDA)
            {
                long scanBytes = data.Length - (pos + 2 + length);
                return pixels > 0 && pixels <= scanBytes * JpegPixelsPerScanByte + 4096;
            }
            pos += 2 + length;
        }
        return false;
    }

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    // Deflate expands at most about 1032:1; more pixels than that from the compressed bytes cannot be there.
    private const long MaxInflateRatio = 1032;

    /// <summary>False when the PNG's chunks or header promise more than its bytes hold.</summary>
    private static bool PngFitsItsData(ReadOnlySpan<byte> data)
    {
        long pos = Signature.Length, idat = 0;
        double minRaw = -1;
        while (pos + 8 <= data.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[(int)pos..]);
            ReadOnlySpan<byte> type = data.Slice((int)pos + 4, 4);
            // Length, type, data and CRC must all be present.
            if (length > data.Length - pos - 12) return false;
            ReadOnlySpan<byte> body = data.Slice((int)pos + 8, (int)length);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (body.Length < 13) return false;
                double w = BinaryPrimitives.ReadUInt32BigEndian(body), h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                int channels = body[9] switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
                if (channels == 0 || w == 0 || h == 0) return false;
                minRaw = w * h * channels * body[8] / 8; // in double: no overflow for any header
            }
            else if (type.SequenceEqual("IDAT"u8)) idat += length;
            else if (type.SequenceEqual("IEND"u8)) break;
            pos += 12 + length;
        }
        return minRaw >= 0 && minRaw <= (double)idat * MaxInflateRatio + 1024;
    }
}
