using System.Runtime.InteropServices;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Text;
using HarfBuzzSharp;
using Buffer = HarfBuzzSharp.Buffer;
using Font = DiceHost.Engine.Assets.Font;

namespace DiceHost.Engine.Tests.Text;

/// <summary>Labels shaped through the font's own tables: glyph choice, order and font per script run, checked against an independent shaping of the same file.</summary>
public class ShapedLayoutTests
{
    internal static Blob NativeBlob(byte[] bytes)
    {
        IntPtr data = Marshal.AllocHGlobal(bytes.Length);
        Marshal.Copy(bytes, 0, data, bytes.Length);
        return new Blob(data, bytes.Length, MemoryMode.ReadOnly, () => Marshal.FreeHGlobal(data));
    }

    /// <summary>The oracle's glyph ids, left to right, for text shaped in one direction.</summary>
    internal static int[] OracleGlyphs(Font font, string text, bool rtl)
    {
        using var blob = NativeBlob(font.data);
        using var face = new Face(blob, 0);
        using var hb = new HarfBuzzSharp.Font(face);
        using var buffer = new Buffer();
        buffer.AddUtf16(text);
        buffer.Direction = rtl ? Direction.RightToLeft : Direction.LeftToRight;
        buffer.GuessSegmentProperties();
        hb.Shape(buffer);
        return buffer.GlyphInfos.Select(g => (int)g.Codepoint).ToArray();
    }

    /// <summary>The label's drawn glyphs sorted by their on-screen x (quads of drawn characters, left to right).</summary>
    internal static int[] DrawnGlyphsLeftToRight(TextGenerator gen, out Font?[] fonts)
    {
        var drawn = new List<(float x, int glyph, Font? font, int i)>();
        string text = gen.displayText;
        for (int i = 0; i < text.Length; i++)
        {
            var (glyph, font) = gen.GlyphAt(i);
            if (font is null || char.IsWhiteSpace(text[i])) continue;
            drawn.Add((gen.characters[i].cursorPos.X, glyph, font, i));
        }
        var ordered = drawn.OrderBy(d => d.x).ThenBy(d => d.i).ToList();
        fonts = ordered.Select(d => d.font).ToArray();
        return ordered.Select(d => d.glyph).ToArray();
    }

    private static Font LabelFont()
    {
        var font = TestFonts.DejaVu();
        font.fallbackFonts.Add(TestFonts.NotoArabic());
        return font;
    }

    [Theory]
    [InlineData("مرحبا")]
    [InlineData("السلام")]     // lam-alef ligature
    [InlineData("لعبة النرد")]  // two words, joining forms at both ends
    [InlineData("مُحَمَّد")]     // marks on the letters
    [InlineData("كتاب")]        // kaf, which DejaVu Sans also has: the word must not mix fonts
    public void Arabic_runs_take_the_arabic_font_and_its_shaped_glyphs_right_to_left(string word)
    {
        var font = LabelFont();
        var gen = new TextGenerator();
        Assert.True(gen.Populate(word, TestFonts.Settings(font, 32, wrap: HorizontalWrapMode.Overflow, rich: false)));
        var noto = font.fallbackFonts[0];
        var actual = DrawnGlyphsLeftToRight(gen, out var fonts);
        // marks sit on their letter, so sorting by x cannot order them: compare letters and marks as sets per word
        var expected = OracleGlyphs(noto, word.Replace(" ", ""), rtl: true);
        Assert.All(fonts, f => Assert.Same(noto, f));
        Assert.Equal(expected.OrderBy(g => g), actual.OrderBy(g => g));
        // every character keeps one record and the first letter is the rightmost
        Assert.Equal(word.Length + 1, gen.characterCount);
        Assert.True(gen.characters[0].cursorPos.X > gen.characters[word.Length - 1].cursorPos.X);
    }

    [Fact]
    public void Unmarked_arabic_draws_the_oracle_sequence_in_order()
    {
        const string text = "لا إله إلا الله";
        var font = LabelFont();
        var gen = new TextGenerator();
        Assert.True(gen.Populate(text, TestFonts.Settings(font, 32, wrap: HorizontalWrapMode.Overflow, rich: false)));
        var words = text.Split(' ').Reverse().SelectMany(w => OracleGlyphs(font.fallbackFonts[0], w, rtl: true)).ToArray();
        var actual = DrawnGlyphsLeftToRight(gen, out _);
        Assert.Equal(words, actual);
    }

