using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Input;
using DiceHost.Engine.Platform;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.Tweening;
using DiceHost.Engine.UI;
using DiceHost.Lua;
using DiceHost.Script;

namespace DiceHost.Scroll;

/// <summary>
/// A map content rectangle the fingers drag and pinch: one- and multi-finger drags pan it, a pinch
/// zooms it between <c>_scaleMin</c> and <c>_scaleMax</c> about the point under the fingers, and the
/// content never leaves a gap at the screen's edges while it covers the screen. Gestures are gathered
/// during the frame and applied once in the late update (the scale eases over 0.15 s).
/// </summary>
public sealed class ScalableScrollRect : Behaviour
{
    public const float ScreenTestLength = 100f;
    public const float TweenDuration = 0.15f;

    public RectTransform? _rectTransform;
    public Vector2 _targetSize;
    public float _scaleMin = 0.75f;
    public float _scaleMax = 1.5f;
    public bool touchEnable = true;

    [NonSerialized] private Vector2 _targetToScreenRatio;
    [NonSerialized] private ICanvasCamera? _renderCamera;
    [NonSerialized] private bool _cameraSet;
    [NonSerialized] private bool _pinchScaleSetted;
    [NonSerialized] private Vector2 _pinchScaleAnchorTargetPos;
    [NonSerialized] private Vector2 _pinchScaleAnchorScreenPos;
    [NonSerialized] private Vector3 _pinchScaleStart;
    [NonSerialized] private Vector2 _pinchScaleAccValue;
    [NonSerialized] private Vector2 _pinchScaleOriginCenterPos;
    [NonSerialized] private bool _soloDragSetted;
    [NonSerialized] private Vector2 _soloDragAnchorPos;
    [NonSerialized] private Vector2 _soloDragScreenPos;
    [NonSerialized] private Vector2 _soloDragAccValue;
    [NonSerialized] private Vector3 _soloDragSourceScale;
    [NonSerialized] private Vector3 _currentTargetScale;
    [NonSerialized] private Vector3 _currentAnchoredPosition;
    [NonSerialized] private bool _targetSetted;
    [NonSerialized] private Tween? _tween;
    [NonSerialized] private int _tweenGeneration;
    [NonSerialized] private LuaFunction? _onScaleChanged;
    [NonSerialized] private LuaFunction? _onTouchStateChanged;
    [NonSerialized] private LuaFunction? _onFingerSliderCallback;
    [NonSerialized] private Action<Vector2, Vector2>? _onDrag;
    [NonSerialized] private Action<float, Vector2>? _onPinch;
    [NonSerialized] private Action<Finger>? _onFingerUp;

    public Vector2 targetToScreenRatio => _targetToScreenRatio;

    private RectTransform Content => _rectTransform ??= (RectTransform)transform;

    protected override void Awake()
    {
        _rectTransform ??= transform as RectTransform;
        if (_targetSize == Vector2.Zero && _rectTransform is not null) _targetSize = _rectTransform.rect.size;
    }

    protected override void Start() => MeasureRatio();

    protected override void OnEnable()
    {
        TouchGestures.OneFingerDrag += _onDrag ??= OnFingerDrag;
        TouchGestures.MultiFingerDrag += _onDrag;
        TouchGestures.Pinch += _onPinch ??= OnPinch;
        TouchGestures.FingerUp += _onFingerUp ??= _ => OnFingerUp();
    }

    protected override void OnDisable()
    {
        TouchGestures.OneFingerDrag -= _onDrag;
        TouchGestures.MultiFingerDrag -= _onDrag;
        TouchGestures.Pinch -= _onPinch;
        TouchGestures.FingerUp -= _onFingerUp;
    }

    private ICanvasCamera? Camera
    {
        get
        {
            if (_cameraSet) return _renderCamera;
            Canvas? canvas = GetComponentInParent<Canvas>();
            Canvas? root = canvas?.rootCanvas;
            return root is null || root.renderMode == RenderMode.ScreenSpaceOverlay ? null : root.worldCamera ?? DiceHost.Engine.Rendering.Camera.main;
        }
    }

