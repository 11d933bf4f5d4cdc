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

    private FontFace(Font font, StbTrueType.stbtt_fontinfo info)
    {
        this.font = font;
        _info = info;
        int a, d, g;
        StbTrueType.stbtt_GetFontVMetrics(_info, &a, &d, &g);
        ascent = a;
        descent = d;
        lineGap = g;
        emScale = StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, 1f);
        ReadMacStyle(font.data, out bool bold, out bool italic);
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
        StbTrueType.stbtt_fontinfo? info = null;
        try
        {
            int offset;
            fixed (byte* p = font.data) offset = StbTrueType.stbtt_GetFontOffsetForIndex(p, 0);
            // The rasterizer reads tables through raw pointers: check the directory first so a
            // damaged file is an error here, never a read past the end of the bytes.
            if (offset >= 0 && HasSoundTableDirectory(font.data, offset)) info = StbTrueType.CreateFont(font.data, offset);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or NullReferenceException)
        {
            info = null;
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
        if (width > 0 && height > 0)
            fixed (byte* p = bitmap) StbTrueType.stbtt_MakeGlyphBitmap(_info, p, width, height, width, scale, scale, glyph);
        return bitmap;
    }

    private static bool HasSoundTableDirectory(byte[] data, int offset)
    {
        if (offset < 0 || offset + 12 > data.Length) return false;
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(offset));
        if (version is not (0x00010000u or 0x74727565u or 0x4F54544Fu)) return false; // 1.0, 'true', 'OTTO'
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset + 4));
        if (numTables == 0 || offset + 12 + numTables * 16 > data.Length) return false;
        int required = 0;
        for (int t = 0; t < numTables; t++)
        {
            int rec = offset + 12 + t * 16;
            uint tableOffset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 12));
            if ((ulong)tableOffset + length > (ulong)data.Length) return false;
            var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            if (tag is "cmap" or "head" or "hhea" or "hmtx") required++;
        }
        return required == 4;
    }

    /// <summary>Reads head.macStyle (bit 0 bold, bit 1 italic) from the table directory.</summary>
    private static void ReadMacStyle(byte[] data, out bool bold, out bool italic)
    {
        bold = italic = false;
        if (data.Length < 12) return;
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        for (int t = 0; t < numTables; t++)
        {
            int rec = 12 + t * 16;
            if (rec + 16 > data.Length) return;
            if (data[rec] != 'h' || data[rec + 1] != 'e' || data[rec + 2] != 'a' || data[rec + 3] != 'd') continue;
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
            if (offset < 0 || offset + 46 > data.Length) return;
            int macStyle = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset + 44));
            bold = (macStyle & 1) != 0;
            italic = (macStyle & 2) != 0;
            return;
        }
    }
}
