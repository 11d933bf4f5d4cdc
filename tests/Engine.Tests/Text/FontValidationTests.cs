/*
 * Builds tiny fonts in memory, damages them, and checks that FontAtlas.Get refuses them with a
 * message that names both the font and the fault. A damaged case passes through two hooks: one
 * changes the TinyFont description before Build, the other patches the finished bytes. The
 * remaining tests go the other way: they load sound fonts, draw glyphs into the atlas and add up
 * the alpha with Ink, so a wrong or lost outline shows as a wrong amount of coverage.
 */
using DiceHost.Engine.Assets;
using DiceHost.Engine.Text;

namespace DiceHost.Engine.Tests.Text;

/// <summary>
/// Fonts come in bundles from servers: damaged bytes must fail the load with a clear
/// <see cref="InvalidDataException"/> before the rasterizer reads them through raw pointers.
/// </summary>
public class FontValidationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so an engine lives for one case
    /// and Dispose ends it.
    /// </summary>
    private readonly TestEngine _engine = new();

    /// <summary>
    /// Adds up the alpha of the glyph's cell in the atlas. A fully covered pixel adds 255, so a
    /// sharp 20 x 20 square gives 255 * 400 = 102,000.
    /// </summary>
    private static long Ink(FontAtlas atlas, GlyphInfo g)
    {
        // The uv corner is a fraction of the texture, so multiplying by its size gives the texel.
        // Rounding matters: a plain cast could turn 16.9999 into 16 and read the neighbouring
        // column.
        var tex = atlas.texture;
        int x0 = (int)MathF.Round(g.uvBottomLeft.X * tex.width), y0 = (int)MathF.Round(g.uvBottomLeft.Y * tex.height);
        long sum = 0;
        for (int y = 0; y < g.height; y++)
            for (int x = 0; x < g.width; x++) sum += tex.GetPixel32(x0 + x, y0 + y).a;
        return sum;
    }

    /// <summary>
    /// Overwrites a 16-bit field at a byte offset counted from the start of the named table. It
    /// writes into the array it is given and returns the same one, so it needs bytes fresh from
    /// Build.
    /// </summary>
    private static Func<byte[], byte[]> Patch16(string table, int at, int value) => f =>
    {
        TinyFont.Put16(f, TinyFont.TableOffset(f, table) + at, value);
        return f;
    };

    private static Func<byte[], byte[]> Patch32(string table, int at, uint value) => f =>
    {
        TinyFont.Put32(f, TinyFont.TableOffset(f, table) + at, value);
        return f;
    };

    /// <summary>Each case: how the tiny font is built, the bytes damaged after, a word the message names.</summary>
    public static TheoryData<string, Action<TinyFont>, Func<byte[], byte[]>, string> Damaged()
    {
        // None goes with cases whose damage is already in the description, Keep with cases that
        // patch a sound build.
        static byte[] None(byte[] f) => f;
        static void Keep(TinyFont _) { }
        // cmap: 4 header + 8 record = 12, then the format-4 subtable (two segments: 'A' and U+FFFF).
        const int sub = 12;
        // Added glyphs are numbered from 2, because glyphs[0] is glyph 1: Composite((2, 0)) added
        // first therefore names itself. The glyph array case patches the first range offset, at 12
        // + 14 + 4 + 2 + 4 + 4 = 40 bytes into the table. The deep case chains glyphs 2 to 13 down
        // to a square at 14. In the points case each level holds eight copies of the one before,
        // so a four-point square becomes 32 points at glyph 2 and 131,072 by glyph 6.
        return new()
        {
            { "no cmap table", f => f.withCmap = false, None, "'cmap'" },
            { "no unicode map", f => (f.cmapPlatform, f.cmapEncoding) = (1, 0), None, "no Unicode character map" },
            { "map past end", Keep, Patch32("cmap", 8, 0x7FFF0000), "past the end" },
            { "map search fields", Keep, Patch16("cmap", sub + 8, 64), "search fields" },
            { "map glyph array past end", Keep, Patch16("cmap", sub + 14 + 2 * 2 + 2 + 2 * 2 + 2 * 2, 0xFFF0), "glyph array" },
            { "units per em zero", f => f.unitsPerEm = 0, None, "units per em" },
            { "long loca format", Keep, Patch16("head", 50, 7), "offset format" },
            { "more metrics than glyphs", Keep, Patch16("hhea", 34, 200), "horizontal metrics" },
            { "no metrics", Keep, Patch16("hhea", 34, 0), "horizontal metrics" },
            { "glyph past outline table", Keep, Patch32("loca", 8, 0x00100000), "past the end of its outline table" },
            { "glyph offsets descending", f => f.glyphs.Add(TinyFont.Square()), Patch32("loca", 4, 40), "out of order" },
            { "glyph shorter than header", f => f.glyphs[0] = [0, 1, 0, 0], None, "shorter than its header" },
            { "flags past end", f => f.glyphs[0] = TinyFont.Square()[..14].Concat(new byte[] { 0, 0 }).ToArray(), Patch16("glyf", 10, 200), "flags run past" },
            { "coordinates past end", f => f.glyphs[0] = TinyFont.Square()[..20], None, "coordinates run past" },
            { "contours out of order", f => f.glyphs[0] = Contours(3, 1), None, "contours out of order" },
            { "inverted box", f => f.glyphs[0] = TinyFont.Square(xMin: 600), None, "inverted box" },
            { "huge box", f => (f.unitsPerEm, f.glyphs[0]) = (16, TinyFont.Square(-32768, -32768, 32767, 32767)), None, "box larger" },
            { "self-including composite", f => f.glyphs.Add(TinyFont.Composite((2, 0))), None, "includes itself" },
            { "composite cycle", f => f.glyphs.AddRange([TinyFont.Composite((1, 0), (3, 0)), TinyFont.Composite((2, 10))]), None, "includes itself" },
            { "composite too deep", f => f.glyphs.AddRange(Enumerable.Range(2, 12).Select(g => TinyFont.Composite((g + 1, 0))).Append(TinyFont.Square())), None, "nested deeper" },
            { "composite of 2^17 points", f => f.glyphs.AddRange(Enumerable.Range(2, 7).Select(g => TinyFont.Composite(Enumerable.Repeat((g - 1, (short)0), 8).ToArray()))), None, "points" },
            { "component outside the font", f => f.glyphs.Add(TinyFont.Composite((99, 0))), None, "outside the font" },
            { "component record cut short", f => f.glyphs.Add(TinyFont.Composite((1, 0))[..14]), None, "past" },
            { "truncated", Keep, f => f[..(f.Length / 2)], "past the end" },
        };
    }

    /// <summary>A glyph of two contours whose end points are given, with enough point data for the larger.</summary>
    private static byte[] Contours(int first, int second)
    {
        // Big-endian header: two contours, a box from 0 to 256, the two end points and no
        // instructions. The casts limit end points to 255.
        var g = new List<byte> { 0, 2, 0, 0, 0, 0, 1, 0, 1, 0, 0, (byte)first, 0, (byte)second, 0, 0 };
        g.AddRange(Enumerable.Repeat((byte)0x37, System.Math.Max(first, second) + 1)); // on curve, one-byte positive deltas
        // One byte for each x and each y. For (3, 1) that is four flags and eight coordinate
        // bytes, so the data is long enough and the order of the end points is what must be
        // refused.
        g.AddRange(Enumerable.Repeat((byte)1, 2 * (System.Math.Max(first, second) + 1)));
        return g.ToArray();
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_fonts_fail_the_load_with_the_reason(string name, Action<TinyFont> build, Func<byte[], byte[]> damage, string reason)
    {
        // The case name doubles as the font's name, which lets the first Contains check that the
        // message says which font failed.
        var tiny = new TinyFont();
        build(tiny);
        var bytes = damage(tiny.Build());
        var e = Assert.Throws<InvalidDataException>(() => FontAtlas.Get(new Font(bytes, name)));
        Assert.Contains(name, e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void The_tiny_font_draws_simple_and_composite_glyphs()
    {
        var tiny = new TinyFont { map = new() { ['A'] = 1, ['B'] = 2, ['C'] = 3 } };
        tiny.glyphs.Add(TinyFont.Composite((1, 0), (1, 500)));  // two squares side by side
        tiny.glyphs.Add(TinyFont.Composite((2, 0)));            // a composite of a composite
        var atlas = FontAtlas.Get(new Font(tiny.Build(), "tiny"));
        var a = atlas.GetGlyph('A', 40, FontStyle.Normal);
        var b = atlas.GetGlyph('B', 40, FontStyle.Normal);
        var c = atlas.GetGlyph('C', 40, FontStyle.Normal);
        Assert.False(a.isMissingGlyph);
        Assert.InRange(Ink(atlas, a), 255L * 19 * 19, 255L * 21 * 21);   // a 20 px square
        // Twice the ink of one square, give or take 40 full pixels for edges that fall between
        // pixels.
        Assert.InRange(Ink(atlas, b), 2 * Ink(atlas, a) - 255 * 40, 2 * Ink(atlas, a) + 255 * 40);
        // The extra level of nesting has no offset, so it must not change the ink at all.
        Assert.Equal(Ink(atlas, b), Ink(atlas, c));
    }

    [Fact]
    public void Components_above_glyph_32767_are_drawn_from_that_glyph()
    {
        // 32,768 and up read as negative in a signed field: the outline must come from the real glyph.
        var tiny = new TinyFont { padGlyphsBefore = 32767, map = new() { ['A'] = 32769 } };
        // Glyph 0 and the 32,767 padding glyphs come first, which makes the square 32768 and this
        // composite 32769.
        tiny.glyphs.Add(TinyFont.Composite((32768, 0)));
        var atlas = FontAtlas.Get(new Font(tiny.Build(), "many"));
        Assert.InRange(Ink(atlas, atlas.GetGlyph('A', 40, FontStyle.Normal)), 255L * 19 * 19, 255L * 21 * 21);
    }

    [Fact]
    public void Points_a_component_throws_far_outside_its_box_are_held_near_it()
    {
        // The second square sits 30,000 units right of a box that ends at 1,000: drawn clamped, not as a
        // 600-pixel-wide sliver of edges, and the first square still draws.
        var tiny = new TinyFont { map = new() { ['A'] = 2 } };
        tiny.glyphs.Add(TinyFont.Composite((1, 0), (1, 30000)));
        var atlas = FontAtlas.Get(new Font(tiny.Build(), "far"));
        var g = atlas.GetGlyph('A', 40, FontStyle.Normal);
        // The box of 1,000 units is 40 pixels wide at this size; one more is allowed for rounding.
        Assert.True(g.width <= 41);
        Assert.True(Ink(atlas, g) >= 255L * 19 * 19);
    }

    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    [InlineData("NotoSansArabic-Regular.ttf")]
    [InlineData("DroidSansFallbackFull.ttf")]
    public void Shipped_fonts_pass_the_checks_and_draw(string file)
    {
        var font = TestFonts.Load(file);
        var atlas = FontAtlas.Get(font);
        // Each font is asked for a character of its own script, since a letter it lacks would come
        // back as the missing-glyph box and fail the next check.
        int cp = file.StartsWith("Noto", StringComparison.Ordinal) ? 0x0628 : file.StartsWith("Droid", StringComparison.Ordinal) ? 0x9AB0 : 'W';
        var g = atlas.GetGlyph(cp, 32, FontStyle.Normal);
        Assert.False(g.isMissingGlyph);
        Assert.True(Ink(atlas, g) > 0);
    }

    public void Dispose() => _engine.Dispose();
}
