using System.Globalization;
using System.Numerics;
using DiceHost.Engine.Rendering;
using TextGenerationSettings = DiceHost.Engine.Text.TextGenerationSettings;
using TextGenerator = DiceHost.Engine.Text.TextGenerator;
using UICharInfo = DiceHost.Engine.Text.UICharInfo;
using UILineInfo = DiceHost.Engine.Text.UILineInfo;

namespace DiceHost.Engine.UI;

/// <summary>
/// What an <see cref="InputField"/>'s label shows and where its characters sit: the text or its
/// password mask, the window of a too-long single line that keeps the caret in view, and the
/// mapping between text indices, label indices and screen points.
/// </summary>
internal sealed class InputFieldDisplay
{
    private TextGenerator? _measure;

    /// <summary>Where the label's window starts in the displayed text.</summary>
    public int Start { get; private set; }

    /// <summary>Where the label's window ends (exclusive) in the displayed text.</summary>
    public int End { get; private set; }

    /// <summary>The text, or one mask character per character of a password.</summary>
    public static string Displayed(string text, bool password, char mask) =>
        password ? new string(mask, new StringInfo(text).LengthInTextElements) : text;

    /// <summary>Index in the displayed text of an index in <paramref name="text"/>.</summary>
    public static int DisplayedIndex(string text, bool password, int textIndex)
    {
        if (!password) return textIndex;
        int n = 0;
        for (int at = 0; at < textIndex && at < text.Length; at += StringInfo.GetNextTextElementLength(text, at)) n++;
        return n;
    }

    /// <summary>Index in <paramref name="text"/> of an index in the displayed text, on a character boundary.</summary>
    public static int TextIndexOfDisplayed(string text, bool password, int shownIndex)
    {
        if (!password) return TextEditModel.SnapToBoundary(text, shownIndex);
        int at = 0;
        for (int n = 0; n < shownIndex && at < text.Length; n++) at += StringInfo.GetNextTextElementLength(text, at);
        return at;
    }

    /// <summary>The part of <paramref name="shown"/> the label shows.</summary>
    public string Visible(string shown) => Start == 0 && End >= shown.Length ? shown : shown[Start..End];

    /// <summary>Index in the label's text of an index in the displayed text (the label may show a window of it).</summary>
    public int LabelIndex(int displayedIndex) => System.Math.Clamp(displayedIndex - Start, 0, End - Start);

    /// <summary>
    /// A single-line field shows the part of a too-long text that fits its label, moved just enough
    /// to keep the caret (<paramref name="caret"/>, an index in <paramref name="shown"/>) in view.
    /// </summary>
    public void UpdateWindow(Text label, string shown, bool singleLine, int caret)
    {
        float width = label.rectTransform.rect.width;
        if (!singleLine || label.font is null || width <= 0f || shown.Length == 0)
        {
            ShowAll(shown);
            return;
        }
        TextGenerationSettings settings = label.GetGenerationSettings(label.rectTransform.rect.size);
        settings.horizontalOverflow = Engine.Text.HorizontalWrapMode.Overflow;
        TextGenerator gen = _measure ??= new TextGenerator();
        if (!gen.Populate(shown, settings) || gen.characterCount == 0)
        {
            ShowAll(shown);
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
            ShowAll(shown);
            return;
        }
        caret = System.Math.Clamp(caret, 0, shown.Length);
        int start = System.Math.Clamp(Start, 0, shown.Length);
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
        Start = start;
        End = end;
    }

    private void ShowAll(string shown)
    {
        Start = 0;
        End = shown.Length;
    }

    /// <summary>The index in the displayed text nearest a screen point over the label, or null when the label has no layout.</summary>
    public int? DisplayedIndexAt(Text label, Vector2 screenPoint, ICanvasCamera? cam, bool textEmpty)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(label.rectTransform, screenPoint, cam, out Vector2 local))
            return null;
        TextGenerator gen = label.cachedTextGenerator;
        if (gen.characterCount == 0 || gen.lineCount == 0) return textEmpty ? 0 : null;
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
        return SourceIndexOfDisplay(gen, label.text.Length, shown) + Start;
    }

    private static int SourceIndexOfDisplay(TextGenerator gen, int labelLength, int displayIndex)
    {
        int lo = 0, hi = labelLength;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (gen.DisplayIndexOf(mid) < displayIndex) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}
