using System.Globalization;

namespace DiceHost.Engine.Text;

/// <summary>
/// Embedding levels for mixed left-to-right and right-to-left text, per paragraph: a reduced form
/// of the usual bidirectional rules that covers Arabic and Hebrew with embedded Latin words and
/// numbers (of the explicit controls only a left-to-right override opening a paragraph). Even levels read left to right, odd right to left.
/// </summary>
internal static class Bidi
{
    private enum Kind : byte { Neutral, L, R, Number, Separator, Mark }

    /// <summary>True for characters that read right to left (Hebrew, Arabic letters).</summary>
    public static bool IsRightToLeft(char c) =>
        (c >= '\u0590' && c <= '\u08FF' || c >= '\uFB1D' && c <= '\uFDFF' || c >= '\uFE70' && c <= '\uFEFC') &&
        !IsNumber(c) && !IsMark(c) && c != '\u060C' && c != '\u061F' && c != '\u061B' && c != '\u06D4' &&
        CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.OtherLetter or UnicodeCategory.ModifierLetter;

    private static bool IsNumber(char c) => c is >= '0' and <= '9' or >= '\u0660' and <= '\u0669' or >= '\u06F0' and <= '\u06F9';

    private static bool IsMark(char c) =>
        CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;

    private static Kind KindOf(char c)
    {
        if (IsNumber(c)) return Kind.Number;
        if (IsMark(c)) return Kind.Mark;
        if (IsRightToLeft(c)) return Kind.R;
        if (c is ',' or '.' or ':' or '/' or '\u066B' or '\u066C' or '\u00A0') return Kind.Separator;
        if (char.IsLetter(c) || char.IsSurrogate(c)) return Kind.L;
        return Kind.Neutral;
    }

    /// <summary>
    /// Fills the level of every position and its paragraph's base level (paragraphs end at line
    /// feeds; the first strong letter sets the direction). False when everything is level 0, so
    /// callers skip reordering.
    /// </summary>
    public static bool Resolve(string text, byte[] level, byte[] baseLevel)
    {
        int n = text.Length;
        bool any = false;
        for (int i = 0; i < n && !any; i++) any = IsRightToLeft(text[i]);
        if (!any)
        {
            Array.Clear(level, 0, n);
            Array.Clear(baseLevel, 0, n);
            return false;
        }
        bool rtlSeen = false;
        int start = 0;
        for (int i = 0; i <= n; i++)
        {
            if (i < n && text[i] != '\n') continue;
            rtlSeen |= Paragraph(text, start, i < n ? i + 1 : n, level, baseLevel);
            start = i + 1;
        }
        return rtlSeen;
    }

    /// <summary>A paragraph opened by this is laid out left to right as it stands (text already put in visual order).</summary>
    public const char LeftToRightOverride = '\u202D';

    private static bool Paragraph(string text, int start, int end, byte[] level, byte[] baseLevel)
    {
        if (start < end && text[start] == LeftToRightOverride)
        {
            Array.Clear(level, start, end - start);
            Array.Clear(baseLevel, start, end - start);
            return false;
        }
        Kind baseDir = Kind.L;
        for (int i = start; i < end; i++)
        {
            var k = KindOf(text[i]);
            if (k is Kind.L or Kind.R) { baseDir = k; break; }
        }
        byte b = (byte)(baseDir == Kind.R ? 1 : 0);
        bool odd = b == 1;
        // strong direction of every position (numbers after a Latin letter read as Latin), marks take the previous one
        Kind lastStrong = baseDir;
        Kind prev = Kind.Neutral;
        for (int i = start; i < end; i++)
        {
            baseLevel[i] = b;
            var k = KindOf(text[i]);
            if (k == Kind.Mark) k = prev == Kind.Neutral ? Kind.Neutral : prev;
            else if (k is Kind.L or Kind.R) lastStrong = k;
            else if (k == Kind.Number && lastStrong == Kind.L) k = Kind.L;
            prev = k;
            level[i] = (byte)k;
        }
        // a separator between two numbers is part of the number
        for (int i = start + 1; i < end - 1; i++)
            if ((Kind)level[i] == Kind.Separator && (Kind)level[i - 1] == Kind.Number && (Kind)level[i + 1] == Kind.Number)
                level[i] = (byte)Kind.Number;
        // neutrals between two runs of one direction take it, others the paragraph's; numbers count as right to left here
        int p = start;
        while (p < end)
        {
            var k = (Kind)level[p];
            if (k is not (Kind.Neutral or Kind.Separator)) { p++; continue; }
            int q = p;
            while (q < end && (Kind)level[q] is Kind.Neutral or Kind.Separator) q++;
            Kind before = p > start ? Dir((Kind)level[p - 1]) : baseDir;
            Kind after = q < end ? Dir((Kind)level[q]) : baseDir;
            var fill = before == after ? before : baseDir;
            for (int i = p; i < q; i++) level[i] = (byte)(fill == Kind.R ? Kind.R : Kind.L);
            p = q;
        }
        bool rtl = false;
        for (int i = start; i < end; i++)
        {
            var k = (Kind)level[i];
            byte lv = k switch
            {
                Kind.R => 1,
                Kind.Number => 2,
                _ => (byte)(odd ? 2 : 0),
            };
            level[i] = lv;
            rtl |= lv != 0;
        }
        return rtl;
    }

    private static Kind Dir(Kind k) => k == Kind.L ? Kind.L : Kind.R;

    /// <summary>
    /// The visual order of the positions [start, end) of one line: trailing whitespace goes to the
    /// paragraph level, then every run at or above each odd level is reversed, highest first.
    /// </summary>
    public static void Reorder(string text, byte[] level, byte[] baseLevel, int start, int end, int[] order)
    {
        int n = end - start;
        Span<byte> lv = n <= 256 ? stackalloc byte[n] : new byte[n];
        byte max = 0, minOdd = byte.MaxValue;
        for (int i = 0; i < n; i++) lv[i] = level[start + i];
        for (int i = n - 1; i >= 0 && char.IsWhiteSpace(text[start + i]); i--) lv[i] = baseLevel[start + i];
        for (int i = 0; i < n; i++)
        {
            order[i] = start + i;
            max = System.Math.Max(max, lv[i]);
            if ((lv[i] & 1) == 1) minOdd = System.Math.Min(minOdd, lv[i]);
        }
        if (minOdd == byte.MaxValue) minOdd = (byte)(max > 0 ? 1 : 0);
        for (int l = max; l >= minOdd && l > 0; l--)
        {
            int i = 0;
            while (i < n)
            {
                if (lv[i] < l) { i++; continue; }
                int j = i;
                while (j < n && lv[j] >= l) j++;
                order.AsSpan(i, j - i).Reverse();
                lv.Slice(i, j - i).Reverse();
                i = j;
            }
        }
    }
}
