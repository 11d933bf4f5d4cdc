/*
 * Assembles a small TrueType font in memory, big-endian throughout, for tests that then overwrite
 * chosen fields. Build reads the public settings, writes each table into its own Writer and joins
 * them behind a directory of offsets, with Cmap supplying the character table. On the finished
 * bytes, TableOffset finds a table and Put16 or Put32 changes a value inside it. Settings
 * therefore have to be made before Build, and damage done after it.
 */
using System.Buffers.Binary;

namespace DiceHost.Engine.Tests.Text;

/// <summary>
/// Builds the smallest TrueType file the text engine accepts: glyph 0 empty, then the outlines in
/// <see cref="glyphs"/>, a Unicode character map from <see cref="map"/>. Tests damage one field.
/// </summary>
public sealed class TinyFont
{
    public int unitsPerEm = 1000;
    public int cmapPlatform = 3, cmapEncoding = 1;
    public bool withCmap = true;
    /// <summary>Outline data of glyphs 1..n; glyph 0 is always empty.</summary>
    public List<byte[]> glyphs = [Square()];
    /// <summary>
    /// Values are final glyph indices, which Build does not shift for padding: with padGlyphsBefore
    /// at 40,000 the first outline is glyph 40,001, and 'A' must map to that. The sorted keys
    /// matter because Cmap writes its segments in this order and a format 4 table needs them
    /// ascending.
    /// </summary>
    public SortedDictionary<char, int> map = new() { ['A'] = 1 };
    /// <summary>Empty glyphs added after <see cref="glyphs"/> (to reach indices above 32,767).</summary>
    public int padGlyphsBefore;

    public int GlyphCount => 1 + padGlyphsBefore + glyphs.Count;

    /// <summary>A 500-unit square as one contour of four on-curve points.</summary>
    public static byte[] Square(short xMin = 0, short yMin = 0, short xMax = 500, short yMax = 500)
    {
        // The arguments reach only the bounding box in the header. The points come from the fixed
        // deltas below: (0,0), (500,0), (500,500), (0,500).
        var w = new Writer();
        w.S16(1).S16(xMin).S16(yMin).S16(xMax).S16(yMax);
        w.U16(3).U16(0);                         // end point of the contour, no instructions
        for (int i = 0; i < 4; i++) w.U8(1);     // on curve, both coordinates two-byte deltas
        w.S16(0).S16(500).S16(0).S16(-500);      // x
        w.S16(0).S16(0).S16(500).S16(0);         // y
        return w.ToArray();
    }

    /// <summary>A composite placing each component at (dx, 0).</summary>
    public static byte[] Composite(params (int glyph, short dx)[] parts)
    {
        var w = new Writer();
        w.S16(-1).S16(0).S16(0).S16(1000).S16(500);
        for (int i = 0; i < parts.Length; i++)
        {
            // The last component must go without 0x20, or a reader would look for another one past
            // the end of the glyph.
            int flags = 0x3 | (i < parts.Length - 1 ? 0x20 : 0); // word XY offsets, more components
            w.U16(flags).U16(parts[i].glyph).S16(parts[i].dx).S16(0);
        }
        return w.ToArray();
    }

    public byte[] Build()
    {
        var all = new List<byte[]> { Array.Empty<byte>() };
        for (int i = 0; i < padGlyphsBefore; i++) all.Add([]);
        all.AddRange(glyphs);
        var glyf = new Writer();
        var loca = new Writer();
        foreach (var g in all)
        {
            // Each offset is taken before its glyph is written, so an empty glyph shares its
            // offset with the next entry, which marks it as having no outline. The default square
            // is 34 bytes padded to 36, giving 0, 0 and the closing 36.
            loca.U32(glyf.Length);
            glyf.Bytes(g);
            while (glyf.Length % 4 != 0) glyf.U8(0);
        }
        loca.U32(glyf.Length);

        var head = new Writer();
        head.U32(0x00010000).U32(0).U32(0).U32(0x5F0F3CF5).U16(0).U16(unitsPerEm);
        head.U32(0).U32(0).U32(0).U32(0);                       // created, modified
        head.S16(0).S16(0).S16(1000).S16(1000).U16(0).U16(8).S16(2).S16(1).S16(0); // box, style, ppem, hint, long loca, format
        var hhea = new Writer();
        hhea.U32(0x00010000).S16(800).S16(-200).S16(0).U16(600);
        for (int i = 0; i < 11; i++) hhea.S16(0);
        hhea.U16(GlyphCount);
        var maxp = new Writer();
        maxp.U32(0x00005000).U16(GlyphCount);
        var hmtx = new Writer();
        // One full pair per glyph, because hhea above declares GlyphCount metrics.
        for (int i = 0; i < GlyphCount; i++) hmtx.U16(600).S16(0);

        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["glyf"] = glyf.ToArray(), ["head"] = head.ToArray(), ["hhea"] = hhea.ToArray(),
            ["hmtx"] = hmtx.ToArray(), ["loca"] = loca.ToArray(), ["maxp"] = maxp.ToArray(),
        };
        if (withCmap) tables["cmap"] = Cmap();

