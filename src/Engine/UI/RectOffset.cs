namespace DiceHost.Engine.UI;

/// <summary>Insets of a rectangle in whole units: left, right, top and bottom (the padding of layout groups).</summary>
public sealed class RectOffset
{
    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public int left { get; set; }
    public int right { get; set; }
    public int top { get; set; }
    public int bottom { get; set; }

    /// <summary>left + right.</summary>
    public int horizontal => left + right;

    /// <summary>top + bottom.</summary>
    public int vertical => top + bottom;

    public RectOffset Clone() => new(left, right, top, bottom);

    public bool EqualsTo(RectOffset? other) =>
        other is not null && other.left == left && other.right == right && other.top == top && other.bottom == bottom;

    public override string ToString() => $"RectOffset (l:{left} r:{right} t:{top} b:{bottom})";
}
