using System.Numerics;
using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Input;

/// <summary>
/// The raw input of the current engine's frame, written by the host's input sampler (the window, or a test
/// that simulates a phone) and read through <see cref="Input"/>. Screen coordinates have their
/// origin at the bottom left, in the game's screen pixels.
/// </summary>
public static class InputState
{
    internal static InputFrame S => InputFrame.Of(EngineLoop.Current);

    public static Vector2 MousePosition
    {
        get => S.mousePosition;
        set => S.mousePosition = value;
    }

    public static Vector2 ScrollDelta
    {
        get => S.scrollDelta;
        set => S.scrollDelta = value;
    }

    public static bool MousePresent
    {
        get => S.mousePresent;
        set => S.mousePresent = value;
    }

    /// <summary>Queues a key or button going down; the next frame's input stage delivers it (see <see cref="Deliver"/>).</summary>
    public static void PressKey(KeyCode key) => S.Enqueue(InputEdge.Press(key));

    /// <summary>Queues a key or button going up; made in the same frame as its press, it reaches the frame after.</summary>
    public static void ReleaseKey(KeyCode key) => S.Enqueue(InputEdge.Release(key));

    public static void TypeText(string text) => S.Enqueue(InputEdge.Typed(text));

    public static void Queue(InputEdge edge) => S.Enqueue(edge);

    /// <summary>
    /// Delivers this frame's share of the queued edges now instead of at the end of the input
    /// stage, for a sampler that needs the frame's buttons (the mouse as a finger); once a frame.
    /// </summary>
    public static void Deliver() => S.Deliver();

    public static void SetTouches(IEnumerable<Touch> current)
    {
        InputFrame s = S;
        s.touches.Clear();
        s.touches.AddRange(current);
    }
}
