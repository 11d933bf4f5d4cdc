using DiceHost.Engine.UI.EventSystems;

namespace DiceHost.Engine.UI;

/// <summary>
/// An on/off control. A click or a submit flips <see cref="isOn"/> and raises
/// <see cref="onValueChanged"/> with the new state. In a <see cref="ToggleGroup"/> at most one
/// toggle is on, and unless the group allows switching off, the one that is on stays on when clicked.
/// The <see cref="graphic"/> (the check mark) shows while on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition { None, Fade }

    private readonly UIEvent<bool> _onValueChanged = new();
    private ToggleGroup? _group;
    private bool _isOn;

    public ToggleTransition toggleTransition { get; set; } = ToggleTransition.Fade;

    /// <summary>Shown while the toggle is on.</summary>
    public Graphic? graphic { get; set; }

    public UIEvent<bool> onValueChanged => _onValueChanged;

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            SetToggleGroup(value, true);
            PlayEffect(true);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_group is not null) _group.RegisterToggle(this);
        if (_group is not null && _isOn) _group.NotifyToggleOn(this, false);
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    private void SetToggleGroup(ToggleGroup? newGroup, bool setMemberValue)
    {
        ToggleGroup? old = _group;
        old?.UnregisterToggle(this);
        if (setMemberValue) _group = newGroup;
        if (newGroup is not null && IsActive()) newGroup.RegisterToggle(this);
        // A toggle that is on joining a group turns the others off.
        if (newGroup is not null && _isOn && IsActive()) newGroup.NotifyToggleOn(this);
        old?.EnsureValidState();
    }

    private void Set(bool value, bool sendCallback)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (_group is not null && _group.isActiveAndEnabled && IsActive())
        {
            // The group keeps one toggle on unless it allows all off.
            if (_isOn || (!_group.AnyTogglesOn() && !_group.allowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, sendCallback);
            }
        }
        // Switching off the last toggle of a group that forbids it changes nothing, so nothing is raised.
        if (_isOn != value) return;
        PlayEffect(toggleTransition == ToggleTransition.None);
        if (sendCallback) _onValueChanged.Invoke(_isOn);
    }

    private void PlayEffect(bool instant)
    {
        if (graphic is null || graphic.IsDestroyed) return;
        graphic.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    private void InternalToggle(BaseEventData eventData)
    {
        if (!IsActive() || !IsInteractable() || !FirstActivation(eventData)) return;
        isOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        InternalToggle(eventData);
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle(eventData);
}
