using DiceHost.Engine.Core;

namespace DiceHost.Scroll;

/// <summary>A main-page tab: a locked look over the selected or normal one (a locked tab can still be selected).</summary>
public sealed class MainPageTabButton : TabButton
{
    public GameObject? _normalTarget;
    public GameObject? _selectedTarget;
    public GameObject? _lockedTarget;
    public bool _isLocked;

    public GameObject? getLocketTarget() => _lockedTarget;

    public GameObject? getNormalTarget() => _normalTarget;

    public GameObject? getSelectTarget() => _selectedTarget;

    public bool IsLocked() => _isLocked;

    public void SetLocked(bool value)
    {
        if (value == _isLocked) return;
        _isLocked = value;
        Refresh();
    }

    protected override void Refresh()
    {
        Show(_lockedTarget, _isLocked);
        Show(_selectedTarget, !_isLocked && _isSelected);
        Show(_normalTarget, !_isLocked && !_isSelected);
    }
}
