/*
 * Adapts the TouchGestures events to handlers that take plain positions or a scale. Adding a
 * handler wraps it in a lambda, records the wrapper in a dictionary and subscribes it; removing
 * looks the wrapper up and unsubscribes it. The five single-finger events share Relay, while
 * FingerSwipe and Pinch repeat the steps with their own signatures and dictionaries. The records
 * belong to one instance, so a handler must be removed through the same relay that added it, which
 * with Shared means under the same current engine.
 */
using System.Numerics;
using DiceHost.Engine.Input;
using DiceHost.Engine.Loop;

namespace DiceHost.Script;

/// <summary>The engine's touch-gesture service as the script bridge sees it: each event with the finger's screen position.</summary>
public sealed class EngineTouchGestures : ITouchGestureSource
{
    /// <summary>The current engine's relay (it keeps the handlers it relays, and each engine has its own gestures).</summary>
    public static EngineTouchGestures Shared => EngineLoop.Current.GetService<EngineTouchGestures>();

    /// <summary>
    /// C# cannot pass an event as a value, so each accessor hands Relay both a subscribing and an
    /// unsubscribing lambda; the final flag picks which one runs.
    /// </summary>
    public event Action<Vector2>? FingerDown
    {
        add => Relay("FingerDown", value, h => TouchGestures.FingerDown += h, h => TouchGestures.FingerDown -= h, true);
        remove => Relay("FingerDown", value, h => TouchGestures.FingerDown += h, h => TouchGestures.FingerDown -= h, false);
    }

    public event Action<Vector2>? FingerUp
    {
        add => Relay("FingerUp", value, h => TouchGestures.FingerUp += h, h => TouchGestures.FingerUp -= h, true);
        remove => Relay("FingerUp", value, h => TouchGestures.FingerUp += h, h => TouchGestures.FingerUp -= h, false);
    }

    public event Action<Vector2>? FingerTap
    {
        add => Relay("FingerTap", value, h => TouchGestures.FingerTap += h, h => TouchGestures.FingerTap -= h, true);
        remove => Relay("FingerTap", value, h => TouchGestures.FingerTap += h, h => TouchGestures.FingerTap -= h, false);
    }

    public event Action<Vector2>? FingerHeldDown
    {
        add => Relay("FingerHeldDown", value, h => TouchGestures.FingerHeldDown += h, h => TouchGestures.FingerHeldDown -= h, true);
        remove => Relay("FingerHeldDown", value, h => TouchGestures.FingerHeldDown += h, h => TouchGestures.FingerHeldDown -= h, false);
    }

    public event Action<Vector2>? FingerHeldUp
    {
        add => Relay("FingerHeldUp", value, h => TouchGestures.FingerHeldUp += h, h => TouchGestures.FingerHeldUp -= h, true);
        remove => Relay("FingerHeldUp", value, h => TouchGestures.FingerHeldUp += h, h => TouchGestures.FingerHeldUp -= h, false);
    }

    public event Action<Vector2, Vector2>? FingerSwipe
    {
        add
        {
            if (value is null) return;
            // The finger is reduced to its screen position, and the event's own vector passes
            // through unchanged as the second argument.
            Action<Finger, Vector2> h = (f, d) => value(f.ScreenPosition, d);
            lock (_swipes) _swipes[value] = h;
            TouchGestures.FingerSwipe += h;
        }
        remove
        {
            if (value is null) return;
            Action<Finger, Vector2>? h;
            // A handler with no record has no wrapper to detach, so removing it does nothing.
            lock (_swipes) if (!_swipes.Remove(value, out h)) return;
            TouchGestures.FingerSwipe -= h;
        }
    }

    public event Action<float>? Pinch
    {
        add
        {
            if (value is null) return;
            // Only the scale reaches the handler; the event's vector is dropped.
            Action<float, Vector2> h = (scale, _) => value(scale);
            lock (_pinches) _pinches[value] = h;
            TouchGestures.Pinch += h;
        }
        remove
        {
            if (value is null) return;
            Action<float, Vector2>? h;
            lock (_pinches) if (!_pinches.Remove(value, out h)) return;
            TouchGestures.Pinch -= h;
        }
    }

    /// <summary>
    /// The event name is part of the key because one handler may serve several events: the same
    /// delegate on FingerDown and FingerUp has two entries, and removing one leaves the other.
    /// Delegates compare by target and method, so a newly made delegate for the same method still
    /// finds its wrapper.
    /// </summary>
    private readonly Dictionary<(string, Action<Vector2>), Action<Finger>> _fingers = new();
    private readonly Dictionary<Action<Vector2, Vector2>, Action<Finger, Vector2>> _swipes = new();
    private readonly Dictionary<Action<float>, Action<float, Vector2>> _pinches = new();

    // One wrapper per subscriber, so removing a handler removes exactly the wrapper that was added.
    private void Relay(string evt, Action<Vector2>? handler, Action<Action<Finger>> add, Action<Action<Finger>> remove, bool adding)
    {
        // Adding or removing null is ignored, as with an ordinary C# event.
        if (handler is null) return;
        if (adding)
        {
            Action<Finger> wrapper = f => handler(f.ScreenPosition);
            // The lock covers only the dictionary; the subscription itself runs after it is
            // released.
            lock (_fingers) _fingers[(evt, handler)] = wrapper;
            add(wrapper);
        }
        else
        {
            Action<Finger>? wrapper;
            // Unsubscribing needs the stored wrapper, since a new lambda would not equal the one
            // that was subscribed.
            lock (_fingers) if (!_fingers.Remove((evt, handler), out wrapper)) return;
            remove(wrapper);
        }
    }
}
