using System.Globalization;
using System.Text;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.Text;

/// <summary>How one character of the display text is drawn, as set by the tags around it.</summary>
internal struct CharStyle
{
    /// <summary>Font size from a size tag, or 0 for the label's size.</summary>
    public int size;
    public bool bold, italic;
    public bool hasColor;
    public Color32 color;
    /// <summary>Set for the placeholder of a quad tag, with its box in font-size units.</summary>
    public bool quad;
    public float quadWidth, quadHeight;
}

/// <summary>
/// Splits marked-up text into the display text (tags removed; a quad tag becomes one object
/// replacement character) and a style per display character. Tags: b, i, size=N, color=#RRGGBB,
/// #RRGGBBAA or a name, and the empty quad tag. Anything that is not a well-formed tag, and a
/// closing tag with nothing open to close, stays in the text as typed. Open tags run to the end.
/// </summary>
internal sealed class RichTextParser
{
    public const char QuadChar = '\uFFFC';

    /// <summary>
    /// Largest size and quad side a tag may ask for, in font-size units: text from servers may say
    /// 1e38, whose layout sums overflow to infinities and NaN vertices.
    /// </summary>
    public const float MaxTagValue = 4096;

    private readonly Stack<int> _sizes = new();
    private readonly Stack<Color32> _colors = new();
    private int _bold, _italic;

    private readonly StringBuilder _builder = new();

    /// <summary>The display text of the last Parse (a string: indexing a long StringBuilder walks its chunks).</summary>
    public string display { get; private set; } = "";
    public readonly List<CharStyle> styles = [];
    /// <summary>Index in the source string of each display character.</summary>
    public readonly List<int> sourceIndex = [];

    public void Parse(string text, bool richText)
    {
        _builder.Clear();
        styles.Clear();
        sourceIndex.Clear();
        _sizes.Clear();
        _colors.Clear();
        _bold = _italic = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (richText && text[i] == '<' && TryTag(text, i, out int end)) { i = end; continue; }
            Append(text[i], i);
        }
        display = _builder.Length == text.Length ? text : _builder.ToString();
    }

    private CharStyle Current() => new()
    {
        size = _sizes.Count > 0 ? _sizes.Peek() : 0,
        bold = _bold > 0,
        italic = _italic > 0,
        hasColor = _colors.Count > 0,
        color = _colors.Count > 0 ? _colors.Peek() : default,
    };

    private void Append(char c, int source)
    {
        _builder.Append(c);
        styles.Add(Current());
        sourceIndex.Add(source);
    }

    /// <summary>Applies the tag starting at <paramref name="start"/> if it is well formed; <paramref name="end"/> is its '>'.</summary>
    private bool TryTag(string text, int start, out int end)
    {
        end = text.IndexOf('>', start + 1);
        if (end < 0) return false;
        int lt = text.IndexOf('<', start + 1, end - start - 1);
        if (lt >= 0) return false;
        var body = text.AsSpan(start + 1, end - start - 1);
        if (body.Length == 0) return false;

        if (body[0] == '/')
        {
            var name = body[1..];
            if (Is(name, "b")) return Pop(ref _bold);
            if (Is(name, "i")) return Pop(ref _italic);
            if (Is(name, "size")) return _sizes.TryPop(out _);
            if (Is(name, "color")) return _colors.TryPop(out _);
            return false;
        }
        if (Is(body, "b")) { _bold++; return true; }
        if (Is(body, "i")) { _italic++; return true; }
        if (StartsWith(body, "size="))
        {
            if (!TryNumber(Unquote(body[5..]), out float size) || size < 1) return false;
            _sizes.Push((int)MathF.Round(MathF.Min(size, MaxTagValue)));
            return true;
        }
        if (StartsWith(body, "color="))
        {
            var value = Unquote(body[6..]).ToString();
            if (!IsColorValue(value) || !Color.TryParseHtmlString(value, out var color)) return false;
            _colors.Push(color.ToColor32());
            return true;
        }
        if (StartsWith(body, "quad") && (body.Length == 4 || char.IsWhiteSpace(body[4]) || body[4] == '/'))
            return TryQuad(body[4..], start);
        return false;
    }

    private bool TryQuad(ReadOnlySpan<char> attrs, int source)
    {
        attrs = attrs.Trim();
        if (attrs.Length > 0 && attrs[^1] == '/') attrs = attrs[..^1].TrimEnd();
        float width = float.NaN, height = float.NaN, size = float.NaN;
        while (attrs.Length > 0)
        {
            int eq = attrs.IndexOf('=');
            if (eq <= 0) return false;
            var name = attrs[..eq].Trim();
            var rest = attrs[(eq + 1)..].TrimStart();
            int len;
            if (rest.Length > 0 && rest[0] == '"')
            {
                int close = rest[1..].IndexOf('"');
                if (close < 0) return false;
                len = close + 2;
            }
            else
            {
                len = 0;
                while (len < rest.Length && !char.IsWhiteSpace(rest[len])) len++;
            }
            if (!TryNumber(Unquote(rest[..len]), out float v) || v < 0) return false;
            if (Is(name, "width")) width = v;
            else if (Is(name, "height")) height = v;
            else if (Is(name, "size")) size = v;
            // other attributes (material, x, y) are accepted and ignored
            attrs = rest[len..].TrimStart();
        }
        if (float.IsNaN(height)) height = float.IsNaN(size) ? 0 : size;
        if (float.IsNaN(width)) width = float.IsNaN(size) ? height : size;
        var style = Current();
        style.quad = true;
        style.quadWidth = MathF.Min(width, MaxTagValue);
        style.quadHeight = MathF.Min(height, MaxTagValue);
        _builder.Append(QuadChar);
        styles.Add(style);
        sourceIndex.Add(source);
        return true;
    }

    private static bool Pop(ref int depth)
    {
        if (depth == 0) return false;
        depth--;
        return true;
    }

    private static bool IsColorValue(string v) =>
        v.Length > 0 && (v[0] != '#' || v.Length is 7 or 9 or 4 or 5);

    private static bool Is(ReadOnlySpan<char> s, string name) => s.Equals(name, StringComparison.OrdinalIgnoreCase);

    private static bool StartsWith(ReadOnlySpan<char> s, string prefix) => s.StartsWith(prefix, StringComparison.OrdinalIgnoreCase);

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s)
    {
        s = s.Trim();
        if (s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0]) s = s[1..^1];
        return s;
    }

    private static bool TryNumber(ReadOnlySpan<char> s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
}
