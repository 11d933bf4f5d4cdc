using System.Numerics;

namespace DiceHost.Engine.Input;

/// <summary>
/// The raw input of the current frame, written by the host's input sampler (the window, or a test
/// that simulates a phone) and read through <see cref="Input"/>. Screen coordinates have their
/// origin at the bottom left, in the game's screen pixels.
/// </summary>
public static class InputState
{
    internal static readonly HashSet<KeyCode> held = new();
    internal static readonly HashSet<KeyCode> down = new();
    internal static readonly HashSet<KeyCode> up = new();
    internal static readonly List<Touch> touches = new();
    internal static string typed = "";

    public static Vector2 MousePosition { get; set; }
    public static Vector2 ScrollDelta { get; set; }
    public static bool MousePresent { get; set; } = true;

    internal static void Reset()
    {
        held.Clear();
        down.Clear();
        up.Clear();
        touches.Clear();
        typed = "";
        MousePosition = Vector2.Zero;
        ScrollDelta = Vector2.Zero;
    }

    /// <summary>
    /// Clears the per-frame edges once a frame has seen them, so presses made between frames (a
    /// test, or window events) count in the next frame.
    /// </summary>
    internal static void EndFrame()
    {
        down.Clear();
        up.Clear();
        typed = "";
        ScrollDelta = Vector2.Zero;
    }

    public static void PressKey(KeyCode key)
    {
        if (held.Add(key)) down.Add(key);
    }

    public static void ReleaseKey(KeyCode key)
    {
        if (held.Remove(key)) up.Add(key);
    }

    public static void TypeText(string text) => typed += text;

    public static void SetTouches(IEnumerable<Touch> current)
    {
        touches.Clear();
        touches.AddRange(current);
    }
}
