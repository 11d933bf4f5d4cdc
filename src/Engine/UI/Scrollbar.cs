/*
 * Turns a value and a size into the anchors of a handle inside its parent, and turns pointer input
 * back into a value. A press either records where the handle was gripped or pages the value; the
 * drag that follows converts the pointer's place on the track into a value. Both end in Set, which
 * redraws the handle and raises the event when the visible value changed. ScrollRect listens to
 * that event and writes back through size and SetValueWithoutNotify.
 */
using System.Numerics;
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.UI.EventSystems;

namespace DiceHost.Engine.UI;

/// <summary>
/// A bar whose handle covers <see cref="size"/> of its track at <see cref="value"/> (0..1, in
/// <see cref="numberOfSteps"/> steps when above 1). Dragging the handle moves the value; pressing
/// the track beside the handle moves it a page (one handle size) toward the press.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private readonly UIEvent<float> _onValueChanged = new();
    private RectTransform? _handleRect;
    private Direction _direction;
    /// <summary>
    /// Held clamped but not snapped; the value getter does the snapping, so the finer value
    /// survives a change of step count.
    /// </summary>
    private float _value;
    private float _size = 0.2f;
    private int _numberOfSteps;
    /// <summary>
    /// Where the handle was gripped, measured from its centre, so that it doesn't jump to the
    /// pointer when dragged.
    /// </summary>
    [NonSerialized] private Vector2 _offset;
    [NonSerialized] private bool _dragging;

    public UIEvent<float> onValueChanged => _onValueChanged;

    public RectTransform? handleRect
    {
        get => _handleRect;
        set { _handleRect = value; UpdateVisuals(); }
    }

    public Direction direction
    {
        get => _direction;
        set { if (_direction != value) { _direction = value; UpdateVisuals(); } }
    }

    public float value
    {
        get
        {
            float v = _value;
            // With 5 steps, 0.6 becomes round(2.4) / 4 = 0.5.
            if (_numberOfSteps > 1) v = MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
            return v;
        }
        set => Set(value);
    }

    public float size
    {
        get => _size;
        set
        {
            float v = Mathf.Clamp01(float.IsNaN(value) ? 0f : value);
            if (_size == v) return;
            _size = v;
            UpdateVisuals();
        }
    }

    /// <summary>0 or 1 for a continuous value; otherwise the number of positions it snaps to.</summary>
    public int numberOfSteps
    {
        get => _numberOfSteps;
        set { int v = System.Math.Clamp(value, 0, 11); if (_numberOfSteps != v) { _numberOfSteps = v; Set(_value); UpdateVisuals(); } }
    }

    private int axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool reverseValue => _direction is Direction.RightToLeft or Direction.TopToBottom;

    /// <summary>
    /// The track is the handle's parent; without a handle, dragging has nothing to measure against.
    /// </summary>
    private RectTransform? containerRect => _handleRect?.parent as RectTransform;

    public void SetValueWithoutNotify(float input) => Set(input, false);

    /// <summary>
    /// Compares snapped values, so moving from 0.5 to 0.55 with 5 steps is stored but neither
    /// redraws nor notifies. NaN counts as 0.
    /// </summary>
    protected virtual void Set(float input, bool sendCallback = true)
    {
        float old = value;
        _value = Mathf.Clamp01(float.IsNaN(input) ? 0f : input);
        if (old == value) return;
        UpdateVisuals();
        if (sendCallback) _onValueChanged.Invoke(value);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        if (_handleRect is null || _handleRect.IsDestroyed) return;
        Vector2 aMin = Vector2.Zero, aMax = Vector2.One;
        // The handle can travel just the part of the track it doesn't cover. With size 0.2 and
        // value 0.25 the movement is 0.2, giving anchors 0.2..0.4, or 0.6..0.8 when reversed.
        // Across the axis it fills the track.
        float movement = Mathf.Clamp01(value) * (1f - _size);
        if (reverseValue)
        {
            aMin[axis] = 1f - movement - _size;
            aMax[axis] = 1f - movement;
        }
        else
        {
            aMin[axis] = movement;
            aMax[axis] = movement + _size;
        }
        _handleRect.anchorMin = aMin;
        _handleRect.anchorMax = aMax;
    }

    private bool MayDrag(PointerEventData eventData) =>
        IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    private void UpdateDrag(PointerEventData eventData)
    {
        RectTransform? container = containerRect;
        if (container is null || _handleRect is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.position, eventData.pressEventCamera, out Vector2 local)) return;
        // Taking off the grip offset and half of the handle's anchor-driven size turns the
        // pointer's place into that of the handle's lower corner. On a track of 100 with size 0.2,
        // a pointer at 50 gives 40, and 40 / 80 is a value of 0.5.
        Vector2 handleCorner = local - _offset - container.rect.position - (_handleRect.rect.size - _handleRect.sizeDelta) * 0.5f;
        float parentSize = container.rect.size[axis];
        float remaining = parentSize * (1f - _size);
        // A handle that fills the track has no room to move, and the division below would fail.
        if (remaining <= 0f) return;
        float v = Mathf.Clamp01(handleCorner[axis] / remaining);
        Set(reverseValue ? 1f - v : v);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        _offset = Vector2.Zero;
        if (_handleRect is null) return;
        ICanvasCamera? cam = eventData.pressEventCamera;
        // A press on the handle leaves the value alone and just notes the grip.
        if (RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.position, cam))
        {
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.position, cam, out Vector2 local))
                _offset = local - _handleRect.rect.center;
            return;
        }
        // A press on the track pages toward it.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.position, cam, out Vector2 p)) return;
        // Chooses the side by the track's own axis, then flips it for reversed bars, whose value
        // grows the other way.
        float side = p[axis] < _handleRect.rect.min[axis] ? -1f : 1f;
        if (reverseValue) side = -side;
        // From 0.5 with size 0.2 this goes to 0.7 or 0.3. A handle of size 0 would not move at
        // all, so it pages by 0.1; Set clamps at the ends.
        Set(value + side * (_size > 0f ? _size : 0.1f));
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        _dragging = MayDrag(eventData) && containerRect is not null;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        // Checked again on each move, because the bar may be disabled in the middle of a drag.
        if (!_dragging || !MayDrag(eventData)) return;
        UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}
