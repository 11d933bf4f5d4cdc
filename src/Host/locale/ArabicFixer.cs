using System.Globalization;
using System.Text;

namespace DiceHost.Locale;

/// <summary>
/// Arabic prepared for a left-to-right renderer: every letter replaced by its presentation form
/// for its joining position (isolated, final, initial, medial), lam followed by alef joined into
/// one ligature, vowel marks kept after their letter, Latin digits kept; then each paragraph put in
/// visual order (reversed, with embedded Latin words and numbers left to right) and opened with a
/// left-to-right override so a renderer that reorders by itself leaves it as it is.
/// </summary>
public static class ArabicFixer
{
    /// <summary>Opens every fixed paragraph: its characters are already in visual order.</summary>
    public const char LeftToRightOverride = '\u202D';

    private enum Join : byte { None, Right, Dual, Causing }

    // First presentation form of each letter U+0621..U+064A (0 = none) and how it joins.
    private static readonly ushort[] s_forms = new ushort[0x64B - 0x621];
    private static readonly Join[] s_join = new Join[0x64B - 0x621];

    static ArabicFixer()
    {
        const string right = "\u0622\u0623\u0624\u0625\u0627\u0629\u062F\u0630\u0631\u0632\u0648\u0649";
        int next = 0xFE80;
        for (int cp = 0x621; cp <= 0x64A; cp++)
        {
            int i = cp - 0x621;
            if (cp is >= 0x63B and <= 0x640)
            {
                s_join[i] = cp == 0x640 ? Join.Causing : Join.None; // tatweel stretches a join, the rest have no forms
                continue;
            }
            s_forms[i] = (ushort)next;
            s_join[i] = cp == 0x621 ? Join.None : right.Contains((char)cp) ? Join.Right : Join.Dual;
            next += s_join[i] switch { Join.None => 1, Join.Right => 2, _ => 4 };
        }
    }

    /// <summary>Lam-alef ligatures (isolated form; the final form is one above) for alef with madda, hamza above, hamza below and plain alef.</summary>
    private static int LamAlef(char alef) => alef switch
    {
        '\u0622' => 0xFEF5,
        '\u0623' => 0xFEF7,
        '\u0625' => 0xFEF9,
        '\u0627' => 0xFEFB,
        _ => 0,
    };

    public static bool IsMark(char c) =>
        c is >= '\u064B' and <= '\u065F' or '\u0670' or >= '\u06D6' and <= '\u06ED' ||
        CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark;

    private static Join JoinOf(char c) => c is >= '\u0621' and <= '\u064A' ? s_join[c - 0x621] : Join.None;

    /// <summary>Shapes and reorders <paramref name="text"/>; paragraphs (split at line feeds) stay in their order.</summary>
    public static string Fix(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var sb = new StringBuilder(text.Length + 8);
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            if (start > 0) sb.Append('\n');
            var para = text.AsSpan(start, i - start);
            if (para.Length > 0)
            {
                sb.Append(LeftToRightOverride);
                Visual(Shape(para), sb);
            }
            start = i + 1;
        }
        return sb.ToString();
    }

    /// <summary>Logical order, presentation forms: the letter's form from whether its neighbours (marks skipped) join it.</summary>
    internal static string Shape(ReadOnlySpan<char> s)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            var join = JoinOf(c);
            if (join is Join.None or Join.Causing || s_forms[c - 0x621] == 0)
            {
                sb.Append(c);
                continue;
            }
            bool prev = JoinsForward(s, i);
            int next = NextLetter(s, i);
            if (c == '\u0644' && next >= 0 && LamAlef(s[next]) is int lig and > 0)
            {
                sb.Append((char)(lig + (prev ? 1 : 0)));
                for (int m = i + 1; m < next; m++) sb.Append(s[m]); // marks on the lam
                i = next;
                continue;
            }
            bool nextJoins = join == Join.Dual && next >= 0 && JoinOf(s[next]) is Join.Right or Join.Dual or Join.Causing;
            int form = join == Join.Right
                ? (prev ? 1 : 0)
                : (prev, nextJoins) switch { (false, false) => 0, (true, false) => 1, (false, true) => 2, _ => 3 };
            sb.Append((char)(s_forms[c - 0x621] + form));
        }
        return sb.ToString();
    }

    private static int NextLetter(ReadOnlySpan<char> s, int i)
    {
        for (int k = i + 1; k < s.Length; k++)
            if (!IsMark(s[k])) return k;
        return -1;
    }

    private static bool JoinsForward(ReadOnlySpan<char> s, int i)
    {
        for (int k = i - 1; k >= 0; k--)
            if (!IsMark(s[k])) return JoinOf(s[k]) is Join.Dual or Join.Causing;
        return false;
    }

    private static bool IsLeftToRight(char c) =>
        c is >= '0' and <= '9' || (char.IsLetter(c) && !IsRightToLeft(c));

    private static bool IsRightToLeft(char c) => c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFC';

    private static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<',
        '\u00AB' => '\u00BB', '\u00BB' => '\u00AB',
        _ => c,
    };

    /// <summary>
    /// Reverses a shaped paragraph for left-to-right display: a letter and its marks move as one, and
    /// a run of Latin letters and digits (with the spaces and punctuation inside it) keeps its order.
    /// A text without Arabic is left as it is.
    /// </summary>
    private static void Visual(string s, StringBuilder sb)
    {
        bool any = false;
        foreach (char c in s) any |= IsRightToLeft(c);
        if (!any)
        {
            sb.Append(s);
            return;
        }
        var units = new List<(int start, int length, bool ltr)>();
        int i = 0;
        while (i < s.Length)
        {
            if (IsLeftToRight(s[i]))
            {
                // extend over neutrals only while another left-to-right character follows them
                int end = i + 1, last = i + 1;
                while (end < s.Length && !IsRightToLeft(s[end]))
                {
                    if (IsLeftToRight(s[end]) || (IsMark(s[end]) && last == end)) last = end + 1;
                    end++;
                }
                units.Add((i, last - i, true));
                i = last;
                continue;
            }
            int len = 1;
            while (i + len < s.Length && IsMark(s[i + len])) len++;
            units.Add((i, len, false));
            i += len;
        }
        for (int u = units.Count - 1; u >= 0; u--)
        {
            var (start, length, ltr) = units[u];
            if (ltr) sb.Append(s, start, length);
            else
            {
                sb.Append(Mirror(s[start]));
                sb.Append(s, start + 1, length - 1);
            }
        }
    }
}
