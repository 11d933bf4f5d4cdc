/*
 * Holds one finger's sample; TouchGestures reads its id, position and phase, deriving movement
 * itself.
 */
using System.Numerics;

namespace DiceHost.Engine.Input;

public struct Touch
{
    public int fingerId { get; set; }
    public Vector2 position { get; set; }
    public Vector2 deltaPosition { get; set; }
    public TouchPhase phase { get; set; }
    public int tapCount { get; set; }
}
