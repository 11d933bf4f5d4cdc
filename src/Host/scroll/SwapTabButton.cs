using DiceHost.Engine.Core;
using Text = DiceHost.Engine.UI.Text;

namespace DiceHost.Scroll;

/// <summary>A tab that swaps between a normal and a selected look.</summary>
public sealed class SwapTabButton : TabButton
{
    public GameObject? _normalTarget;
    public Text? _normalText;
    public GameObject? _selectedTarget;
    public Text? _selectedText;

    public Text? getSelectedText() => _selectedText;

    public Text? getNormalText() => _normalText;

    protected override void Refresh()
    {
        Show(_selectedTarget, _isSelected);
        Show(_normalTarget, !_isSelected);
    }
}
