/*
 * Turns presses and drags along a track into a number, and shows that number by moving anchors.
 * Pointer input goes through UpdateDrag, which makes a 0 to 1 fraction of the position, then
 * through normalizedValue and value to Set, which clamps, stores, redraws and notifies.
 * UpdateVisuals runs the other way, from the stored value to the fill and handle. Changing a limit
 * or wholeNumbers passes the stored value through Set again, so listeners can hear of a change
 * without a drag.
 */
using System.Numerics;
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.UI.EventSystems;

namespace DiceHost.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> (whole numbers when
/// <see cref="wholeNumbers"/>), set by pressing or dragging along the slider. The fill rectangle
/// stretches from the start to the value and the handle sits at it, by their anchors inside their
/// parents; <see cref="onValueChanged"/> gets each new value.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private readonly UIEvent<float> _onValueChanged = new();
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    private Direction _direction;
    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;
    private float _value;
    /// <summary>
    /// Pointer position relative to the handle's centre when the handle was grabbed, in the
    /// handle's local units; zero after a press on the track. It lasts for one drag.
    /// </summary>
    [NonSerialized] private Vector2 _offset;

    public UIEvent<float> onValueChanged => _onValueChanged;

    public RectTransform? fillRect
    {
        get => _fillRect;
        set { _fillRect = value; UpdateVisuals(); }
    }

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

    public float minValue
    {
        get => _minValue;
        // Set returns early when the value still fits, yet its place between the limits has moved,
        // so the visuals are updated here as well.
        set { if (_minValue != value) { _minValue = value; Set(_value); UpdateVisuals(); } }
    }

    public float maxValue
    {
        get => _maxValue;
        set { if (_maxValue != value) { _maxValue = value; Set(_value); UpdateVisuals(); } }
    }

    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set { if (_wholeNumbers != value) { _wholeNumbers = value; Set(_value); UpdateVisuals(); } }
    }

    public float value
    {
        // Rounds on read too, so a stored fraction that has not yet gone through Set still reads
        // as a whole number.
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value);
    }

    public float normalizedValue
    {
        // Equal limits give 0 instead of dividing by an empty range. With limits 0 and 10, a value
        // of 4 gives 0.4.
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, value);
        set => this.value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    private int axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool reverseValue => _direction is Direction.RightToLeft or Direction.TopToBottom;

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private float ClampValue(float input)
    {
        // A NaN would pass through the clamp and never compare equal to the stored value, so it
        // becomes the minimum.
        if (float.IsNaN(input)) input = _minValue;
        // Sorting the limits lets minValue be larger than maxValue without upsetting the clamp.
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        float v = Mathf.Clamp(input, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    protected virtual void Set(float input, bool sendCallback = true)
    {
        float v = ClampValue(input);
        // An unchanged value stops here, so a drag that stays on one whole number does not notify
        // again.
        if (_value == v) return;
        _value = v;
        // The visuals are updated before the callback, so listeners find the fill and handle
        // already at the new value.
        UpdateVisuals();
        if (sendCallback) _onValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings the stored value within the rules without notifying. UpdateVisuals follows
        // because Set skips it when nothing changed.
        Set(_value, false);
        UpdateVisuals();
    }

    protected internal override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        if (IsActive()) UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        if (_fillRect is not null && !_fillRect.IsDestroyed)
        {
            // Starts from anchors that cover the whole parent, then moves one edge. At n = 0.25,
            // LeftToRight spans 0 to 0.25 and RightToLeft spans 0.75 to 1.
            Vector2 aMin = Vector2.Zero, aMax = Vector2.One;
            // An image filled by amount shows the value itself; a plain rectangle stretches to it.
            if (_fillRect.gameObject.GetComponent<Image>() is { type: Image.Type.Filled } fillImage) fillImage.fillAmount = n;
            else if (reverseValue) aMin[axis] = 1f - n;
            else aMax[axis] = n;
            _fillRect.anchorMin = aMin;
            _fillRect.anchorMax = aMax;
        }
        if (_handleRect is not null && !_handleRect.IsDestroyed)
        {
            Vector2 aMin = Vector2.Zero, aMax = Vector2.One;
            // Both anchors meet at p along the axis and still span the parent across it, so the
            // handle follows the value when the parent is resized.
            float p = reverseValue ? 1f - n : n;
            aMin[axis] = p;
            aMax[axis] = p;
            _handleRect.anchorMin = aMin;
            _handleRect.anchorMax = aMax;
        }
    }

    private bool MayDrag(PointerEventData eventData) =>
        IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    private void UpdateDrag(PointerEventData eventData, ICanvasCamera? cam)
    {
        // The track is the handle's parent, or the fill's parent when there is no handle to
        // measure by.
        RectTransform? clickRect = _handleRect?.parent as RectTransform ?? _fillRect?.parent as RectTransform;
        if (clickRect is null) return;
        float size = clickRect.rect.size[axis];
        if (size <= 0f) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(clickRect, eventData.position, cam, out Vector2 local)) return;
        // Measures from the rectangle's corner instead of its pivot. On a track 200 wide with a
        // centred pivot, local x -50 becomes 50, which gives 0.25, or 0.75 when reversed.
        local -= clickRect.rect.position;
        float v = Mathf.Clamp01((local - _offset)[axis] / size);
        normalizedValue = reverseValue ? 1f - v : v;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // Clears the offset of an earlier grab, which would otherwise shift a press on the track.
        _offset = Vector2.Zero;
        ICanvasCamera? cam = eventData.pressEventCamera;
        // Grabbing the handle keeps it under the finger; pressing the track jumps the handle there.
        if (_handleRect is not null && RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.position, cam) &&
            RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.position, cam, out Vector2 local))
            _offset = local - _handleRect.rect.center;
        else
            UpdateDrag(eventData, cam);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData, eventData.pressEventCamera);
    }

    /// <summary>
    /// Dragging starts at the first movement, without first having to pass the drag threshold.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}
