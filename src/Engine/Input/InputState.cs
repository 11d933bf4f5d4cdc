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

    public static void PressKey(KeyCode key)
    {
        InputFrame s = S;
        if (s.held.Add(key)) s.down.Add(key);
    }

    public static void ReleaseKey(KeyCode key)
    {
        InputFrame s = S;
        if (s.held.Remove(key)) s.up.Add(key);
    }

    public static void TypeText(string text) => S.typed += text;

    public static void SetTouches(IEnumerable<Touch> current)
    {
        InputFrame s = S;
        s.touches.Clear();
        s.touches.AddRange(current);
    }
}
