using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using DiceHost.Engine.Assets;
using StbTrueTypeSharp;

namespace DiceHost.Engine.Text;

/// <summary>
/// The outlines and metrics of one TrueType file, independent of size. Shared by every atlas that
/// draws glyphs from it (a font's own atlas and the atlases of fonts that fall back to it).
/// </summary>
internal sealed unsafe class FontFace
{
    private static readonly ConditionalWeakTable<Font, FontFace> s_faces = new();

    private readonly StbTrueType.stbtt_fontinfo _info;
    private readonly Dictionary<int, int> _glyphOfCodepoint = new();
    private static int s_nextId;
    private int _fullArabic = -1;

    private FontFace(Font font, StbTrueType.stbtt_fontinfo info)
    {
        this.font = font;
        _info = info;
        id = Interlocked.Increment(ref s_nextId);
        int a, d, g;
        StbTrueType.stbtt_GetFontVMetrics(_info, &a, &d, &g);
        ascent = a;
        descent = d;
        lineGap = g;
        emScale = StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, 1f);
        ReadMacStyle(font.data, info.head, out bool bold, out bool italic);
        isBold = bold;
        isItalic = italic;
    }

    public Font font { get; }

    /// <summary>hhea ascent, descent (negative) and line gap in font units.</summary>
    public int ascent { get; }
    public int descent { get; }
    public int lineGap { get; }

    /// <summary>Pixels per font unit at a pixel size of 1 em = 1 px.</summary>
    public float emScale { get; }

    /// <summary>The face is itself bold or italic (head.macStyle), so those styles are not synthesised on it.</summary>
    public bool isBold { get; }
    public bool isItalic { get; }

    public float Scale(int pixelSize) => emScale * pixelSize;

    /// <summary>Distinct per loaded face: part of the atlas key of a glyph drawn by index.</summary>
    public int id { get; }

    /// <summary>Number of glyphs in the font (valid glyph indices are below it).</summary>
    public int glyphCount => _info.numGlyphs;

    /// <summary>
    /// The face maps every basic Arabic letter (U+0621 to U+064A). A face that lacks some would draw
    /// a word in two typefaces, so Arabic text prefers a face with the whole set.
    /// </summary>
    public bool hasFullArabic
    {
        get
        {
            if (_fullArabic < 0)
            {
                _fullArabic = 1;
                for (int cp = 0x621; cp <= 0x64A && _fullArabic == 1; cp++)
                    if (GlyphIndex(cp) == 0) _fullArabic = 0;
            }
            return _fullArabic == 1;
        }
    }

    /// <exception cref="InvalidDataException">the font's bytes are not a TrueType/OpenType font</exception>
    public static FontFace Of(Font font)
    {
        if (s_faces.TryGetValue(font, out var face)) return face;
        face = Load(font);
        s_faces.AddOrUpdate(font, face);
        return face;
    }

    private static FontFace Load(Font font)
    {
        // The rasterizer reads tables through raw pointers and recurses into composite glyphs:
        // every structure it touches is checked first, so a damaged file is an error here.
        int offset = FontValidator.Validate(font.data, font.name);
        StbTrueType.stbtt_fontinfo info;
        try
        {
            info = StbTrueType.CreateFont(font.data, offset);
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"font '{font.name}' could not be read: {e.Message}", e);
        }
        if (info is null || info.numGlyphs <= 0)
            throw new InvalidDataException($"font '{font.name}' is not a TrueType or OpenType font");
        return new FontFace(font, info);
    }

    /// <summary>The glyph index of a code point, 0 when the face has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (_glyphOfCodepoint.TryGetValue(codepoint, out int g)) return g;
        g = StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);
        if (g < 0 || g >= _info.numGlyphs) g = 0; // a damaged map may name glyphs the font lacks
        _glyphOfCodepoint[codepoint] = g;
        return g;
    }

    public int AdvanceUnits(int glyph)
    {
        int adv, lsb;
        StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &adv, &lsb);
        return adv;
    }

    /// <summary>
    /// Renders a glyph's coverage at a pixel size. <paramref name="left"/> is the bitmap's left edge
    /// from the pen and <paramref name="top"/> its top edge above the baseline; rows run top-down.
    /// </summary>
    public byte[] Rasterize(int glyph, int pixelSize, out int left, out int top, out int width, out int height)
    {
        float scale = Scale(pixelSize);
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        width = System.Math.Max(0, x1 - x0);
        height = System.Math.Max(0, y1 - y0);
        left = x0;
        top = -y0;
        var bitmap = new byte[width * height];
        if (width > 0 && height > 0) RasterizeClamped(glyph, bitmap, width, height, scale, x0, y0);
        return bitmap;
    }

    /// <summary>
    /// Draws the outline with every point held to the glyph's box (plus a margin): points a damaged
    /// composite places far outside would otherwise be flattened into millions of edges.
    /// </summary>
    private void RasterizeClamped(int glyph, byte[] bitmap, int width, int height, float scale, int x0, int y0)
    {
        int bx0, by0, bx1, by1;
        if (StbTrueType.stbtt_GetGlyphBox(_info, glyph, &bx0, &by0, &bx1, &by1) == 0) return;
        int margin = (int)(1f / emScale) / 4;
        short loX = Clamp16(bx0 - margin), hiX = Clamp16(bx1 + margin), loY = Clamp16(by0 - margin), hiY = Clamp16(by1 + margin);
        var vertices = Outline(glyph);
        if (vertices.Count == 0) return;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices);
        foreach (ref var v in span)
        {
            v.x = System.Math.Clamp(v.x, loX, hiX);
            v.cx = System.Math.Clamp(v.cx, loX, hiX);
            v.cx1 = System.Math.Clamp(v.cx1, loX, hiX);
            v.y = System.Math.Clamp(v.y, loY, hiY);
            v.cy = System.Math.Clamp(v.cy, loY, hiY);
            v.cy1 = System.Math.Clamp(v.cy1, loY, hiY);
        }
        fixed (byte* p = bitmap)
        fixed (StbTrueType.stbtt_vertex* pv = span)
        {
            var target = new StbTrueType.stbtt__bitmap { w = width, h = height, stride = width, pixels = p };
            StbTrueType.stbtt_Rasterize(&target, 0.35f, pv, span.Length, scale, scale, 0, 0, x0, y0, 1, null, _info.useOldRasterizer);
        }
    }

    /// <summary>
    /// A glyph's outline in font units, composites expanded here without recursion (the validator
    /// bounded their depth and size). Component indices are unsigned: fonts of more than 32,767
    /// glyphs name components above that.
    /// </summary>
    private List<StbTrueType.stbtt_vertex> Outline(int glyph)
    {
        var result = new List<StbTrueType.stbtt_vertex>();
        var pending = new Stack<(int glyph, Transform[] outer)>();
        pending.Push((glyph, []));
        byte[] data = font.data;
        while (pending.Count > 0)
        {
            var (g, outer) = pending.Pop();
            int at = GlyphData(g, out int length);
            if (length == 0) continue;
            if (BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at)) >= 0)
            {
                StbTrueType.stbtt_vertex* v;
                int count = StbTrueType.stbtt_GetGlyphShape(_info, g, &v);
                try
                {
                    for (int i = 0; i < count; i++)
                    {
                        var vertex = v[i];
                        foreach (var t in outer) t.Apply(ref vertex);
                        result.Add(vertex);
                    }
                }
                finally
                {
                    if (v is not null) StbTrueType.stbtt_FreeShape(_info, v);
                }
                continue;
            }
            // Components go on the stack in reverse so their outlines come out in file order.
            var parts = new List<(int glyph, Transform[] outer)>();
            int p = at + 10;
            bool more = true;
            while (more)
            {
                int flags = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(p));
                int child = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(p + 2));
                p += 4;
                var t = Transform.Read(data, ref p, flags);
                parts.Add((child, [t, .. outer]));
                more = (flags & 32) != 0;
            }
            for (int i = parts.Count - 1; i >= 0; i--) pending.Push(parts[i]);
        }
        return result;
    }

    /// <summary>Offset and length of a glyph's outline data (loca was checked when the font loaded).</summary>
    private int GlyphData(int glyph, out int length)
    {
        byte[] data = font.data;
        int start, end;
        if (_info.indexToLocFormat == 0)
        {
            start = 2 * BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(_info.loca + 2 * glyph));
            end = 2 * BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(_info.loca + 2 * glyph + 2));
        }
        else
        {
            start = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(_info.loca + 4 * glyph));
            end = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(_info.loca + 4 * glyph + 4));
        }
        length = end - start;
        return _info.glyf + start;
    }

    /// <summary>One component's placement, applied as the rasterizer's own composite code does.</summary>
    private readonly struct Transform(float a, float b, float c, float d, float e, float f)
    {
        public static Transform Read(byte[] data, ref int p, int flags)
        {
            float a = 1, b = 0, c = 0, d = 1, e = 0, f = 0;
            if ((flags & 2) != 0)
            {
                if ((flags & 1) != 0) { e = S16(data, p); f = S16(data, p + 2); p += 4; }
                else { e = (sbyte)data[p]; f = (sbyte)data[p + 1]; p += 2; }
            }
            if ((flags & 8) != 0) { a = d = S16(data, p) / 16384f; p += 2; }
            else if ((flags & 64) != 0) { a = S16(data, p) / 16384f; d = S16(data, p + 2) / 16384f; p += 4; }
            else if ((flags & 128) != 0)
            {
                a = S16(data, p) / 16384f; b = S16(data, p + 2) / 16384f; c = S16(data, p + 4) / 16384f; d = S16(data, p + 6) / 16384f;
                p += 8;
            }
            return new Transform(a, b, c, d, e, f);
        }

        public void Apply(ref StbTrueType.stbtt_vertex v)
        {
            float m = MathF.Sqrt(a * a + b * b), n = MathF.Sqrt(c * c + d * d);
            (v.x, v.y) = Map(v.x, v.y, m, n);
            (v.cx, v.cy) = Map(v.cx, v.cy, m, n);
            (v.cx1, v.cy1) = Map(v.cx1, v.cy1, m, n);
        }

        private (short, short) Map(short x, short y, float m, float n) =>
            (Clamp16((int)(m * (a * x + c * y + e))), Clamp16((int)(n * (b * x + d * y + f))));

        private static short S16(byte[] data, int p) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(p));
    }

    private static short Clamp16(int v) => (short)System.Math.Clamp(v, short.MinValue, short.MaxValue);

    /// <summary>Reads head.macStyle (bit 0 bold, bit 1 italic); the validator made sure head holds it.</summary>
    private static void ReadMacStyle(byte[] data, int head, out bool bold, out bool italic)
    {
        int macStyle = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(head + 44));
        bold = (macStyle & 1) != 0;
        italic = (macStyle & 2) != 0;
    }
}
