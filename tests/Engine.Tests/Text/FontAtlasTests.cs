/*
 * Checks FontAtlas, which packs rasterized glyphs into one texture per font: metrics and pixels,
 * growth and restart when full, bold and italic, fallback fonts, the missing-character box and the
 * refusal of broken font data. Glyph positions may change when the atlas is rebuilt, so the tests
 * compare the alpha sum from InkOf where the place is not fixed, and uv corners where the glyph
 * must not move. Tests that listen to the static textureRebuilt event count only their own font
 * and unsubscribe in a finally block.
 */
using DiceHost.Engine.Assets;
using DiceHost.Engine.Text;

namespace DiceHost.Engine.Tests.Text;

public class FontAtlasTests : IDisposable
{
    // The rebuilt-event listeners, the log and the capture source belong to an engine.
    private readonly TestEngine _engine = new();

    private static int AlphaAt(Texture2D tex, System.Numerics.Vector2 uv) =>
        tex.GetPixel32((int)(uv.X * tex.width), (int)(uv.Y * tex.height)).a;

    /// <summary>Sum of alpha over a glyph's texture rectangle: the same glyph gives the same sum wherever it is packed.</summary>
    private static long InkOf(Texture2D tex, GlyphInfo g)
    {
        // The corners are rounded because uv times texture size can fall just under the whole
        // texel in float arithmetic, and truncation would then shift the rectangle by one.
        int x0 = (int)MathF.Round(g.uvBottomLeft.X * tex.width), y0 = (int)MathF.Round(g.uvBottomLeft.Y * tex.height);
        long sum = 0;
        for (int y = 0; y < g.height; y++)
            for (int x = 0; x < g.width; x++) sum += tex.GetPixel32(x0 + x, y0 + y).a;
        return sum;
    }

    [Fact]
    public void Glyph_metrics_are_sane_and_pixels_are_white_coverage()
    {
        var atlas = FontAtlas.Get(TestFonts.DejaVu());
        var w = atlas.GetGlyph('W', 32, FontStyle.Normal);
        var i = atlas.GetGlyph('i', 32, FontStyle.Normal);
        Assert.True(w.advance > i.advance);
        // At size 32 a capital must rise more than 20 above the baseline. 'W' stands on the
        // baseline, and the -1 leaves room for one row of soft edge below it.
        Assert.True(w.width > i.width && w.height > 0 && w.maxY > 20 && w.minY >= -1);
        Assert.False(w.isMissingGlyph);

        var tex = atlas.texture;
        Assert.True(InkOf(tex, w) > 0);
        Assert.Equal(0, tex.GetPixel32(0, 0).a); // uv (0,0) samples nothing: quads use it to draw blank
        foreach (var p in tex.GetPixels32())
            Assert.True(p.r == 255 && p.g == 255 && p.b == 255, "glyph texels are white; coverage is in alpha only");
    }

    [Fact]
    public void Asterisk_is_found_and_its_centre_is_solid()
    {
        var font = TestFonts.DejaVu();
        // The character is requested first, for this size and style, and GetCharacterInfo is then
        // asked with the same pair.
        font.RequestCharactersInTexture("*", 24, FontStyle.Bold);
        Assert.True(font.GetCharacterInfo('*', out var star, 24, FontStyle.Bold));
        Assert.True(star.width > 0 && star.height > 0);
        // An atlas obtained for a size and style must share the font's single texture, so the uv
        // values below can be sampled from either.
        Assert.Same(FontAtlas.Get(font, 24, FontStyle.Bold).texture, font.GetAtlasTexture());
        Assert.True(AlphaAt(font.GetAtlasTexture(), star.uvCenter) > 200);
        // DejaVu has no glyph for U+4F60. The call returns false but still fills the out value
        // with the missing box.
        Assert.False(font.GetCharacterInfo('\u4F60', out var none, 24));
        Assert.True(none.isMissingGlyph);
    }

