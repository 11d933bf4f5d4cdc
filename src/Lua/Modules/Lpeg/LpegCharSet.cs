/*
 * Holds a set of byte values in four 64-bit words, so set algebra is a few bitwise operations and
 * no allocation. The compiler grows these values by union, compares them with the record's value
 * equality to see when a grammar's first sets settle, and converts them to bool arrays only for
 * emitted instructions.
 */
using System.Numerics;

namespace DiceHost.Lua.Modules.Lpeg;

/// <summary>A set of byte values as 256 bits: the compiler's first and follow sets.</summary>
internal readonly record struct LpegCharSet(ulong W0, ulong W1, ulong W2, ulong W3)
{
    public static readonly LpegCharSet Empty = default;
    public static readonly LpegCharSet Full = new(~0UL, ~0UL, ~0UL, ~0UL);

    /// <summary>
    /// Byte 70 falls in the second word: 70 - 64 = 6, so bit 6 of W1 is set.
    /// </summary>
    public static LpegCharSet Of(byte c) => c switch
    {
        < 64 => new(1UL << c, 0, 0, 0),
        < 128 => new(0, 1UL << (c - 64), 0, 0),
        < 192 => new(0, 0, 1UL << (c - 128), 0),
        _ => new(0, 0, 0, 1UL << (c - 192)),
    };

    /// <summary>
    /// The array needs at least 256 entries; entries past 255 are ignored.
    /// </summary>
    public static LpegCharSet Of(bool[] set)
    {
        Span<ulong> w = stackalloc ulong[4];
        for (int i = 0; i < 256; i++)
            if (set[i]) w[i >> 6] |= 1UL << (i & 63);
        return new(w[0], w[1], w[2], w[3]);
    }

    public bool[] ToBools()
    {
        var set = new bool[256];
        for (int i = 0; i < 256; i++) set[i] = Has(i);
        return set;
    }

    /// <summary>
    /// Expects 0 to 255: c &gt;&gt; 6 picks the word and c &amp; 63 the bit, so 200 reads bit 8 of
    /// W3.
    /// </summary>
    public bool Has(int c) => ((c >> 6) switch { 0 => W0, 1 => W1, 2 => W2, _ => W3 } & (1UL << (c & 63))) != 0;

    public LpegCharSet Union(LpegCharSet o) => new(W0 | o.W0, W1 | o.W1, W2 | o.W2, W3 | o.W3);

    public LpegCharSet Intersect(LpegCharSet o) => new(W0 & o.W0, W1 & o.W1, W2 & o.W2, W3 & o.W3);

    public LpegCharSet Complement => new(~W0, ~W1, ~W2, ~W3);

    public bool IsEmpty => (W0 | W1 | W2 | W3) == 0;

    /// <summary>
    /// The AND keeps a bit only if all four words have it, so one missing byte makes this false.
    /// </summary>
    public bool IsFull => (W0 & W1 & W2 & W3) == ~0UL;

    public bool Disjoint(LpegCharSet o) => Intersect(o).IsEmpty;

    public int Count => BitOperations.PopCount(W0) + BitOperations.PopCount(W1) + BitOperations.PopCount(W2) + BitOperations.PopCount(W3);

    /// <summary>The only member, or -1 when the set has none or several.</summary>
    public int Single
    {
        get
        {
            // Rejecting other counts first means the scan's first hit is the only member.
            if (Count != 1) return -1;
            for (int i = 0; i < 256; i++)
                if (Has(i)) return i;
            return -1;
        }
    }
}
