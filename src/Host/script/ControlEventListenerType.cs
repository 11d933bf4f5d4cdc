/*
 * Names the keys that ControlEventListener looks up among the registered control kinds. The
 * comparison is ordinal, so a subscriber must be registered under exactly the same text, and
 * before the listener is constructed, for it to attach.
 */
namespace DiceHost.Script;

/// <summary>The control event kinds a <see cref="LuaBehaviour"/> can listen to.</summary>
public static class ControlEventListenerType
{
    public const string ButtonOnClick = "Button.onClick";
    public const string InputFieldOnValueChanged = "InputField.onValueChanged";
    public const string InputFieldEndEdit = "InputField.onEndEdit";
    public const string ScrollRectOnValueChanged = "ScrollRect.onValueChanged";
    public const string ToggleOnValueChanged = "Toggle.onValueChanged";
    public const string SliderOnValueChanged = "Slider.onValueChanged";
}
