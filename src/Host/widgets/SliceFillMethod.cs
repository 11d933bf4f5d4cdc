namespace DiceHost.Widgets;

/// <summary>The axis a <see cref="UIFillSlicedImage"/> fills along.</summary>
public enum SliceFillMethod
{
    Horizontal = 0,
    Vertical = 1,
}