    [Fact]
    public void Full_atlas_grows_keeps_glyphs_intact_and_raises_rebuilt()
    {
        var font = TestFonts.DejaVu();
        var atlas = FontAtlas.Get(font);
        var a = atlas.GetGlyph('A', 64, FontStyle.Normal);
        // Taken while the atlas is still small, as the reference for the same glyph after growth.
        long inkBefore = InkOf(atlas.texture, a);
        int rebuilt = 0;
        void OnRebuilt(Font f) { if (ReferenceEquals(f, font)) rebuilt++; }
        Font.textureRebuilt += OnRebuilt;
        try
        {
            int versionBefore = atlas.version;
            // With 'A' already packed, these 61 glyphs at size 64 are more than the initial
            // texture can hold, which forces it to grow.
            atlas.RequestCharacters("BCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 64, FontStyle.Normal);
            Assert.True(atlas.texture.width > FontAtlas.InitialTextureSize);
            Assert.True(rebuilt >= 1);
            Assert.NotEqual(versionBefore, atlas.version);
        }
        finally
        {
            Font.textureRebuilt -= OnRebuilt;
        }
        // The glyph is fetched again because uv values are relative to the texture size, so the
        // ones in the old GlyphInfo no longer fit the larger texture. Equal ink then shows that
        // 'A' survived the move whole.
        var moved = atlas.GetGlyph('A', 64, FontStyle.Normal);
        Assert.Equal(inkBefore, InkOf(atlas.texture, moved));
    }

    [Fact]
    public void Atlas_at_its_largest_size_starts_over_and_still_serves_the_request()
    {
        var font = TestFonts.DejaVu();
        var atlas = FontAtlas.Get(font);
        // Capping the size at the starting size, before anything is requested, leaves the atlas no
        // way to grow. When it is full it has to clear itself and pack anew.
        atlas.maxTextureSize = FontAtlas.InitialTextureSize;
        int rebuilt = 0;
        void OnRebuilt(Font f) { if (ReferenceEquals(f, font)) rebuilt++; }
        Font.textureRebuilt += OnRebuilt;
        try
        {
            const string many = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
            atlas.RequestCharacters(many, 72, FontStyle.Normal);
            Assert.Equal(FontAtlas.InitialTextureSize, atlas.texture.width);
            Assert.True(rebuilt >= 1);
            // '9' ends the request, so it is asked for after the atlas has started over. Its ink
            // must match the same glyph from an atlas with room to spare, which shows it was
            // neither clipped nor overdrawn.
            var last = atlas.GetGlyph('9', 72, FontStyle.Normal);
            var freshAtlas = FontAtlas.Get(TestFonts.DejaVu());
            var fresh = freshAtlas.GetGlyph('9', 72, FontStyle.Normal);
            Assert.Equal(InkOf(freshAtlas.texture, fresh), InkOf(atlas.texture, last));
        }
        finally
        {
            Font.textureRebuilt -= OnRebuilt;
        }
    }

    [Fact]
    public void Styles_are_synthesised_unless_a_face_is_registered()
    {
        var regular = FontAtlas.Get(TestFonts.DejaVu());
        // An 'l' is a plain narrow stem, so both added weight and slant show clearly in its width.
        var normal = regular.GetGlyph('l', 40, FontStyle.Normal);
        var bold = regular.GetGlyph('l', 40, FontStyle.Bold);
        var italic = regular.GetGlyph('l', 40, FontStyle.Italic);
        Assert.True(bold.advance > normal.advance && bold.width > normal.width);
        Assert.True(InkOf(regular.texture, bold) > InkOf(regular.texture, normal));
        // Slanting leaves the advance alone, while emboldening above widens it.
        Assert.Equal(normal.advance, italic.advance);
        // A slanted stem gets wider by its height times the slant. An 'l' is shorter than the font
        // size of 40, so only half of 40 * SyntheticSlant is demanded.
        Assert.True(italic.width > normal.width + 40 * FontAtlas.SyntheticSlant * 0.5f);

        var font = TestFonts.DejaVu();
        var boldFile = TestFonts.DejaVuBold();
        // With a bold face registered, a bold request must return that file's normal glyph, with
        // the same advance and with boldFile as its source, not a thickened regular one.
        FontAtlas.SetStyleFace(font, FontStyle.Bold, boldFile);
        var real = FontAtlas.Get(font).GetGlyph('W', 40, FontStyle.Bold);
        var expected = FontAtlas.Get(boldFile).GetGlyph('W', 40, FontStyle.Normal);
        Assert.Equal(expected.advance, real.advance);
        Assert.Same(boldFile, real.sourceFont);
        // A face that is bold itself is not emboldened again.
        Assert.Equal(expected.advance, FontAtlas.Get(boldFile).GetGlyph('W', 40, FontStyle.Bold).advance);
    }

    [Fact]
    public void A_style_face_set_on_another_font_leaves_this_atlas_and_its_packed_glyphs_alone()
    {
        var font = TestFonts.DejaVu();
        FontAtlas atlas = FontAtlas.Get(font);
        GlyphInfo before = atlas.GetGlyph('A', 24, FontStyle.Normal);
        GlyphInfo other = atlas.GetGlyph('B', 24, FontStyle.Normal);
        // Any engine in the process may register faces for its own fonts at any moment.
        FontAtlas.SetStyleFace(TestFonts.DejaVu(), FontStyle.Bold, TestFonts.DejaVuBold());
        GlyphInfo later = atlas.GetGlyph('C', 24, FontStyle.Normal);
        // If the other font's registration had cleared this atlas, 'C' would have been packed into
        // an empty texture, and 'A' and 'B' would have been packed again after it. The three
        // checks look for such a shift in position.
        Assert.NotEqual(later.uvBottomLeft, other.uvBottomLeft);
        Assert.Equal(before.uvBottomLeft, atlas.GetGlyph('A', 24, FontStyle.Normal).uvBottomLeft);
        Assert.Equal(other.uvBottomLeft, atlas.GetGlyph('B', 24, FontStyle.Normal).uvBottomLeft);
    }

    [Fact]
    public void Arabic_presentation_forms_are_glyphs_of_noto_and_reached_from_dejavu_by_fallback()
    {
        var noto = TestFonts.NotoArabic();
        var notoAtlas = FontAtlas.Get(noto);
        // Covers the 104 code points from U+FE8D to U+FEF4 without a gap; each needs its own
        // visible glyph in the Arabic font.
        for (int cp = 0xFE8D; cp <= 0xFEF4; cp++)
        {
            var g = notoAtlas.GetGlyph(cp, 24, FontStyle.Normal);
            Assert.False(g.isMissingGlyph, $"U+{cp:X4}");
            Assert.True(g.width > 0 && g.advance > 0, $"U+{cp:X4}");
        }

        var dejavu = TestFonts.DejaVu();
        var atlas = FontAtlas.Get(dejavu);
        Assert.False(atlas.HasCharacter(0xFB50)); // alef wasla: only in the Arabic font
        // The fallback is added after the atlas was created and had already answered no for
        // U+FB50, so the lookup must not keep that earlier answer.
        dejavu.fallbackFonts.Add(noto);
        Assert.True(atlas.HasCharacter(0xFB50));
        var fb = atlas.GetGlyph(0xFB50, 24, FontStyle.Normal);
        Assert.Same(noto, fb.sourceFont);
        Assert.True(InkOf(atlas.texture, fb) > 0); // drawn into the primary font's own texture
        // The primary font still comes first: a fallback serves only what the primary lacks.
        Assert.Same(dejavu, atlas.GetGlyph('A', 24, FontStyle.Normal).sourceFont);
    }

    [Fact]
    public void Missing_character_gives_a_visible_box()
    {
        var font = TestFonts.DejaVu();
        font.fallbackFonts.Add(TestFonts.NotoArabic());
        var atlas = FontAtlas.Get(font);
        // TryGetGlyph reports the miss through its result and still hands back a box that can be
        // drawn.
        Assert.False(atlas.TryGetGlyph(0x4F60, 30, FontStyle.Normal, out var box)); // no CJK font ships
        Assert.True(box.isMissingGlyph);
        // The box is drawn for no font in particular, so there is no source to name.
        Assert.Null(box.sourceFont);
        Assert.True(box.width >= 3 && box.height >= 4 && box.advance > box.width);
        var tex = atlas.texture;
        // The box's lower left texel. From there the middle of the left and bottom edges must be
        // solid and the centre empty, which tells an outline from a filled block.
        int x0 = (int)MathF.Round(box.uvBottomLeft.X * tex.width), y0 = (int)MathF.Round(box.uvBottomLeft.Y * tex.height);
        Assert.Equal(255, tex.GetPixel32(x0, y0 + box.height / 2).a);          // left edge
        Assert.Equal(255, tex.GetPixel32(x0 + box.width / 2, y0).a);           // bottom edge
        Assert.Equal(0, tex.GetPixel32(x0 + box.width / 2, y0 + box.height / 2).a); // hollow
    }

    [Fact]
    public void Fallback_cycles_are_harmless()
    {
        var a = TestFonts.DejaVu();
        var b = TestFonts.NotoArabic();
        a.fallbackFonts.Add(b);
        // Closes the loop a to b to a. The search must still reach 'W' in a when it starts from b,
        // and must end with the missing box for U+4F60, which neither font has.
        b.fallbackFonts.Add(a);
        Assert.True(FontAtlas.Get(b).HasCharacter('W'));
        Assert.True(FontAtlas.Get(a).GetGlyph(0x4F60, 20, FontStyle.Normal).isMissingGlyph);
    }

    public static TheoryData<string, byte[]> BrokenFonts()
    {
        var real = TestFonts.DejaVu().data;
        var truncated = real[..4096];                        // directory intact, tables cut off
        // Cloned so that the change below does not touch the array the truncated case and the font
        // itself were made from.
        var lying = (byte[])real.Clone();
        // A font file starts with a 12-byte header followed by table records, each with a 4-byte
        // tag, a 4-byte checksum and then the offset, high byte first. Byte 12 + 8 = 20 is that
        // high byte, so the offset becomes at least 0x7F000000.
        lying[12 + 8] = 0x7F;                                  // first table's offset points far past the end
        return new() { { "zeros", new byte[64] }, { "truncated", truncated }, { "lying", lying }, { "text", "not a font at all"u8.ToArray() } };
    }

    [Theory]
    [MemberData(nameof(BrokenFonts))]
    public void Bytes_that_are_not_a_sound_font_are_rejected_clearly(string name, byte[] bytes)
    {
        // Both the Font constructor and FontAtlas.Get run inside the lambda, so the bytes may be
        // refused at either step. The name must appear in the message so that the faulty font can
        // be found.
        var e = Assert.Throws<InvalidDataException>(() => FontAtlas.Get(new Font(bytes, name)));
        Assert.Contains(name, e.Message);
    }

    public void Dispose() => _engine.Dispose();
}
