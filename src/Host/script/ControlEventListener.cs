using DiceHost.Engine.Core;
using DiceHost.Lua;

namespace DiceHost.Script;

/// <summary>
/// One control's event wired to one script function. The UI controls plug in through
/// <see cref="RegisterControl"/>, one subscriber per kind; an unknown kind or an object without the
/// control gives a listener that does nothing.
/// </summary>
public sealed class ControlEventListener
{
    private static readonly Dictionary<string, ControlSubscriber> s_subscribers = new(StringComparer.Ordinal);

    private Action? _removeAction;

    public LuaFunction? listener { get; set; }

    public ControlEventListener(string kind, GameObject target, LuaFunction? func)
    {
        listener = func;
        if (s_subscribers.TryGetValue(kind, out ControlSubscriber? subscribe)) _removeAction = subscribe(target, Raise);
    }

    public bool IsAttached => _removeAction is not null;

    /// <summary>Makes a control kind available to scripts (called by the UI when its controls exist).</summary>
    public static void RegisterControl(string kind, ControlSubscriber subscriber) => s_subscribers[kind] = subscriber;

    public static void UnregisterControl(string kind) => s_subscribers.Remove(kind);

    private void Raise(object? value)
    {
        if (value is null) LuaFunctionHelper.Call(listener);
        else LuaFunctionHelper.Call(listener, value);
    }

    public void Destroy()
    {
        _removeAction?.Invoke();
        _removeAction = null;
        listener = null;
    }
}
