/*
 * Vets the raw bytes of a font once, before FontFace.Load hands them to the rasterizer. Validate
 * works from the outside in: table directory, required tables, character map, glyph offsets, glyph
 * bodies, then the graph of composites, and each stage relies on counts and offsets that an
 * earlier one proved. Numbers are read through Reader, which tests bounds and builds the exception
 * naming the font. No state outlives a call: the outcome is the directory offset or an
 * InvalidDataException. FontFace later reads macStyle, glyph offsets and component records relying
 * on these checks, so loosening one here affects the code there.
 */
using System.Buffers.Binary;

namespace DiceHost.Engine.Text;

/// <summary>
/// Checks every structure the rasterizer reads through raw pointers before it sees a font: the
/// table directory, the tables it needs, the character map it will search, the metrics, every
/// glyph's outline data and the composite glyph graph. Fonts arrive in bundles from servers, so a
/// damaged file must fail here with <see cref="InvalidDataException"/>, never read past the bytes,
/// recurse without end or rasterize a box of millions of pixels.
/// </summary>
internal static class FontValidator
{
    /// <summary>Deepest chain of composite glyphs accepted (real fonts use one to three levels).</summary>
    public const int MaxComponentDepth = 8;

    /// <summary>Most outline points one glyph may expand to, components included.</summary>
    public const int MaxGlyphPoints = 1 << 16;

    /// <summary>Largest glyph box side and farthest box edge from the origin, in ems.</summary>
    public const int MaxGlyphBoxEm = 8;

    /// <summary>
    /// Limits for the em size read from head. FontFace.emScale and the glyph box limit both derive
    /// from that number, so zero must not get through.
    /// </summary>
    private const int MinUnitsPerEm = 16, MaxUnitsPerEm = 16384;

    /// <summary>Returns the offset of the font's table directory in <paramref name="data"/>.</summary>
    /// <exception cref="InvalidDataException">the bytes are not a sound TrueType font</exception>
    public static int Validate(byte[] data, string name)
    {
        var r = new Reader(data, name);
        int start = FontStart(r);
        uint version = r.U32(start);
        // 0x4F54544F is let through here and refused at the glyf test below, where the message can
        // say that CFF outlines are the reason.
        if (version is not (0x00010000u or 0x74727565u or 0x4F54544Fu)) throw r.Fail("is not a TrueType or OpenType font");
        int numTables = r.U16(start + 4);
        if (numTables == 0) throw r.Fail("has an empty table directory");
        r.Need(start + 12, numTables * 16, "table directory");

        var tables = new Dictionary<string, (int offset, int length)>();
        for (int t = 0; t < numTables; t++)
        {
            int rec = start + 12 + t * 16;
            string tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            // Offsets count from the start of the file, not from the directory, also for a font
            // inside a collection. The sum below is taken in 64 bits because two large uints could
            // wrap to a small number and pass; once it holds, both values fit an int.
            uint offset = r.U32(rec + 8), length = r.U32(rec + 12);
            if ((ulong)offset + length > (ulong)data.Length) throw r.Fail($"table '{tag}' runs past the end of the file");
            tables.TryAdd(tag, ((int)offset, (int)length)); // the rasterizer uses the first record of a tag
        }
        if (version == 0x4F54544Fu || !tables.ContainsKey("glyf")) throw r.Fail("has no TrueType outlines (glyf); CFF outlines are not supported");
        (int offset, int length) Table(string tag, int minLength)
        {
            if (!tables.TryGetValue(tag, out var t)) throw r.Fail($"has no '{tag}' table");
            if (t.length < minLength) throw r.Fail($"table '{tag}' is {t.length} bytes, shorter than {minLength}");
            return t;
        }
        // The minimum lengths cover the fields read at fixed offsets: macStyle at 44 and the
        // offset format at 50 in head, the metric count at 34 in hhea, the glyph count at 4 in
        // maxp.
        var head = Table("head", 54);
        var hhea = Table("hhea", 36);
        var maxp = Table("maxp", 6);
        var hmtx = Table("hmtx", 0);
        var loca = Table("loca", 0);
        var glyf = Table("glyf", 0);
        var cmap = Table("cmap", 4);

        int unitsPerEm = r.U16(head.offset + 18);
        if (unitsPerEm is < MinUnitsPerEm or > MaxUnitsPerEm) throw r.Fail($"has {unitsPerEm} units per em");
        int locFormat = r.U16(head.offset + 50);
        if (locFormat > 1) throw r.Fail($"has glyph offset format {locFormat}");
        int numGlyphs = r.U16(maxp.offset + 4);
        if (numGlyphs == 0) throw r.Fail("has no glyphs");

        // Glyphs beyond the long metrics share the last long advance, so at least one must exist.
        // Long entries take 4 bytes and the rest 2: with 10 glyphs and 3 long metrics the table
        // needs 12 + 14 = 26 bytes.
        int longMetrics = r.U16(hhea.offset + 34);
        if (longMetrics == 0 || longMetrics > numGlyphs) throw r.Fail($"has {longMetrics} horizontal metrics for {numGlyphs} glyphs");
        if (hmtx.length < 4L * longMetrics + 2L * (numGlyphs - longMetrics)) throw r.Fail("has a horizontal metrics table too short for its glyphs");

        // The order matters from here on: CheckGlyphs turns the offsets into positions without
        // testing them again, which is sound only after ReadGlyphOffsets has proved them ordered
        // and inside glyf.
        CheckCharacterMap(r, cmap);
        var glyphStart = ReadGlyphOffsets(r, loca, glyf, numGlyphs, locFormat);
        CheckGlyphs(r, glyf.offset, glyphStart, numGlyphs, unitsPerEm);
        return start;
    }

