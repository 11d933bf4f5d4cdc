/*
 * Carries the inputs of one text layout by value to TextGenerator, which keeps a copy beside its
 * last result. Populate skips the layout when Equals matches that copy, so a new field that
 * affects layout must be compared there too.
 */
using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.Text;

/// <summary>Everything a layout depends on; two equal settings with the same string give the same layout.</summary>
public struct TextGenerationSettings : IEquatable<TextGenerationSettings>
{
    public Font? font;
    public Color color;
    public int fontSize;
    public float lineSpacing;
    public bool richText;
    /// <summary>
    /// Raster pixels per local unit; zero, negative or non-finite counts as 1. Font size 14 at
    /// factor 2 rasterizes at 28 pixels.
    /// </summary>
    public float scaleFactor;
    public FontStyle fontStyle;
    /// <summary>
    /// Used as a number: the remainder by 3 picks the column and the quotient the row, so 4 centres
    /// both ways.
    /// </summary>
    public TextAnchor textAnchor;
    public bool alignByGeometry;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize;
    /// <summary>
    /// Zero or less makes fontSize the upper limit of the search.
    /// </summary>
    public int resizeTextMaxSize;
    public bool updateBounds;
    public VerticalWrapMode verticalOverflow;
    public HorizontalWrapMode horizontalOverflow;
    /// <summary>Size of the box to lay out in, in local units.</summary>
    public Vector2 generationExtents;
    /// <summary>Normalized pivot of the box (0,0 = bottom-left).</summary>
    public Vector2 pivot;
    public bool generateOutOfBounds;

    public readonly bool Equals(TextGenerationSettings o) =>
        ReferenceEquals(font, o.font) && color == o.color && fontSize == o.fontSize && lineSpacing == o.lineSpacing &&
        richText == o.richText && scaleFactor == o.scaleFactor && fontStyle == o.fontStyle && textAnchor == o.textAnchor &&
        alignByGeometry == o.alignByGeometry && resizeTextForBestFit == o.resizeTextForBestFit &&
        resizeTextMinSize == o.resizeTextMinSize && resizeTextMaxSize == o.resizeTextMaxSize && updateBounds == o.updateBounds &&
        verticalOverflow == o.verticalOverflow && horizontalOverflow == o.horizontalOverflow &&
        generationExtents == o.generationExtents && pivot == o.pivot && generateOutOfBounds == o.generateOutOfBounds;

    public override readonly bool Equals(object? obj) => obj is TextGenerationSettings s && Equals(s);

    /// <summary>
    /// Hashes only some of the compared fields: equal settings still hash alike, and differences
    /// elsewhere merely collide.
    /// </summary>
    public override readonly int GetHashCode() =>
        HashCode.Combine(font, fontSize, fontStyle, textAnchor, generationExtents, richText, horizontalOverflow, verticalOverflow);
}
