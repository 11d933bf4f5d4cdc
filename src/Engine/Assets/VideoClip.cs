/*
 * Carries encoded video bytes between memory and a bundle entry without decoding or inspecting
 * them. ToEntry puts the clip's facts in a private Header ahead of the bytes; FromEntry checks the
 * framing, reads the header back and passes its values to the constructor, whose range checks
 * therefore cover loaded clips too. The name is not stored in the entry, so the caller of
 * FromEntry supplies it again.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace DiceHost.Engine.Assets;

/// <summary>
/// An encoded video (an .mp4 or .webm file's bytes) with the facts a player needs before decoding:
/// picture size, frame rate and frame count. A bundle entry is "DHVC", the header's length (32-bit
/// little-endian), the header as JSON, then the file.
/// </summary>
public sealed class VideoClip : Core.Object
{
    private static readonly byte[] Magic = "DHVC"u8.ToArray();

    public VideoClip(byte[] data, string container, int width, int height, double frameRate, long frameCount, string name = "")
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192) throw new ArgumentOutOfRangeException(nameof(width), $"video size {width}x{height}");
        // The negated test also rejects NaN, which fails both comparisons; a rate above zero keeps
        // the division in length valid.
        if (!(frameRate > 0 && frameRate <= 240)) throw new ArgumentOutOfRangeException(nameof(frameRate), $"frame rate {frameRate}");
        if (frameCount < 0) throw new ArgumentOutOfRangeException(nameof(frameCount));
        bytes = data;
        this.container = container;
        this.width = width;
        this.height = height;
        this.frameRate = frameRate;
        this.frameCount = (ulong)frameCount;
        this.name = name;
    }

    public byte[] bytes { get; }
    /// <summary>"mp4" or "webm".</summary>
    public string container { get; }
    public int width { get; }
    public int height { get; }
    public double frameRate { get; }
    public ulong frameCount { get; }
    /// <summary>
    /// In seconds: 300 frames at 25 fps give 12, and zero frames give 0.
    /// </summary>
    public double length => frameCount / frameRate;

    public byte[] ToEntry()
    {
        byte[] header = JsonSerializer.SerializeToUtf8Bytes(new Header { container = container, width = width, height = height, frameRate = frameRate, frameCount = (long)frameCount });
        // The 8 is four magic bytes plus the four-byte header length.
        var entry = new byte[8 + header.Length + bytes.Length];
        Magic.CopyTo(entry, 0);
        BinaryPrimitives.WriteInt32LittleEndian(entry.AsSpan(4), header.Length);
        header.CopyTo(entry, 8);
        bytes.CopyTo(entry, 8 + header.Length);
        return entry;
    }

    /// <exception cref="InvalidDataException">the entry is not a video clip</exception>
    public static VideoClip FromEntry(byte[] entry, string name = "")
    {
        // Length is tested first so that the slice here and the read at offset 4 stay in bounds.
        if (entry.Length < 8 || !entry.AsSpan(0, 4).SequenceEqual(Magic)) throw new InvalidDataException($"video clip '{name}': not a clip entry");
        int n = BinaryPrimitives.ReadInt32LittleEndian(entry.AsSpan(4));
        // Capping n at 4096 before the sum keeps 8 + n from overflowing. A header that ends
        // exactly at the entry's end passes and gives a clip with no video bytes.
        if (n <= 0 || n > 4096 || 8 + n > entry.Length) throw new InvalidDataException($"video clip '{name}': header length {n} does not fit");
        Header h;
        try
        {
            // The JSON literal null deserializes to null, hence the extra throw, which the
            // JsonException handler lets through.
            h = JsonSerializer.Deserialize<Header>(entry.AsSpan(8, n)) ?? throw new InvalidDataException($"video clip '{name}': empty header");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"video clip '{name}': {e.Message}");
        }
        if (h.container is not ("mp4" or "webm")) throw new InvalidDataException($"video clip '{name}': container '{h.container}'");
        try
        {
            return new VideoClip(entry[(8 + n)..], h.container, h.width, h.height, h.frameRate, h.frameCount, name);
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw new InvalidDataException($"video clip '{name}': {e.Message}");
        }
    }

    public override string ToString() => $"{name} ({container} {width}x{height} {frameRate} fps, {frameCount} frames)";

    /// <summary>
    /// Property names are the JSON keys, so renaming one changes the entry format. A missing width
    /// stays 0 and is rejected; a missing frameCount is accepted as 0.
    /// </summary>
    private sealed class Header
    {
        public string? container { get; set; }
        public int width { get; set; }
        public int height { get; set; }
        public double frameRate { get; set; }
        public long frameCount { get; set; }
    }
}
