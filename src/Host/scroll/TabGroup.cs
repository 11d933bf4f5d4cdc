using DiceHost.Engine.Core;
using DiceHost.Lua;
using DiceHost.Script;

namespace DiceHost.Scroll;

/// <summary>
/// A row of tab buttons of which at most one is selected. Selecting an index outside the buttons
/// deselects all (index −1); selecting the selected index again does nothing. The script's change
/// function hears each new index once.
/// </summary>
public sealed class TabGroup : Behaviour
{
    public TabButton?[] _buttons = [];
    [NonSerialized] public int selectedIndex = -1;
    [NonSerialized] private LuaFunction? _onChanged;

    public int buttonCount => _buttons.Length;

    protected override void Awake()
    {
        for (int i = 0; i < _buttons.Length; i++)
            if (_buttons[i] is { IsDestroyed: false } b) b.Initialize(this, i);
        selectedIndex = -1;
    }

    public void Select(int index)
    {
        if (index < 0 || index >= _buttons.Length) index = -1;
        if (index == selectedIndex) return;
        selectedIndex = index;
        for (int i = 0; i < _buttons.Length; i++)
            if (_buttons[i] is { IsDestroyed: false } b) b.OnSelected(i == index);
        LuaFunctionHelper.Call(_onChanged, index);
    }

    public void OnChanged(LuaFunction? func)
    {
        if (!ReferenceEquals(func, _onChanged)) LuaFunctionHelper.Dispose(_onChanged);
        _onChanged = func;
    }

    public TabButton? GetButton(int index) => index >= 0 && index < _buttons.Length ? _buttons[index] : null;

    protected override void OnDestroy()
    {
        LuaFunctionHelper.Dispose(_onChanged);
        _onChanged = null;
    }
}