    /// <summary>
    /// Finds where the table directory begins: 0 for a plain font, else the first offset listed by
    /// the collection. The 12 bytes demanded there are the directory header, and passing that test
    /// also makes the cast to int lossless.
    /// </summary>
    private static int FontStart(Reader r)
    {
        if (r.U32(0) != 0x74746366u) return 0; // 'ttcf': a collection, its first font is used
        uint version = r.U32(4);
        if (version is not (0x00010000u or 0x00020000u)) throw r.Fail("is a font collection of unknown version");
        if (r.U32(8) == 0) throw r.Fail("is an empty font collection");
        uint first = r.U32(12);
        r.Need((long)first, 12, "first font of the collection");
        return (int)first;
    }

    /// <summary>The Unicode subtable the rasterizer picks (the last Unicode record), with every lookup it makes in range.</summary>
    private static void CheckCharacterMap(Reader r, (int offset, int length) cmap)
    {
        int count = r.U16(cmap.offset + 2);
        r.Need(cmap.offset + 4, count * 8, "character map records");
        // 0 means no usable record yet. The sum is kept as a long because a 32-bit subtable offset
        // added to the table's own can exceed an int.
        long map = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap.offset + 4 + 8 * i;
            int platform = r.U16(rec), encoding = r.U16(rec + 2);
            if (platform == 0 || (platform == 3 && encoding is 1 or 10)) map = cmap.offset + (long)r.U32(rec + 4);
        }
        if (map == 0) throw r.Fail("has no Unicode character map");
        if (map > int.MaxValue) throw r.Fail("has a character map past the end of the file");
        int m = (int)map;
        int format = r.U16(m);
        switch (format)
        {
            case 0:
                // The lookup goes by the declared length, so that many bytes must exist, and never
                // fewer than the 6 of the header.
                r.Need(m, System.Math.Max(6, (int)r.U16(m + 2)), "character map");
                break;
            case 6:
                r.Need(m, 10 + 2 * r.U16(m + 8), "character map");
                break;
            case 4:
                CheckSegmentMap(r, m);
                break;
            case 12 or 13:
                r.Need(m, 16, "character map");
                // The group count is a full 32-bit value, so the product is formed as a long; an
                // int could overflow and make a huge count look small.
                r.Need(m + 16, 12L * r.U32(m + 12), "character map groups");
                break;
            // other formats map nothing
        }
    }

    private static void CheckSegmentMap(Reader r, int m)
    {
        // The file stores twice the segment count, and likewise doubles searchRange and
        // rangeShift, hence the halving here and below.
        int segCount = r.U16(m + 6) / 2;
        if (segCount == 0) throw r.Fail("has a character map with no segments");
        r.Need(m, 16 + 8 * segCount, "character map segments");
        // The lookup trusts the binary-search fields; they must be the ones the segment count implies.
        int searchRange = r.U16(m + 8) / 2, entrySelector = r.U16(m + 10), rangeShift = r.U16(m + 12) / 2;
        // Finds the largest power of two not above segCount, and its exponent. For 39 segments
        // that gives 32 and 5, leaving a range shift of 7.
        int pow = 1, log = 0;
        while (pow * 2 <= segCount) { pow *= 2; log++; }
        if (searchRange != pow || entrySelector != log || rangeShift != segCount - pow)
            throw r.Fail("has a character map with inconsistent search fields");
        // Four parallel arrays of 16-bit values follow the 14-byte header: ends, 2 bytes of
        // padding, starts, deltas, range offsets. The step of 4 * segCount passes over both starts
        // and deltas.
        int ends = m + 14, starts = ends + 2 * segCount + 2, rangeOffsets = starts + 4 * segCount;
        int previousEnd = -1;
        for (int s = 0; s < segCount; s++)
        {
            int end = r.U16(ends + 2 * s), begin = r.U16(starts + 2 * s), rangeOffset = r.U16(rangeOffsets + 2 * s);
            if (end < previousEnd) throw r.Fail("has a character map with unsorted segments");
            previousEnd = end;
            // A non-zero range offset counts from its own position in the array, not from the
            // subtable. A segment from 0x41 to 0x5A then needs 26 glyph entries, 52 bytes. With
            // zero the glyph comes from the delta alone, so there is no array to check.
            if (rangeOffset != 0 && begin <= end)
                r.Need(rangeOffsets + 2L * s + rangeOffset, 2L * (end - begin + 1), "character map glyph array");
        }
        if (previousEnd != 0xFFFF) throw r.Fail("has a character map whose last segment does not end at U+FFFF");
    }

    /// <summary>
    /// Returns numGlyphs + 1 offsets into glyf, so glyph g spans offsets[g] to offsets[g + 1] and
    /// the extra entry closes the last glyph. Equal neighbours mean an empty glyph. Offsets may not
    /// decrease, which keeps the lengths computed in FontFace.GlyphData from going negative.
    /// </summary>
    private static int[] ReadGlyphOffsets(Reader r, (int offset, int length) loca, (int offset, int length) glyf, int numGlyphs, int locFormat)
    {
        int entry = locFormat == 0 ? 2 : 4;
        if (loca.length < (long)(numGlyphs + 1) * entry) throw r.Fail("has a glyph offset table too short for its glyphs");
        var offsets = new int[numGlyphs + 1];
        long previous = 0;
        for (int g = 0; g <= numGlyphs; g++)
        {
            // The short format stores half the offset: a stored 50 means byte 100.
            long o = locFormat == 0 ? 2L * r.U16(loca.offset + 2 * g) : r.U32(loca.offset + 4 * g);
            if (o < previous) throw r.Fail($"has glyph offsets out of order at glyph {g}");
            if (o > glyf.length) throw r.Fail($"has glyph {g} past the end of its outline table");
            offsets[g] = (int)o;
            previous = o;
        }
        return offsets;
    }

    private static void CheckGlyphs(Reader r, int glyf, int[] offsets, int numGlyphs, int unitsPerEm)
    {
        // Points of each glyph with its components expanded, and the components of composites.
        var points = new long[numGlyphs];
        // An entry stays null for simple and empty glyphs; the graph check uses that to tell
        // leaves from composites.
        var components = new List<int>?[numGlyphs];
        int maxExtent = MaxGlyphBoxEm * unitsPerEm;
        for (int g = 0; g < numGlyphs; g++)
        {
            int at = glyf + offsets[g], end = glyf + offsets[g + 1];
            if (at == end) continue; // no outline (a space)
            if (end - at < 10) throw r.Fail($"has glyph {g} shorter than its header");
            int contours = r.S16(at);
            int xMin = r.S16(at + 2), yMin = r.S16(at + 4), xMax = r.S16(at + 6), yMax = r.S16(at + 8);
            if (xMin > xMax || yMin > yMax) throw r.Fail($"has glyph {g} with an inverted box");
            // Size alone is not enough: at 1000 units per em the limit is 8000, and a box from
            // 9000 to 9010 is only 10 wide but still too far from the origin.
            if (xMax - xMin > maxExtent || yMax - yMin > maxExtent
                || System.Math.Max(System.Math.Abs(xMin), System.Math.Abs(xMax)) > maxExtent
                || System.Math.Max(System.Math.Abs(yMin), System.Math.Abs(yMax)) > maxExtent)
                throw r.Fail($"has glyph {g} with a box larger than {MaxGlyphBoxEm} em");
            // A negative contour count marks a composite. Its point total stays 0 until
            // CheckComponentGraph adds up its components.
            if (contours >= 0) points[g] = CheckSimpleGlyph(r, g, at, end, contours);
            else components[g] = ReadComponents(r, g, at + 10, end, numGlyphs);
        }
        CheckComponentGraph(r, points, components);
    }

    /// <summary>
    /// Walks the flags to learn how many coordinate bytes the glyph must hold, without decoding
    /// coordinates, and returns its size for the composite totals.
    /// </summary>
    private static long CheckSimpleGlyph(Reader r, int g, int at, int end, int contours)
    {
        if (contours == 0) return 0;
        int p = at + 10;
        r.Need(p, 2L * contours + 2, $"glyph {g}", end);
        int last = -1;
        for (int c = 0; c < contours; c++)
        {
            int e = r.U16(p + 2 * c);
            if (e < last) throw r.Fail($"has glyph {g} with contours out of order");
            last = e;
        }
        // Contours store the index of their last point, so end points 3 and 7 mean 8 points.
        int n = last + 1;
        p += 2 * contours;
        int instructions = r.U16(p);
        // The instruction length needs no test of its own: n is at least 1 here, so the first flag
        // read below catches a position beyond the end.
        p += 2 + instructions;
        long coordBytes = 0;
        int flag = 0, repeat = 0;
        for (int i = 0; i < n; i++)
        {
            if (repeat > 0) repeat--;
            else
            {
                if (p >= end) throw r.Fail($"has glyph {g} whose point flags run past its end");
                flag = r.Byte(p++);
                if ((flag & 8) != 0)
                {
                    if (p >= end) throw r.Fail($"has glyph {g} whose point flags run past its end");
                    // The flag applies to this many further points, so a repeat of 3 covers four
                    // points in all.
                    repeat = r.Byte(p++);
                }
            }
            // A coordinate takes 1 byte when its short bit is set, none when it repeats the
            // previous value, else 2. Flag 0x12 costs 1 byte for x and 2 for y.
            coordBytes += (flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2;
            coordBytes += (flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2;
        }
        if (p + coordBytes > end) throw r.Fail($"has glyph {g} whose coordinates run past its end");
        return n + 2L * contours;
    }

    /// <summary>Reads a composite's records the way the rasterizer does (no arguments without the XY flag).</summary>
    private static List<int> ReadComponents(Reader r, int g, int p, int end, int numGlyphs)
    {
        var list = new List<int>();
        bool more = true;
        while (more)
        {
            r.Need(p, 4, $"glyph {g}", end);
            int flags = r.U16(p), child = r.U16(p + 2);
            p += 4;
            if (child >= numGlyphs) throw r.Fail($"has glyph {g} with component {child} outside the font");
            // These sizes must stay in step with Transform.Read in FontFace, which advances
            // through the same records without knowing the glyph's end. Flags of 43 (1 + 2 + 8 +
            // 32) mean 4 + 4 + 2 = 10 bytes, with another component after them.
            if ((flags & 2) != 0) p += (flags & 1) != 0 ? 4 : 2;
            if ((flags & 8) != 0) p += 2;
            else if ((flags & 64) != 0) p += 4;
            else if ((flags & 128) != 0) p += 8;
            if (p > end) throw r.Fail($"has glyph {g} whose components run past its end");
            list.Add(child);
            more = (flags & 32) != 0;
        }
        return list;
    }

    /// <summary>Walks the composite graph without recursion: no cycle, bounded depth and size.</summary>
    private static void CheckComponentGraph(Reader r, long[] points, List<int>?[] components)
    {
        var depth = new int[points.Length]; // 0 unvisited, -1 on the walk, else 1 + deepest component chain
        // Each entry is a composite and the index of the component to visit next, so the stack
        // holds the chain from the root down to the current glyph.
        var stack = new Stack<(int glyph, int next)>();
        for (int root = 0; root < points.Length; root++)
        {
            if (components[root] is null || depth[root] != 0) continue;
            stack.Push((root, 0));
            depth[root] = -1;
            while (stack.Count > 0)
            {
                var (g, next) = stack.Pop();
                var parts = components[g]!;
                if (next < parts.Count)
                {
                    stack.Push((g, next + 1));
                    int c = parts[next];
                    // -1 marks a glyph still on the stack, so meeting it again closes a loop, as
                    // when A includes B and B includes A.
                    if (depth[c] == -1) throw r.Fail($"has composite glyph {c} that includes itself");
                    if (depth[c] == 0 && components[c] is not null)
                    {
                        // The current glyph was just pushed back, so Count is the length of the
                        // chain so far; with 8 composites on it, a ninth is refused.
                        if (stack.Count >= MaxComponentDepth) throw r.Fail($"has composite glyphs nested deeper than {MaxComponentDepth}");
                        depth[c] = -1;
                        stack.Push((c, 0));
                    }
                    continue;
                }
                // All components are finished by now, so their depths and totals are final. A
                // component used twice counts twice, as it does when the outline is expanded.
                int deepest = 0;
                long total = 0;
                foreach (int c in parts)
                {
                    deepest = System.Math.Max(deepest, components[c] is null ? 0 : depth[c]);
                    total += points[c];
                    if (total > MaxGlyphPoints) throw r.Fail($"has composite glyph {g} of more than {MaxGlyphPoints} points");
                }
                // Needed besides the stack test, because a component finished under an earlier
                // root is not walked again: a chain of 3 ending in a finished glyph of depth 6
                // never makes the stack long, yet nests 9 deep.
                if (deepest + 1 > MaxComponentDepth) throw r.Fail($"has composite glyphs nested deeper than {MaxComponentDepth}");
                depth[g] = deepest + 1;
                points[g] = total;
            }
        }
    }

    /// <summary>
    /// Bounds-checked big-endian access to the file. Fail only builds the exception, so callers
    /// write the throw themselves and the compiler sees that the path ends there.
    /// </summary>
    private readonly struct Reader(byte[] data, string name)
    {
        public InvalidDataException Fail(string what) => new($"font '{name}' {what}");

        public void Need(long at, long count, string what, long limit = -1)
        {
            // Without a limit the end of the file applies; glyph checks pass the glyph's own end,
            // so a record cannot borrow bytes from its neighbour. Long arguments keep at + count
            // from overflowing.
            if (limit < 0) limit = data.Length;
            if (at < 0 || count < 0 || at + count > limit) throw Fail($"has its {what} past the end of its data");
        }

        public int Byte(int at)
        {
            Need(at, 1, "data");
            return data[at];
        }

        public int U16(int at)
        {
            Need(at, 2, "data");
            return BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
        }

        /// <summary>
        /// Returns the signed value widened to int, so Math.Abs in the box check can take -32768
        /// without overflowing.
        /// </summary>
        public int S16(int at)
        {
            Need(at, 2, "data");
            return BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at));
        }

        public uint U32(int at)
        {
            Need(at, 4, "data");
            return BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
        }
    }
}
