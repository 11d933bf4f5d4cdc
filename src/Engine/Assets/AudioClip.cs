using System.Buffers.Binary;
using System.Text;

namespace DiceHost.Engine.Assets;

/// <summary>
/// Encoded audio (PCM WAV or Ogg Vorbis) with its length, rate and channel count read from the
/// headers, so the length is known without decoding or playing. The audio backend decodes
/// <see cref="data"/> when it plays the clip.
/// </summary>
public sealed class AudioClip : Core.Object
{
    private AudioClip(byte[] data, AudioClipFormat format, int channels, int frequency, long samples, string name)
    {
        this.data = data;
        this.format = format;
        this.channels = channels;
        this.frequency = frequency;
        this.samples = samples;
        this.name = name;
    }

    public byte[] data { get; }
    public AudioClipFormat format { get; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Sample frames per channel.</summary>
    public long samples { get; }
    public float length => frequency > 0 ? (float)((double)samples / frequency) : 0f;

    /// <summary>Reads the headers of WAV or Ogg Vorbis bytes; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static AudioClip FromBytes(byte[] bytes, string name = "")
    {
        ReadOnlySpan<byte> b = bytes;
        if (b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8)) return ReadWav(bytes, name);
        if (b.Length >= 4 && b[..4].SequenceEqual("OggS"u8)) return ReadOgg(bytes, name);
        throw new InvalidDataException($"audio '{name}' is neither WAV nor Ogg");
    }

    private static AudioClip ReadWav(byte[] bytes, string name)
    {
        ReadOnlySpan<byte> b = bytes;
        int pos = 12, channels = 0, rate = 0, bits = 0;
        long dataLength = -1;
        while (pos + 8 <= b.Length)
        {
            ReadOnlySpan<byte> id = b.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && body + 16 <= b.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataLength = System.Math.Min(size, (long)b.Length - body);
                break;
            }
            pos = body + (int)System.Math.Min(size + (size & 1), int.MaxValue - body);
        }
        if (channels <= 0 || rate <= 0 || bits <= 0 || dataLength < 0)
            throw new InvalidDataException($"WAV '{name}' lacks a valid fmt or data chunk");
        long frames = dataLength / (channels * (bits / 8));
        return new AudioClip(bytes, AudioClipFormat.Wav, channels, rate, frames, name);
    }

    private static AudioClip ReadOgg(byte[] bytes, string name)
    {
        ReadOnlySpan<byte> b = bytes;
        // The Vorbis identification header is the first packet: "\x01vorbis", version, channels, rate.
        int id = b.IndexOf("\u0001vorbis"u8);
        if (id < 0 || id + 16 > b.Length) throw new InvalidDataException($"Ogg '{name}' has no Vorbis identification header");
        int channels = b[id + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(id + 12, 4));
        // The granule position of the last page is the total number of sample frames.
        long granule = -1;
        for (int p = b.Length - 27; p >= 0; p--)
        {
            if (b[p] != 'O' || !b.Slice(p, 4).SequenceEqual("OggS"u8)) continue;
            granule = BinaryPrimitives.ReadInt64LittleEndian(b.Slice(p + 6, 8));
            if (granule >= 0) break;
        }
        if (channels <= 0 || rate <= 0 || granule < 0) throw new InvalidDataException($"Ogg '{name}' has no usable length");
        return new AudioClip(bytes, AudioClipFormat.Ogg, channels, rate, granule, name);
    }

    /// <summary>Builds a 16-bit PCM WAV file (used for generated sounds and tests).</summary>
    public static byte[] EncodeWav(short[] interleaved, int channels, int frequency)
    {
        int dataBytes = interleaved.Length * 2;
        var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(frequency);
        w.Write(frequency * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (short s in interleaved) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }
}
