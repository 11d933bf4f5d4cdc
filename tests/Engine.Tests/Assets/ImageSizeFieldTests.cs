using System.Buffers.Binary;
using System.Diagnostics;
using DiceHost.Engine.Assets;

namespace DiceHost.Engine.Tests.Assets;

/// <summary>
/// Image bytes whose size fields promise far more than they hold (a PNG's chunk lengths or header, a
/// guessed headerless format) are refused before the decoder reserves buffers of that size (a
/// 100-byte bundle entry once made it reserve about 1 GB).
/// </summary>
public class ImageSizeFieldTests
{
    private static byte[] Png(int w, int h) => new Texture2D(w, h).EncodeToPNG();

    private static int ChunkAt(byte[] png, string type)
    {
        for (int pos = 8; pos + 8 <= png.Length; pos += 12 + (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos)))
            if (System.Text.Encoding.ASCII.GetString(png, pos + 4, 4) == type) return pos;
        throw new InvalidOperationException("no " + type);
    }

    private static byte[] WithIdatLength(uint length)
    {
        byte[] png = Png(32, 16);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(ChunkAt(png, "IDAT")), length);
        return png;
    }

    private static byte[] WithSize(uint w, uint h)
    {
        byte[] png = Png(32, 16);
        int ihdr = ChunkAt(png, "IHDR");
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(ihdr + 8), w);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(ihdr + 12), h);
        return png;
    }

    public static TheoryData<string> Oversized => ["idat 0x3a000024", "idat 0x7ffffff0", "idat 0xffffffff", "size 20000x20000", "size 4294967295x4294967295", "tga 16000x16000", "jpeg 20000x20000", "jpeg 65535x65535", "jpeg no scan"];

    // A small real JPEG whose frame header claims another size: the decoder would reserve and decode
    // all of it, reading the missing scan data as zeros.
    private static byte[] Jpeg(ushort w, ushort h)
    {
        byte[] jpg = new Texture2D(16, 16).EncodeToJPG();
        int sof = jpg.AsSpan().IndexOf([(byte)0xFF, (byte)0xC0]);
        BinaryPrimitives.WriteUInt16BigEndian(jpg.AsSpan(sof + 5), h);
        BinaryPrimitives.WriteUInt16BigEndian(jpg.AsSpan(sof + 7), w);
        return jpg;
    }

    private static byte[] JpegWithoutScan()
    {
        byte[] jpg = new Texture2D(16, 16).EncodeToJPG();
        return jpg[..jpg.AsSpan().IndexOf([(byte)0xFF, (byte)0xDA])];
    }

    // A headerless run-length TGA the decoder would guess from its first bytes, as fuzzed texture entries began.
    private static byte[] Tga(ushort w, ushort h)
    {
        byte[] tga = new byte[18 + 64];
        tga[0] = 0x3f; tga[2] = 10; tga[16] = 32;
        BinaryPrimitives.WriteUInt16LittleEndian(tga.AsSpan(12), w);
        BinaryPrimitives.WriteUInt16LittleEndian(tga.AsSpan(14), h);
        return tga;
    }

    private static byte[] Make(string c) => c switch
    {
        "idat 0x3a000024" => WithIdatLength(0x3a000024),
        "idat 0x7ffffff0" => WithIdatLength(0x7ffffff0),
        "idat 0xffffffff" => WithIdatLength(0xffffffff),
        "size 20000x20000" => WithSize(20000, 20000),
        "tga 16000x16000" => Tga(16000, 16000),
        "jpeg 20000x20000" => Jpeg(20000, 20000),
        "jpeg 65535x65535" => Jpeg(65535, 65535),
        "jpeg no scan" => JpegWithoutScan(),
        _ => WithSize(uint.MaxValue, uint.MaxValue),
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void An_oversized_promise_is_refused_without_reserving_it(string fault)
    {
        byte[] png = Make(fault);
        var tex = new Texture2D(2, 2);
        using var me = Process.GetCurrentProcess();
        long peak = me.PeakVirtualMemorySize64;
        Assert.False(tex.LoadImage(png));
        me.Refresh();
        Assert.Equal((2, 2), (tex.width, tex.height));
        Assert.True(me.PeakVirtualMemorySize64 - peak < 256L << 20, $"{fault}: peak virtual memory grew by {(me.PeakVirtualMemorySize64 - peak) >> 20} MB");
    }

    [Fact]
    public void Sound_pngs_and_jpegs_still_load()
    {
        Assert.Equal((5, 3), (Texture2D.FromImage(new Texture2D(5, 3).EncodeToJPG())!.width, Texture2D.FromImage(new Texture2D(5, 3).EncodeToJPG())!.height));
        // One flat colour: about the most pixels a baseline JPEG packs into a byte.
        Assert.Equal((2048, 2048), (Texture2D.FromImage(new Texture2D(2048, 2048).EncodeToJPG(10))!.width, 2048));
        foreach ((int w, int h) in new[] { (1, 1), (32, 16), (300, 7) })
            Assert.Equal((w, h), (Texture2D.FromImage(Png(w, h))!.width, Texture2D.FromImage(Png(w, h))!.height));
        Assert.Null(Texture2D.FromImage(Png(4, 4)[..20])); // cut inside the header chunk
    }

    [Fact]
    public void The_fuzz_bundle_with_a_sprite_over_such_a_png_loads_to_nulls_in_bounded_time()
    {
        // The shape the fuzzer found: a sprite entry and a texture entry of one name, the texture's IDAT length 0x3a000024.
        byte[] sprite = AssetTypes.EncodeSprite("logo.png", new Math.Rect(0, 0, 32, 16), new System.Numerics.Vector2(0.5f, 0.5f), default);
        byte[] input = AssetBundleFile.Write("variants_localizationsprites.chinese",
            [("logo.png", "Sprite", "Variants/LocalizationSprites/2/logo.png", sprite),
             ("logo.png", "Texture2D", "Variants/LocalizationSprites/2/logo.png", WithIdatLength(0x3a000024))]);
        using var engine = new TestEngine();
        using var me = Process.GetCurrentProcess();
        long peak = me.PeakVirtualMemorySize64;
        object?[] loaded = [];
        var run = new Thread(() =>
        {
            // As the fuzz target does it.
            AssetBundle bundle = AssetBundle.LoadFromMemory(input)!;
            try
            {
                loaded = bundle.GetAllAssetNames().SelectMany(n => new object?[] { bundle.LoadAsset(n), bundle.LoadAsset<TextAsset>(n) }).ToArray();
            }
            finally
            {
                bundle.Unload(true);
            }
            using var ms = new MemoryStream(input, writable: false);
            AssetBundleFile.ReadIndex(ms, "fuzz");
        });
        run.Start();
        Assert.True(run.Join(TimeSpan.FromSeconds(30)), "the bundle load did not finish");
        me.Refresh();
        Assert.Equal([null, null], loaded);
        Assert.True(me.PeakVirtualMemorySize64 - peak < 256L << 20, $"peak virtual memory grew by {(me.PeakVirtualMemorySize64 - peak) >> 20} MB");
    }
}
