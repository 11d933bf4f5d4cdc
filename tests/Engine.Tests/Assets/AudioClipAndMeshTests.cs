/*
 * Decodes audio and mesh assets from byte arrays built in memory, with no engine host or asset
 * files involved. Wav input comes from AudioClip.EncodeWav, while OggPage assembles just enough of
 * an Ogg page for a length to be computed. The other cases pass truncated audio or bad triangle
 * indices and expect an exception.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using DiceHost.Engine.Assets;

namespace DiceHost.Engine.Tests.Assets;

public sealed class AudioClipAndMeshTests
{
    [Theory]
    [InlineData(1, 22050, 11025, 0.5f)]
    [InlineData(2, 44100, 88200, 2f)]
    public void Wav_length_comes_from_the_headers(int channels, int rate, int frames, float seconds)
    {
        // The sample array is interleaved, so it holds frames times channels values, yet
        // clip.samples counts frames: 88200 frames at 44100 Hz last 2 s in stereo too.
        AudioClip clip = AudioClip.FromBytes(AudioClip.EncodeWav(new short[frames * channels], channels, rate), "beep");
        Assert.Equal((AudioClipFormat.Wav, channels, rate, (long)frames), (clip.format, clip.channels, clip.frequency, clip.samples));
        Assert.Equal(seconds, clip.length, 4);
    }

    /// <summary>
    /// Builds a page with a single segment, whose size must fit the one byte at 27. Serial number,
    /// sequence and checksum stay zero.
    /// </summary>
    private static byte[] OggPage(long granule, byte[] payload)
    {
        var page = new byte[27 + 1 + payload.Length];
        "OggS"u8.CopyTo(page);
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        page[26] = 1;
        page[27] = (byte)payload.Length;
        payload.CopyTo(page, 28);
        return page;
    }

    [Fact]
    public void Ogg_length_is_the_last_granule_over_the_rate()
    {
        var id = new byte[30];
        Encoding.ASCII.GetBytes("\u0001vorbis").CopyTo(id, 0);
        id[11] = 2;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), 48000);
        byte[] ogg = [.. OggPage(0, id), .. OggPage(24000, [1, 2, 3]), .. OggPage(72000, [4, 5])];
        AudioClip clip = AudioClip.FromBytes(ogg, "music");
        Assert.Equal((AudioClipFormat.Ogg, 2, 48000), (clip.format, clip.channels, clip.frequency));
        // The last page's granule decides: 72000 / 48000 = 1.5 s.
        Assert.Equal(1.5f, clip.length, 4);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0 })]
    public void Other_bytes_are_not_audio(byte[] bytes) => Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes(bytes));

    [Fact]
    public void A_mesh_document_gives_bounds_and_computed_normals_and_bad_indices_are_refused()
    {
        Mesh m = Mesh.FromJson(Encoding.UTF8.GetBytes("""{ "vertices": [[0,0,0],[1,0,0],[0,0,2]], "triangles": [0, 2, 1] }"""));
        Assert.Equal(new Vector3(0.5f, 0, 1), m.bounds.center);
        // Winding sets the sign: (0,0,2) cross (1,0,0) gives (0,2,0), which normalises to +Y.
        Assert.All(m.normals, n => Assert.Equal(Vector3.UnitY, n));
        // With three vertices, index 3 is one past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => m.triangles = [0, 1]);
    }
}
