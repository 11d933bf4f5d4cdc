using System.Numerics;

namespace DiceHost.Engine.Text;

/// <summary>Where one character of the display text sits: its cursor position (top-left, local space) and advance width.</summary>
public struct UICharInfo
{
    public Vector2 cursorPos;
    public float charWidth;
}
