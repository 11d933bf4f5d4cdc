namespace DiceHost.Engine.Text;

/// <summary>One laid-out line: index of its first character in the display text, its height and its top y (local space).</summary>
public struct UILineInfo
{
    public int startCharIdx;
    public int height;
    public float topY;
    public float leading;
}
