using System.Globalization;
using System.Text;

namespace DiceHost.Engine.UI;

/// <summary>
/// The text an <see cref="InputField"/> edits, with its caret and selection: inserts and deletes
/// through the newline, validation and length rules, and keeps every index on a character
/// boundary (an emoji or a letter with its marks is one character). It knows nothing of labels,
/// keyboards or events; the field applies those after each change.
/// </summary>
internal sealed class TextEditModel
{
    public string Text { get; private set; } = "";

    /// <summary>The fixed end of the selection.</summary>
    public int Anchor { get; private set; }

    /// <summary>The moving end of the selection: the caret.</summary>
    public int Focus { get; private set; }

    /// <summary>Most UTF-16 units the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputField.CharacterValidation Validation { get; set; } = InputField.CharacterValidation.None;

    public InputField.LineType LineType { get; set; } = InputField.LineType.SingleLine;

    /// <summary>When set, decides each single character instead of <see cref="Validation"/>.</summary>
    public InputField.OnValidateInput? Validator { get; set; }

    public bool HasSelection => Anchor != Focus;

    public int SelectionStart => System.Math.Min(Anchor, Focus);

    public int SelectionEnd => System.Math.Max(Anchor, Focus);

    public string SelectedText => HasSelection ? Text.Substring(SelectionStart, SelectionEnd - SelectionStart) : "";

    /// <summary>Replaces the whole text with what the rules let in; the caret stays, pulled back inside. True when the text changed.</summary>
    public bool SetText(string? value)
    {
        value ??= "";
        string filtered = Validation == InputField.CharacterValidation.None && Validator is null && CharacterLimit == 0 && KeepsNewlines(value)
            ? value
            : Filter("", 0, value);
        if (filtered == Text) return false;
        Text = filtered;
        Anchor = SnapToBoundary(Text, System.Math.Min(Anchor, Text.Length));
        Focus = SnapToBoundary(Text, System.Math.Min(Focus, Text.Length));
        return true;
    }

    /// <summary>Takes a whole text from outside (the on-screen keyboard) through the rules, caret at its end. True when the text changed.</summary>
    public bool TakeWhole(string value)
    {
        string accepted = Filter("", 0, value);
        bool changed = accepted != Text;
        Text = accepted;
        Anchor = Focus = Text.Length;
        return changed;
    }

    /// <summary>Replaces [start, end) with what of <paramref name="insert"/> the rules let in, caret after it. True when the text changed.</summary>
    public bool Replace(int start, int end, string insert)
    {
        string without = Text.Remove(start, end - start);
        string accepted = Filter(without, start, insert);
        string result = without.Insert(start, accepted);
        Anchor = Focus = start + accepted.Length;
        bool changed = result != Text;
        Text = result;
        return changed;
    }

    /// <summary>What Backspace (or Delete, <paramref name="forward"/>) removes: the selection, else the character beside the caret; null at the text's edge.</summary>
    public (int start, int end)? DeletionRange(bool forward)
    {
        if (HasSelection) return (SelectionStart, SelectionEnd);
        if (forward) return Focus >= Text.Length ? null : (Focus, NextBoundary(Text, Focus));
        return Focus <= 0 ? null : (PreviousBoundary(Text, Focus), Focus);
    }

    public void SetAnchor(int index) => Anchor = SnapToBoundary(Text, index);

    public void SetFocus(int index) => Focus = SnapToBoundary(Text, index);

    /// <summary>Moves the caret; <paramref name="extend"/> keeps the anchor, so the selection grows or shrinks.</summary>
    public void MoveCaret(int to, bool extend)
    {
        Focus = SnapToBoundary(Text, to);
        if (!extend) Anchor = Focus;
    }

    public void SelectAll()
    {
        Anchor = 0;
        Focus = Text.Length;
    }

    public void CollapseToEnd() => Anchor = Focus = Text.Length;

    /// <summary>What a copy of the field keeps: the text and the rules, not the caret nor the validator delegate.</summary>
    public void CopyRulesAndTextTo(TextEditModel target)
    {
        target.Text = Text;
        target.CharacterLimit = CharacterLimit;
        target.Validation = Validation;
        target.LineType = LineType;
    }

    /// <summary>What of <paramref name="input"/> may go into <paramref name="current"/> at <paramref name="pos"/>, after newline, validation and length rules.</summary>
    public string Filter(string current, int pos, string input)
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
                if (LineType != InputField.LineType.MultiLineNewline) continue;
                element = "\n";
            }
            else if (char.IsControl(element[0]) && element != "\t") continue;
            string? accepted = ValidateElement(working, at, element);
            if (accepted is null) continue;
            if (CharacterLimit > 0 && working.Length + accepted.Length > CharacterLimit) break;
            working = working.Insert(at, accepted);
            at += accepted.Length;
            sb.Append(accepted);
        }
        return sb.ToString();
    }

    /// <summary>The character as <see cref="Validation"/> lets it in, or '\0'.</summary>
    public char Validate(string current, int pos, char ch) => InputCharacterValidator.Validate(Validation, current, pos, ch);

    private string? ValidateElement(string current, int pos, string element)
    {
        if (element.Length != 1)
            // A surrogate pair or a combined character is text, which only unrestricted fields take.
            return Validation == InputField.CharacterValidation.None && Validator is null ? element : null;
        char ch = element[0];
        char r = Validator is not null ? Validator(current, pos, ch) : Validate(current, pos, ch);
        return r == '\0' ? null : r.ToString();
    }

    private bool KeepsNewlines(string value) => LineType == InputField.LineType.MultiLineNewline || value.IndexOfAny(['\n', '\r']) < 0;

    /// <summary>The character boundary at or before <paramref name="index"/> (clamped into the text).</summary>
    public static int SnapToBoundary(string text, int index)
    {
        index = System.Math.Clamp(index, 0, text.Length);
        if (index == 0 || index == text.Length) return index;
        int at = 0;
        while (at < index)
        {
            int next = at + StringInfo.GetNextTextElementLength(text, at);
            if (next > index) return at;
            at = next;
        }
        return at;
    }

    public static int NextBoundary(string text, int index) =>
        index >= text.Length ? text.Length : index + StringInfo.GetNextTextElementLength(text, index);

    public static int PreviousBoundary(string text, int index)
    {
        if (index <= 0) return 0;
        int at = 0, prev = 0;
        while (at < index)
        {
            prev = at;
            at += StringInfo.GetNextTextElementLength(text, at);
        }
        return prev;
    }
}
