/*
 * Reads the current engine's InputFrame, looked up again on each access through InputState.S.
 * Queued edges reach its key sets when InputFrame.Deliver runs. The end of the frame empties down,
 * up, typed text and scroll, while held keys stay until released.
 */
using System.Numerics;

namespace DiceHost.Engine.Input;

/// <summary>Key, mouse and touch state of the current frame. Escape is the phone's back key.</summary>
public static class Input
{
    public static bool GetKey(KeyCode key) => InputState.S.held.Contains(key);
    public static bool GetKeyDown(KeyCode key) => InputState.S.down.Contains(key);
    public static bool GetKeyUp(KeyCode key) => InputState.S.up.Contains(key);
    /// <summary>
    /// Mouse buttons live in the same sets as keys: button 1 is looked up as Mouse0 + 1.
    /// </summary>
    public static bool GetMouseButton(int button) => GetKey(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonDown(int button) => GetKeyDown(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonUp(int button) => GetKeyUp(KeyCode.Mouse0 + button);
    public static bool anyKey => InputState.S.held.Count > 0;
    public static bool anyKeyDown => InputState.S.down.Count > 0;
    public static Vector3 mousePosition => new(InputState.S.mousePosition, 0f);
    public static Vector2 mouseScrollDelta => InputState.S.scrollDelta;
    public static bool mousePresent => InputState.S.mousePresent;
    public static string inputString => InputState.S.typed;
    public static int touchCount => InputState.S.touches.Count;
    public static Touch GetTouch(int index) => InputState.S.touches[index];
    /// <summary>
    /// Builds a new array per call, so later SetTouches calls leave it unchanged.
    /// </summary>
    public static Touch[] touches => InputState.S.touches.ToArray();
    public static bool multiTouchEnabled
    {
        get => InputState.S.multiTouchEnabled;
        set => InputState.S.multiTouchEnabled = value;
    }
}
