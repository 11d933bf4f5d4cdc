using DiceHost.Engine.Input;

namespace DiceHost.Engine.UI;

/// <summary>
/// One edit of an <see cref="InputField"/> through the phone's on-screen keyboard. While it is
/// open the keyboard owns the text: each frame the field takes what of it the rules allow, and
/// the keyboard is corrected to match. The edit ends when the keyboard stops being visible.
/// </summary>
internal sealed class InputFieldKeyboardSession
{
    private InputFieldKeyboardSession(TouchScreenKeyboard keyboard) => Keyboard = keyboard;

    public TouchScreenKeyboard Keyboard { get; }

    /// <summary>The keyboard closed by itself (Done, Canceled or lost focus).</summary>
    public bool Ended => Keyboard.status != TouchScreenKeyboard.Status.Visible;

    public bool Canceled => Keyboard.status == TouchScreenKeyboard.Status.Canceled;

    public int characterLimit
    {
        set => Keyboard.characterLimit = value;
    }

    public static InputFieldKeyboardSession Open(string text, TouchScreenKeyboardType type, bool autocorrection, bool multiLine,
        bool secure, string placeholder, int characterLimit, bool hideInput)
    {
        TouchScreenKeyboard.hideInput = hideInput;
        return new InputFieldKeyboardSession(TouchScreenKeyboard.Open(text, type, autocorrection, multiLine, secure, false, placeholder, characterLimit));
    }

    /// <summary>Shows the field's text on the keyboard when it differs.</summary>
    public void Show(string text)
    {
        if (Keyboard.text != text) Keyboard.text = text;
    }

    /// <summary>
    /// Takes the keyboard's text into <paramref name="edit"/> (or, read-only, puts the field's back).
    /// True when the field's text or caret was touched; <paramref name="changed"/> when the text changed.
    /// </summary>
    public bool Follow(TextEditModel edit, bool readOnly, out bool changed)
    {
        changed = false;
        string typed = Keyboard.text;
        if (typed == edit.Text) return false;
        if (readOnly)
        {
            Keyboard.text = edit.Text;
            return false;
        }
        changed = edit.TakeWhole(typed);
        Show(edit.Text);
        return true;
    }

    /// <summary>Hides the keyboard if it is still showing.</summary>
    public void Close()
    {
        if (Keyboard.status == TouchScreenKeyboard.Status.Visible) Keyboard.active = false;
    }
}
