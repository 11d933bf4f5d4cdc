/*
 * Groups five state tints with a multiplier and a fade time as one plain value. Being a struct, it
 * is copied on assignment, so changing a copy leaves the source as it was. Equality and hashing
 * cover the same seven fields, and the operators defer to the typed Equals.
 */
using DiceHost.Engine.Math;

namespace DiceHost.Engine.UI;

/// <summary>The tints of a colour-tint transition, one per selection state, times <see cref="colorMultiplier"/>.</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    /// <summary>Seconds a tint takes to fade in (unscaled time).</summary>
    public float fadeDuration;

    /// <summary>
    /// Built afresh on each read, so editing the returned value never alters the defaults. It
    /// differs from default(ColorBlock), whose multiplier and fade are zero. The greys are byte
    /// values over 255: 200 gives about 0.784.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = new Color(1f, 1f, 1f, 1f),
        highlightedColor = new Color(245f / 255f, 245f / 255f, 245f / 255f, 1f),
        pressedColor = new Color(200f / 255f, 200f / 255f, 200f / 255f, 1f),
        selectedColor = new Color(245f / 255f, 245f / 255f, 245f / 255f, 1f),
        disabledColor = new Color(200f / 255f, 200f / 255f, 200f / 255f, 128f / 255f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    /// <summary>
    /// A field added to the struct must be compared here too, or blocks that differ only in it
    /// count as equal.
    /// </summary>
    public readonly bool Equals(ColorBlock o) =>
        normalColor == o.normalColor && highlightedColor == o.highlightedColor && pressedColor == o.pressedColor &&
        selectedColor == o.selectedColor && disabledColor == o.disabledColor && colorMultiplier == o.colorMultiplier &&
        fadeDuration == o.fadeDuration;

    public override readonly bool Equals(object? obj) => obj is ColorBlock b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(normalColor, highlightedColor, pressedColor, selectedColor, disabledColor, colorMultiplier, fadeDuration);
    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);
    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);
}
