using DiceHost.Engine.Assets;

namespace DiceHost.Engine.Text;

/// <summary>Glyph access on a font itself, for code that draws its own bits with a label's atlas (underlines, cursors).</summary>
public static class FontTextExtensions
{
    /// <summary>Size used when a caller passes 0 or less.</summary>
    public const int DefaultSize = 14;

    private static int SizeOr(int size) => size > 0 ? size : DefaultSize;

    /// <summary>The texture every label in this font draws from.</summary>
    public static Texture2D GetAtlasTexture(this Font font) => FontAtlas.Get(font).texture;

    /// <summary>Puts the characters into the font's atlas at a size and style.</summary>
    public static void RequestCharactersInTexture(this Font font, string characters, int size = 0, FontStyle style = FontStyle.Normal) =>
        FontAtlas.Get(font).RequestCharacters(characters, SizeOr(size), style);

    /// <summary>The glyph of a character (rasterized if needed); false when neither the font nor its fallbacks have it.</summary>
    public static bool GetCharacterInfo(this Font font, char ch, out GlyphInfo info, int size = 0, FontStyle style = FontStyle.Normal) =>
        FontAtlas.Get(font).TryGetGlyph(ch, SizeOr(size), style, out info);

    /// <summary>True when the font or one of its fallbacks has the character.</summary>
    public static bool HasCharacter(this Font font, char ch) => FontAtlas.Get(font).HasCharacter(ch);
}
