/*
 * Checks that Chinese text set in DejaVu Sans is drawn with glyphs from the CJK fallback font and
 * wraps without spaces. Fonts links the two fonts, TextGenerator lays the text out, and the first
 * test then compares its quads with the glyphs and pixels in the primary font's atlas.
 */
using DiceHost.Engine.Assets;
using DiceHost.Engine.Text;
using static DiceHost.Engine.Tests.Text.TestFonts;

namespace DiceHost.Engine.Tests.Text;

/// <summary>Chinese through DejaVu Sans with the shipped CJK font as its fallback.</summary>
public class CjkTextTests
{
    private static (Font font, Font cjk) Fonts()
    {
        Font font = DejaVu();
        Font cjk = Load(DefaultFonts.CjkFile);
        font.fallbackFonts.Add(cjk);
        return (font, cjk);
    }

    [Fact]
    public void Chinese_lays_out_with_rasterized_fallback_glyphs_not_the_missing_box()
    {
        (Font font, Font cjk) = Fonts();
        const string text = "骰子游戏，你好世界。";
        var gen = new TextGenerator();
        Assert.True(gen.Populate(text, Settings(font, 24, w: 1000)));
        // Each character has a quad of 4 vertices, so quad i starts at vertex i * 4. The 10
        // characters here, punctuation included, give 40.
        Assert.Equal(text.Length * 4, gen.vertexCount);

        FontAtlas atlas = FontAtlas.Get(font);
        Texture2D tex = atlas.texture;
        for (int i = 0; i < text.Length; i++)
        {
            GlyphInfo g = atlas.GetGlyph(text[i], 24, FontStyle.Normal);
            Assert.False(g.isMissingGlyph, $"'{text[i]}' is the missing box");
            Assert.Same(cjk, g.sourceFont);
            Assert.True(g.width > 0 && g.height > 0, $"'{text[i]}' has an empty bitmap");
            Assert.True(g.uvTopRight.X > g.uvBottomLeft.X && g.uvTopRight.Y > g.uvBottomLeft.Y, $"'{text[i]}' has an empty uv rect");
            // Full-width: an ideograph advances by about one em, wider than the missing box.
            Assert.Equal(24f, gen.characters[i].charWidth, 1.5f);
            // The width check above allows 22.5 to 25.5; this one rules out the box's own advance.
            Assert.NotEqual(FontAtlas.MissingBoxAdvance(24), gen.characters[i].charWidth);

            // The quad samples this glyph, and the atlas holds real coverage there.
            Assert.Equal(g.uvTopLeft, new System.Numerics.Vector2(gen.verts[i * 4].uv0.X, gen.verts[i * 4].uv0.Y));
            // Multiplying the uv corners by the texture size gives the glyph's texel rectangle.
            // Texels more than about half opaque are counted, so an empty or barely touched area
            // fails.
            int covered = 0;
            for (int y = (int)(g.uvBottomLeft.Y * tex.height); y < (int)(g.uvTopRight.Y * tex.height); y++)
                for (int x = (int)(g.uvBottomLeft.X * tex.width); x < (int)(g.uvTopRight.X * tex.width); x++)
                    if (tex.GetPixel32(x, y).a > 128) covered++;
            Assert.True(covered >= 8, $"'{text[i]}' has {covered} covered texels");
        }
        // Different ideographs are different bitmaps.
        Assert.NotEqual(atlas.GetGlyph('骰', 24, FontStyle.Normal).uvBottomLeft, atlas.GetGlyph('子', 24, FontStyle.Normal).uvBottomLeft);
    }

    [Fact]
    public void Chinese_without_spaces_wraps_between_ideographs()
    {
        (Font font, _) = Fonts();
        const string text = "骰子游戏你好世界欢迎";
        var gen = new TextGenerator();
        gen.Populate(text, Settings(font, 24, w: 24 * 4.5f));

        // The box is 24 * 4.5 = 108 wide. Four ideographs of about 24 take 96 and a fifth would
        // reach 120, so the 10 characters break into lines of 4, 4 and 2.
        Assert.Equal(new[] { 0, 4, 8 }, gen.lines.Select(l => l.startCharIdx));
        for (int q = 0; q < text.Length; q++)
            Assert.True(gen.verts[q * 4 + 1].position.X <= 24 * 4.5f + 0.01f, $"glyph {q} reaches past the box");
    }
}
