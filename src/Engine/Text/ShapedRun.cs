namespace DiceHost.Engine.Text;

/// <summary>
/// One shaped run in font units, glyphs in visual order (left to right) as the shaper returns them.
/// <see cref="cluster"/> is the index in the run's text of the first character a glyph came from.
/// Size-independent, so a best-fit search reuses it at every size.
/// </summary>
internal sealed class ShapedRun
{
    public ShapedRun(int length, int[] glyph, int[] cluster, int[] xAdvance, int[] xOffset, int[] yOffset)
    {
        this.length = length;
        this.glyph = glyph;
        this.cluster = cluster;
        this.xAdvance = xAdvance;
        this.xOffset = xOffset;
        this.yOffset = yOffset;
    }

    /// <summary>Characters (UTF-16 units) of the run's text.</summary>
    public int length { get; }
    public int[] glyph { get; }
    public int[] cluster { get; }
    public int[] xAdvance { get; }
    public int[] xOffset { get; }
    public int[] yOffset { get; }
    public int glyphCount => glyph.Length;
}
