using System.Numerics;
using DiceHost.Engine.Assets;

namespace DiceHost.Engine.Text;

/// <summary>
/// One glyph in a font atlas at one pixel size and style. Box edges are in pixels from the pen on
/// the baseline (y up); uv corners address the atlas texture (uv (0,0) bottom-left).
/// </summary>
public struct GlyphInfo
{
    public int codepoint;
    public int size;
    public FontStyle style;
    /// <summary>Horizontal pen advance in pixels.</summary>
    public float advance;
    public int minX, maxX, minY, maxY;
    public Vector2 uvBottomLeft;
    public Vector2 uvTopRight;
    /// <summary>Neither the font nor its fallbacks have the character: this is the missing-glyph box.</summary>
    public bool isMissingGlyph;
    /// <summary>The font the outline came from (the font itself or one of its fallbacks); null for the box.</summary>
    public Font? sourceFont;

    public readonly int width => maxX - minX;
    public readonly int height => maxY - minY;
    public readonly Vector2 uvTopLeft => new(uvBottomLeft.X, uvTopRight.Y);
    public readonly Vector2 uvBottomRight => new(uvTopRight.X, uvBottomLeft.Y);
    /// <summary>Centre of the texture rectangle: samples a solid part of filled glyphs such as "*".</summary>
    public readonly Vector2 uvCenter => (uvBottomLeft + uvTopRight) * 0.5f;
}
