using System.Globalization;
using System.Text;
using DiceHost.Engine.Math;
using DiceHost.Engine.Platform;

namespace DiceHost.Engine.Input;

/// <summary>
/// The phone's on-screen keyboard. On the desktop it is a panel over the lower part of the window
/// fed by the real keyboard: typed characters (any script) insert, Backspace deletes, Return ends
/// with Done (a new line when multi-line), Escape, the back key, ends with Canceled. One keyboard
/// is open at a time; opening another makes the first lose focus.
/// </summary>
public sealed class TouchScreenKeyboard
{
    public enum Status { Visible = 0, Done = 1, Canceled = 2, LostFocus = 3 }

    private readonly StringBuilder _text = new();
    private InputFrame? _owner;

    private static InputFrame S => InputState.S;

    private TouchScreenKeyboard(string text, TouchScreenKeyboardType type, bool autocorrection, bool multiline, bool secure,
        string placeholder, int characterLimit)
    {
        this.type = type;
        this.autocorrection = autocorrection;
        this.multiline = multiline;
        this.secure = secure;
        this.placeholder = placeholder;
        this.characterLimit = System.Math.Max(0, characterLimit);
        _text.Append(Limit(text));
    }

    /// <summary>The simulated phones have an on-screen keyboard; a plain desktop does not.</summary>
    public static bool isSupported => Application.isMobilePlatform;

    /// <summary>True while a keyboard is showing.</summary>
    public static bool visible => S.keyboard is { status: Status.Visible };

    /// <summary>The screen rectangle the panel covers (empty when hidden), origin bottom-left.</summary>
    public static Rect area => visible ? new Rect(0, 0, Screen.width, Screen.height * 0.38f) : default;

    public static bool hideInput
    {
        get => S.hideInput;
        set => S.hideInput = value;
    }

    public static TouchScreenKeyboard? current => S.keyboard;

    public TouchScreenKeyboardType type { get; }
    public bool autocorrection { get; }
    public bool multiline { get; }
    public bool secure { get; }
    public string placeholder { get; }
    public int characterLimit { get; set; }
    public Status status { get; private set; } = Status.Visible;

    public string text
    {
        get => _text.ToString();
        set
        {
            _text.Clear();
            _text.Append(Limit(value ?? ""));
        }
    }

    /// <summary>What the panel shows: the text, or dots for a password.</summary>
    public string displayText => secure ? new string('\u2022', new StringInfo(text).LengthInTextElements) : text;

    /// <summary>Setting false hides the keyboard; its status becomes LostFocus.</summary>
    public bool active
    {
        get => status == Status.Visible;
        set
        {
            if (value || status != Status.Visible) return;
            End(Status.LostFocus);
        }
    }

    public static TouchScreenKeyboard Open(string text, TouchScreenKeyboardType keyboardType = TouchScreenKeyboardType.Default,
        bool autocorrection = true, bool multiline = false, bool secure = false, bool alert = false, string textPlaceholder = "",
        int characterLimit = 0)
    {
        InputFrame input = S;
        input.keyboard?.End(Status.LostFocus);
        var keyboard = new TouchScreenKeyboard(text ?? "", keyboardType, autocorrection, multiline, secure, textPlaceholder ?? "", characterLimit)
        {
            _owner = input,
        };
        input.keyboard = keyboard;
        return keyboard;
    }

    /// <summary>Applies this frame's key presses and typed text to the open keyboard.</summary>
    internal static void Update(InputFrame input)
    {
        TouchScreenKeyboard? k = input.keyboard;
        if (k is null || k.status != Status.Visible) return;
        if (input.down.Contains(KeyCode.Escape))
        {
            k.End(Status.Canceled);
            return;
        }
        if (input.down.Contains(KeyCode.Backspace)) k.DeleteLast();
        // Edit keys come as key presses; control characters in the typed text are ignored so a
        // host that reports both never applies one twice.
        TextElementEnumerator typed = StringInfo.GetTextElementEnumerator(input.typed);
        while (typed.MoveNext())
        {
            string element = typed.GetTextElement();
            if (!char.IsControl(element[0])) k.Insert(element);
        }
        if (input.down.Contains(KeyCode.Return))
        {
            if (k.multiline) k.Insert("\n");
            else k.End(Status.Done);
        }
    }

    private void Insert(string s)
    {
        if (characterLimit > 0 && _text.Length + s.Length > characterLimit) return;
        _text.Append(s);
    }

    private void DeleteLast()
    {
        if (_text.Length == 0) return;
        // Remove a whole text element so a surrogate pair or a combined character never splits.
        string t = _text.ToString();
        int[] starts = StringInfo.ParseCombiningCharacters(t);
        _text.Length = starts[^1];
    }

    private string Limit(string s)
    {
        if (characterLimit <= 0 || s.Length <= characterLimit) return s;
        int cut = characterLimit;
        if (char.IsHighSurrogate(s[cut - 1])) cut--;
        return s[..cut];
    }

    private void End(Status how)
    {
        status = how;
        if (_owner is not null && _owner.keyboard == this) _owner.keyboard = null;
    }
}
