using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Input;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Math;
using DiceHost.Engine.Platform;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.UI.EventSystems;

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
/// <remarks>
/// The control holds the events, focus and keys; the text and caret rules live in
/// <see cref="TextEditModel"/>, what the label shows in <see cref="InputFieldDisplay"/>, a phone
/// edit in <see cref="InputFieldKeyboardSession"/> and the caret's drawing in <see cref="InputFieldCaret"/>.
/// </remarks>
public class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    IPointerClickHandler, ISubmitHandler, ICloneableComponent
{
    public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin, Custom }

    public enum InputType { Standard, AutoCorrect, Password }

    public enum CharacterValidation { None, Integer, Decimal, Alphanumeric, Name, EmailAddress }

    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

    /// <summary>Decides whether a typed character goes in: returns it (possibly changed) or '\0' to drop it.</summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    private readonly UIEvent<string> _onValueChanged = new();
    private readonly UIEvent<string> _onEndEdit = new();
    private readonly TextEditModel _edit = new();
    private Text? _textComponent;
    private Graphic? _placeholder;
    private ContentType _contentType = ContentType.Standard;
    private InputType _inputType = InputType.Standard;
    private TouchScreenKeyboardType _keyboardType = TouchScreenKeyboardType.Default;
    private char _asteriskChar = '*';
    private float _caretBlinkRate = 0.85f;
    private int _caretWidth = 1;
    private Color _caretColor = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);
    private Color _selectionColor = new(168f / 255f, 206f / 255f, 255f / 255f, 192f / 255f);

    [NonSerialized] private bool _allowInput;
    [NonSerialized] private string _originalText = "";
    [NonSerialized] private bool _wasCanceled;
    [NonSerialized] private bool _dragSelecting;
    [NonSerialized] private int _endedFrame = -1;
    [NonSerialized] private float _blinkStart;
    [NonSerialized] private InputFieldKeyboardSession? _keyboard;
    [NonSerialized] private InputFieldCaret? _caret;
    [NonSerialized] private readonly InputFieldDisplay _display = new();

    public UIEvent<string> onValueChanged => _onValueChanged;

    /// <summary>Raised when editing ends (Return, Escape, focus lost or <see cref="DeactivateInputField"/>) with the final text.</summary>
    public UIEvent<string> onEndEdit => _onEndEdit;

    public OnValidateInput? onValidateInput
    {
        get => _edit.Validator;
        set => _edit.Validator = value;
    }

    /// <summary>The label showing the text; it must sit on a <see cref="RectTransform"/> (else <see cref="ArgumentException"/>).</summary>
    public Text? textComponent
    {
        get => _textComponent;
        set
        {
            if (ReferenceEquals(_textComponent, value)) return;
            // The label is measured, hit-tested and carries the caret through its rectangle.
            if (value is not null && value.transform is not RectTransform)
                throw new ArgumentException($"the label '{value.name}' of input field '{name}' has no RectTransform; give its object a \"rectTransform\"", nameof(value));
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
        get => _edit.Text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string input) => SetText(input, false);

    /// <summary>Most UTF-16 units the text may hold; 0 for no limit.</summary>
    public int characterLimit
    {
        get => _edit.CharacterLimit;
        set
        {
            int v = System.Math.Max(0, value);
            if (_edit.CharacterLimit == v) return;
            _edit.CharacterLimit = v;
            if (_keyboard is not null) _keyboard.characterLimit = v;
            SetText(_edit.Text, true);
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
        get => _edit.Validation;
        set { if (_edit.Validation != value) { _edit.Validation = value; SetToCustom(); } }
    }

    public LineType lineType
    {
        get => _edit.LineType;
        set { if (_edit.LineType != value) { _edit.LineType = value; SetToCustomUnlessStandard(); } }
    }

    public TouchScreenKeyboardType keyboardType
    {
        get => _keyboardType;
        set { if (_keyboardType != value) { _keyboardType = value; SetToCustom(); } }
    }

    public bool multiLine => _edit.LineType is LineType.MultiLineNewline or LineType.MultiLineSubmit;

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
    public TouchScreenKeyboard? touchScreenKeyboard => _keyboard?.Keyboard;

    /// <summary>The caret's index in <see cref="text"/> (the moving end of the selection).</summary>
    public int caretPosition
    {
        get => _edit.Focus;
        set
        {
            selectionAnchorPosition = value;
            selectionFocusPosition = value;
        }
    }

    public int selectionAnchorPosition
    {
        get => _edit.Anchor;
        set { _edit.SetAnchor(value); CaretChanged(); }
    }

    public int selectionFocusPosition
    {
        get => _edit.Focus;
        set { _edit.SetFocus(value); CaretChanged(); }
    }

    internal bool hasSelectedText => _edit.HasSelection;

    internal int selectionStart => _edit.SelectionStart;

    internal int selectionEnd => _edit.SelectionEnd;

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

    private bool password => _inputType == InputType.Password;

    // ---- content rules ----

    private void EnforceContentType()
    {
        if (InputFieldContentTypes.Preset(_contentType) is var (line, input, keyboard, validation))
        {
            if (line is LineType l) _edit.LineType = l;
            _inputType = input;
            _keyboardType = keyboard;
            _edit.Validation = validation;
        }
        // Text that no longer fits the rules is filtered now.
        SetText(_edit.Text, true);
        UpdateLabel();
    }

    private void SetToCustomUnlessStandard()
    {
        if (_contentType is ContentType.Standard or ContentType.Autocorrected && _inputType != InputType.Password) return;
        _contentType = ContentType.Custom;
    }

    private void SetToCustom() => _contentType = ContentType.Custom;

    /// <summary>The character as the validation lets it in, or '\0'.</summary>
    protected char Validate(string current, int pos, char ch) => _edit.Validate(current, pos, ch);

    // ---- text and caret ----

    private void SetText(string? value, bool sendCallback)
    {
        bool changed = _edit.SetText(value);
        _keyboard?.Show(_edit.Text);
        if (!changed) return;
        UpdateLabel();
        if (sendCallback) _onValueChanged.Invoke(_edit.Text);
    }

    private void CaretChanged()
    {
        _blinkStart = Time.unscaledTime;
        // A caret moved out of a single-line window scrolls it.
        if (_edit.LineType == LineType.SingleLine && _textComponent is { font: not null }) UpdateLabel();
        _caret?.SetVerticesDirty();
    }

    private void Replace(int start, int end, string insert)
    {
        bool changed = _edit.Replace(start, end, insert);
        _keyboard?.Show(_edit.Text);
        CaretChanged();
        UpdateLabel();
        if (changed) _onValueChanged.Invoke(_edit.Text);
    }

    /// <summary>Types <paramref name="input"/> at the caret, replacing the selection, as the keyboard would.</summary>
    public void Append(string input)
    {
        if (readOnly || string.IsNullOrEmpty(input)) return;
        Replace(_edit.SelectionStart, _edit.SelectionEnd, input);
    }

    private void DeleteSelectionOr(bool forward)
    {
        if (readOnly) return;
        if (_edit.DeletionRange(forward) is var (start, end)) Replace(start, end, "");
    }

    private void MoveCaret(int to, bool extend)
    {
        _edit.MoveCaret(to, extend);
        CaretChanged();
    }

    public void MoveTextStart(bool shift) => MoveCaret(0, shift);

    public void MoveTextEnd(bool shift) => MoveCaret(_edit.Text.Length, shift);

    public void SelectAll()
    {
        _edit.SelectAll();
        CaretChanged();
    }

    // ---- label ----

    /// <summary>What the label shows: the text, or one mask character per character of a password.</summary>
    internal string displayedText => InputFieldDisplay.Displayed(_edit.Text, password, _asteriskChar);

    /// <summary>Index in <see cref="displayedText"/> of an index in <see cref="text"/>.</summary>
    internal int DisplayedIndex(int textIndex) => InputFieldDisplay.DisplayedIndex(_edit.Text, password, textIndex);

    private void UpdateLabel()
    {
        if (_textComponent is not null && !_textComponent.IsDestroyed)
        {
            _textComponent.supportRichText = false;
            string shown = displayedText;
            _display.UpdateWindow(_textComponent, shown, _edit.LineType == LineType.SingleLine, DisplayedIndex(_edit.Focus));
            _textComponent.text = _display.Visible(shown);
        }
        if (_placeholder is not null && !_placeholder.IsDestroyed) _placeholder.enabled = _edit.Text.Length == 0;
        _caret?.SetVerticesDirty();
    }

    /// <summary>Index in the label's text of an index in <see cref="text"/> (the label may show a window of it).</summary>
    internal int LabelIndex(int textIndex) => _display.LabelIndex(DisplayedIndex(textIndex));

    /// <summary>Re-applies the text to the label now.</summary>
    public void ForceLabelUpdate() => UpdateLabel();

    /// <summary>The text index nearest a screen point over the label, or null when the label has no layout.</summary>
    internal int? CharacterIndexAt(Vector2 screenPoint, ICanvasCamera? cam) =>
        _textComponent is { } label && _display.DisplayedIndexAt(label, screenPoint, cam, _edit.Text.Length == 0) is int shown
            ? InputFieldDisplay.TextIndexOfDisplayed(_edit.Text, password, shown)
            : null;

    // Instantiate copies the fields as for any control, then the text and its rules, which live in the edit model.
    void ICloneableComponent.CopyTo(Component target, IReferenceMap map)
    {
        FieldCopier.Copy(this, target, map);
        _edit.CopyRulesAndTextTo(((InputField)target)._edit);
    }

    // ---- focus ----

    /// <summary>Starts editing: focuses the field, selects it in the event system and opens the on-screen keyboard on a phone.</summary>
    public void ActivateInputField()
    {
        if (_textComponent is null || !IsActive() || !IsInteractable()) return;
        EventSystem? es = EventSystem.current;
        if (es is not null && es.currentSelectedGameObject != gameObject && !es.alreadySelecting) es.SetSelectedGameObject(gameObject);
        if (_allowInput) return;
        _allowInput = true;
        _originalText = _edit.Text;
        _wasCanceled = false;
        if (onFocusSelectAll) SelectAll();
        else MoveCaret(_edit.Text.Length, false);
        if (TouchScreenKeyboard.isSupported && !readOnly)
        {
            _keyboard = InputFieldKeyboardSession.Open(_edit.Text, _keyboardType, _inputType == InputType.AutoCorrect, multiLine,
                password, _placeholder is Text p ? p.text : "", _edit.CharacterLimit, shouldHideMobileInput);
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
            InputFieldKeyboardSession k = _keyboard;
            _keyboard = null;
            k.Close();
        }
        if (_wasCanceled) SetText(_originalText, true);
        _edit.CollapseToEnd();
        UpdateLabel();
        _onEndEdit.Invoke(_edit.Text);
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
            if (Input.Input.GetKeyDown(KeyCode.C) && !password && hasSelectedText) Clipboard.text = _edit.SelectedText;
            if (Input.Input.GetKeyDown(KeyCode.X) && !password && hasSelectedText && !readOnly)
            {
                Clipboard.text = _edit.SelectedText;
                DeleteSelectionOr(false);
            }
            if (Input.Input.GetKeyDown(KeyCode.V)) Append(Clipboard.text);
        }
        if (Input.Input.GetKeyDown(KeyCode.Backspace)) DeleteSelectionOr(false);
        if (Input.Input.GetKeyDown(KeyCode.Delete)) DeleteSelectionOr(true);
        if (Input.Input.GetKeyDown(KeyCode.LeftArrow))
            MoveCaret(hasSelectedText && !shift ? selectionStart : TextEditModel.PreviousBoundary(_edit.Text, _edit.Focus), shift);
        if (Input.Input.GetKeyDown(KeyCode.RightArrow))
            MoveCaret(hasSelectedText && !shift ? selectionEnd : TextEditModel.NextBoundary(_edit.Text, _edit.Focus), shift);
        if (Input.Input.GetKeyDown(KeyCode.Home)) MoveCaret(0, shift);
        if (Input.Input.GetKeyDown(KeyCode.End)) MoveCaret(_edit.Text.Length, shift);

        // Typed text; with Ctrl alone held the keys were shortcuts (AltGr, Ctrl+Alt, still types).
        string typed = Input.Input.inputString;
        if (typed.Length > 0 && !(ctrl && !alt)) Append(typed);

        if (Input.Input.GetKeyDown(KeyCode.Return))
        {
            if (_edit.LineType == LineType.MultiLineNewline && !readOnly) Append("\n");
            else DeactivateInputField();
        }
    }

    protected override void LateUpdate()
    {
        if (_keyboard is not null) FollowKeyboard(_keyboard);
        if (_allowInput && _caret is not null && _caretBlinkRate > 0f) _caret.RefreshBlink();
    }

    /// <summary>On a phone the keyboard owns the text while it is open; the field takes what it allows.</summary>
    private void FollowKeyboard(InputFieldKeyboardSession k)
    {
        if (!_allowInput) return;
        if (k.Follow(_edit, readOnly, out bool changed))
        {
            CaretChanged();
            UpdateLabel();
            if (changed) _onValueChanged.Invoke(_edit.Text);
        }
        if (k.Ended)
        {
            if (k.Canceled) _wasCanceled = true;
            DeactivateInputField();
        }
    }
}