        var file = new Writer();
        file.U32(0x00010000).U16(tables.Count).U16(0).U16(0).U16(0);
        // Data begins after the 12-byte header and a 16-byte record per table: at 124 with seven
        // tables, at 108 without cmap. The rounding below must agree with the padding in the data
        // loop; head's 54 bytes, for example, take up 56.
        int offset = 12 + 16 * tables.Count;
        foreach (var (tag, bytes) in tables)
        {
            file.Bytes(System.Text.Encoding.ASCII.GetBytes(tag)).U32(0).U32(offset).U32(bytes.Length);
            offset += (bytes.Length + 3) & ~3;
        }
        foreach (var bytes in tables.Values)
        {
            file.Bytes(bytes);
            while (file.Length % 4 != 0) file.U8(0);
        }
        return file.ToArray();
    }

    private byte[] Cmap()
    {
        // Each character is its own segment, and its glyph is code plus delta modulo 65,536. For
        // 'A' (65) to glyph 1 the delta is -64, stored as 0xFFC0. The required last segment,
        // 0xFFFF with delta 1, wraps to glyph 0.
        var segments = map.Select(kv => (start: (int)kv.Key, delta: kv.Value - kv.Key)).Append((start: 0xFFFF, delta: 1)).ToList();
        int segCount = segments.Count, pow = 1, log = 0;
        // Finds the largest power of two not above segCount for the binary search fields: three
        // segments give pow 2 and log 1, so 4, 1 and 2 are written.
        while (pow * 2 <= segCount) { pow *= 2; log++; }
        var sub = new Writer();
        sub.U16(4).U16(16 + 8 * segCount).U16(0).U16(2 * segCount).U16(2 * pow).U16(log).U16(2 * (segCount - pow));
        foreach (var s in segments) sub.U16(s.start);
        sub.U16(0);
        foreach (var s in segments) sub.U16(s.start);
        foreach (var s in segments) sub.U16(s.delta & 0xFFFF);
        foreach (var _ in segments) sub.U16(0);
        var cmap = new Writer();
        cmap.U16(0).U16(1).U16(cmapPlatform).U16(cmapEncoding).U32(12).Bytes(sub.ToArray());
        return cmap.ToArray();
    }

    /// <summary>Offset of a table's data in a built file.</summary>
    public static int TableOffset(byte[] font, string tag)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int t = 0; t < n; t++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * t, 4) == tag)
                return (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + 16 * t + 8));
        throw new ArgumentException(tag);
    }

    /// <summary>
    /// The position counts from the start of the file and the array is changed in place; the glyph
    /// count, for instance, is at TableOffset(font, "maxp") + 4.
    /// </summary>
    public static void Put16(byte[] font, int at, int value) => BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(at), (ushort)value);

    public static void Put32(byte[] font, int at, uint value) => BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(at), value);

    private sealed class Writer
    {
        private readonly MemoryStream _s = new();
        public int Length => (int)_s.Length;
        public Writer U8(int v) { _s.WriteByte((byte)v); return this; }
        public Writer U16(int v) { U8(v >> 8); return U8(v); }
        public Writer S16(int v) => U16(v & 0xFFFF);
        /// <summary>
        /// Takes a long so that values with the top bit set stay positive; the halves go out high
        /// first.
        /// </summary>
        public Writer U32(long v) { U16((int)(v >> 16) & 0xFFFF); return U16((int)v & 0xFFFF); }
        public Writer Bytes(byte[] b) { _s.Write(b); return this; }
        public byte[] ToArray() => _s.ToArray();
    }
}
