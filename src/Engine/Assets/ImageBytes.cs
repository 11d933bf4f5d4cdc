using System.Buffers.Binary;

namespace DiceHost.Engine.Assets;

/// <summary>
/// What image bytes must be before the decoder sees them: PNG or JPEG by signature (the decoder also
/// guesses headerless formats such as TGA, whose size fields then drive a huge buffer and a long
/// walk over bytes that are not there), and for a PNG a chunk layout its bytes can hold: the decoder
/// sizes its buffers from the chunk lengths and the header, so a 100-byte file claiming a 1 GB
/// chunk would reserve that much before failing for lack of data.
/// </summary>
internal static class ImageBytes
{
    private static ReadOnlySpan<byte> JpegStart => [0xFF, 0xD8, 0xFF];

    public static bool IsDecodable(ReadOnlySpan<byte> data) =>
        data.StartsWith(JpegStart) || (data.StartsWith(Signature) && PngFitsItsData(data));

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
