/*
 * Lays out short labels with TextGenerator and checks the vertices, character records and lines
 * that come out, along with measuring, best fit, caching and failure. Most tests go through
 * Layout, which populates a new generator, then read quads through Quad and compare them with
 * advances taken from the same font's atlas, so few font metrics are written down as numbers.
 * Tests of caching and events call Populate themselves, because there the sequence of calls on one
 * generator is what is being checked. Fonts are loaded anew through TestFonts, so atlas growth in
 * one test does not move the glyphs of another.
 */
using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Math;
using DiceHost.Engine.Text;
using static DiceHost.Engine.Tests.Text.TestFonts;

namespace DiceHost.Engine.Tests.Text;

public class TextGeneratorTests : IDisposable
{
    // The rebuilt-event listeners, the log and the capture source belong to an engine.
    private readonly TestEngine _engine = new();

    /// <summary>
    /// Stops the test at once if the layout fails, so callers can read the result without checking.
    /// The generator is new each time, which keeps a cached layout from hiding a change in
    /// settings.
    /// </summary>
    private static TextGenerator Layout(string text, TextGenerationSettings s)
    {
        var gen = new TextGenerator();
        Assert.True(gen.Populate(text, s));
        return gen;
    }

    /// <summary>
    /// The plain advance of one glyph, without kerning. Sums of it match a layout only for letters
    /// the font does not pull together, such as a and b; a pair like AV would come out narrower.
    /// </summary>
    private static float Advance(Font font, char c, int size = 20) => FontAtlas.Get(font).GetGlyph(c, size, FontStyle.Normal).advance;

    /// <summary>Left, right, bottom and top of quad q.</summary>
    private static (float l, float r, float b, float t) Quad(TextGenerator g, int q)
    {
        // Four vertices per quad, in the order top left, top right, bottom right, bottom left, so
        // quad q starts at 4 * q and its first three corners give all four edges.
        var v = g.verts;
        return (v[4 * q].position.X, v[4 * q + 1].position.X, v[4 * q + 2].position.Y, v[4 * q].position.Y);
    }

    /// <summary>
    /// Values this large overflow a float once they are multiplied or added up, and an infinity or
    /// NaN in one vertex would spread through alignment to the rest. The cases put them in sizes,
    /// in offsets and in a size tag around a quad.
    /// </summary>
    [Theory]
    [InlineData("<quad size=1e38 />x")]
    [InlineData("<quad width=1e38 height=1e38 />x<quad width=3e38 height=1 />")]
    [InlineData("<quad width=1e38 height=1e38 x=1e38 y=-1e38 />")]
    [InlineData("<size=1e38>ab</size>c")]
    [InlineData("<size=3e9>a<quad size=1e38 /></size>")]
    public void Huge_tag_values_give_finite_vertices_and_sizes(string text)
    {
        var font = DejaVu();
        // Centring and right or bottom alignment subtract the text's size from the box, which is
        // where infinite sizes would turn into NaN. The two combinations also cover both wrap
        // modes and both vertical modes.
        foreach (var (anchor, wrap, vertical) in new[] { (TextAnchor.MiddleCenter, HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow), (TextAnchor.LowerRight, HorizontalWrapMode.Overflow, VerticalWrapMode.Truncate) })
        {
            var settings = Settings(font, anchor: anchor, wrap: wrap, vertical: vertical);
            var gen = Layout(text, settings);
            if (vertical == VerticalWrapMode.Overflow) Assert.NotEmpty(gen.verts); // truncation may cut a line taller than the box
            Assert.All(gen.verts, v => Assert.True(float.IsFinite(v.position.X) && float.IsFinite(v.position.Y), $"{v.position} in '{text}'"));
            Assert.True(float.IsFinite(gen.GetPreferredWidth(text, settings)) && float.IsFinite(gen.GetPreferredHeight(text, settings)));
            if (gen.verts.Count == 0) continue;
            var q = Quad(gen, 0);
            // Finite is not enough: the first quad must also stay within the parser's limit on tag
            // values in both directions.
            Assert.True(q.r - q.l <= RichTextParser.MaxTagValue && q.t - q.b <= RichTextParser.MaxTagValue, text);
        }
    }

