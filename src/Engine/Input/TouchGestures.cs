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
    private static InputFrame G => InputState.S;

    /// <summary>A press shorter than this (seconds) that barely moved is a tap; held this long it is a hold.</summary>
    public static float TapThreshold
    {
        get => G.tapThreshold;
        set => G.tapThreshold = value;
    }

    public static float HoldThreshold
    {
        get => G.holdThreshold;
        set => G.holdThreshold = value;
    }

    /// <summary>Largest movement (inches) that still counts as a tap or a hold.</summary>
    public static float TapDistanceInches
    {
        get => G.tapDistanceInches;
        set => G.tapDistanceInches = value;
    }

    /// <summary>Smallest movement (inches) on release that makes a swipe, within <see cref="SwipeTimeout"/> seconds.</summary>
    public static float SwipeDistanceInches
    {
        get => G.swipeDistanceInches;
        set => G.swipeDistanceInches = value;
    }

    public static float SwipeTimeout
    {
        get => G.swipeTimeout;
        set => G.swipeTimeout = value;
    }

    /// <summary>Pinch factor per wheel notch with Ctrl held.</summary>
    public static float WheelPinchStep
    {
        get => G.wheelPinchStep;
        set => G.wheelPinchStep = value;
    }

    public static event Action<Finger>? FingerDown
    {
        add => G.fingerDown += value;
        remove => G.fingerDown -= value;
    }

    public static event Action<Finger>? FingerUp
    {
        add => G.fingerUp += value;
        remove => G.fingerUp -= value;
    }

    public static event Action<Finger>? FingerTap
    {
        add => G.fingerTap += value;
        remove => G.fingerTap -= value;
    }

    public static event Action<Finger>? FingerHeldDown
    {
        add => G.fingerHeldDown += value;
        remove => G.fingerHeldDown -= value;
    }

    public static event Action<Finger>? FingerHeldUp
    {
        add => G.fingerHeldUp += value;
        remove => G.fingerHeldUp -= value;
    }

    /// <summary>The finger and its swipe delta (end minus start) in pixels.</summary>
    public static event Action<Finger, Vector2>? FingerSwipe
    {
        add => G.fingerSwipe += value;
        remove => G.fingerSwipe -= value;
    }

    /// <summary>One finger moving: its position and this frame's delta.</summary>
    public static event Action<Vector2, Vector2>? OneFingerDrag
    {
        add => G.oneFingerDrag += value;
        remove => G.oneFingerDrag -= value;
    }

    /// <summary>Two or more fingers moving: the fingers' centre and its delta this frame.</summary>
    public static event Action<Vector2, Vector2>? MultiFingerDrag
    {
        add => G.multiFingerDrag += value;
        remove => G.multiFingerDrag -= value;
    }

    /// <summary>Pinch factor since the last report (above 1 spreads apart) and the fingers' centre.</summary>
    public static event Action<float, Vector2>? Pinch
    {
        add => G.pinch += value;
        remove => G.pinch -= value;
    }

    public static IReadOnlyList<Finger> Fingers => G.activeFingers;

    private static float Pixels(float inches) => inches * (Screen.dpi > 0 ? Screen.dpi : 160f);

    /// <summary>Reads this frame's fingers and raises the gesture events.</summary>
    internal static void Update(InputFrame g)
    {
        float dt = Time.unscaledDeltaTime;
        g.seen.Clear();
        if (g.touches.Count > 0)
        {
            foreach (Touch t in g.touches)
                if (t.phase != TouchPhase.Ended && t.phase != TouchPhase.Canceled) Track(g, t.fingerId, t.position, dt);
            g.mirrorPivot = null;
        }
        else if (g.held.Contains(KeyCode.Mouse0))
        {
            Vector2 mouse = g.mousePosition;
            Track(g, 0, mouse, dt);
            bool shift = g.held.Contains(KeyCode.LeftShift) || g.held.Contains(KeyCode.RightShift);
            if (shift)
            {
                g.mirrorPivot ??= g.fingers[0].StartScreenPosition;
                Track(g, 1, 2 * g.mirrorPivot.Value - mouse, dt);
            }
            else g.mirrorPivot = null;
        }
        else g.mirrorPivot = null;

        ReleaseMissing(g);
        RaiseMoves(g);
        WheelPinch(g);
    }

    private static void Track(InputFrame g, int id, Vector2 position, float dt)
    {
        g.seen.Add(id);
        if (!g.fingers.TryGetValue(id, out Finger? f))
        {
            f = new Finger { Index = id, StartScreenPosition = position, ScreenPosition = position, LastScreenPosition = position };
            g.fingers[id] = f;
            g.activeFingers.Add(f);
            g.lastPinchDistance = 0;
            g.fingerDown?.Invoke(f);
            return;
        }
        f.LastScreenPosition = f.ScreenPosition;
        f.ScreenPosition = position;
        f.Age += dt;
        if (!f.HasMoved && Vector2.Distance(position, f.StartScreenPosition) > Pixels(g.tapDistanceInches)) f.HasMoved = true;
        if (!f.IsHeld && !f.HasMoved && f.Age >= g.holdThreshold)
        {
            f.IsHeld = true;
            g.fingerHeldDown?.Invoke(f);
        }
    }

    private static void ReleaseMissing(InputFrame g)
    {
        for (int i = g.activeFingers.Count - 1; i >= 0; i--)
        {
            Finger f = g.activeFingers[i];
            if (g.seen.Contains(f.Index)) continue;
            g.activeFingers.RemoveAt(i);
            g.fingers.Remove(f.Index);
            g.lastPinchDistance = 0;
            f.Up = true;
            f.LastScreenPosition = f.ScreenPosition;
            if (f.IsHeld) g.fingerHeldUp?.Invoke(f);
            else if (!f.HasMoved && f.Age <= g.tapThreshold) g.fingerTap?.Invoke(f);
            else if (f.Age <= g.swipeTimeout && f.SwipeScreenDelta.Length() >= Pixels(g.swipeDistanceInches))
                g.fingerSwipe?.Invoke(f, f.SwipeScreenDelta);
            g.fingerUp?.Invoke(f);
        }
    }

    private static void RaiseMoves(InputFrame g)
    {
        int n = g.activeFingers.Count;
        if (n == 0) return;
        if (n == 1)
        {
            Finger f = g.activeFingers[0];
            if (f.HasMoved && f.ScreenDelta != Vector2.Zero) g.oneFingerDrag?.Invoke(f.ScreenPosition, f.ScreenDelta);
            return;
        }
        Vector2 centre = Vector2.Zero, lastCentre = Vector2.Zero;
        foreach (Finger f in g.activeFingers)
        {
            centre += f.ScreenPosition;
            lastCentre += f.LastScreenPosition;
        }
        centre /= n;
        lastCentre /= n;
        if (centre != lastCentre) g.multiFingerDrag?.Invoke(centre, centre - lastCentre);

        float distance = 0;
        foreach (Finger f in g.activeFingers) distance += Vector2.Distance(f.ScreenPosition, centre);
        distance /= n;
        if (g.lastPinchDistance > 0 && distance > 0 && MathF.Abs(distance - g.lastPinchDistance) > 1e-3f)
            g.pinch?.Invoke(distance / g.lastPinchDistance, centre);
        g.lastPinchDistance = distance;
    }

    private static void WheelPinch(InputFrame g)
    {
        bool ctrl = g.held.Contains(KeyCode.LeftControl) || g.held.Contains(KeyCode.RightControl);
        float wheel = g.scrollDelta.Y;
        if (!ctrl || wheel == 0) return;
        g.pinch?.Invoke(MathF.Pow(1f + g.wheelPinchStep, wheel), g.mousePosition);
    }
}
