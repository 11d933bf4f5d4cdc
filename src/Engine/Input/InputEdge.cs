namespace DiceHost.Engine.Input;

/// <summary>One thing the player did between two frames: a key or button going down or up, or typed text.</summary>
public readonly record struct InputEdge(InputEdgeKind Kind, KeyCode Key, string Text = "")
{
    public static InputEdge Press(KeyCode key) => new(InputEdgeKind.Press, key);
    public static InputEdge Release(KeyCode key) => new(InputEdgeKind.Release, key);
    public static InputEdge Typed(string text) => new(InputEdgeKind.Text, KeyCode.None, text);
}
