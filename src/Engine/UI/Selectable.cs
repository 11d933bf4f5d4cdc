using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.UI.EventSystems;

namespace DiceHost.Engine.UI;

/// <summary>
/// Base of the interactive controls: follows the pointer (inside, pressed) and the selection, and
/// shows the resulting state (normal, highlighted, pressed, selected, disabled) on its target
/// graphic by a colour tint or a sprite swap. A control is interactable when its own flag is on
/// and no <see cref="CanvasGroup"/> above it turns interaction off. There is no keyboard or pad
/// navigation between controls, so a press does not select a control; the ones that need the
/// focus (text fields) select themselves.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint, SpriteSwap }

    protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    private bool _interactable = true;
    private Transition _transition = Transition.ColorTint;
    private ColorBlock _colors = ColorBlock.defaultColorBlock;
    private SpriteState _spriteState;
    private Graphic? _targetGraphic;
    [NonSerialized] private bool _groupsAllowInteraction = true;
    [NonSerialized] private BaseEventData? _lastActivation;
    [NonSerialized] private int _lastActivationFrame = -1;
    [NonSerialized] private bool _isPointerInside;
    [NonSerialized] private bool _isPointerDown;
    [NonSerialized] private bool _hasSelection;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.current is { } es && es.currentSelectedGameObject == gameObject && !es.alreadySelecting)
                es.SetSelectedGameObject(null);
            OnSetProperty();
        }
    }

    public Transition transition
    {
        get => _transition;
        set
        {
            if (_transition == value) return;
            InstantClearState();
            _transition = value;
            OnSetProperty();
        }
    }

    public ColorBlock colors
    {
        get => _colors;
        set { if (_colors != value) { _colors = value; OnSetProperty(); } }
    }

    public SpriteState spriteState
    {
        get => _spriteState;
        set { _spriteState = value; OnSetProperty(); }
    }

    public Graphic? targetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (ReferenceEquals(_targetGraphic, value)) return;
            InstantClearState();
            _targetGraphic = value;
            OnSetProperty();
        }
    }

    /// <summary>The target graphic when it is an image (the sprite-swap target).</summary>
    public Image? image
    {
        get => _targetGraphic as Image;
        set => targetGraphic = value;
    }

    protected bool isPointerInside => _isPointerInside;
    protected bool isPointerDown => _isPointerDown;
    protected bool hasSelection => _hasSelection;

    protected SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_isPointerDown) return SelectionState.Pressed;
            if (_hasSelection) return SelectionState.Selected;
            if (_isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>True when the control reacts to input: its flag is on and no canvas group above forbids it.</summary>
    public virtual bool IsInteractable() => _interactable && _groupsAllowInteraction;

    protected override void Awake()
    {
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        _groupsAllowInteraction = CanvasGroup.AllowsInteraction(transform);
        if (EventSystem.current is { } es && es.currentSelectedGameObject == gameObject) _hasSelection = true;
        _isPointerDown = false;
        DoStateTransition(currentSelectionState, true);
    }

    protected override void OnDisable()
    {
        InstantClearState();
    }

    protected internal override void OnCanvasGroupChanged()
    {
        bool allow = CanvasGroup.AllowsInteraction(transform);
        if (allow == _groupsAllowInteraction) return;
        _groupsAllowInteraction = allow;
        OnSetProperty();
    }

    protected override void OnTransformParentChanged()
    {
        _groupsAllowInteraction = CanvasGroup.AllowsInteraction(transform);
        OnSetProperty();
    }

    private void OnSetProperty()
    {
        if (isActiveAndEnabled) DoStateTransition(currentSelectionState, false);
    }

    /// <summary>Drops the pointer state and shows the un-tinted, un-swapped graphic at once.</summary>
    protected virtual void InstantClearState()
    {
        _isPointerInside = _isPointerDown = _hasSelection = false;
        switch (_transition)
        {
            case Transition.ColorTint:
                if (_targetGraphic is { } g && !g.IsDestroyed) g.CrossFadeColor(Color.white, 0f, true, true);
                break;
            case Transition.SpriteSwap:
                if (image is { } img && !img.IsDestroyed) img.overrideSprite = null;
                break;
        }
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!isActiveAndEnabled) return;
        switch (_transition)
        {
            case Transition.ColorTint:
                Color tint = state switch
                {
                    SelectionState.Highlighted => _colors.highlightedColor,
                    SelectionState.Pressed => _colors.pressedColor,
                    SelectionState.Selected => _colors.selectedColor,
                    SelectionState.Disabled => _colors.disabledColor,
                    _ => _colors.normalColor,
                };
                _targetGraphic?.CrossFadeColor(tint * _colors.colorMultiplier, instant ? 0f : _colors.fadeDuration, true, true);
                break;
            case Transition.SpriteSwap:
                Sprite? sprite = state switch
                {
                    SelectionState.Highlighted => _spriteState.highlightedSprite,
                    SelectionState.Pressed => _spriteState.pressedSprite,
                    SelectionState.Selected => _spriteState.selectedSprite,
                    SelectionState.Disabled => _spriteState.disabledSprite,
                    _ => null,
                };
                if (image is { } img) img.overrideSprite = sprite;
                break;
        }
    }

    protected void EvaluateAndTransitionToSelectionState() => OnSetProperty();

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        EventSystem? es = EventSystem.current;
        if (es is null || es.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }

    /// <summary>True when the screen point lies on this control's rectangle.</summary>
    protected bool ContainsScreenPoint(Vector2 screenPoint, ICanvasCamera? cam) =>
        transform is RectTransform rt && RectTransformUtility.RectangleContainsScreenPoint(rt, screenPoint, cam);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _isPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _isPointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _isPointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _isPointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _hasSelection = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _hasSelection = false;
        EvaluateAndTransitionToSelectionState();
    }

    /// <summary>
    /// False for a second activation by the same event in the same frame: an overlay that hands a
    /// tap on delivers it as a submit and a click, and one tap must act once.
    /// </summary>
    protected bool FirstActivation(BaseEventData eventData)
    {
        int frame = Loop.Time.frameCount;
        if (ReferenceEquals(eventData, _lastActivation) && frame == _lastActivationFrame) return false;
        _lastActivation = eventData;
        _lastActivationFrame = frame;
        return true;
    }
}