    /// <summary>
    /// The expected number is four times the visible characters. A tag that is accepted adds
    /// nothing, while one that is refused is drawn as typed: "&lt;size=big&gt;a" is 11 characters
    /// and so 44 vertices. Spaces inside the text add none, which makes "open to the end" 12
    /// letters and 48 vertices.
    /// </summary>
    [Theory]
    [InlineData("abc", 12)]
    [InlineData("a b\tc", 12)]
    [InlineData("a\nb\r\nc", 12)]
    [InlineData("", 0)]
    [InlineData("   ", 0)]
    [InlineData("<b>a</b><i>b</i><size=30>c</size><color=red>d</color>", 16)]
    [InlineData("<quad width=10 height=12 />", 4)]
    [InlineData("x<quad width=10 height=12/>y", 12)]
    [InlineData("<b>open to the end", 48)]
    [InlineData("</b>a", 20)]          // closing tag with nothing open is text
    [InlineData("<foo>a", 24)]         // unknown tag is text
    [InlineData("<size=big>a", 44)]    // bad value is text
    [InlineData("<color=#12>a", 48)]   // bad colour is text
    [InlineData("a<b", 12)]            // unterminated tag is text
    [InlineData("\U0001F600", 8)]      // two UTF-16 positions, glyph on the first
    public void Four_vertices_per_visible_character_none_for_whitespace_or_tags(string text, int expected)
    {
        var gen = Layout(text, Settings(DejaVu()));
        Assert.Equal(expected, gen.vertexCount);
        Assert.Equal(expected, gen.verts.Count);
    }

    [Fact]
    public void Plain_text_mode_shows_tags_as_typed()
    {
        var gen = Layout("<b>a</b>", Settings(DejaVu(), rich: false));
        Assert.Equal("<b>a</b>", gen.displayText);
        // All eight characters of the tagged string are drawn, 8 * 4 = 32.
        Assert.Equal(32, gen.vertexCount);
    }

    [Fact]
    public void Quads_run_top_left_top_right_bottom_right_bottom_left_with_atlas_uvs()
    {
        var font = DejaVu();
        var gen = Layout("W", Settings(font, 40));
        var v = gen.verts;
        Assert.True(v[0].position.X < v[1].position.X && v[0].position.Y == v[1].position.Y);
        Assert.True(v[2].position.X == v[1].position.X && v[2].position.Y < v[1].position.Y);
        Assert.True(v[3].position.X == v[0].position.X && v[3].position.Y == v[2].position.Y);
        // Asks for the same character, size and style as the layout did, so the atlas entry is the
        // one the quad must point at.
        var g = FontAtlas.Get(font).GetGlyph('W', 40, FontStyle.Normal);
        Assert.Equal(new Vector4(g.uvTopLeft, 0, 0), v[0].uv0);
        Assert.Equal(new Vector4(g.uvBottomRight, 0, 0), v[2].uv0);
        // With a scale factor of 1 one glyph pixel is one unit, so the quad is exactly as wide as
        // the glyph's bitmap.
        Assert.Equal(g.width, v[1].position.X - v[0].position.X);
        Assert.Same(FontAtlas.Get(font).texture, gen.texture);
    }

