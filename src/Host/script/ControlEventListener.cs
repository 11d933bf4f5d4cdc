using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Lua;

namespace DiceHost.Script;

/// <summary>
/// One control's event wired to one script function. The UI controls plug in through
/// <see cref="RegisterControl"/>, one subscriber per kind; an unknown kind or an object without the
/// control gives a listener that does nothing.
/// </summary>
public sealed class ControlEventListener
{
    /// <summary>The control kinds of one engine (the boot registers the UI's into each engine).</summary>
    private sealed class Subscribers
    {
        public readonly Dictionary<string, ControlSubscriber> byKind = new(StringComparer.Ordinal);
    }

    private static Dictionary<string, ControlSubscriber> Kinds => EngineLoop.Current.GetService<Subscribers>().byKind;

    private Action? _removeAction;

    public LuaFunction? listener { get; set; }

    public ControlEventListener(string kind, GameObject target, LuaFunction? func)
    {
        listener = func;
        if (Kinds.TryGetValue(kind, out ControlSubscriber? subscribe)) _removeAction = subscribe(target, Raise);
    }

    public bool IsAttached => _removeAction is not null;

    /// <summary>Makes a control kind available to scripts (called by the UI when its controls exist).</summary>
    public static void RegisterControl(string kind, ControlSubscriber subscriber) => Kinds[kind] = subscriber;

    public static void UnregisterControl(string kind) => Kinds.Remove(kind);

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
