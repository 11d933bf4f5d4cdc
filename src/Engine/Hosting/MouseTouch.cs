using System.Numerics;
using DiceHost.Engine.Input;

namespace DiceHost.Engine.Hosting;

/// <summary>
/// Turns the left mouse button into touch 0 the way a phone reports a finger: Began on press,
/// Moved or Stationary while held, Ended on release (the touch is gone the frame after), Canceled
/// when the window loses the pointer; repeated quick taps near the same spot count up tapCount.
/// </summary>
internal sealed class MouseTouch
{
    public const double MultiTapSeconds = 0.3;
    public const float MultiTapDistance = 20f;

    private bool _active;
    private Vector2 _last;
    private int _tapCount;
    private double _lastTapTime = double.NegativeInfinity;
    private Vector2 _lastTapPosition;

    /// <summary>The touch this frame, or null when no finger is down and none just lifted.</summary>
    public Touch? Update(bool pressed, Vector2 position, double now)
    {
        if (pressed && !_active)
        {
            _active = true;
            bool again = now - _lastTapTime <= MultiTapSeconds && Vector2.Distance(position, _lastTapPosition) <= MultiTapDistance;
            _tapCount = again ? _tapCount + 1 : 1;
            _last = position;
            return Make(TouchPhase.Began, position, Vector2.Zero);
        }
        if (pressed)
        {
            Vector2 delta = position - _last;
            _last = position;
            return Make(delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, position, delta);
        }
        if (!_active) return null;
        _active = false;
        Vector2 d = position - _last;
        _lastTapTime = now;
        _lastTapPosition = position;
        return Make(TouchPhase.Ended, position, d);
    }

    /// <summary>Ends a held touch as Canceled (focus lost mid-press); null when none is held.</summary>
    public Touch? Cancel()
    {
        if (!_active) return null;
        _active = false;
        return Make(TouchPhase.Canceled, _last, Vector2.Zero);
    }

    public bool IsActive => _active;

    private Touch Make(TouchPhase phase, Vector2 position, Vector2 delta) =>
        new() { fingerId = 0, position = position, deltaPosition = delta, phase = phase, tapCount = _tapCount };
}
