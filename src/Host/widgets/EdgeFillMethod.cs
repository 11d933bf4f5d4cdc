namespace DiceHost.Widgets;

/// <summary>How a <see cref="UIFillSlicedImage"/> draws the cell its fill line crosses.</summary>
public enum EdgeFillMethod
{
    CutOut = 0,
    SlicedEdge = 1,
}