    [Fact]
    public void Character_records_are_indexed_by_display_text_and_match_the_quads()
    {
        var font = DejaVu();
        var gen = Layout("<color=red>ab</color> <b>c</b><quad width=8 height=8 />d", Settings(font));
        // Tags vanish and the quad becomes one U+FFFC placeholder, giving a 0, b 1, space 2, c 3,
        // quad 4, d 5 and the caret at 6.
        Assert.Equal("ab c\uFFFCd", gen.displayText);
        Assert.Equal(gen.displayText.Length + 1, gen.characterCount); // plus the caret after the end
        var ch = gen.characters;
        // Only the regular letters are compared with atlas advances. The c is bold, so the
        // positions after it are checked against the records themselves.
        float a = Advance(font, 'a'), b = Advance(font, 'b'), sp = Advance(font, ' ');
        // A whole number as the last argument of Assert.Equal means decimal places; a float such
        // as 0.6f, used elsewhere in this class, is a tolerance.
        Assert.Equal(0, ch[0].cursorPos.X, 3);
        Assert.Equal(a, ch[1].cursorPos.X, 3);
        Assert.Equal(a + b, ch[2].cursorPos.X, 3);
        Assert.Equal(sp, ch[2].charWidth, 3);
        Assert.Equal(8, ch[4].charWidth, 3);
        Assert.Equal(ch[4].cursorPos.X + 8, ch[5].cursorPos.X, 3);
        Assert.Equal(ch[5].cursorPos.X + ch[5].charWidth, ch[6].cursorPos.X, 3);
        Assert.All(ch, c => Assert.Equal(gen.lines[0].topY, c.cursorPos.Y));

        // quad k belongs to the k-th non-whitespace display position: a, b, c, quad, d
        int[] positions = [0, 1, 3, 4, 5];
        // The space at position 2 has a record but no quad, so quad and record numbers part from
        // there on. A glyph may start a little left of its pen, hence the three units of slack.
        for (int q = 0; q < positions.Length; q++)
        {
            var (l, r, _, _) = Quad(gen, q);
            var rec = ch[positions[q]];
            Assert.InRange(l, rec.cursorPos.X - 3, rec.cursorPos.X + rec.charWidth);
            Assert.True(r >= l);
        }
        // The tags and letters before c take 11 + 2 + 8 + 1 + 3 = 25 source characters, so source
        // index 25 must map to display index 3.
        Assert.Equal(3, gen.DisplayIndexOf("<color=red>ab</color> <b>".Length));
        gen.GetPreferredWidth("<b>other</b> text", Settings(font)); // measuring leaves the last layout's mapping alone
        Assert.Equal(3, gen.DisplayIndexOf("<color=red>ab</color> <b>".Length));
    }

    [Fact]
    public void Quad_tag_reserves_its_box_on_the_baseline_and_draws_blank()
    {
        var font = DejaVu();
        var gen = Layout("a<quad width=30 height=25 />b", Settings(font, 20));
        Assert.Equal(12, gen.vertexCount);
        var (l, r, bottom, top) = Quad(gen, 1);
        float a = Advance(font, 'a');
        // The drawn box starts on a whole pixel, while the pen keeps its fraction: the record
        // after the quad is expected at the unrounded advance plus 30.
        Assert.Equal(MathF.Round(a), l);
        Assert.Equal(30, r - l, 3);
        Assert.Equal(25, top - bottom, 3);
        // Vertices 4 to 7 belong to the quad tag, the second quad. Zero uvs mean that it shows no
        // glyph from the atlas.
        for (int k = 4; k < 8; k++) Assert.Equal(Vector4.Zero, gen.verts[k].uv0);
        // bottom on the baseline, where the 'a' beside it sits too
        Assert.Equal(Quad(gen, 0).b, bottom, 1f);
        Assert.Equal(a + 30, gen.characters[2].cursorPos.X, 3);
        // the box is taller than the text, so the line grows to hold it
        Assert.True(gen.lines[0].height >= 25 + 1);
    }

