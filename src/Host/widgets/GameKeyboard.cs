/*
 * Owns the script callbacks and at most one platform keyboard, which Open creates and Update polls
 * until it leaves the visible state. A status change copies the typed text, reports it and is
 * remembered; the remembered status decides whether the next opening starts empty or with the kept
 * text. On the panel path nothing is polled: the panel borrows the callbacks and calls them
 * itself.
 */
using DiceHost.Engine.Core;
using DiceHost.Engine.Input;
using DiceHost.Engine.Platform;
using DiceHost.Log;
using DiceHost.Lua;
using DiceHost.Script;
using DiceHost.Settings;

namespace DiceHost.Widgets;

/// <summary>
/// The scripts' bridge to the on-screen keyboard: opens it, follows its status each frame and
/// reports visibility changes and submitted text. Where the platform has no on-screen keyboard
/// (the desktop) the <see cref="EditorInputField"/> panel takes over.
/// </summary>
public class GameKeyboard : Behaviour
{
    public const int CharacterLimit = 280;

    public string text = "";
    internal TouchScreenKeyboardType _keyboardType = TouchScreenKeyboardType.Default;
    /// <summary>0 standard, 1 auto-correct, 2 password.</summary>
    internal int _inputType;
    internal bool _multiLine;
    private TouchScreenKeyboard? _keyboard;
    private TouchScreenKeyboard.Status _previousStatus = TouchScreenKeyboard.Status.Done;
    private LuaFunction? _onSubmit;
    private LuaFunction? _onVisibleChange;
#pragma warning disable IDE0052 // kept as the scripts' record of the device kind
    private bool _isIPhone;
#pragma warning restore IDE0052

    public TouchScreenKeyboardType keyboardType { get => _keyboardType; set => _keyboardType = value; }
    public int inputType { get => _inputType; set => _inputType = value; }
    public bool multiLine { get => _multiLine; set => _multiLine = value; }

    /// <summary>The open platform keyboard, or null.</summary>
    public TouchScreenKeyboard? keyboard => _keyboard;

    protected override void Awake() => _isIPhone = Application.platform == RuntimePlatform.IPhonePlayer;

    public void RegOnSubmit(LuaFunction? func) => Replace(ref _onSubmit, func);

    public void RegOnVisibleChange(LuaFunction? func) => Replace(ref _onVisibleChange, func);

    /// <summary>
    /// The slot owns its callback: the old one is disposed unless the same object is registered
    /// again, since disposing that would leave a released function in use.
    /// </summary>
    private static void Replace(ref LuaFunction? slot, LuaFunction? value)
    {
        if (!ReferenceEquals(slot, value)) LuaFunctionHelper.Dispose(slot);
        slot = value;
    }

    public void Open()
    {
        if (TouchScreenKeyboard.isSupported)
        {
            // Submitted text isn't offered again: after Done, which is also the initial status,
            // the field starts empty. After another status the kept text returns.
            string start = _previousStatus == TouchScreenKeyboard.Status.Done ? "" : text;
            bool secure = _inputType == 2;
            _keyboard = TouchScreenKeyboard.Open(start, _keyboardType, autocorrection: !secure && _inputType == 1, multiline: _multiLine,
                secure: secure, alert: false, textPlaceholder: "", characterLimit: CharacterLimit);
            return;
        }
        if (EditorInputField.s_instance is { } panel)
        {
            // The callbacks go in before opening, because activating the panel reports visibility
            // at once.
            panel.SetCallbacks(_onSubmit, _onVisibleChange);
            panel.Open(text, _keyboardType, _inputType);
        }
    }

    /// <summary>
    /// Dropping the reference also stops Update from following this keyboard.
    /// </summary>
    public void Close()
    {
        if (_keyboard is not null) _keyboard.active = false;
        _keyboard = null;
    }

    protected override void Update()
    {
        if (_keyboard is null) return;
        TouchScreenKeyboard.Status status = _keyboard.status;
        if (status != _previousStatus)
        {
            // Copied before the callbacks run so that scripts reading this field see the typed
            // text.
            text = _keyboard.text;
            // Only a change into or out of Visible is reported: Visible to Done sends false and
            // then submits, while another ending sends false alone.
            if (_previousStatus == TouchScreenKeyboard.Status.Visible || status == TouchScreenKeyboard.Status.Visible)
                LuaFunctionHelper.Call(_onVisibleChange, status == TouchScreenKeyboard.Status.Visible);
            if (status == TouchScreenKeyboard.Status.Done) LuaFunctionHelper.Call(_onSubmit, text);
            if (GameSettings.LogEnabled) LogManager.Info("Keyboard status changed:" + status);
            _previousStatus = status;
            // A keyboard that is no longer visible is finished, so polling ends here.
            if (status != TouchScreenKeyboard.Status.Visible) _keyboard = null;
        }
        // A tap outside the keyboard hides it; what was typed is kept for the next opening.
        if (_keyboard is { status: TouchScreenKeyboard.Status.Visible } && Input.GetMouseButtonDown(0))
        {
            text = _keyboard.text;
            _keyboard.active = false;
            _keyboard = null;
        }
    }

    protected override void OnDestroy()
    {
        Replace(ref _onSubmit, null);
        Replace(ref _onVisibleChange, null);
        Close();
    }
}
