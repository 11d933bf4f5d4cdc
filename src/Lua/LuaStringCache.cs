using System.Text;

namespace DiceHost.Lua;

/// <summary>
/// Short Lua strings read by the host, kept by content so that the same text crossing again (a row
/// label set on every recycle, a key, an event name) reuses one host string instead of a new one.
/// One per state, used on its thread; bounded, and started over when full.
/// </summary>
internal sealed class LuaStringCache
{
    /// <summary>Longest string, in UTF-8 bytes, that is kept.</summary>
    public const int MaxBytes = 64;
    public const int Limit = 16384;

    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);

    public int count => _strings.Count;

    public unsafe string Get(byte* p, int length)
    {
        if (length > MaxBytes) return Encoding.UTF8.GetString(p, length);
        // Decoded the same way as a direct conversion (bad bytes become U+FFFD), at most one char per byte.
        Span<char> chars = stackalloc char[MaxBytes];
        int n = Encoding.UTF8.GetChars(new ReadOnlySpan<byte>(p, length), chars);
        ReadOnlySpan<char> text = chars[..n];
        var lookup = _strings.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(text, out string? known)) return known;
        if (_strings.Count >= Limit) _strings.Clear();
        string s = new(text);
        _strings[s] = s;
        return s;
    }
}