    /// <summary>Content units per screen pixel along each axis, from two screen points mapped into the parent.</summary>
    private void MeasureRatio()
    {
        if (Content.parent is not RectTransform parent) return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, Vector2.Zero, Camera, out Vector2 a);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, new Vector2(ScreenTestLength), Camera, out Vector2 b);
        _targetToScreenRatio = (b - a) / ScreenTestLength;
    }

    private void EnsureRatio()
    {
        if (_targetToScreenRatio.X == 0f || _targetToScreenRatio.Y == 0f) MeasureRatio();
    }

    public void SetScaleRange(float scaleMin, float scaleMax)
    {
        _scaleMin = scaleMin;
        _scaleMax = scaleMax;
    }

    public void SetTargetSize(Vector2 value) => _targetSize = value;

    public void SetRenderCamera(Camera? camera)
    {
        _renderCamera = camera;
        _cameraSet = true;
        MeasureRatio();
    }

    public void RegOnScaleChanaged(LuaFunction? func) => Replace(ref _onScaleChanged, func);

    public void RegOnTouchStateChanaged(LuaFunction? func) => Replace(ref _onTouchStateChanged, func);

    public void SetOnFingerSliderCallback(LuaFunction? callback)
    {
        if (callback is not null) Replace(ref _onFingerSliderCallback, callback);
    }

    public bool IsTouching() => _pinchScaleSetted || _soloDragSetted;

    /// <summary>
    /// Keeps a position whose content (scaled by <paramref name="scale"/>) covers the screen from
    /// showing past its edges; a content smaller than the screen sits at the low bound.
    /// </summary>
    public Vector3 ClampPos(Vector3 position, Vector3 scale)
    {
        EnsureRatio();
        Vector2 screen = new(Screen.width, Screen.height);
        for (int axis = 0; axis < 2; axis++)
        {
            float half = _targetToScreenRatio[axis] * screen[axis] / 2f, content = scale[axis] * _targetSize[axis] / 2f;
            float low = half - content, high = -half + content;
            // A content narrower than the screen has low above high: it always sits at low, from either side.
            if (position[axis] < low || low > high) position[axis] = low;
            else if (position[axis] > high) position[axis] = high;
        }
        return position;
    }

    private void OnFingerDrag(Vector2 centre, Vector2 delta)
    {
        if (!touchEnable || _pinchScaleSetted || !isActiveAndEnabled) return;
        StopMove();
        if (!_soloDragSetted)
        {
            EnsureRatio();
            _soloDragAnchorPos = Content.anchoredPosition;
            // Where the finger was before this first move, so following the finger and summing deltas agree.
            _soloDragScreenPos = centre - delta;
            _soloDragSourceScale = Content.localScale;
            _soloDragAccValue = delta;
            bool was = IsTouching();
            _soloDragSetted = true;
            if (!was) LuaFunctionHelper.Call(_onTouchStateChanged, true);
            return;
        }
        _soloDragAccValue += delta;
        // Scale z stays 1: a flat z would make the content's matrix singular for hit tests.
        _currentTargetScale = new Vector3(_soloDragSourceScale.X, _soloDragSourceScale.Y, 1f);
        _currentAnchoredPosition = ClampPos(new Vector3(_soloDragAnchorPos + _soloDragAccValue * _targetToScreenRatio, 0f), _currentTargetScale);
        _targetSetted = true;
    }

    private void OnPinch(float factor, Vector2 centre)
    {
        if (!touchEnable || !isActiveAndEnabled) return;
        bool was = IsTouching();
        _soloDragSetted = false;
        if (!_pinchScaleSetted)
        {
            EnsureRatio();
            _pinchScaleAnchorScreenPos = centre;
            RectTransformUtility.ScreenPointToLocalPointInRectangle(Content, centre, Camera, out _pinchScaleAnchorTargetPos);
            _pinchScaleStart = Content.localScale;
            _pinchScaleOriginCenterPos = Content.anchoredPosition;
            _pinchScaleAccValue = Vector2.One;
            StopMove();
            _pinchScaleSetted = true;
            if (!was) LuaFunctionHelper.Call(_onTouchStateChanged, true);
            return;
        }
        _pinchScaleAccValue *= factor;
        Vector2 dragOffset = (centre - _pinchScaleAnchorScreenPos) * _targetToScreenRatio;
        var scale = new Vector2(
            System.Math.Clamp(_pinchScaleStart.X * _pinchScaleAccValue.X, _scaleMin, _scaleMax),
            System.Math.Clamp(_pinchScaleStart.Y * _pinchScaleAccValue.Y, _scaleMin, _scaleMax));
        var scale3 = new Vector3(scale, 1f);
        Vector2 start = new(_pinchScaleStart.X, _pinchScaleStart.Y);
        Vector2 position = dragOffset + _pinchScaleOriginCenterPos - _pinchScaleAnchorTargetPos * (scale - start);
        _currentAnchoredPosition = ClampPos(new Vector3(position, 0f), scale3);
        _currentTargetScale = scale3;
        _targetSetted = true;
        LuaFunctionHelper.Call(_onScaleChanged, MathF.Min(scale.X, scale.Y));
    }

    private void OnFingerUp()
    {
        // Only a gesture of this map ends here: a tap elsewhere says nothing to its scripts.
        if (!isActiveAndEnabled || !IsTouching()) return;
        _pinchScaleSetted = false;
        _soloDragSetted = false;
        LuaFunctionHelper.Call(_onTouchStateChanged, false);
    }

    protected override void LateUpdate()
    {
        if (!_targetSetted) return;
        _targetSetted = false;
        RectTransform content = Content;
        Tweens.Kill(content);
        _tween = null;
        if (content.localScale != _currentTargetScale) content.DOScale(_currentTargetScale, TweenDuration);
        if (!_soloDragSetted)
        {
            content.anchoredPosition = new Vector2(_currentAnchoredPosition.X, _currentAnchoredPosition.Y);
        }
        else if (TouchGestures.Fingers.Count > 0)
        {
            // Follow the finger itself rather than the summed deltas, which lag a frame behind it.
            Vector2 follow = _soloDragAnchorPos + (TouchGestures.Fingers[0].ScreenPosition - _soloDragScreenPos) * _targetToScreenRatio;
            Vector3 clamped = ClampPos(new Vector3(follow, 0f), _currentTargetScale);
            content.anchoredPosition = new Vector2(clamped.X, clamped.Y);
            LuaFunctionHelper.Call(_onFingerSliderCallback);
        }
    }

    /// <summary>Eases the content to a position (clamped at the current scale) over <paramref name="duration"/> seconds.</summary>
    public void MoveToTarget(Vector3 targetLocalPos, float duration, LuaFunction? completeCb)
    {
        StopMove();
        Vector3 target = ClampPos(targetLocalPos, Content.localScale);
        Tweener tween = Content.DOAnchorPos(new Vector2(target.X, target.Y), duration).SetEase(Ease.Linear);
        _tween = tween;
        _tweenGeneration = tween.generation;
        tween.OnComplete(() =>
        {
            _tween = null;
            LuaFunctionHelper.Call(completeCb);
        });
        tween.OnKill(() => LuaFunctionHelper.Dispose(completeCb));
    }

    public void MoveToTargetDirectly(Vector3 targetLocalPos)
    {
        StopMove();
        Vector3 target = ClampPos(targetLocalPos, Content.localScale);
        Content.anchoredPosition = new Vector2(target.X, target.Y);
    }

    // A finished tween goes back to the pool and may already run for someone else.
    private void StopMove()
    {
        if (_tween is not null && _tween.generation == _tweenGeneration && _tween.IsActive()) _tween.Kill();
        _tween = null;
    }

    private static void Replace(ref LuaFunction? slot, LuaFunction? func)
    {
        if (!ReferenceEquals(slot, func)) LuaFunctionHelper.Dispose(slot);
        slot = func;
    }

    protected override void OnDestroy()
    {
        StopMove();
        LuaFunctionHelper.Dispose(_onScaleChanged);
        LuaFunctionHelper.Dispose(_onTouchStateChanged);
        LuaFunctionHelper.Dispose(_onFingerSliderCallback);
        _onScaleChanged = _onTouchStateChanged = _onFingerSliderCallback = null;
    }
}
