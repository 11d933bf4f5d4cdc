/*
 * Moves a content rectangle in answer to drags, the wheel and scrollbars, and reports where it
 * ended up. The input handlers write the content's anchored position at once; LateUpdate then
 * settles the layout, springs or coasts the content while no drag is running, and compares the
 * result with the last snapshot to decide whether to update the bars and raise the event. The
 * calculations share _viewBounds and _contentBounds, both in the view's local space, so
 * UpdateBounds must run before CalculateOffset or the normalized position is worked out. Bars feed
 * back through their listeners, and are written without notification so the two don't drive each
 * other in a loop.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Math;
using DiceHost.Engine.UI.EventSystems;

namespace DiceHost.Engine.UI;

/// <summary>
/// A scroll view: moves its <see cref="content"/> rectangle inside the <see cref="viewport"/> by
/// dragging and the scroll wheel, along the axes switched on. Past the content's edges it stops
/// (<see cref="MovementType.Clamped"/>), stretches and springs back within <see cref="elasticity"/>
/// seconds (<see cref="MovementType.Elastic"/>) or runs free (<see cref="MovementType.Unrestricted"/>).
/// With <see cref="inertia"/> a released drag keeps its <see cref="velocity"/>, which decays by
/// <see cref="decelerationRate"/> per second. <see cref="normalizedPosition"/> is 0 at the
/// bottom-left and 1 at the top-right of the scrollable range; <see cref="onValueChanged"/> gets
/// it whenever the content or the view moved or changed size. Runs on unscaled time in LateUpdate.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler,
    IScrollHandler, ICanvasElement
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public enum ScrollbarVisibility { Permanent, AutoHide }

    private readonly UIEvent<Vector2> _onValueChanged = new();
    private RectTransform? _content;
    private RectTransform? _viewport;
    private Scrollbar? _horizontalScrollbar;
    private Scrollbar? _verticalScrollbar;
    private float _elasticity = 0.1f;
    private float _decelerationRate = 0.135f;
    private float _scrollSensitivity = 1f;

    /// <summary>
    /// A drag is measured from these two values, both taken when it begins: the cursor in the
    /// view's local space and the content's anchored position.
    /// </summary>
    [NonSerialized] private Vector2 _pointerStartLocalCursor;
    [NonSerialized] private Vector2 _contentStartPosition;
    /// <summary>
    /// Snapshot of the content's box at its current position, widened to the view's size where the
    /// content is smaller. It goes stale as soon as the content moves.
    /// </summary>
    [NonSerialized] private Bounds _contentBounds;
    [NonSerialized] private Bounds _viewBounds;
    [NonSerialized] private Vector2 _velocity;
    [NonSerialized] private bool _dragging;
    /// <summary>
    /// Set by a wheel event and cleared at the end of LateUpdate, so it softens the spring just for
    /// the frame in which the wheel turned.
    /// </summary>
    [NonSerialized] private bool _scrolling;
    /// <summary>
    /// The state last reported or rebuilt. LateUpdate compares against it to detect a change, and
    /// also measures the drag speed from _prevPosition.
    /// </summary>
    [NonSerialized] private Vector2 _prevPosition;
    [NonSerialized] private Bounds _prevContentBounds;
    [NonSerialized] private Bounds _prevViewBounds;
    /// <summary>
    /// False makes the next LateUpdate update the bars and raise onValueChanged even if nothing
    /// moved.
    /// </summary>
    [NonSerialized] private bool _hasPrev;
    [NonSerialized] private readonly Vector3[] _corners = new Vector3[4];
    /// <summary>
    /// Kept so that Unhook removes the same delegate that Hook added; null until a bar is first
    /// hooked, in which case Unhook has nothing to remove.
    /// </summary>
    [NonSerialized] private Action<float>? _setHorizontal;
    [NonSerialized] private Action<float>? _setVertical;

    public RectTransform? content
    {
        get => _content;
        set => _content = value;
    }

    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back inside the view (elastic movement).</summary>
    public float elasticity
    {
        get => _elasticity;
        set => _elasticity = MathF.Max(0f, value);
    }

    public bool inertia { get; set; } = true;

    /// <summary>Fraction of the velocity left after one second of coasting: 0 stops at once, 1 never slows.</summary>
    public float decelerationRate
    {
        get => _decelerationRate;
        set => _decelerationRate = Mathf.Clamp01(value);
    }

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity
    {
        get => _scrollSensitivity;
        set => _scrollSensitivity = value;
    }

    /// <summary>The rectangle the content is seen through; the scroll view's own rectangle when null.</summary>
    public RectTransform? viewport
    {
        get => _viewport;
        set => _viewport = value;
    }

    public Scrollbar? horizontalScrollbar
    {
        get => _horizontalScrollbar;
        // The old bar is unhooked before the field changes, or it would go on moving the content.
        // The new one is hooked here just while the component is enabled; otherwise OnEnable does
        // it, and hooking in both places would add the listener twice. Clearing _hasPrev gets the
        // new bar its size and value in the next LateUpdate.
        set
        {
            if (ReferenceEquals(_horizontalScrollbar, value)) return;
            Unhook(_horizontalScrollbar, _setHorizontal);
            _horizontalScrollbar = value;
            _hasPrev = false;
            if (isActiveAndEnabled) Hook(_horizontalScrollbar, _setHorizontal ??= SetHorizontalFromBar);
        }
    }

    public Scrollbar? verticalScrollbar
    {
        get => _verticalScrollbar;
        set
        {
            if (ReferenceEquals(_verticalScrollbar, value)) return;
            Unhook(_verticalScrollbar, _setVertical);
            _verticalScrollbar = value;
            _hasPrev = false;
            if (isActiveAndEnabled) Hook(_verticalScrollbar, _setVertical ??= SetVerticalFromBar);
        }
    }

    public ScrollbarVisibility horizontalScrollbarVisibility { get; set; }
    public ScrollbarVisibility verticalScrollbarVisibility { get; set; }

    public UIEvent<Vector2> onValueChanged => _onValueChanged;

    /// <summary>Canvas units per second the content moves while coasting or springing back.</summary>
    public Vector2 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>
    /// A destroyed viewport counts as none, so the view falls back to this object's own rectangle.
    /// </summary>
    public RectTransform viewRect => _viewport is not null && !_viewport.IsDestroyed ? _viewport : (RectTransform)transform;

    private RectTransform rectTransform => (RectTransform)transform;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        // Each axis is set on its own and without regard to the horizontal and vertical switches,
        // which limit dragging, wheel and coasting but not positions set from code or by a bar.
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => NormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => NormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>
    /// UpdateBounds widens small content to the view's size, so content that fits gives a
    /// difference of 0 here; the 0.01 margin keeps rounding from making a bar flicker.
    /// </summary>
    private bool hScrollingNeeded => _contentBounds.size.X > _viewBounds.size.X + 0.01f;
    private bool vScrollingNeeded => _contentBounds.size.Y > _viewBounds.size.Y + 0.01f;

    /// <summary>
    /// Acts after layout, when the sizes are final. The snapshot taken here becomes the baseline
    /// for the next comparison in LateUpdate.
    /// </summary>
    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.PostLayout) return;
        UpdateBounds();
        UpdateScrollbars(Vector2.Zero);
        UpdatePrevData();
    }

    public virtual void LayoutComplete() { }

    public virtual void GraphicUpdateComplete() { }

    protected override void OnEnable()
    {
        Hook(_horizontalScrollbar, _setHorizontal ??= SetHorizontalFromBar);
        Hook(_verticalScrollbar, _setVertical ??= SetVerticalFromBar);
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        _hasPrev = false;
    }

    /// <summary>
    /// Undoes the hooks and the registration of OnEnable. Clearing _dragging means an interrupted
    /// drag can't resume after re-enabling, since OnDrag needs a new OnBeginDrag to set it, and
    /// clearing the velocity stops leftover coasting.
    /// </summary>
    protected override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        Unhook(_horizontalScrollbar, _setHorizontal);
        Unhook(_verticalScrollbar, _setVertical);
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
    }

    protected internal override void OnRectTransformDimensionsChange()
    {
        if (IsActive()) CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
    }

    private static void Hook(Scrollbar? bar, Action<float> set)
    {
        if (bar is not null && !bar.IsDestroyed) bar.onValueChanged.AddListener(set);
    }

    private static void Unhook(Scrollbar? bar, Action<float>? set)
    {
        if (bar is not null && !bar.IsDestroyed && set is not null) bar.onValueChanged.RemoveListener(set);
    }

    private void SetHorizontalFromBar(float v) => SetNormalizedPosition(v, 0);

    private void SetVerticalFromBar(float v) => SetNormalizedPosition(v, 1);

    /// <summary>
    /// Also requires a live content, which is why the handlers may use _content without a null
    /// check once this has returned true.
    /// </summary>
    public override bool IsActive() => base.IsActive() && _content is not null && !_content.IsDestroyed;

    /// <summary>Stops coasting at once.</summary>
    public virtual void StopMovement() => _velocity = Vector2.Zero;

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive()) return;
        UpdateBounds();
        Vector2 delta = data.scrollDelta;
        // Wheel up shows what lies above: the content moves down.
        delta.Y *= -1f;
        // With one axis switched on, the stronger wheel direction drives it. A scrollDelta of (3,
        // 1) becomes (3, -1) after the flip above; since 3 exceeds 1, a vertical-only view moves
        // by (0, 3).
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0f;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0f;
        }
        if (data.IsScrolling()) _scrolling = true;
        Vector2 position = _content!.anchoredPosition + delta * _scrollSensitivity;
        // The bounds still describe the current position, so the planned move is passed as a delta
        // and the overshoot is taken off before anything is written. Elastic content may pass the
        // edge here and is brought back in LateUpdate.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - _content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Stops coasting content when the press arrives, without waiting for a drag to begin.
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        UpdateBounds();
        _pointerStartLocalCursor = Vector2.Zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out _pointerStartLocalCursor);
        _contentStartPosition = _content!.anchoredPosition;
        _dragging = true;
    }

    /// <summary>
    /// The velocity is left as LateUpdate last measured it, so that the content can coast on from
    /// it.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out Vector2 localCursor))
            return;
        UpdateBounds();
        // The position is computed from the start of the drag, not added up from move to move, so
        // clamping and rubber-banding don't build up and a pointer brought back to its start
        // brings the content back too.
        Vector2 pointerDelta = localCursor - _pointerStartLocalCursor;
        Vector2 position = _contentStartPosition + pointerDelta;
        Vector2 offset = CalculateOffset(position - _content!.anchoredPosition);
        // Adding the offset puts the content exactly on the edge. Elastic movement then gives part
        // of the overshoot back: dragged 100 units too far right in a view 200 wide, offset.X is
        // -100, RubberDelta returns about -43, and the content rests about 43 units past the edge.
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, _viewBounds.size.X);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, _viewBounds.size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// Drag, wheel and LateUpdate move the content through here, so an axis that is switched off
    /// keeps its current position. The bounds are refreshed after a move so that later steps in the
    /// same frame see the new place.
    /// </summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        Vector2 current = _content!.anchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position == current) return;
        _content.anchoredPosition = position;
        UpdateBounds();
    }

    protected override void LateUpdate()
    {
        if (_content is null || _content.IsDestroyed) return;
        // Clamp and spring against the settled layout: a content built this frame still has its
        // unlaid size, against which a legal position would look out of bounds.
        CanvasUpdateRegistry.EnsureLayoutUpToDate();
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        // A zero delta asks how far out of bounds the content is right now.
        Vector2 offset = CalculateOffset(Vector2.Zero);
        // A zero dt is skipped because SmoothDamp divides by it, and a drag is skipped because
        // OnDrag has already placed the content and the spring would fight the pointer.
        if (dt > 0f && !_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            Vector2 position = _content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                // The axes are handled apart: one can spring back while the other still coasts.
                // The spring works without inertia too, since this case is tested first.
                if (movementType == MovementType.Elastic && offset[axis] != 0f)
                {
                    float speed = _velocity[axis];
                    float smoothTime = _elasticity;
                    // A wheel turn past the edge is pulled back more gently in its frame, over 0.3
                    // seconds instead of the default 0.1.
                    if (_scrolling) smoothTime *= 3f;
                    position[axis] = SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, smoothTime, dt);
                    // Below one unit per second the speed is cut to zero, so the motion ends
                    // instead of creeping on.
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                    Vector2 v = _velocity;
                    v[axis] = speed;
                    _velocity = v;
                }
                else if (inertia)
                {
                    Vector2 v = _velocity;
                    // Raising the rate to the power dt makes the decay independent of the frame
                    // rate. At the default 0.135, a speed of 1000 falls to about 367 after half a
                    // second and to 135 after a second, however many frames that takes.
                    v[axis] *= MathF.Pow(_decelerationRate, dt);
                    if (MathF.Abs(v[axis]) < 1f) v[axis] = 0f;
                    _velocity = v;
                    position[axis] += v[axis] * dt;
                }
                else
                {
                    Vector2 v = _velocity;
                    v[axis] = 0f;
                    _velocity = v;
                }
            }
            // Coasting may have carried the position past an edge, so it is pulled back before it
            // is written. The velocity is not cleared here; it goes on decaying against the edge.
            if (movementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - _content.anchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }

        // Measures the drag speed for coasting after release. The blend of dt * 10 evens out jerky
        // pointer input: a frame of 0.016 seconds takes 16% of the new speed, one of 0.1 seconds
        // or more takes all of it. Holding the pointer still therefore lets the speed fade.
        if (_dragging && inertia && dt > 0f)
        {
            Vector2 newVelocity = (_content.anchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }

        // The snapshot is taken after the event, so if a listener moves the content, that move
        // becomes part of the baseline and does not by itself raise the event again next frame.
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || _content.anchoredPosition != _prevPosition)
        {
            UpdateScrollbars(offset);
            _onValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
        // Stands outside the change test, so switching a bar to AutoHide takes effect even when
        // nothing moves.
        UpdateScrollbarVisibility();
        _scrolling = false;
    }

    private void UpdatePrevData()
    {
        if (_content is null || _content.IsDestroyed) return;
        _prevPosition = _content.anchoredPosition;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        _hasPrev = true;
    }

    /// <summary>
    /// The handle's size is the visible share of the content, and shrinks while the content is out
    /// of bounds: a view of 200 on content of 800 gives 0.25, and with an offset of 40 it gives 160
    /// / 800 = 0.2. Content without size gives a full handle. The value is set without
    /// notification, or the bar would call back and move the content.
    /// </summary>
    private void UpdateScrollbars(Vector2 offset)
    {
        if (_horizontalScrollbar is not null && !_horizontalScrollbar.IsDestroyed)
        {
            _horizontalScrollbar.size = _contentBounds.size.X > 0f
                ? Mathf.Clamp01((_viewBounds.size.X - MathF.Abs(offset.X)) / _contentBounds.size.X)
                : 1f;
            _horizontalScrollbar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (_verticalScrollbar is not null && !_verticalScrollbar.IsDestroyed)
        {
            _verticalScrollbar.size = _contentBounds.size.Y > 0f
                ? Mathf.Clamp01((_viewBounds.size.Y - MathF.Abs(offset.Y)) / _contentBounds.size.Y)
                : 1f;
            _verticalScrollbar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    /// <summary>
    /// SetActive is called just when the state differs. A Permanent bar is left as it is, including
    /// one that AutoHide had hidden earlier.
    /// </summary>
    private void UpdateScrollbarVisibility()
    {
        if (_horizontalScrollbar is not null && !_horizontalScrollbar.IsDestroyed && horizontalScrollbarVisibility == ScrollbarVisibility.AutoHide &&
            _horizontalScrollbar.gameObject.activeSelf != hScrollingNeeded)
            _horizontalScrollbar.gameObject.SetActive(hScrollingNeeded);
        if (_verticalScrollbar is not null && !_verticalScrollbar.IsDestroyed && verticalScrollbarVisibility == ScrollbarVisibility.AutoHide &&
            _verticalScrollbar.gameObject.activeSelf != vScrollingNeeded)
            _verticalScrollbar.gameObject.SetActive(vScrollingNeeded);
    }

    /// <summary>
    /// Divides the part of the content hidden before the view's lower edge by the whole hidden
    /// length. With the view at 0..200 and the content at -150..650, that is 150 / 600 = 0.25. When
    /// nothing is hidden the division has no meaning and the answer is 0 or 1. The result isn't
    /// clamped, so content pulled past an edge can give a value outside 0..1.
    /// </summary>
    private float NormalizedPosition(int axis)
    {
        CanvasUpdateRegistry.EnsureLayoutUpToDate();
        UpdateBounds();
        float contentSize = _contentBounds.size[axis], viewSize = _viewBounds.size[axis];
        if (contentSize <= viewSize || Mathf.Approximately(contentSize, viewSize))
            return _viewBounds.min[axis] > _contentBounds.min[axis] ? 1f : 0f;
        return (_viewBounds.min[axis] - _contentBounds.min[axis]) / (contentSize - viewSize);
    }

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (_content is null || _content.IsDestroyed || float.IsNaN(value)) return;
        // A position asked for before the content is laid out is meant for its laid-out size.
        CanvasUpdateRegistry.EnsureLayoutUpToDate();
        UpdateBounds();
        // Works out where the content's lower edge belongs and shifts the anchored position by the
        // difference. With the view at 0..200 and the content at -150..650, a value of 0.5 wants
        // the edge at -0.5 * 600 = -300, so the content moves by -150. The value isn't clamped, so
        // one outside 0..1 aims past the edge.
        float hiddenLength = _contentBounds.size[axis] - _viewBounds.size[axis];
        float contentBoundsMin = _viewBounds.min[axis] - value * hiddenLength;
        float newPosition = _content.anchoredPosition[axis] + contentBoundsMin - _contentBounds.min[axis];
        Vector2 anchored = _content.anchoredPosition;
        // A move this small is dropped and leaves the velocity alone.
        if (MathF.Abs(anchored[axis] - newPosition) <= 0.01f) return;
        anchored[axis] = newPosition;
        _content.anchoredPosition = anchored;
        // Stops this axis, or coasting would carry the content away from the position just asked
        // for.
        Vector2 v = _velocity;
        v[axis] = 0f;
        _velocity = v;
        UpdateBounds();
    }

    /// <summary>
    /// Grows ever more slowly with the overshoot and stays below the view's size, so the content
    /// feels heavier the further it is pulled. The sign follows the offset; a view without size
    /// gives 0.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring toward <paramref name="target"/> that reaches it in about <paramref name="smoothTime"/> seconds.</summary>
    private static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float deltaTime)
    {
        // Keeps an elasticity of 0 from dividing by zero; the spring then arrives practically at
        // once.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // A cheap approximation of e to the power -x, which keeps the spring stable over long
        // frames.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Never overshoot the target.
        if (target - current > 0f == output > target)
        {
            output = target;
            // Output equals the target by now, so this sets the speed to zero. It relies on
            // deltaTime being above zero, which LateUpdate checks.
            currentVelocity = (output - target) / deltaTime;
        }
        return output;
    }

    /// <summary>Refreshes the view's and the content's bounds in the view's space; a content smaller than the view counts as the view's size, placed by its pivot.</summary>
    protected void UpdateBounds()
    {
        RectTransform view = viewRect;
        Rect vr = view.rect;
        _viewBounds = new Bounds(new Vector3(vr.center, 0f), new Vector3(vr.size, 0f));
        if (_content is null || _content.IsDestroyed)
        {
            _contentBounds = default;
            return;
        }
        _contentBounds = GetContentBounds(view);
        Vector3 contentSize = _contentBounds.size;
        Vector3 contentPos = _contentBounds.center;
        Vector2 pivot = _content.pivot;
        // Widening keeps the pivot point in place. For content 100 wide at 0..100 with pivot 0 in
        // a view 200 wide, the excess is 100, the centre moves by +50 to 100 and the box becomes
        // 0..200. Without this, small content would seem to leave a gap at an edge wherever it
        // stood.
        Vector3 excess = _viewBounds.size - contentSize;
        if (excess.X > 0f)
        {
            contentPos.X -= excess.X * (pivot.X - 0.5f);
            contentSize.X = _viewBounds.size.X;
        }
        if (excess.Y > 0f)
        {
            contentPos.Y -= excess.Y * (pivot.Y - 0.5f);
            contentSize.Y = _viewBounds.size.Y;
        }
        _contentBounds.size = contentSize;
        _contentBounds.center = contentPos;
    }

    /// <summary>
    /// Carries the four world corners into the view's space and boxes them, so scaled or rotated
    /// content is measured by the upright box around it.
    /// </summary>
    private Bounds GetContentBounds(RectTransform view)
    {
        _content!.GetWorldCorners(_corners);
        Matrix4x4 toLocal = view.worldToLocalMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            Vector3 p = Vector3.Transform(_corners[i], toLocal);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var b = new Bounds(min, Vector3.Zero);
        b.Encapsulate(max);
        return b;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to sit inside the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        Vector2 offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        Vector2 min = new(_contentBounds.min.X, _contentBounds.min.Y);
        Vector2 max = new(_contentBounds.max.X, _contentBounds.max.Y);
        // An axis that is switched off keeps an offset of 0 and is neither clamped nor sprung.
        if (horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            float maxOffset = _viewBounds.max.X - max.X;
            float minOffset = _viewBounds.min.X - min.X;
            // A negative minOffset means a gap at the lower edge, a positive maxOffset one at the
            // upper edge. Since the content box is at least as large as the view, both can't be
            // open at once. With the view at 0..200 and the content at -150..650, a delta of 200
            // puts the lower edge at 50 and gives -50. The 0.001 margin ignores rounding.
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            float maxOffset = _viewBounds.max.Y - max.Y;
            float minOffset = _viewBounds.min.Y - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }
}