    [Fact]
    public void Lines_break_at_newlines_and_wrap_at_word_boundaries()
    {
        var font = DejaVu();
        // Just wide enough for the first two words and the space after them, so foo has to wrap.
        float width = FontAtlasWidth(font, "hello world ");
        var gen = Layout("hello world foo\nbar\n", Settings(font, 20, w: width));
        // The wrap starts a line at 12 and the first newline one at 16. The newline at 19 ends the
        // text, yet it still opens an empty fourth line at 20.
        Assert.Equal(new[] { 0, 12, 16, 20 }, gen.lines.Select(l => l.startCharIdx).ToArray());
        var lh = gen.lines[0].height;
        Assert.True(lh >= 20 && lh <= 26);
        for (int k = 1; k < gen.lineCount; k++) Assert.Equal(gen.lines[k - 1].topY - lh, gen.lines[k].topY, 0.6f);
        Assert.Equal(0, gen.lines[0].topY);
        // the wrapped word starts the next line at the left edge
        Assert.Equal(0, gen.characters[12].cursorPos.X, 3);
        Assert.Equal(gen.lines[1].topY, gen.characters[12].cursorPos.Y);

        var spaced = Layout("a\nb", Settings(font, 20) with { lineSpacing = 2 });
        // Line spacing multiplies the distance between line tops, and y runs downwards from 0, so
        // the second line sits at minus two line heights.
        Assert.Equal(-2 * spaced.lines[0].height, spaced.lines[1].topY, 1.1f);

        var overflow = Layout("hello world foo", Settings(font, 20, w: width, wrap: HorizontalWrapMode.Overflow));
        Assert.Equal(1, overflow.lineCount);
    }

    /// <summary>
    /// The bar turns a trailing space into an inner one, so its width is sure to be counted; the
    /// bar's own advance is then taken off. The extra half unit keeps rounding from wrapping text
    /// that should just fit.
    /// </summary>
    private static float FontAtlasWidth(Font font, string s) => new TextGenerator().GetPreferredWidth(s + "|", Settings(font)) - Advance(font, '|') + 0.5f;

    [Fact]
    public void Word_longer_than_the_line_is_broken_and_ideographs_break_anywhere()
    {
        var font = DejaVu();
        // Three letters fit and a fourth does not, so ten letters split into 3, 3, 3 and 1.
        float box = 3.5f * Advance(font, 'm');
        var gen = Layout("mmmmmmmmmm", Settings(font, 20, w: box));
        Assert.Equal(new[] { 0, 3, 6, 9 }, gen.lines.Select(l => l.startCharIdx).ToArray());
        Assert.All(Enumerable.Range(0, gen.vertexCount / 4), q => Assert.True(Quad(gen, q).r <= box + 1));

        // no CJK font ships: each ideograph is a missing-glyph box, laid out and wrapped like a glyph
        float cjk = FontAtlas.MissingBoxAdvance(20);
        // The same 3.5 trick with the width of the missing-glyph box: eight ideographs break at 3
        // and 6 though there is no space between them.
        var zh = Layout("你好世界你好世界", Settings(font, 20, w: cjk * 3.5f));
        Assert.Equal(32, zh.vertexCount);
        Assert.Equal(new[] { 0, 3, 6 }, zh.lines.Select(l => l.startCharIdx).ToArray());
        Assert.True(Quad(zh, 0).r > Quad(zh, 0).l);
    }

