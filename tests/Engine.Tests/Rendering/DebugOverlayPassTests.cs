using DiceHost.Engine.Backends.Raylib;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.Tests.Text;
using DiceHost.Engine.Text;

namespace DiceHost.Engine.Tests.Rendering;

public sealed class DebugOverlayPassTests
{
    [Fact]
    public void The_pass_can_be_made_and_disposed_before_any_window_exists()
    {
        // Loading the font needs a GL context, so it waits for the first drawn frame.
        var pass = new DebugOverlayPass([0, 1, 2, 3], order: 5);
        Assert.Equal(5, pass.Order);
        pass.Dispose();
    }

    private static readonly byte[] Main = TestFonts.Load(DefaultFonts.RegularFile).data;
    private static readonly byte[] Cjk = TestFonts.Load(DefaultFonts.CjkFile).data;

    [Fact]
    public void Each_character_draws_from_the_first_font_that_has_it_and_only_drawn_ones_join_an_atlas()
    {
        var glyphs = new OverlayGlyphSources(Main, [Cjk]);
        var runs = new List<(int Source, string Text)>();
        glyphs.Split("ReferenceSafeArea \uFF1A (0, 0) \u4E2D\u6587 \u0378!", runs);
        Assert.Equal(
            new (int, string)[] { (0, "ReferenceSafeArea "), (1, "\uFF1A"), (0, " (0, 0) "), (1, "\u4E2D\u6587"), (0, " \u0378!") },
            runs);
        Assert.True(glyphs.TakeGrown(0));                  // the Latin-1 range, at the first frame
        Assert.True(glyphs.TakeGrown(1));
        Assert.Equal([0x4E2D, 0x6587, 0xFF1A], glyphs.Codepoints(1));
        // No font has U+0378: it stays out of the atlases and the main font draws its mark for it.
        Assert.DoesNotContain(0x0378, glyphs.Codepoints(0));
        Assert.Equal(224, glyphs.Codepoints(0).Length);

        glyphs.Split("\uFF1A again", runs);
        Assert.False(glyphs.TakeGrown(1));                 // nothing new: the atlas is not loaded again
        Assert.False(glyphs.TakeGrown(0));
        // Cyrillic the main font has joins its atlas; a character outside the BMP is one code point.
        glyphs.Split("\u0416\U0001F600", runs);
        Assert.True(glyphs.TakeGrown(0));
        Assert.Contains(0x0416, glyphs.Codepoints(0));
        Assert.Equal((0, "\u0416\U0001F600"), Assert.Single(runs));
        // The fallback's taller ascent puts its baseline lower within the same size.
        Assert.NotEqual(0f, glyphs.BaselineShift(1));
        Assert.Equal(0f, glyphs.BaselineShift(0));
    }

    [Fact]
    public void Without_a_readable_fallback_every_character_stays_with_the_main_font()
    {
        foreach (byte[][] fallbacks in new[] { Array.Empty<byte[]>(), [[0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12]] })
        {
            var glyphs = new OverlayGlyphSources(Main, fallbacks);
            var runs = new List<(int Source, string Text)>();
            glyphs.Split("a\uFF1Ab", runs);
            Assert.Equal(new (int, string)[] { (0, "a\uFF1Ab") }, runs);
        }
        // The built-in font: Latin-1 only, the rest from the fallback.
        var builtIn = new OverlayGlyphSources(null, [Cjk]);
        Assert.Equal(0, builtIn.SourceOf('\u00E9'));
        Assert.Equal(1, builtIn.SourceOf(0xFF1A));
        Assert.Equal(0, builtIn.SourceOf(0x0378));         // no font has it: the built-in font's mark
    }
}
