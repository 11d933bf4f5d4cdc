using DiceHost.Engine.Core;
using DiceHost.Engine.UI;

namespace DiceHost.Scroll;

/// <summary>One tab of a <see cref="TabGroup"/>: a click selects it; while selected its button cannot be clicked.</summary>
public class TabButton : Behaviour
{
    public Button? _button;
    [NonSerialized] protected TabGroup? _tabGroup;
    [NonSerialized] protected int _index;
    [NonSerialized] protected bool _isSelected;
    [NonSerialized] private Action? _click;

    public bool isSelected => _isSelected;
    public int index => _index;

    public virtual void Initialize(TabGroup tabGroup, int index)
    {
        _tabGroup = tabGroup;
        _index = index;
        if (_button is { IsDestroyed: false } b)
        {
            b.onClick.RemoveListener(_click ??= OnClick);
            b.onClick.AddListener(_click);
        }
        Refresh();
    }

    public virtual void OnSelected(bool value)
    {
        if (value == _isSelected) return;
        _isSelected = value;
        if (_button is { IsDestroyed: false } b) b.interactable = !value;
        Refresh();
    }

    public virtual void OnClick()
    {
        if (_tabGroup is { IsDestroyed: false } g) g.Select(_index);
    }

    public Button? GetButton() => _button;

    /// <summary>Shows the look of the current state; the plain tab has none of its own.</summary>
    protected virtual void Refresh() { }

    protected static void Show(GameObject? go, bool on)
    {
        if (go is not null && !go.IsDestroyed && go.activeSelf != on) go.SetActive(on);
    }
}