    /// <summary>
    /// hx and vy are the shares of the free space that go to the left of the text and above it: 0
    /// for none, 0.5 for half, 1 for all.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.UpperCenter, 0.5f, 0f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 0.5f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.MiddleRight, 1f, 0.5f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 1f)]
    [InlineData(TextAnchor.LowerCenter, 0.5f, 1f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Each_anchor_places_the_first_glyph(TextAnchor anchor, float hx, float vy)
    {
        var font = DejaVu();
        // A centred pivot puts the box at -100 to 100 across and 50 to -50 down, which is where
        // the -100 and 50 below come from.
        var s = Settings(font, 20, w: 200, h: 100, anchor: anchor) with { pivot = new Vector2(0.5f, 0.5f) };
        var gen = Layout("Hi", s);
        float textW = Advance(font, 'H') + Advance(font, 'i');
        int lh = gen.lines[0].height;
        float expectX = -100 + (200 - textW) * hx;
        float expectTop = 50 - (100 - lh) * vy;
        Assert.Equal(expectX, gen.characters[0].cursorPos.X, 0.75f);
        Assert.Equal(expectTop, gen.lines[0].topY, 0.75f);
        // the glyph itself sits inside its line
        var (l, _, b, t) = Quad(gen, 0);
        Assert.InRange(l, expectX - 1, expectX + 3);
        Assert.InRange(t, expectTop - lh, expectTop);
        Assert.InRange(b, expectTop - lh, t);
    }

    [Fact]
    public void Align_by_geometry_puts_the_drawn_pixels_on_the_box_edges()
    {
        var font = DejaVu();
        var s = Settings(font, 40, w: 300) with { alignByGeometry = true };
        var right = Layout("Wo", s with { textAnchor = TextAnchor.UpperRight });
        Assert.Equal(300, Quad(right, 1).r, 0.5f);
        var plain = Layout("jo", Settings(font, 40));
        // Shows first that the default layout does start outside the box; otherwise the check at
        // the left edge would prove nothing.
        Assert.True(Quad(plain, 0).l < 0, "j hangs left of its pen");
        var left = Layout("jo", s);
        Assert.Equal(0, Quad(left, 0).l, 0.5f);
        var centre = Layout("jo", s with { textAnchor = TextAnchor.UpperCenter });
        // Centred by its pixels, the text leaves the same gap on both sides of the 300-unit box.
        Assert.Equal(300 - Quad(centre, 1).r, Quad(centre, 0).l, 1f);
    }

    [Fact]
    public void Truncate_drops_the_lines_that_do_not_fit_and_overflow_keeps_them()
    {
        var font = DejaVu();
        int lh = Layout("a", Settings(font, 20)).lines[0].height;
        // Room for two and a half lines: the half line must not count, so two lines stay.
        var s = Settings(font, 20, h: lh * 2.5f, vertical: VerticalWrapMode.Truncate);
        var cut = Layout("a\nb\nc\nd", s);
        Assert.Equal(2, cut.lineCount);
        Assert.Equal(8, cut.vertexCount);
        Assert.Equal(4, cut.characterCountVisible); // "a\nb\n"
        var all = Layout("a\nb\nc\nd", s with { verticalOverflow = VerticalWrapMode.Overflow });
        Assert.Equal(4, all.lineCount);
        Assert.Equal(16, all.vertexCount);
        // Not even the first line fits in half a line's height, and then no line is kept at all.
        var none = Layout("a", s with { generationExtents = new Vector2(400, lh * 0.5f) });
        Assert.Equal(0, none.vertexCount);
        Assert.Equal(0, none.lineCount);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var font = DejaVu();
        var s = Settings(font, 12, w: 150, h: 60) with { resizeTextForBestFit = true, resizeTextMinSize = 8, resizeTextMaxSize = 80 };
        const string text = "Roll the dice to win";
        var gen = Layout(text, s);
        int used = gen.fontSizeUsedForBestFit;
        // Neither limit is allowed here, so the size must come from the search and not from
        // clamping to 8 or 80.
        Assert.InRange(used, 9, 79);

        var probe = new TextGenerator();
        // Repeats the fit test through ordinary layouts at a fixed size, independent of the
        // search. A size fits if the wrapped height is within 60 and no line is wider than 150,
        // which can happen when a single word is too long.
        bool FitsAt(int size)
        {
            var p = s with { resizeTextForBestFit = false, fontSize = size };
            return probe.GetPreferredHeight(text, p) <= 60 && MaxLineWidth(text, p) <= 150;
        }
        Assert.True(FitsAt(used));
        // Together with the line before, this pins the result to the largest size: one step up
        // must already fail.
        Assert.False(FitsAt(used + 1));

        var tiny = Layout(text, s with { generationExtents = new Vector2(5, 5) });
        Assert.Equal(8, tiny.fontSizeUsedForBestFit); // nothing fits: the minimum
        // Without best fit the property reports the plain font size.
        Assert.Equal(12, Layout(text, s with { resizeTextForBestFit = false }).fontSizeUsedForBestFit);
    }

    /// <summary>
    /// The rightmost edge of any visible character. It reads x as a width, so the settings must
    /// anchor text at the left of a box that starts at 0. Spaces are skipped because one at a wrap
    /// may hang past the box without harm.
    /// </summary>
    private static float MaxLineWidth(string text, TextGenerationSettings s)
    {
        var g = Layout(text, s);
        float max = 0;
        for (int k = 0; k < g.lineCount; k++)
        {
            // A line ends where the next begins. The last one ends before the final record, which
            // is the caret and has no character in displayText.
            int end = k + 1 < g.lineCount ? g.lines[k + 1].startCharIdx : g.characterCount - 1;
            for (int i = g.lines[k].startCharIdx; i < end; i++)
                if (!char.IsWhiteSpace(g.displayText[i])) max = MathF.Max(max, g.characters[i].cursorPos.X + g.characters[i].charWidth);
        }
        return max;
    }

    [Fact]
    public void Colour_tags_colour_exactly_their_characters()
    {
        var s = Settings(DejaVu()) with { color = new Color(1, 1, 1, 0.5f) };
        var gen = Layout("a<color=#FF000080>b<color=blue>c</color></color>d<color=\"#00FF00\">e", s);
        // A tag replaces the colour but its alpha is multiplied by the label's: 0x80 is 128, and
        // 128 * 0.5 = 64. Blue names no alpha and gets 128. After both closing tags d is back to
        // the label's colour, and the last tag, quoted and never closed, runs to the end.
        Color32[] expected =
        [
            new(255, 255, 255, 128), new(255, 0, 0, 64), new(0, 0, 255, 128), new(255, 255, 255, 128), new(0, 255, 0, 128),
        ];
        Assert.Equal(20, gen.vertexCount);
        for (int v = 0; v < 20; v++) Assert.Equal(expected[v / 4], gen.verts[v].color);
    }

    [Fact]
    public void Size_and_style_tags_change_glyphs_and_line_height()
    {
        var font = DejaVu();
        var gen = Layout("a<size=40>a</size><b>a</b>", Settings(font, 20));
        var small = Quad(gen, 0);
        var big = Quad(gen, 1);
        var bold = Quad(gen, 2);
        // Twice the size should give twice the height, but both bitmaps are rounded to whole
        // pixels, so 1.8 times is enough.
        Assert.True(big.t - big.b > 1.8f * (small.t - small.b));
        Assert.Equal(small.b, big.b, 1f); // one baseline
        Assert.True(bold.r - bold.l > small.r - small.l);
        Assert.True(gen.lines[0].height >= 40);
    }

    [Fact]
    public void Preferred_sizes_measure_unwrapped_width_and_wrapped_height()
    {
        var font = DejaVu();
        var gen = new TextGenerator();
        var s = Settings(font, 20, w: 60);
        float wide = gen.GetPreferredWidth("ab\nabcd", s);
        // The widest line decides: these are the four letters after the newline, and "ab" does not
        // add to them.
        float expected = Advance(font, 'a') + Advance(font, 'b') + Advance(font, 'c') + Advance(font, 'd');
        Assert.Equal(expected, wide, 3);
        float one = gen.GetPreferredHeight("word", s);
        float three = gen.GetPreferredHeight("word word word", s);
        // At 60 units each word takes a line of its own, so the height is three times that of one
        // word.
        Assert.Equal(3 * one, three, 1);
        // With rich text off the seven tag characters are measured too.
        Assert.True(gen.GetPreferredWidth("<b>ab</b>", s with { richText = false }) > 2 * gen.GetPreferredWidth("<b>ab</b>", s));
        Assert.True(gen.GetPreferredWidth("<size=40>ab</size>", s) > 1.9f * gen.GetPreferredWidth("ab", s));
    }

    [Fact]
    public void Scale_factor_rasterizes_larger_but_keeps_local_sizes()
    {
        var font = DejaVu();
        var one = Layout("Hello", Settings(font, 20));
        var two = Layout("Hello", Settings(font, 20) with { scaleFactor = 2 });
        Assert.Equal(one.GetPreferredWidth("Hello", Settings(font, 20)), two.GetPreferredWidth("Hello", Settings(font, 20) with { scaleFactor = 2 }), 0.5f);
        for (int q = 0; q < 5; q++)
        {
            Assert.Equal(Quad(one, q).l, Quad(two, q).l, 1f);
            Assert.Equal(Quad(one, q).t - Quad(one, q).b, Quad(two, q).t - Quad(two, q).b, 1.5f);
        }
        var big = FontAtlas.Get(font).GetGlyph('H', 40, FontStyle.Normal);
        // Turns the quad's uv height back into texels. It must equal the glyph drawn at 20 * 2 =
        // 40 pixels, which proves that the sharper bitmap is used and not a stretched 20-pixel
        // one.
        float uvHeight = (two.verts[0].uv0.Y - two.verts[3].uv0.Y) * FontAtlas.Get(font).texture.height;
        Assert.Equal(big.height, uvHeight, 0.01f);
    }

    [Fact]
    public void Non_latin_text_uses_fallback_glyphs_and_missing_box()
    {
        var font = DejaVu();
        var noto = NotoArabic();
        font.fallbackFonts.Add(noto);
        const string arabic = "\uFB50\uFBA4\uFBA8 \uFE8D\uFEDF\uFEE3"; // presentation forms, two of them only in the Arabic font
        var gen = Layout(arabic, Settings(font, 24));
        Assert.Equal(24, gen.vertexCount);
        for (int q = 0; q < 6; q++)
        {
            var (l, r, b, t) = Quad(gen, q);
            Assert.True(r > l && t > b, $"glyph {q} has no area");
        }
        var atlas = FontAtlas.Get(font);
        // The label's own atlas holds the glyph, but sourceFont tells that the outline came from
        // the fallback.
        Assert.Same(noto, atlas.GetGlyph(0xFB50, 24, FontStyle.Normal).sourceFont);

        var cyr = Layout("Привет мир", Settings(font, 24));
        Assert.Equal(36, cyr.vertexCount);
        // Six letters and three, with the space removed so that q counts letters alone.
        Assert.All(Enumerable.Range(0, 9), q => Assert.False(atlas.GetGlyph(cyr.displayText.Replace(" ", "")[q], 24, FontStyle.Normal).isMissingGlyph));

        // a character nobody has: a box of the missing-glyph size
        var zh = Layout("a你b", Settings(font, 24));
        Assert.Equal(12, zh.vertexCount);
        Assert.Equal(FontAtlas.MissingBoxAdvance(24), zh.characters[1].charWidth, 3);
    }

    [Fact]
    public void Characters_beyond_the_basic_plane_keep_vertex_and_record_positions_aligned()
    {
        var font = DejaVu();
        const string text = "a\U0001D400b"; // mathematical bold A: a surrogate pair
        var gen = Layout(text, Settings(font, 24));
        // Four UTF-16 positions and four quads: the pair takes two, so that vertex and record
        // numbers keep matching the string.
        Assert.Equal(16, gen.vertexCount);
        var (l, r, b, t) = Quad(gen, 1);
        Assert.True(r > l && t > b);
        var (l2, r2, b2, t2) = Quad(gen, 2);
        Assert.True(r2 == l2 && t2 == b2, "the second half of the pair draws nothing");
        Assert.Equal(0, gen.characters[2].charWidth);
        // The second half has no width of its own, so b starts right after the first half's
        // advance.
        Assert.Equal(gen.characters[1].cursorPos.X + gen.characters[1].charWidth, gen.characters[3].cursorPos.X, 3);
        Assert.True(gen.characters[1].charWidth > 0);

        var lone = Layout("\uD800x", Settings(font, 24)); // unpaired surrogate draws the replacement character
        Assert.Equal(8, lone.vertexCount);
        Assert.True(lone.characters[0].charWidth > 0);
    }

    /// <summary>
    /// generationCount tells a real layout from a cached one. The steps build on each other: each
    /// expected count includes those before it, so a step added in the middle shifts the numbers
    /// after it.
    /// </summary>
    [Fact]
    public void Repeated_populate_is_cached_until_string_settings_or_atlas_change()
    {
        var font = DejaVu();
        var gen = new TextGenerator();
        var s = Settings(font);
        gen.Populate("cached", s);
        gen.Populate("cached", s);
        Assert.Equal(1, gen.generationCount);
        gen.Populate("cached", s with { color = Color.red });
        Assert.Equal(2, gen.generationCount);
        Assert.Equal(new Color32(255, 0, 0, 255), gen.verts[0].color);
        gen.Populate("other", s with { color = Color.red });
        Assert.Equal(3, gen.generationCount);
        gen.Invalidate();
        gen.Populate("other", s with { color = Color.red });
        Assert.Equal(4, gen.generationCount);

        // the atlas growing moves uvs: the next populate lays out again and reads the new ones
        FontAtlas.Get(font).RequestCharacters("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 90, FontStyle.Normal);
        gen.Populate("other", s with { color = Color.red });
        Assert.Equal(5, gen.generationCount);
        var g = FontAtlas.Get(font).GetGlyph('o', 20, FontStyle.Normal);
        Assert.Equal(new Vector4(g.uvTopLeft, 0, 0), gen.verts[0].uv0);

        // a fallback added later is picked up
        font.fallbackFonts.Add(NotoArabic());
        gen.Populate("other", s with { color = Color.red });
        Assert.Equal(6, gen.generationCount);
    }

    [Fact]
    public void Rebuild_event_is_raised_after_the_layout_is_complete()
    {
        var font = DejaVu();
        var gen = new TextGenerator();
        var s = Settings(font, 90, w: 4000);
        const string text = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
        // Stays at -1 if the event is never raised, which would fail the check for 104 below.
        int seenVertices = -1;
        void OnRebuilt(Font f)
        {
            // The event is static, so fonts of tests running in parallel can raise it too.
            if (!ReferenceEquals(f, font)) return;
            seenVertices = gen.vertexCount;
            gen.Populate(text, s); // a label regenerating from the event: must see a finished, cached layout
        }
        Font.textureRebuilt += OnRebuilt;
        try
        {
            Assert.True(gen.Populate(text, s));
        }
        finally
        {
            // A handler left on the static event would keep this font and generator alive and run
            // during later tests.
            Font.textureRebuilt -= OnRebuilt;
        }
        // 26 letters make 104 vertices, already complete when the event came. A count of 1
        // afterwards shows that the nested Populate was served from the cache.
        Assert.Equal(104, seenVertices);
        Assert.Equal(104, gen.vertexCount);
        Assert.Equal(1, gen.generationCount);
        // Confirms that the atlas really grew, which is what raises the event.
        Assert.True(FontAtlas.Get(font).texture.width > FontAtlas.InitialTextureSize);
    }

    [Fact]
    public void Missing_or_broken_font_fails_the_populate()
    {
        var gen = new TextGenerator();
        // Three ways to have no usable font: none set, bytes that are no font, and a font object
        // already destroyed. Populate answers false in each case and does not throw.
        Assert.False(gen.Populate("x", Settings(DejaVu()) with { font = null }));
        Assert.Equal(0, gen.vertexCount);
        Assert.Null(gen.texture);
        Assert.False(gen.Populate("x", Settings(new Font(new byte[100], "broken"))));
        var destroyed = DejaVu();
        DiceHost.Engine.Core.Object.DestroyImmediate(destroyed);
        Assert.False(gen.Populate("x", Settings(destroyed)));
    }

    [Fact]
    public void Empty_text_still_has_one_line_and_a_caret()
    {
        var gen = Layout("", Settings(DejaVu(), 20, w: 200, h: 100, anchor: TextAnchor.MiddleCenter));
        Assert.Equal(1, gen.lineCount);
        Assert.Equal(1, gen.characterCount);
        // With no text to measure, the caret stands in the middle of the 200-unit box, at 100.
        Assert.Equal(100, gen.characters[0].cursorPos.X, 0.75f);
        Assert.True(gen.lines[0].height > 0);
    }

    public void Dispose() => _engine.Dispose();
}
