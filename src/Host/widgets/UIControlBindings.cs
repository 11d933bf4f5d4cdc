using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.UI;
using DiceHost.Script;

namespace DiceHost.Widgets;

/// <summary>
/// Connects the engine's UI controls to the script bridge: each control event kind a script can
/// listen to, and the components behind the script behaviours' shortcuts.
/// </summary>
public static class UIControlBindings
{
    public static void Register()
    {
        ControlEventListener.RegisterControl(ControlEventListenerType.ButtonOnClick, static (go, raise) =>
            go.GetComponent<Button>() is { } b ? Subscribe(b.onClick, () => raise(null)) : null);
        ControlEventListener.RegisterControl(ControlEventListenerType.InputFieldOnValueChanged, static (go, raise) =>
            go.GetComponent<InputField>() is { } f ? Subscribe(f.onValueChanged, s => raise(s)) : null);
        ControlEventListener.RegisterControl(ControlEventListenerType.InputFieldEndEdit, static (go, raise) =>
            go.GetComponent<InputField>() is { } f ? Subscribe(f.onEndEdit, s => raise(s)) : null);
        ControlEventListener.RegisterControl(ControlEventListenerType.ScrollRectOnValueChanged, static (go, raise) =>
            go.GetComponent<ScrollRect>() is { } r ? Subscribe(r.onValueChanged, v => raise(v)) : null);
        ControlEventListener.RegisterControl(ControlEventListenerType.ToggleOnValueChanged, static (go, raise) =>
            go.GetComponent<Toggle>() is { } t ? Subscribe(t.onValueChanged, v => raise(v)) : null);
        ControlEventListener.RegisterControl(ControlEventListenerType.SliderOnValueChanged, static (go, raise) =>
            go.GetComponent<Slider>() is { } s ? Subscribe(s.onValueChanged, v => raise(v)) : null);
        LuaBehaviour.UI = LuaBehaviourUI.Shared;
    }

    // The same delegate instance that was added is the one removed.
    private static Action Subscribe(UIEvent e, Action handler)
    {
        e.AddListener(handler);
        return () => e.RemoveListener(handler);
    }

    private static Action Subscribe<T>(UIEvent<T> e, Action<T> handler)
    {
        e.AddListener(handler);
        return () => e.RemoveListener(handler);
    }
}
