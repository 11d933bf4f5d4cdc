using System.Globalization;
using System.Numerics;
using System.Text;
using DiceHost.Engine.Core;
using DiceHost.Engine.Input;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Math;
using DiceHost.Engine.Platform;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.UI.EventSystems;
using TextGenerationSettings = DiceHost.Engine.Text.TextGenerationSettings;
using TextGenerator = DiceHost.Engine.Text.TextGenerator;
using UICharInfo = DiceHost.Engine.Text.UICharInfo;
using UILineInfo = DiceHost.Engine.Text.UILineInfo;

namespace DiceHost.Engine.UI;

/// <summary>
/// A text field. A press focuses it (selecting all on the first focus); while focused it takes
/// typed text in any script, Backspace and Delete, the arrow, Home and End keys (Shift extends the
/// selection), Ctrl+A/C/X/V with <see cref="Clipboard"/>, Return (ends the edit or, for
/// <see cref="LineType.MultiLineNewline"/>, starts a new line) and Escape (ends it and restores the
/// text). On a phone it opens the <see cref="TouchScreenKeyboard"/> and follows that instead.
/// Text is filtered by <see cref="contentType"/> and cut at <see cref="characterLimit"/> UTF-16
/// units, never inside a character; the caret moves by whole characters (an emoji or a letter with
/// its marks is one). The label shows the text (a mask character per character for passwords)
/// and never interprets rich-text tags; the placeholder shows while the text is empty.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    IPointerClickHandler, ISubmitHandler
{
    public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin, Custom }

    public enum InputType { Standard, AutoCorrect, Password }

    public enum CharacterValidation { None, Integer, Decimal, Alphanumeric, Name, EmailAddress }

    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

    /// <summary>Decides whether a typed character goes in: returns it (possibly changed) or '\0' to drop it.</summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    private const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~";

    private readonly UIEvent<string> _onValueChanged = new();
    private readonly UIEvent<string> _onEndEdit = new();
    private Text? _textComponent;
    private Graphic? _placeholder;
    private string _text = "";
    private int _characterLimit;
    private ContentType _contentType = ContentType.Standard;
    private InputType _inputType = InputType.Standard;
    private CharacterValidation _characterValidation = CharacterValidation.None;
    private LineType _lineType = LineType.SingleLine;
    private TouchScreenKeyboardType _keyboardType = TouchScreenKeyboardType.Default;
    private char _asteriskChar = '*';
    private float _caretBlinkRate = 0.85f;
    private int _caretWidth = 1;
    private Color _caretColor = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);
    private Color _selectionColor = new(168f / 255f, 206f / 255f, 255f / 255f, 192f / 255f);

    [NonSerialized] private bool _allowInput;
    [NonSerialized] private int _caretAnchor;
    [NonSerialized] private int _caretFocus;
    [NonSerialized] private string _originalText = "";
    [NonSerialized] private bool _wasCanceled;
    [NonSerialized] private bool _dragSelecting;
    [NonSerialized] private int _endedFrame = -1;
    [NonSerialized] private float _blinkStart;
    [NonSerialized] private TouchScreenKeyboard? _keyboard;
    [NonSerialized] private InputFieldCaret? _caret;
    [NonSerialized] private TextGenerator? _measure;
    [NonSerialized] private int _drawStart;
    [NonSerialized] private int _drawEnd;

    public UIEvent<string> onValueChanged => _onValueChanged;

    /// <summary>Raised when editing ends (Return, Escape, focus lost or <see cref="DeactivateInputField"/>) with the final text.</summary>
    public UIEvent<string> onEndEdit => _onEndEdit;

    public OnValidateInput? onValidateInput { get; set; }

    public Text? textComponent
    {
        get => _textComponent;
        set
        {
            if (ReferenceEquals(_textComponent, value)) return;
            _textComponent = value;
            if (value is not null) value.supportRichText = false;
            UpdateLabel();
        }
    }

    public Graphic? placeholder
    {
        get => _placeholder;
        set { _placeholder = value; UpdateLabel(); }
    }

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string input) => SetText(input, false);

    /// <summary>Most UTF-16 units the text may hold; 0 for no limit.</summary>
    public int characterLimit
    {
        get => _characterLimit;
        set
        {
            int v = System.Math.Max(0, value);
            if (_characterLimit == v) return;
            _characterLimit = v;
            if (_keyboard is not null) _keyboard.characterLimit = v;
            SetText(_text, true);
        }
    }

    public ContentType contentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            EnforceContentType();
        }
    }

    public InputType inputType
    {
        get => _inputType;
        set { if (_inputType != value) { _inputType = value; SetToCustomUnlessStandard(); UpdateLabel(); } }
    }

    public CharacterValidation characterValidation
    {
        get => _characterValidation;
        set { if (_characterValidation != value) { _characterValidation = value; SetToCustom(); } }
    }

    public LineType lineType
    {
        get => _lineType;
        set { if (_lineType != value) { _lineType = value; SetToCustomUnlessStandard(); } }
    }

    public TouchScreenKeyboardType keyboardType
    {
        get => _keyboardType;
        set { if (_keyboardType != value) { _keyboardType = value; SetToCustom(); } }
    }

    public bool multiLine => _lineType is LineType.MultiLineNewline or LineType.MultiLineSubmit;

    public char asteriskChar
    {
        get => _asteriskChar;
        set { if (_asteriskChar != value) { _asteriskChar = value; UpdateLabel(); } }
    }

    public bool readOnly { get; set; }

    public bool shouldHideMobileInput { get; set; }

    /// <summary>Select the whole text when the field gains focus.</summary>
    public bool onFocusSelectAll { get; set; } = true;

    /// <summary>Blinks per second of the caret; 0 keeps it lit.</summary>
    public float caretBlinkRate
    {
        get => _caretBlinkRate;
        set => _caretBlinkRate = MathF.Max(0f, value);
    }

    public int caretWidth
    {
        get => _caretWidth;
        set => _caretWidth = System.Math.Clamp(value, 1, 5);
    }

    public Color caretColor
    {
        get => _caretColor;
        set { _caretColor = value; _caret?.SetVerticesDirty(); }
    }

    public Color selectionColor
    {
        get => _selectionColor;
        set { _selectionColor = value; _caret?.SetVerticesDirty(); }
    }

    public bool isFocused => _allowInput;

    public bool wasCanceled => _wasCanceled;

    /// <summary>The on-screen keyboard while the field edits through one.</summary>
    public TouchScreenKeyboard? touchScreenKeyboard => _keyboard;

    /// <summary>The caret's index in <see cref="text"/> (the moving end of the selection).</summary>
    public int caretPosition
    {
        get => _caretFocus;
        set
        {
            selectionAnchorPosition = value;
            selectionFocusPosition = value;
        }
    }

    public int selectionAnchorPosition
    {
        get => _caretAnchor;
        set { _caretAnchor = SnapToBoundary(value); CaretChanged(); }
    }

    public int selectionFocusPosition
    {
        get => _caretFocus;
        set { _caretFocus = SnapToBoundary(value); CaretChanged(); }
    }

    internal bool hasSelectedText => _caretAnchor != _caretFocus;

    internal int selectionStart => System.Math.Min(_caretAnchor, _caretFocus);

    internal int selectionEnd => System.Math.Max(_caretAnchor, _caretFocus);

    internal bool caretVisible
    {
        get
        {
            if (!_allowInput || hasSelectedText) return false;
            if (_caretBlinkRate <= 0f) return true;
            float period = 1f / _caretBlinkRate;
            return (Time.unscaledTime - _blinkStart) % period < period * 0.5f;
        }
    }

    // ---- content rules ----

    private void EnforceContentType()
    {
        switch (_contentType)
        {
            case ContentType.Standard:
                _inputType = InputType.Standard; _keyboardType = TouchScreenKeyboardType.Default; _characterValidation = CharacterValidation.None;
                break;
            case ContentType.Autocorrected:
                _inputType = InputType.AutoCorrect; _keyboardType = TouchScreenKeyboardType.Default; _characterValidation = CharacterValidation.None;
                break;
            case ContentType.IntegerNumber:
                _lineType = LineType.SingleLine; _inputType = InputType.Standard; _keyboardType = TouchScreenKeyboardType.NumberPad;
                _characterValidation = CharacterValidation.Integer;
                break;
            case ContentType.DecimalNumber:
                _lineType = LineType.SingleLine; _inputType = InputType.Standard; _keyboardType = TouchScreenKeyboardType.NumbersAndPunctuation;
                _characterValidation = CharacterValidation.Decimal;
                break;
            case ContentType.Alphanumeric:
                _lineType = LineType.SingleLine; _inputType = InputType.Standard; _keyboardType = TouchScreenKeyboardType.ASCIICapable;
                _characterValidation = CharacterValidation.Alphanumeric;
                break;
            case ContentType.Name:
                _lineType = LineType.SingleLine; _inputType = InputType.Standard; _keyboardType = TouchScreenKeyboardType.NamePhonePad;
                _characterValidation = CharacterValidation.Name;
                break;
            case ContentType.EmailAddress:
                _lineType = LineType.SingleLine; _inputType = InputType.Standard; _keyboardType = TouchScreenKeyboardType.EmailAddress;
                _characterValidation = CharacterValidation.EmailAddress;
                break;
            case ContentType.Password:
                _lineType = LineType.SingleLine; _inputType = InputType.Password; _keyboardType = TouchScreenKeyboardType.Default;
                _characterValidation = CharacterValidation.None;
                break;
            case ContentType.Pin:
                _lineType = LineType.SingleLine; _inputType = InputType.Password; _keyboardType = TouchScreenKeyboardType.NumberPad;
                _characterValidation = CharacterValidation.Integer;
                break;
        }
        // Text that no longer fits the rules is filtered now.
        SetText(_text, true);
        UpdateLabel();
    }

    private void SetToCustomUnlessStandard()
    {
        if (_contentType is ContentType.Standard or ContentType.Autocorrected && _inputType != InputType.Password) return;
        _contentType = ContentType.Custom;
    }

    private void SetToCustom() => _contentType = ContentType.Custom;

    /// <summary>What of <paramref name="input"/> may go into <paramref name="current"/> at <paramref name="pos"/>, after newline, validation and length rules.</summary>
    private string Filter(string current, int pos, string input)
    {
        var sb = new StringBuilder(input.Length);
        string working = current;
        int at = pos;
        TextElementEnumerator e = StringInfo.GetTextElementEnumerator(input);
        while (e.MoveNext())
        {
            string element = e.GetTextElement();
            if (element is "\r\n" or "\r" or "\n")
            {
                if (_lineType != LineType.MultiLineNewline) continue;
                element = "\n";
            }
            else if (char.IsControl(element[0]) && element != "\t") continue;
            string? accepted = ValidateElement(working, at, element);
            if (accepted is null) continue;
            if (_characterLimit > 0 && working.Length + accepted.Length > _characterLimit) break;
            working = working.Insert(at, accepted);
            at += accepted.Length;
            sb.Append(accepted);
        }
        return sb.ToString();
    }

    private string? ValidateElement(string current, int pos, string element)
    {
        if (element.Length != 1)
            // A surrogate pair or a combined character is text, which only unrestricted fields take.
            return _characterValidation == CharacterValidation.None && onValidateInput is null ? element : null;
        char ch = element[0];
        if (onValidateInput is not null)
        {
            char r = onValidateInput(current, pos, ch);
            return r == '\0' ? null : r.ToString();
        }
        char v = Validate(current, pos, ch);
        return v == '\0' ? null : v.ToString();
    }

    /// <summary>The character as the validation lets it in, or '\0'.</summary>
    protected char Validate(string current, int pos, char ch)
    {
        switch (_characterValidation)
        {
            case CharacterValidation.None:
                return ch;
            case CharacterValidation.Integer:
            case CharacterValidation.Decimal:
            {
                bool dashAtStart = current.Length > 0 && current[0] == '-';
                // Nothing goes in front of a leading minus.
                if (pos == 0 && dashAtStart) return '\0';
                if (ch is >= '0' and <= '9') return ch;
                if (ch == '-' && pos == 0 && !dashAtStart) return ch;
                if (ch == '.' && _characterValidation == CharacterValidation.Decimal && !current.Contains('.')) return ch;
                return '\0';
            }
            case CharacterValidation.Alphanumeric:
                return ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' ? ch : '\0';
            case CharacterValidation.Name:
            {
                char prev = pos > 0 ? current[pos - 1] : ' ';
                if (char.IsLetter(ch))
                {
                    // Each word starts with a capital and continues in small letters; after an
                    // apostrophe either is fine (O'Neil, d'Arcy).
                    if (pos == 0 || prev == ' ') return char.ToUpperInvariant(ch);
                    return prev == '\'' ? ch : char.ToLowerInvariant(ch);
                }
                if (ch == '\'') return prev != ' ' && prev != '\'' && !current.Contains('\'') && pos > 0 ? ch : '\0';
                if (ch == ' ') return pos > 0 && prev != ' ' && prev != '\'' ? ch : '\0';
                return '\0';
            }
            case CharacterValidation.EmailAddress:
            {
                if (ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9') return ch;
                if (ch == '@') return current.Contains('@') ? '\0' : ch;
                if (EmailSpecials.Contains(ch)) return ch;
                if (ch == '.')
                {
                    char prev = pos > 0 ? current[pos - 1] : ' ';
                    char next = pos < current.Length ? current[pos] : '\n';
                    return prev != '.' && next != '.' ? ch : '\0';
                }
                return '\0';
            }
        }
        return '\0';
    }

    // ---- text and caret ----

    private void SetText(string? value, bool sendCallback)
    {
        value ??= "";
        string filtered = _characterValidation == CharacterValidation.None && onValidateInput is null && _characterLimit == 0 && multiLineKeepsNewlines(value)
            ? value
            : Filter("", 0, value);
        if (_keyboard is not null && _keyboard.text != filtered) _keyboard.text = filtered;
        if (filtered == _text) return;
        _text = filtered;
        _caretAnchor = System.Math.Min(_caretAnchor, _text.Length);
        _caretFocus = System.Math.Min(_caretFocus, _text.Length);
        _caretAnchor = SnapToBoundary(_caretAnchor);
        _caretFocus = SnapToBoundary(_caretFocus);
        UpdateLabel();
        if (sendCallback) _onValueChanged.Invoke(_text);
    }

    private bool multiLineKeepsNewlines(string value) => _lineType == LineType.MultiLineNewline || value.IndexOfAny(['\n', '\r']) < 0;

    private int SnapToBoundary(int index)
    {
        index = System.Math.Clamp(index, 0, _text.Length);
        if (index == 0 || index == _text.Length) return index;
        int at = 0;
        while (at < index)
        {
            int next = at + StringInfo.GetNextTextElementLength(_text, at);
            if (next > index) return at;
            at = next;
        }
        return at;
    }

    private int NextBoundary(int index) => index >= _text.Length ? _text.Length : index + StringInfo.GetNextTextElementLength(_text, index);

    private int PreviousBoundary(int index)
    {
        if (index <= 0) return 0;
        int at = 0, prev = 0;
        while (at < index)
        {
            prev = at;
            at += StringInfo.GetNextTextElementLength(_text, at);
        }
        return prev;
    }

    private void CaretChanged()
    {
        _blinkStart = Time.unscaledTime;
        // A caret moved out of a single-line window scrolls it.
        if (_lineType == LineType.SingleLine && _textComponent is { font: not null }) UpdateLabel();
        _caret?.SetVerticesDirty();
    }

    private void Replace(int start, int end, string insert, bool sendCallback = true)
    {
        string without = _text.Remove(start, end - start);
        string accepted = Filter(without, start, insert);
        string result = without.Insert(start, accepted);
        _caretAnchor = _caretFocus = start + accepted.Length;
        bool changed = result != _text;
        _text = result;
        if (_keyboard is not null && _keyboard.text != result) _keyboard.text = result;
        CaretChanged();
        UpdateLabel();
        if (changed && sendCallback) _onValueChanged.Invoke(_text);
    }

    /// <summary>Types <paramref name="input"/> at the caret, replacing the selection, as the keyboard would.</summary>
    public void Append(string input)
    {
        if (readOnly || string.IsNullOrEmpty(input)) return;
        Replace(selectionStart, selectionEnd, input);
    }

    private void DeleteSelectionOr(bool forward)
    {
        if (readOnly) return;
        if (hasSelectedText)
        {
            Replace(selectionStart, selectionEnd, "");
            return;
        }
        if (forward)
        {
            if (_caretFocus >= _text.Length) return;
            Replace(_caretFocus, NextBoundary(_caretFocus), "");
        }
        else
        {
            if (_caretFocus <= 0) return;
            Replace(PreviousBoundary(_caretFocus), _caretFocus, "");
        }
    }

    private string SelectedText() => hasSelectedText ? _text.Substring(selectionStart, selectionEnd - selectionStart) : "";

    private void MoveCaret(int to, bool extend)
    {
        _caretFocus = SnapToBoundary(to);
        if (!extend) _caretAnchor = _caretFocus;
        CaretChanged();
    }

    public void MoveTextStart(bool shift) => MoveCaret(0, shift);

    public void MoveTextEnd(bool shift) => MoveCaret(_text.Length, shift);

    public void SelectAll()
    {
        _caretAnchor = 0;
        _caretFocus = _text.Length;
        CaretChanged();
    }

    /// <summary>What the label shows: the text, or one mask character per character of a password.</summary>
    internal string displayedText =>
        _inputType == InputType.Password ? new string(_asteriskChar, new StringInfo(_text).LengthInTextElements) : _text;

    /// <summary>Index in <see cref="displayedText"/> of an index in <see cref="text"/>.</summary>
    internal int DisplayedIndex(int textIndex)
    {
        if (_inputType != InputType.Password) return textIndex;
        int n = 0;
        for (int at = 0; at < textIndex && at < _text.Length; at += StringInfo.GetNextTextElementLength(_text, at)) n++;
        return n;
    }

    private int TextIndexOfDisplayed(int shownIndex)
    {
        if (_inputType != InputType.Password) return SnapToBoundary(shownIndex);
        int at = 0;
        for (int n = 0; n < shownIndex && at < _text.Length; n++) at += StringInfo.GetNextTextElementLength(_text, at);
        return at;
    }

    private void UpdateLabel()
    {
        if (_textComponent is not null && !_textComponent.IsDestroyed)
        {
            _textComponent.supportRichText = false;
            string shown = displayedText;
            UpdateWindow(_textComponent, shown);
            _textComponent.text = _drawStart == 0 && _drawEnd >= shown.Length ? shown : shown[_drawStart.._drawEnd];
        }
        if (_placeholder is not null && !_placeholder.IsDestroyed) _placeholder.enabled = _text.Length == 0;
        _caret?.SetVerticesDirty();
    }

    /// <summary>
    /// A single-line field shows the part of a too-long text that fits its label, moved just enough
    /// to keep the caret in view; <see cref="_drawStart"/> and <see cref="_drawEnd"/> bound it in the displayed text.
    /// </summary>
    private void UpdateWindow(Text label, string shown)
    {
        float width = label.rectTransform.rect.width;
        if (_lineType != LineType.SingleLine || label.font is null || width <= 0f || shown.Length == 0)
        {
            _drawStart = 0;
            _drawEnd = shown.Length;
            return;
        }
        TextGenerationSettings settings = label.GetGenerationSettings(label.rectTransform.rect.size);
        settings.horizontalOverflow = Engine.Text.HorizontalWrapMode.Overflow;
        TextGenerator gen = _measure ??= new TextGenerator();
        if (!gen.Populate(shown, settings) || gen.characterCount == 0)
        {
            _drawStart = 0;
            _drawEnd = shown.Length;
            return;
        }
        IList<UICharInfo> chars = gen.characters;
        float Advance(int i)
        {
            int d = gen.DisplayIndexOf(i);
            return d < chars.Count ? chars[d].charWidth : 0f;
        }
        float total = 0f;
        for (int i = 0; i < shown.Length; i++) total += Advance(i);
        if (total <= width)
        {
            _drawStart = 0;
            _drawEnd = shown.Length;
            return;
        }
        int caret = System.Math.Clamp(DisplayedIndex(_caretFocus), 0, shown.Length);
        int start = System.Math.Clamp(_drawStart, 0, shown.Length);
        if (caret < start) start = caret;
        // Fill forward from the start; if the caret falls outside, fill backward from the caret instead.
        int end = start;
        float used = 0f;
        while (end < shown.Length && used + Advance(end) <= width) used += Advance(end++);
        if (caret > end)
        {
            end = caret;
            start = end;
            used = 0f;
            while (start > 0 && used + Advance(start - 1) <= width) used += Advance(--start);
        }
        // Never cut a character (a surrogate pair) in two.
        while (start > 0 && start < shown.Length && char.IsLowSurrogate(shown[start])) start++;
        while (end > start && end < shown.Length && char.IsLowSurrogate(shown[end])) end--;
        _drawStart = start;
        _drawEnd = end;
    }

    /// <summary>Index in the label's text of an index in <see cref="text"/> (the label may show a window of it).</summary>
    internal int LabelIndex(int textIndex) => System.Math.Clamp(DisplayedIndex(textIndex) - _drawStart, 0, _drawEnd - _drawStart);

    /// <summary>Re-applies the text to the label now.</summary>
    public void ForceLabelUpdate() => UpdateLabel();

    // ---- focus ----

    /// <summary>Starts editing: focuses the field, selects it in the event system and opens the on-screen keyboard on a phone.</summary>
    public void ActivateInputField()
    {
        if (_textComponent is null || !IsActive() || !IsInteractable()) return;
        EventSystem? es = EventSystem.current;
        if (es is not null && es.currentSelectedGameObject != gameObject && !es.alreadySelecting) es.SetSelectedGameObject(gameObject);
        if (_allowInput) return;
        _allowInput = true;
        _originalText = _text;
        _wasCanceled = false;
        if (onFocusSelectAll) SelectAll();
        else MoveCaret(_text.Length, false);
        if (TouchScreenKeyboard.isSupported && !readOnly)
        {
            TouchScreenKeyboard.hideInput = shouldHideMobileInput;
            _keyboard = TouchScreenKeyboard.Open(_text, _keyboardType, _inputType == InputType.AutoCorrect, multiLine,
                _inputType == InputType.Password, false, _placeholder is Text p ? p.text : "", _characterLimit);
        }
        EnsureCaret();
        CaretChanged();
    }

    /// <summary>Ends editing (restoring the text first when it was cancelled) and raises <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!_allowInput) return;
        _allowInput = false;
        _dragSelecting = false;
        _endedFrame = Time.frameCount;
        if (_keyboard is not null)
        {
            TouchScreenKeyboard k = _keyboard;
            _keyboard = null;
            if (k.status == TouchScreenKeyboard.Status.Visible) k.active = false;
        }
        if (_wasCanceled) SetText(_originalText, true);
        _caretAnchor = _caretFocus = _text.Length;
        UpdateLabel();
        _onEndEdit.Invoke(_text);
    }

    private void EnsureCaret()
    {
        if (_caret is not null && !_caret.IsDestroyed) return;
        if (_textComponent is null) return;
        var go = new GameObject(name + " Input Caret", typeof(RectTransform));
        go.hideFlags = HideFlags.DontSave;
        var rt = (RectTransform)go.transform;
        rt.SetParent(_textComponent.transform, false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.pivot = _textComponent.rectTransform.pivot;
        rt.anchoredPosition = Vector2.Zero;
        _caret = go.AddComponent<InputFieldCaret>();
        _caret.field = this;
        _caret.raycastTarget = false;
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        if (_caret is not null && !_caret.IsDestroyed) Destroy(_caret.gameObject);
        _caret = null;
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        // Return that just ended the edit must not start it again.
        if (!IsActive() || !IsInteractable() || _allowInput || _endedFrame == Time.frameCount) return;
        ActivateInputField();
    }

    // ---- pointer ----

    private bool MayDrag(PointerEventData eventData) =>
        IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left && _textComponent is not null;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        bool hadFocus = _allowInput;
        base.OnPointerDown(eventData);
        ActivateInputField();
        // The first press focuses (and may select all); later presses place the caret.
        if (hadFocus && _allowInput && CharacterIndexAt(eventData.position, eventData.pressEventCamera) is int index)
            MoveCaret(index, Input.Input.GetKey(KeyCode.LeftShift) || Input.Input.GetKey(KeyCode.RightShift));
        eventData.Use();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !_allowInput) return;
        if (eventData.clickCount >= 2) SelectAll();
    }

    public virtual void OnBeginDrag(PointerEventData eventData) => _dragSelecting = MayDrag(eventData) && _allowInput;

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragSelecting || !MayDrag(eventData)) return;
        if (CharacterIndexAt(eventData.position, eventData.pressEventCamera) is int index) MoveCaret(index, true);
    }

    public virtual void OnEndDrag(PointerEventData eventData) => _dragSelecting = false;

    /// <summary>The text index nearest a screen point over the label, or null when the label has no layout.</summary>
    internal int? CharacterIndexAt(Vector2 screenPoint, ICanvasCamera? cam)
    {
        Text? label = _textComponent;
        if (label is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(label.rectTransform, screenPoint, cam, out Vector2 local))
            return null;
        TextGenerator gen = label.cachedTextGenerator;
        if (gen.characterCount == 0 || gen.lineCount == 0) return _text.Length == 0 ? 0 : null;
        IList<UILineInfo> lines = gen.lines;
        IList<UICharInfo> chars = gen.characters;
        int line = lines.Count - 1;
        for (int i = 0; i < lines.Count; i++)
        {
            if (local.Y > lines[i].topY - lines[i].height) { line = i; break; }
        }
        int start = lines[line].startCharIdx;
        int end = line + 1 < lines.Count ? lines[line + 1].startCharIdx : chars.Count - 1;
        int shown = end;
        for (int i = start; i < end && i < chars.Count; i++)
        {
            if (local.X < chars[i].cursorPos.X + chars[i].charWidth * 0.5f) { shown = i; break; }
        }
        // A wrapped line's last position sits before its break, not after it.
        if (line + 1 < lines.Count && shown == end && end > start) shown = end - 1;
        return TextIndexOfDisplayed(SourceIndexOfDisplay(gen, shown) + _drawStart);
    }

    private int SourceIndexOfDisplay(TextGenerator gen, int displayIndex)
    {
        int lo = 0, hi = _textComponent?.text.Length ?? 0;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (gen.DisplayIndexOf(mid) < displayIndex) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    // ---- keys ----

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_allowInput || _keyboard is not null) return;
        ProcessKeys();
        eventData.Use();
    }

    private static bool Held(KeyCode a, KeyCode b) => Input.Input.GetKey(a) || Input.Input.GetKey(b);

    private void ProcessKeys()
    {
        bool ctrl = Held(KeyCode.LeftControl, KeyCode.RightControl);
        bool shift = Held(KeyCode.LeftShift, KeyCode.RightShift);
        bool alt = Held(KeyCode.LeftAlt, KeyCode.RightAlt);
        bool password = _inputType == InputType.Password;

        if (Input.Input.GetKeyDown(KeyCode.Escape))
        {
            _wasCanceled = true;
            DeactivateInputField();
            return;
        }
        if (ctrl && !alt)
        {
            if (Input.Input.GetKeyDown(KeyCode.A)) SelectAll();
            // A password never leaves the field.
            if (Input.Input.GetKeyDown(KeyCode.C) && !password && hasSelectedText) Clipboard.text = SelectedText();
            if (Input.Input.GetKeyDown(KeyCode.X) && !password && hasSelectedText && !readOnly)
            {
                Clipboard.text = SelectedText();
                DeleteSelectionOr(false);
            }
            if (Input.Input.GetKeyDown(KeyCode.V)) Append(Clipboard.text);
        }
        if (Input.Input.GetKeyDown(KeyCode.Backspace)) DeleteSelectionOr(false);
        if (Input.Input.GetKeyDown(KeyCode.Delete)) DeleteSelectionOr(true);
        if (Input.Input.GetKeyDown(KeyCode.LeftArrow))
            MoveCaret(hasSelectedText && !shift ? selectionStart : PreviousBoundary(_caretFocus), shift);
        if (Input.Input.GetKeyDown(KeyCode.RightArrow))
            MoveCaret(hasSelectedText && !shift ? selectionEnd : NextBoundary(_caretFocus), shift);
        if (Input.Input.GetKeyDown(KeyCode.Home)) MoveCaret(0, shift);
        if (Input.Input.GetKeyDown(KeyCode.End)) MoveCaret(_text.Length, shift);

        // Typed text; with Ctrl alone held the keys were shortcuts (AltGr, Ctrl+Alt, still types).
        string typed = Input.Input.inputString;
        if (typed.Length > 0 && !(ctrl && !alt)) Append(typed);

        if (Input.Input.GetKeyDown(KeyCode.Return))
        {
            if (_lineType == LineType.MultiLineNewline && !readOnly) Append("\n");
            else DeactivateInputField();
        }
    }

    protected override void LateUpdate()
    {
        if (_keyboard is not null) FollowKeyboard(_keyboard);
        if (_allowInput && _caret is not null && _caretBlinkRate > 0f) _caret.RefreshBlink();
    }

    /// <summary>On a phone the keyboard owns the text while it is open; the field takes what it allows.</summary>
    private void FollowKeyboard(TouchScreenKeyboard k)
    {
        if (!_allowInput) return;
        string kt = k.text;
        if (kt != _text)
        {
            if (readOnly) k.text = _text;
            else
            {
                string accepted = Filter("", 0, kt);
                if (accepted != kt) k.text = accepted;
                bool changed = accepted != _text;
                _text = accepted;
                _caretAnchor = _caretFocus = _text.Length;
                CaretChanged();
                UpdateLabel();
                if (changed) _onValueChanged.Invoke(_text);
            }
        }
        if (k.status != TouchScreenKeyboard.Status.Visible)
        {
            if (k.status == TouchScreenKeyboard.Status.Canceled) _wasCanceled = true;
            DeactivateInputField();
        }
    }
}
