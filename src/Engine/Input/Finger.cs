using System.Numerics;

namespace DiceHost.Engine.Input;

/// <summary>One finger on the screen as the gesture service tracks it (screen pixels, origin bottom-left).</summary>
public sealed class Finger
{
    public int Index { get; internal set; }
    public Vector2 StartScreenPosition { get; internal set; }
    public Vector2 ScreenPosition { get; internal set; }
    public Vector2 LastScreenPosition { get; internal set; }
    public Vector2 ScreenDelta => ScreenPosition - LastScreenPosition;
    public Vector2 SwipeScreenDelta => ScreenPosition - StartScreenPosition;
    /// <summary>Unscaled seconds since the finger went down.</summary>
    public float Age { get; internal set; }
    public bool IsHeld { get; internal set; }
    /// <summary>The finger moved beyond the tap distance since it went down.</summary>
    public bool HasMoved { get; internal set; }
    public bool Up { get; internal set; }
}