    [Theory]
    [InlineData("ربحت 1250 قطعة", "1250")]
    [InlineData("العب Dice Party الآن", "Dice Party")]
    public void Latin_and_numbers_inside_arabic_stay_left_to_right(string text, string embedded)
    {
        var gen = new TextGenerator();
        Assert.True(gen.Populate(text, TestFonts.Settings(LabelFont(), 24, wrap: HorizontalWrapMode.Overflow, rich: false)));
        int at = text.IndexOf(embedded, StringComparison.Ordinal);
        // inside the embedded part x rises with the index; the Arabic before it lies to its right, the Arabic after to its left
        for (int i = at + 1; i < at + embedded.Length; i++)
            Assert.True(gen.characters[i].cursorPos.X > gen.characters[i - 1].cursorPos.X, $"position {i}");
        Assert.True(gen.characters[0].cursorPos.X > gen.characters[at + embedded.Length - 1].cursorPos.X);
        Assert.True(gen.characters[text.Length - 1].cursorPos.X < gen.characters[at].cursorPos.X);
    }

    [Theory]
    [InlineData("AV")]
    [InlineData("To")]
    public void Kerning_pairs_are_closer_than_plain_advances(string pair)
    {
        var font = TestFonts.DejaVu();
        var gen = new TextGenerator();
        var settings = TestFonts.Settings(font, 40, wrap: HorizontalWrapMode.Overflow, rich: false);
        Assert.True(gen.Populate(pair, settings));
        float kerned = gen.characters[1].cursorPos.X - gen.characters[0].cursorPos.X;
        var atlas = FontAtlas.Get(font);
        float plain = atlas.GetGlyph(pair[0], 40, FontStyle.Normal).advance;
        Assert.True(kerned < plain - 0.5f, $"kerned {kerned}, plain {plain}");
    }

    [Fact]
    public void A_ligature_keeps_one_record_per_character_and_draws_one_glyph()
    {
        var font = TestFonts.DejaVuBold();
        var gen = new TextGenerator();
        Assert.True(gen.Populate("fin", TestFonts.Settings(font, 32, wrap: HorizontalWrapMode.Overflow, rich: false)));
        var oracle = OracleGlyphs(font, "fin", rtl: false);
        Assert.Equal(2, oracle.Length); // the font joins f and i
        Assert.Equal(4, gen.characterCount);
        Assert.Equal(12, gen.vertexCount); // one quad per character still
        Assert.Equal(oracle, DrawnGlyphsLeftToRight(gen, out _));
        Assert.True(gen.characters[1].charWidth > 0);
    }

    [Fact]
    public void Shaped_runs_are_cached_across_layouts_and_sizes()
    {
        var font = TestFonts.DejaVu();
        var gen = new TextGenerator();
        var settings = TestFonts.Settings(font, 20, wrap: HorizontalWrapMode.Overflow, rich: false);
        gen.Populate("Roll again", settings);
        var shaper = TextShaper.Of(FontFace.Of(font));
        int runs = shaper.cachedRuns;
        gen.Populate("Roll again", settings with { fontSize = 31 });
        Assert.Equal(runs, shaper.cachedRuns);
    }

    [Fact]
    public void The_labels_of_a_ten_thousand_row_list_stay_shaped_and_long_texts_cannot_fill_the_cache()
    {
        var font = TestFonts.DejaVu();
        TextShaper shaper = TextShaper.Of(FontFace.Of(font));
        var labels = Enumerable.Range(1, 10_000).Select(i => "#" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        ShapedRun[] first = [.. labels.Select(l => shaper.Shape(l, false))];
        // A second pass finds every run it made: nothing was dropped to make room.
        Assert.All(Enumerable.Range(0, labels.Length), i => Assert.Same(first[i], shaper.Shape(labels[i], false)));

        // 2,000-glyph paragraphs: the glyph budget starts the cache over long before the run count would.
        string para = new string('a', 2000);
        for (int i = 0; i < 80; i++) shaper.Shape(para + i.ToString(System.Globalization.CultureInfo.InvariantCulture), false);
        Assert.True(shaper.cachedRuns < 80 + labels.Length, "the budget bounds the glyphs kept");
        Assert.True(shaper.cachedRuns <= TextShaper.CacheGlyphLimit / 2000 + 1);
    }
}
