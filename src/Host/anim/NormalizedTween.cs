/*
 * Drives one transform property through a single phase tween. To and By fill the start and end
 * values, PlayTween runs a float from 0 to 1, and OnValue passes each eased value through the
 * three curves and writes the property chosen by _tweenType. A script callback is held for one
 * completion, then called and disposed. The stored tween handle is acted on only while Running
 * finds its generation unchanged.
 */
using System.Numerics;
using DiceHost.Engine.Animation;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.Tweening;
using DiceHost.Engine.UI;
using DiceHost.Lua;
using DiceHost.Script;

namespace DiceHost.Anim;

/// <summary>
/// Plays one property of its own object from a start to an end value along three per-axis curves set in
/// the scene (eased time 0..1 in, fraction of the way out); the scripts start, stop and ease it. A copy of a
/// template takes the property, the ease and curves of its own with the same keys.
/// </summary>
public sealed class NormalizedTween : Behaviour, ICloneableComponent
{
    public enum TweenType
    {
        AnchoredPos = 0,
        LocalPostion = 1,
        Postion = 2,
        Rotation = 3,
        SizeDelta = 4,
    }

    internal TweenType _tweenType;
    internal AnimationCurve _curveX = AnimationCurve.Linear(0, 0, 1, 1);
    internal AnimationCurve _curveY = AnimationCurve.Linear(0, 0, 1, 1);
    internal AnimationCurve _curveZ = AnimationCurve.Linear(0, 0, 1, 1);
    internal Ease _easeType = Ease.Linear;
    private RectTransform? _rectTransform;
    private Vector3 _startValue, _endValue, _currentValue;
    private LuaFunction? _onComplete;
    private Tween? _tween;
    /// <summary>
    /// The generation _tween had when it was started. Running compares the two, so Kill does not
    /// reach a tween object that has since moved on to another generation.
    /// </summary>
    private int _tweenGeneration;
    private float _phase;

    /// <summary>
    /// Stays null on an object without a RectTransform; AnchoredPos and SizeDelta then read as zero
    /// and write nothing.
    /// </summary>
    protected override void Awake() => _rectTransform = transform as RectTransform;

    /// <summary>From the property's current value to <paramref name="endValue"/>.</summary>
    public void To(Vector3 endValue, float duration, float delay)
    {
        // Called during a run, this takes the value reached so far, so the new run continues from
        // there.
        _startValue = GetCurrentValue();
        _endValue = endValue;
        PlayTween(duration, delay);
    }

    /// <summary>Jumps to <paramref name="startValue"/> and comes back to the current value.</summary>
    public void By(Vector3 startValue, float duration, float delay)
    {
        _endValue = GetCurrentValue();
        _startValue = startValue;
        PlayTween(duration, delay);
    }

    public void Kill(bool complte)
    {
        if (Running) _tween!.Kill(complte);
        _tween = null;
    }

    /// <summary>
    /// The callback is read only at completion, so it may be set before or after To or By. It
    /// serves one run and has to be set again for the next.
    /// </summary>
    public void OnComplete(LuaFunction? onComplete) => _onComplete = onComplete;

    /// <summary>
    /// Applied when PlayTween builds a tween; one already running keeps its ease.
    /// </summary>
    public void SetEaseType(int easeType) => _easeType = (Ease)easeType;

    private bool Running => _tween is not null && _tween.generation == _tweenGeneration && _tween.IsActive();

    private void PlayTween(float duration, float delay)
    {
        if (Running) _tween!.Kill(false);
        // The tween gets its start value through the getter, so the phase has to be back at 0
        // first.
        _phase = 0f;
        TweenerCore<float> t = Tweens.Manager.To(() => _phase, OnValue, 1f, duration).SetEase(_easeType).SetTarget(this);
        if (delay > 0f) t.SetDelay(delay);
        t.OnComplete(OnTweenComplete);
        _tween = t;
        _tweenGeneration = t.generation;
    }

    private void OnValue(float eased)
    {
        _phase = eased;
        // Each axis is start plus distance times curve: from 100 to 300 with a curve value of 0.25
        // gives 150. Curve values outside 0..1 overshoot the range, and the end value is reached
        // only if the curve returns 1 at the end.
        _currentValue = new Vector3(
            _startValue.X + (_endValue.X - _startValue.X) * _curveX.Evaluate(eased),
            _startValue.Y + (_endValue.Y - _startValue.Y) * _curveY.Evaluate(eased),
            _startValue.Z + (_endValue.Z - _startValue.Z) * _curveZ.Evaluate(eased));
        switch (_tweenType)
        {
            case TweenType.AnchoredPos:
                if (_rectTransform is not null) _rectTransform.anchoredPosition = new Vector2(_currentValue.X, _currentValue.Y);
                break;
            case TweenType.LocalPostion: transform.localPosition = _currentValue; break;
            case TweenType.Postion: transform.position = _currentValue; break;
            case TweenType.Rotation: transform.localEulerAngles = _currentValue; break;
            case TweenType.SizeDelta:
                if (_rectTransform is not null) _rectTransform.sizeDelta = new Vector2(_currentValue.X, _currentValue.Y);
                break;
        }
    }

    private void OnTweenComplete()
    {
        _tween = null;
        LuaFunction? f = _onComplete;
        // Handle and callback are cleared before the call, so the script can start another run or
        // register a new callback from inside it; only the one taken here is disposed.
        _onComplete = null;
        LuaFunctionHelper.Call(f);
        LuaFunctionHelper.Dispose(f);
    }

    private Vector3 GetCurrentValue() => _tweenType switch
    {
        TweenType.LocalPostion => transform.localPosition,
        TweenType.Postion => transform.position,
        TweenType.Rotation => transform.localEulerAngles,
        TweenType.SizeDelta => _rectTransform is null ? Vector3.Zero : new Vector3(_rectTransform.sizeDelta, 0f),
        _ => _rectTransform is null ? Vector3.Zero : new Vector3(_rectTransform.anchoredPosition, 0f),
    };

    protected override void OnDestroy()
    {
        LuaFunctionHelper.Dispose(_onComplete);
        _onComplete = null;
    }

    /// <summary>
    /// Curves are cloned so that editing one copy's curve leaves the other's alone. Run state,
    /// meaning tween, phase and callback, is not carried over.
    /// </summary>
    public void CopyTo(Component target, IReferenceMap map)
    {
        var t = (NormalizedTween)target;
        t._tweenType = _tweenType;
        t._curveX = _curveX.Clone();
        t._curveY = _curveY.Clone();
        t._curveZ = _curveZ.Clone();
        t._easeType = _easeType;
    }
}
