using System.Runtime.InteropServices;
using DiceHost.Engine.Text;
using HarfBuzzSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace DiceHost.Engine.Tests.Text;

/// <summary>Advance widths checked against an independent shaping engine reading the same font file.</summary>
public class ShapingOracleTests
{
    /// <summary>
    /// A blob over a native copy of <paramref name="bytes"/>, freed when the blob's last user lets go:
    /// the face reads the blob long after construction, and a managed array could move or be
    /// collected meanwhile.
    /// </summary>
    private static Blob NativeBlob(byte[] bytes)
    {
        IntPtr data = Marshal.AllocHGlobal(bytes.Length);
        try
        {
            Marshal.Copy(bytes, 0, data, bytes.Length);
            return new Blob(data, bytes.Length, MemoryMode.ReadOnly, () => Marshal.FreeHGlobal(data));
        }
        catch
        {
            Marshal.FreeHGlobal(data);
            throw;
        }
    }

    [Theory]
    [InlineData("DejaVuSans.ttf", "Roll the dice, collect 1,250 coins! WAVE jig")]
    [InlineData("DejaVuSans-Bold.ttf", "Quartz glyph job vex'd cwm finks.")]
    // kerning pairs alone: the advance of the first letter is the kerned one
    [InlineData("DejaVuSans.ttf", "AV")]
    [InlineData("DejaVuSans.ttf", "To")]
    public void Latin_advances_match_the_oracle(string file, string text)
    {
        const int size = 32;
        var font = TestFonts.Load(file);
        var gen = new TextGenerator();
        var settings = TestFonts.Settings(font, size, wrap: HorizontalWrapMode.Overflow, rich: false);
        Assert.True(gen.Populate(text, settings));

        using var blob = NativeBlob(font.data);
        using var face = new Face(blob, 0);
        using var hb = new HarfBuzzSharp.Font(face);
        hb.SetScale(face.UnitsPerEm, face.UnitsPerEm);
        using var buffer = new Buffer();
        buffer.AddUtf16(text);
        buffer.GuessSegmentProperties();
        // The face reads the font bytes while shaping: they must survive a collection.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // the font's default features: labels are shaped with kerning and ligatures too
        hb.Shape(buffer);
        float toPx = (float)size / face.UnitsPerEm;
        var infos = buffer.GlyphInfos;
        var positions = buffer.GlyphPositions;
        // one glyph per character except where the font joins several into a ligature ("fi"):
        // then the characters of the cluster share its advance
        float total = 0;
        for (int g = 0; g < infos.Length; g++)
        {
            int from = (int)infos[g].Cluster;
            int to = g + 1 < infos.Length ? (int)infos[g + 1].Cluster : text.Length;
            float expected = positions[g].XAdvance * toPx;
            total += expected;
            float actual = 0;
            for (int c = from; c < to; c++) actual += gen.characters[c].charWidth;
            Assert.Equal(expected, actual, 0.01f);
        }
        Assert.Equal(total, gen.characters[text.Length].cursorPos.X - gen.characters[0].cursorPos.X, 0.05f);
    }
}
