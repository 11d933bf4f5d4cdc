/*
 * Drives one axis of a RectTransform's sizeDelta from a 0 to 1 value. The SetValue overloads all
 * lead to the one with three parameters, which settles what the previous call left running, then
 * either starts a tween or sets the size at once. Both ways end in ScheduleCallback, whose
 * coroutine calls the Lua callback a frame later and then disposes it. The tween, the routine and
 * the pending callback are kept in fields so that the next call can find them.
 */
using System.Collections;
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Tweening;
using DiceHost.Engine.UI;
using DiceHost.Lua;
using DiceHost.Script;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Anim;

/// <summary>
/// A progress bar that grows a rectangle along one axis between a smallest and a largest size, animating
/// changes big enough to see; the scripts hear one frame after the bar has got there.
/// </summary>
public sealed class SizeDeltaProgress : Behaviour
{
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    internal Axis _axis;
    internal RectTransform? _target;
    internal float _minSize;
    internal float _maxSize;
    internal float _minDuration = 0.1f;
    internal float _maxDuration = 1f;
    internal float _minAnimSize = 2f;
    /// <summary>
    /// The value last asked for, clamped to 0..1; GetValue instead measures the rectangle, so the
    /// two differ while a tween runs.
    /// </summary>
    private float _destValue;
    private Tween? _tween;
    private int _tweenGeneration;
    private Coroutine? _callbackRoutine;
    private LuaFunction? _pendingCallback;

    public RectTransform? target => _target;

    protected override void Awake() => SetValue(0f, false, null);

    public float GetValue()
    {
        // Equal sizes would make the division below 0/0, so such a bar reads as empty.
        if (_target is null || Object.IsNull(_target) || _maxSize == _minSize) return 0f;
        return System.Math.Clamp((Size - _minSize) / (_maxSize - _minSize), 0f, 1f);
    }

    public float GetDestValue() => _destValue;

    public void SetProgressFillMaxSize(float maxSize) => _maxSize = maxSize;

    public float SetValue(float value) => SetValue(value, true, null);

    public float SetValue(float value, bool playAnim) => SetValue(value, playAnim, null);

    public float SetValue(float value, LuaFunction? callback) => SetValue(value, true, callback);

    /// <summary>
    /// Returns the seconds the animation will take, or 0 when the size was set at once.
    /// </summary>
    public float SetValue(float value, bool playAnim, LuaFunction? callback)
    {
        if (_target is null || Object.IsNull(_target)) return 0f;
        // A callback still waiting for its frame is dropped; a running animation completes, and its own callback stays due.
        if (_callbackRoutine is not null)
        {
            StopCoroutine(_callbackRoutine);
            _callbackRoutine = null;
            LuaFunctionHelper.Dispose(_pendingCallback);
            _pendingCallback = null;
        }
        // The generation must still match the stored one, so that only the animation started here
        // is completed. This has to come before GetValue below, which then measures from the
        // finished size.
        if (_tween is not null && _tween.generation == _tweenGeneration && _tween.IsActive()) _tween.Kill(complete: true);
        _tween = null;
        float d = System.Math.Clamp(value, 0f, 1f);
        _destValue = d;
        float span = _maxSize - _minSize;
        float size = _minSize + d * span;
        float difference = MathF.Abs(GetValue() - d);
        // The threshold is in size units, not in progress. With sizes 20 to 220, a move from 0 to
        // 0.5 is 0.5 * 200 = 100, well over 2, and lasts 0.1 + 0.5 * 0.9 = 0.55 seconds.
        if (playAnim && difference * span >= _minAnimSize)
        {
            float duration = _minDuration + System.Math.Min(difference, 1f) * (_maxDuration - _minDuration);
            RectTransform rt = _target!;
            Vector2 current = rt.sizeDelta;
            Vector2 end = _axis == Axis.Horizontal ? new Vector2(size, current.Y) : new Vector2(current.X, size);
            Tween t = rt.DOSizeDelta(end, duration).SetTarget(rt).OnComplete(() =>
            {
                if (!Object.IsNull(rt) && rt.gameObject.activeInHierarchy) ScheduleCallback(callback);
                else LuaFunctionHelper.Dispose(callback);
            });
            _tween = t;
            _tweenGeneration = t.generation;
            return duration;
        }
        Size = size;
        if (_target!.gameObject.activeInHierarchy) ScheduleCallback(callback);
        else LuaFunctionHelper.Dispose(callback);
        return 0f;
    }

    private float Size
    {
        get => _axis == Axis.Horizontal ? _target!.sizeDelta.X : _target!.sizeDelta.Y;
        set
        {
            Vector2 s = _target!.sizeDelta;
            _target.sizeDelta = _axis == Axis.Horizontal ? new Vector2(value, s.Y) : new Vector2(s.X, value);
        }
    }

    private void ScheduleCallback(LuaFunction? callback)
    {
        // A callback that cannot be scheduled is disposed without being called.
        if (!isActiveAndEnabled)
        {
            LuaFunctionHelper.Dispose(callback);
            return;
        }
        _pendingCallback = callback;
        _callbackRoutine = StartCoroutine(CallNextFrame(callback));
    }

    private IEnumerator CallNextFrame(LuaFunction? callback)
    {
        yield return null;
        // A newer SetValue may have put its own callback in the fields; they are cleared only if
        // they still hold this one.
        if (ReferenceEquals(_pendingCallback, callback))
        {
            _pendingCallback = null;
            _callbackRoutine = null;
        }
        LuaFunctionHelper.Call(callback);
        LuaFunctionHelper.Dispose(callback);
    }

    protected override void OnDestroy()
    {
        LuaFunctionHelper.Dispose(_pendingCallback);
        _pendingCallback = null;
    }
}
