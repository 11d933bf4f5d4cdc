using System.Numerics;

namespace DiceHost.Engine.Input;

/// <summary>Key, mouse and touch state of the current frame. Escape is the phone's back key.</summary>
public static class Input
{
    public static bool GetKey(KeyCode key) => InputState.held.Contains(key);
    public static bool GetKeyDown(KeyCode key) => InputState.down.Contains(key);
    public static bool GetKeyUp(KeyCode key) => InputState.up.Contains(key);
    public static bool GetMouseButton(int button) => GetKey(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonDown(int button) => GetKeyDown(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonUp(int button) => GetKeyUp(KeyCode.Mouse0 + button);
    public static bool anyKey => InputState.held.Count > 0;
    public static bool anyKeyDown => InputState.down.Count > 0;
    public static Vector3 mousePosition => new(InputState.MousePosition, 0f);
    public static Vector2 mouseScrollDelta => InputState.ScrollDelta;
    public static bool mousePresent => InputState.MousePresent;
    public static string inputString => InputState.typed;
    public static int touchCount => InputState.touches.Count;
    public static Touch GetTouch(int index) => InputState.touches[index];
    public static Touch[] touches => InputState.touches.ToArray();
    public static bool multiTouchEnabled { get; set; } = true;
}
