using DiceHost.Engine.Core;
using DiceHost.Engine.Input;
using DiceHost.Engine.UI;
using DiceHost.Lua;
using DiceHost.Script;

namespace DiceHost.Widgets;

/// <summary>
/// The panel that stands in for the on-screen keyboard where there is none: a text field with a
/// submit and a close button, found once under the object "EditorOnly". It calls the keyboard's
/// script callbacks but does not own them (the <see cref="GameKeyboard"/> releases them).
/// </summary>
public class EditorInputField : Behaviour
{
    internal InputField? _inputFiled;
    internal Button? _submitButton;
    internal Button? _closeButton;
    private LuaFunction? _onSubmit;
    private LuaFunction? _onVisibleChange;
    private bool _wired;

    private sealed class Shared
    {
        public EditorInputField? instance;
    }

    /// <summary>The first panel under "EditorOnly" (inactive ones included), kept once found.</summary>
    public static EditorInputField? s_instance
    {
        get
        {
            var shared = Engine.Loop.EngineLoop.Current.GetService<Shared>();
            if (shared.instance is { } kept && !kept.IsDestroyed) return kept;
            shared.instance = GameObject.Find("EditorOnly")?.GetComponentInChildren<EditorInputField>(includeInactive: true);
            return shared.instance;
        }
    }

    public InputField? inputField => _inputFiled;

    /// <summary>Shows the panel with <paramref name="text"/> (or, already shown, tells the scripts it is visible).</summary>
    public void Open(string? text, TouchScreenKeyboardType keyboardType, int inputType)
    {
        Wire();
        if (_inputFiled is not null)
        {
            _inputFiled.text = text ?? "";
            _inputFiled.keyboardType = keyboardType;
            _inputFiled.contentType = inputType == 2 ? InputField.ContentType.Password
                : inputType == 1 ? InputField.ContentType.Autocorrected : InputField.ContentType.Standard;
        }
        if (gameObject.activeSelf) LuaFunctionHelper.Call(_onVisibleChange, true);
        else gameObject.SetActive(true);
    }

    public void SetCallbacks(LuaFunction? onSubmit, LuaFunction? onVisibleChange)
    {
        _onSubmit = onSubmit;
        _onVisibleChange = onVisibleChange;
    }

    public void Hide() => gameObject.SetActive(false);

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        _inputFiled?.onEndEdit.AddListener(_ => Submit());
        _submitButton?.onClick.AddListener(Submit);
        _closeButton?.onClick.AddListener(Hide);
    }

    private void Submit()
    {
        if (_inputFiled is null) return;
        string text = _inputFiled.text;
        LuaFunctionHelper.Call(_onSubmit, text);
        _inputFiled.text = "";
    }

    protected override void Awake() => Wire();

    protected override void OnEnable() => LuaFunctionHelper.Call(_onVisibleChange, true);

    protected override void OnDisable() => LuaFunctionHelper.Call(_onVisibleChange, false);
}
