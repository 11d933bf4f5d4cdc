using System.Numerics;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Platform;

namespace DiceHost.Engine.Input;

/// <summary>
/// The touch-gesture service: tracks fingers from the frame's touches (or the mouse as finger 0)
/// and raises finger down/up, tap, held down/up, swipe, one- and multi-finger drag and pinch.
/// On a desktop a pinch comes from Ctrl + mouse wheel, or from Shift-drag, which adds a second
/// finger mirrored about the press point. Runs once per frame right after input is sampled.
/// </summary>
public static class TouchGestures
{
    private static readonly Dictionary<int, Finger> s_fingers = new();
    private static readonly List<Finger> s_active = new();
    private static readonly List<int> s_seen = new();
    private static Vector2? s_mirrorPivot;
    private static float s_lastPinchDistance;

    /// <summary>A press shorter than this (seconds) that barely moved is a tap; held this long it is a hold.</summary>
    public static float TapThreshold { get; set; } = 0.2f;
    public static float HoldThreshold { get; set; } = 0.5f;
    /// <summary>Largest movement (inches) that still counts as a tap or a hold.</summary>
    public static float TapDistanceInches { get; set; } = 0.05f;
    /// <summary>Smallest movement (inches) on release that makes a swipe, within <see cref="SwipeTimeout"/> seconds.</summary>
    public static float SwipeDistanceInches { get; set; } = 0.2f;
    public static float SwipeTimeout { get; set; } = 0.75f;
    /// <summary>Pinch factor per wheel notch with Ctrl held.</summary>
    public static float WheelPinchStep { get; set; } = 0.1f;

    public static event Action<Finger>? FingerDown;
    public static event Action<Finger>? FingerUp;
    public static event Action<Finger>? FingerTap;
    public static event Action<Finger>? FingerHeldDown;
    public static event Action<Finger>? FingerHeldUp;
    /// <summary>The finger and its swipe delta (end minus start) in pixels.</summary>
    public static event Action<Finger, Vector2>? FingerSwipe;
    /// <summary>One finger moving: its position and this frame's delta.</summary>
    public static event Action<Vector2, Vector2>? OneFingerDrag;
    /// <summary>Two or more fingers moving: the fingers' centre and its delta this frame.</summary>
    public static event Action<Vector2, Vector2>? MultiFingerDrag;
    /// <summary>Pinch factor since the last report (above 1 spreads apart) and the fingers' centre.</summary>
    public static event Action<float, Vector2>? Pinch;

    public static IReadOnlyList<Finger> Fingers => s_active;

    internal static void Reset()
    {
        s_fingers.Clear();
        s_active.Clear();
        s_mirrorPivot = null;
        s_lastPinchDistance = 0;
        FingerDown = FingerUp = FingerTap = FingerHeldDown = FingerHeldUp = null;
        FingerSwipe = null;
        OneFingerDrag = MultiFingerDrag = null;
        Pinch = null;
    }

    private static float Pixels(float inches) => inches * (Screen.dpi > 0 ? Screen.dpi : 160f);

    /// <summary>Reads this frame's fingers and raises the gesture events.</summary>
    internal static void Update()
    {
        float dt = Time.unscaledDeltaTime;
        s_seen.Clear();
        if (InputState.touches.Count > 0)
        {
            foreach (Touch t in InputState.touches)
                if (t.phase != TouchPhase.Ended && t.phase != TouchPhase.Canceled) Track(t.fingerId, t.position, dt);
            s_mirrorPivot = null;
        }
        else if (InputState.held.Contains(KeyCode.Mouse0))
        {
            Vector2 mouse = InputState.MousePosition;
            Track(0, mouse, dt);
            bool shift = InputState.held.Contains(KeyCode.LeftShift) || InputState.held.Contains(KeyCode.RightShift);
            if (shift)
            {
                s_mirrorPivot ??= s_fingers[0].StartScreenPosition;
                Track(1, 2 * s_mirrorPivot.Value - mouse, dt);
            }
            else s_mirrorPivot = null;
        }
        else s_mirrorPivot = null;

        ReleaseMissing();
        RaiseMoves();
        WheelPinch();
    }

    private static void Track(int id, Vector2 position, float dt)
    {
        s_seen.Add(id);
        if (!s_fingers.TryGetValue(id, out Finger? f))
        {
            f = new Finger { Index = id, StartScreenPosition = position, ScreenPosition = position, LastScreenPosition = position };
            s_fingers[id] = f;
            s_active.Add(f);
            s_lastPinchDistance = 0;
            FingerDown?.Invoke(f);
            return;
        }
        f.LastScreenPosition = f.ScreenPosition;
        f.ScreenPosition = position;
        f.Age += dt;
        if (!f.HasMoved && Vector2.Distance(position, f.StartScreenPosition) > Pixels(TapDistanceInches)) f.HasMoved = true;
        if (!f.IsHeld && !f.HasMoved && f.Age >= HoldThreshold)
        {
            f.IsHeld = true;
            FingerHeldDown?.Invoke(f);
        }
    }

    private static void ReleaseMissing()
    {
        for (int i = s_active.Count - 1; i >= 0; i--)
        {
            Finger f = s_active[i];
            if (s_seen.Contains(f.Index)) continue;
            s_active.RemoveAt(i);
            s_fingers.Remove(f.Index);
            s_lastPinchDistance = 0;
            f.Up = true;
            f.LastScreenPosition = f.ScreenPosition;
            if (f.IsHeld) FingerHeldUp?.Invoke(f);
            else if (!f.HasMoved && f.Age <= TapThreshold) FingerTap?.Invoke(f);
            else if (f.Age <= SwipeTimeout && f.SwipeScreenDelta.Length() >= Pixels(SwipeDistanceInches))
                FingerSwipe?.Invoke(f, f.SwipeScreenDelta);
            FingerUp?.Invoke(f);
        }
    }

    private static void RaiseMoves()
    {
        int n = s_active.Count;
        if (n == 0) return;
        if (n == 1)
        {
            Finger f = s_active[0];
            if (f.HasMoved && f.ScreenDelta != Vector2.Zero) OneFingerDrag?.Invoke(f.ScreenPosition, f.ScreenDelta);
            return;
        }
        Vector2 centre = Vector2.Zero, lastCentre = Vector2.Zero;
        foreach (Finger f in s_active)
        {
            centre += f.ScreenPosition;
            lastCentre += f.LastScreenPosition;
        }
        centre /= n;
        lastCentre /= n;
        if (centre != lastCentre) MultiFingerDrag?.Invoke(centre, centre - lastCentre);

        float distance = 0;
        foreach (Finger f in s_active) distance += Vector2.Distance(f.ScreenPosition, centre);
        distance /= n;
        if (s_lastPinchDistance > 0 && distance > 0 && MathF.Abs(distance - s_lastPinchDistance) > 1e-3f)
            Pinch?.Invoke(distance / s_lastPinchDistance, centre);
        s_lastPinchDistance = distance;
    }

    private static void WheelPinch()
    {
        bool ctrl = InputState.held.Contains(KeyCode.LeftControl) || InputState.held.Contains(KeyCode.RightControl);
        float wheel = InputState.ScrollDelta.Y;
        if (!ctrl || wheel == 0) return;
        Pinch?.Invoke(MathF.Pow(1f + WheelPinchStep, wheel), InputState.MousePosition);
    }
}
