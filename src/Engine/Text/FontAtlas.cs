using System.Numerics;
using System.Runtime.CompilerServices;
using DiceHost.Engine.Assets;

namespace DiceHost.Engine.Text;

/// <summary>
/// The glyph texture of one font: every size and style a label asks for, including characters drawn
/// from the font's fallback fonts and the missing-glyph box, shares this one texture so a label
/// draws in one batch. Glyphs are rasterized on first request; when the texture is full it is
/// rebuilt larger (up to <see cref="MaxTextureSize"/>, then emptied and refilled on demand) and
/// <see cref="Font.textureRebuilt"/> is raised so labels lay themselves out again.
/// Pixels are white with the glyph's coverage in alpha (straight alpha, so edges have no dark fringe).
/// </summary>
public sealed class FontAtlas
{
    public const int InitialTextureSize = 256;
    public const int MaxTextureSize = 4096;
    /// <summary>Largest pixel size rasterized; larger requests are clamped.</summary>
    public const int MaxPixelSize = 512;
    /// <summary>Horizontal shear of synthesised italics (x offset per pixel above the baseline).</summary>
    public const float SyntheticSlant = 0.2f;

    private static readonly ConditionalWeakTable<Font, FontAtlas> s_atlases = new();
    private static readonly ConditionalWeakTable<Font, Font?[]> s_styleFaces = new();
    // Per font, so registering faces for one engine's fonts never refreshes another engine's atlases.
    private static readonly ConditionalWeakTable<Font, StrongBox<int>> s_styleFaceVersions = new();

    private readonly Dictionary<long, Resolved> _resolved = new();
    private readonly Dictionary<GlyphKey, GlyphEntry> _glyphs = new();
    private readonly List<Font> _chain = [];
    private readonly List<Font> _chainScratch = [];
    private readonly HashSet<Font> _visited = new(ReferenceEqualityComparer.Instance);
    private readonly FontFace _face;
    private ShelfPacker _packer;
    private bool _pixelsDirty;
    private bool _rebuiltPending;
    private int _styleFacesVersion = -1;

    /// <summary>Largest texture side this atlas grows to; lowered by tests to reach the full-atlas path cheaply.</summary>
    internal int maxTextureSize = MaxTextureSize;

    private FontAtlas(Font font)
    {
        this.font = font;
        _face = FontFace.Of(font);
        texture = new Texture2D(InitialTextureSize, InitialTextureSize) { name = font.name + " (glyphs)", filterMode = FilterMode.Bilinear };
        ClearPixels();
        texture.Apply();
        _packer = new ShelfPacker(InitialTextureSize, InitialTextureSize);
        RefreshChain(force: true);
    }

    public Font font { get; }

    /// <summary>The atlas texture. The same object for the atlas's whole life; its size grows when it fills.</summary>
    public Texture2D texture { get; }

    /// <summary>Bumped when glyphs already handed out moved or were dropped (growth, eviction, a changed fallback list).</summary>
    public int version { get; private set; }

    /// <summary>How many glyphs the atlas holds.</summary>
    public int glyphCount => _glyphs.Count;

    /// <summary>The atlas of a font, created on first use.</summary>
    /// <exception cref="InvalidDataException">the font's bytes are not a TrueType or OpenType font</exception>
    public static FontAtlas Get(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (s_atlases.TryGetValue(font, out var atlas)) return atlas;
        atlas = new FontAtlas(font);
        s_atlases.AddOrUpdate(font, atlas);
        return atlas;
    }

    /// <summary>The atlas holding a font's glyphs at <paramref name="size"/> and <paramref name="style"/>: one atlas serves every size and style of a font.</summary>
    public static FontAtlas Get(Font font, int size, FontStyle style) => Get(font);

    /// <summary>
    /// Uses <paramref name="face"/> (for example a separate bold file) for a style of
    /// <paramref name="font"/> instead of synthesising it; null goes back to synthesis.
    /// </summary>
    public static void SetStyleFace(Font font, FontStyle style, Font? face)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (face is not null) FontFace.Of(face);
        var faces = s_styleFaces.GetValue(font, _ => new Font?[4]);
        faces[(int)style] = face;
        Interlocked.Increment(ref s_styleFaceVersions.GetValue(font, _ => new StrongBox<int>()).Value);
    }

    /// <summary>Clamps a requested pixel size to what the atlas rasterizes.</summary>
    public static int ClampPixelSize(int size) => System.Math.Clamp(size, 1, MaxPixelSize);

    /// <summary>True when the font or one of its fallbacks has an outline for the code point.</summary>
    public bool HasCharacter(int codepoint)
    {
        RefreshChain(force: false);
        return Resolve(codepoint, FontStyle.Normal).kind == GlyphKind.Outline;
    }

    /// <summary>
    /// The glyph of a code point at a pixel size and style, rasterized into the atlas if needed.
    /// Characters that neither the font nor its fallbacks have give the missing-glyph box.
    /// </summary>
    public GlyphInfo GetGlyph(int codepoint, int size, FontStyle style)
    {
        RefreshChain(force: false);
        int px = ClampPixelSize(size);
        var entry = Require(codepoint, Resolve(codepoint, style), px, style);
        Flush();
        var info = entry.Info(texture);
        info.codepoint = codepoint; // glyphs are shared by the code points that map to them
        return info;
    }

    /// <summary>Like <see cref="GetGlyph"/>, but false (with the box in <paramref name="glyph"/>) when the character is missing.</summary>
    public bool TryGetGlyph(int codepoint, int size, FontStyle style, out GlyphInfo glyph)
    {
        glyph = GetGlyph(codepoint, size, style);
        return !glyph.isMissingGlyph;
    }

    /// <summary>Puts every non-whitespace character of <paramref name="text"/> into the atlas at a size and style.</summary>
    public void RequestCharacters(string text, int size, FontStyle style)
    {
        ArgumentNullException.ThrowIfNull(text);
        RefreshChain(force: false);
        int px = ClampPixelSize(size);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CodepointAt(text, i, out int units);
            if (!char.IsWhiteSpace(text[i]))
            {
                var r = Resolve(cp, style);
                if (r.kind != GlyphKind.Empty) Require(cp, r, px, style);
            }
            i += units - 1;
        }
        Flush();
    }

    // ---- layout side (metrics only, nothing rasterized) ----

    /// <summary>Empty is the default: nothing to draw.</summary>
    internal enum GlyphKind : byte { Empty, Outline, Missing }

    internal readonly struct Resolved
    {
        public readonly FontFace? face;
        public readonly int glyph;
        public readonly int advanceUnits;
        public readonly bool synthBold, synthItalic;
        public readonly GlyphKind kind;

        public Resolved(FontFace? face, int glyph, int advanceUnits, bool synthBold, bool synthItalic, GlyphKind kind)
        {
            this.face = face; this.glyph = glyph; this.advanceUnits = advanceUnits;
            this.synthBold = synthBold; this.synthItalic = synthItalic; this.kind = kind;
        }
    }

    /// <summary>Ascent above the baseline and descent (plus line gap) below it, in pixels at a pixel size.</summary>
    internal void LineMetrics(int px, out float ascent, out float descent)
    {
        float s = _face.Scale(px);
        ascent = _face.ascent * s;
        descent = (-_face.descent + _face.lineGap) * s;
    }

    internal float Advance(in Resolved r, int px) => r.kind switch
    {
        GlyphKind.Outline => r.advanceUnits * r.face!.Scale(px) + (r.synthBold ? BoldExtra(px) : 0),
        GlyphKind.Missing => MissingBoxAdvance(px),
        _ => 0,
    };

    /// <summary>Detects a changed fallback list or style faces and drops what was resolved through the old ones.</summary>
    internal void RefreshChain(bool force)
    {
        _chainScratch.Clear();
        _visited.Clear();
        CollectChain(font, _chainScratch);
        // Versions only grow, so their sum over the chain changes whenever one of them does.
        int version = 0;
        foreach (Font f in _chainScratch)
            if (s_styleFaceVersions.TryGetValue(f, out StrongBox<int>? v)) version += Volatile.Read(ref v.Value);
        bool same = !force && _styleFacesVersion == version && _chainScratch.Count == _chain.Count;
        for (int i = 0; same && i < _chain.Count; i++) same = ReferenceEquals(_chain[i], _chainScratch[i]);
        if (same) return;
        _chain.Clear();
        _chain.AddRange(_chainScratch);
        _styleFacesVersion = version;
        _resolved.Clear();
        if (!force && _glyphs.Count > 0) Evict();
    }

    private void CollectChain(Font f, List<Font> into)
    {
        if (!_visited.Add(f)) return;
        into.Add(f);
        foreach (var fb in f.fallbackFonts)
            if (fb is not null) CollectChain(fb, into);
    }

    internal Resolved Resolve(int codepoint, FontStyle style)
    {
        long key = ((long)codepoint << 2) | (long)style;
        if (_resolved.TryGetValue(key, out var r)) return r;
        r = ResolveUncached(codepoint, style);
        _resolved[key] = r;
        return r;
    }

    private Resolved ResolveUncached(int cp, FontStyle style)
    {
        bool wantBold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool wantItalic = style is FontStyle.Italic or FontStyle.BoldAndItalic;
        if (IsZeroWidth(cp)) return new Resolved(null, 0, 0, false, false, GlyphKind.Empty);
        if (IsArabicScript(cp) && TryArabicFace(cp, style, wantBold, wantItalic, out var arabic)) return arabic;

        // A registered face for the exact style, then one for the other half of bold-italic.
        if (s_styleFaces.TryGetValue(font, out var faces))
        {
            Font? exact = faces[(int)style];
            if (exact is not null && TryFace(FontFace.Of(exact), cp, false, false, out var hit)) return hit;
            if (style == FontStyle.BoldAndItalic)
            {
                if (faces[(int)FontStyle.Bold] is { } b && TryFace(FontFace.Of(b), cp, false, true, out hit)) return hit;
                if (faces[(int)FontStyle.Italic] is { } it && TryFace(FontFace.Of(it), cp, true, false, out hit)) return hit;
            }
        }
        foreach (var f in _chain)
        {
            FontFace face;
            try
            {
                face = FontFace.Of(f);
            }
            catch (InvalidDataException)
            {
                continue; // a broken fallback is skipped; the primary font was checked when the atlas was made
            }
            if (TryFace(face, cp, wantBold && !face.isBold, wantItalic && !face.isItalic, out var hit)) return hit;
        }
        return new Resolved(null, 0, 0, false, false, GlyphKind.Missing);
    }

    /// <summary>
    /// Arabic takes the first face (style face, then the font and its fallbacks) that has every
    /// basic letter, so a word never mixes typefaces; false when none has, and the character is
    /// then resolved one by one like any other.
    /// </summary>
    private bool TryArabicFace(int cp, FontStyle style, bool wantBold, bool wantItalic, out Resolved r)
    {
        if (s_styleFaces.TryGetValue(font, out var faces) && faces[(int)style] is { } exact)
        {
            var f = FontFace.Of(exact);
            if (f.hasFullArabic && TryFace(f, cp, false, false, out r)) return true;
        }
        foreach (var f in _chain)
        {
            FontFace face;
            try
            {
                face = FontFace.Of(f);
            }
            catch (InvalidDataException)
            {
                continue;
            }
            if (face.hasFullArabic && TryFace(face, cp, wantBold && !face.isBold, wantItalic && !face.isItalic, out r)) return true;
        }
        r = default;
        return false;
    }

    /// <summary>Arabic letters, marks and digits, the supplements and the presentation forms.</summary>
    internal static bool IsArabicScript(int cp) =>
        cp is (>= 0x0600 and <= 0x06FF) or (>= 0x0750 and <= 0x077F) or (>= 0x08A0 and <= 0x08FF) or
            (>= 0xFB50 and <= 0xFDFF) or (>= 0xFE70 and <= 0xFEFF) && cp != 0xFEFF;

    /// <summary>The same face and synthesis with another glyph of the face (a shaped form of the character).</summary>
    internal static Resolved WithGlyph(in Resolved r, int glyph) =>
        new(r.face, glyph, r.face!.AdvanceUnits(glyph), r.synthBold, r.synthItalic, r.kind);

    private static bool TryFace(FontFace face, int cp, bool synthBold, bool synthItalic, out Resolved r)
    {
        int g = face.GlyphIndex(cp);
        r = g == 0 ? default : new Resolved(face, g, face.AdvanceUnits(g), synthBold, synthItalic, GlyphKind.Outline);
        return g != 0;
    }

    /// <summary>Format and control characters take no room and draw nothing.</summary>
    internal static bool IsZeroWidth(int cp)
    {
        if (cp < 0x20 || (cp >= 0x7F && cp < 0xA0)) return true;
        if (cp > 0xFFFF) return false;
        var cat = char.GetUnicodeCategory((char)cp);
        return cat == System.Globalization.UnicodeCategory.Format;
    }

    internal static int BoldExtra(int px) => System.Math.Max(1, (int)MathF.Round(px / 24f));

    private static int MissingBoxWidth(int px) => System.Math.Max(3, (int)MathF.Round(px * 0.5f));
    private static int MissingBoxSide(int px) => System.Math.Max(1, (int)MathF.Round(px * 0.08f));
    internal static float MissingBoxAdvance(int px) => MissingBoxWidth(px) + 2 * MissingBoxSide(px);

    /// <summary>Reads the code point at <paramref name="i"/>; an unpaired surrogate reads as U+FFFD.</summary>
    internal static int CodepointAt(string s, int i, out int units)
    {
        char c = s[i];
        units = 1;
        if (char.IsHighSurrogate(c))
        {
            if (i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                units = 2;
                return char.ConvertToUtf32(c, s[i + 1]);
            }
            return 0xFFFD;
        }
        return char.IsLowSurrogate(c) ? 0xFFFD : c;
    }

    // ---- raster side ----

    internal sealed class GlyphEntry
    {
        public int codepoint, px;
        public FontStyle style;
        public float advance;
        public int left, top, w, h;
        public int x, y;
        public byte[] coverage = [];
        public bool missing, evicted;
        public Font? source;

        public GlyphInfo Info(Texture2D tex)
        {
            float iw = 1f / tex.width, ih = 1f / tex.height;
            return new GlyphInfo
            {
                codepoint = codepoint, size = px, style = style, advance = advance,
                minX = left, maxX = left + w, maxY = top, minY = top - h,
                uvBottomLeft = new Vector2(x * iw, y * ih), uvTopRight = new Vector2((x + w) * iw, (y + h) * ih),
                isMissingGlyph = missing, sourceFont = source,
            };
        }
    }

    /// <summary>Outlines are keyed by face and glyph index (a character has several shaped forms); the missing box by code point.</summary>
    private readonly record struct GlyphKey(int face, int id, int px, FontStyle style, bool synthBold, bool synthItalic);

    internal GlyphEntry Require(int cp, in Resolved r, int px, FontStyle style)
    {
        var key = r.kind == GlyphKind.Outline
            ? new GlyphKey(r.face!.id, r.glyph, px, style, r.synthBold, r.synthItalic)
            : new GlyphKey(0, cp, px, style, false, false);
        if (_glyphs.TryGetValue(key, out var e)) return e;
        e = Build(cp, r, px, style);
        Place(e);
        _glyphs[key] = e;
        return e;
    }

    /// <summary>
    /// Applies pixel changes to the texture and, unless <paramref name="announce"/> is false, raises
    /// a pending rebuild event; call after a batch of <see cref="Require"/>. A text generator
    /// announces only once its own layout is complete, so a listener that lays out again sees a
    /// consistent generator.
    /// </summary>
    internal void Flush(bool announce = true)
    {
        if (_pixelsDirty)
        {
            _pixelsDirty = false;
            texture.Apply();
        }
        if (announce) AnnounceRebuilt();
    }

    internal void AnnounceRebuilt()
    {
        if (!_rebuiltPending) return;
        _rebuiltPending = false;
        Font.RaiseTextureRebuilt(font);
    }

    private static GlyphEntry Build(int cp, in Resolved r, int px, FontStyle style)
    {
        var e = new GlyphEntry { codepoint = cp, px = px, style = style };
        if (r.kind == GlyphKind.Outline)
        {
            e.source = r.face!.font;
            e.coverage = r.face.Rasterize(r.glyph, px, out e.left, out e.top, out e.w, out e.h);
            e.advance = r.advanceUnits * r.face.Scale(px);
            if (r.synthBold) Embolden(e, BoldExtra(px));
            if (r.synthItalic) Slant(e);
        }
        else if (r.kind == GlyphKind.Missing)
        {
            DrawMissingBox(e, px);
        }
        return e;
    }

    private static void Embolden(GlyphEntry e, int extra)
    {
        e.advance += extra;
        if (e.w == 0 || e.h == 0) return;
        int nw = e.w + extra;
        var dst = new byte[nw * e.h];
        for (int row = 0; row < e.h; row++)
        {
            int s = row * e.w, d = row * nw;
            for (int x = 0; x < nw; x++)
            {
                int m = 0;
                for (int k = System.Math.Max(0, x - extra); k <= System.Math.Min(e.w - 1, x); k++)
                    m = System.Math.Max(m, e.coverage[s + k]);
                dst[d + x] = (byte)m;
            }
        }
        e.coverage = dst;
        e.w = nw;
    }

    private static void Slant(GlyphEntry e)
    {
        if (e.w == 0 || e.h == 0) return;
        int bottom = e.top - e.h;
        int shiftMin = (int)MathF.Floor(bottom * SyntheticSlant);
        int shiftMax = (int)MathF.Ceiling(e.top * SyntheticSlant);
        int nw = e.w + shiftMax - shiftMin;
        var dst = new byte[nw * e.h];
        for (int row = 0; row < e.h; row++)
        {
            float rowY = e.top - row - 0.5f;
            float shift = rowY * SyntheticSlant - shiftMin;
            int whole = (int)MathF.Floor(shift);
            float frac = shift - whole;
            int s = row * e.w, d = row * nw;
            for (int x = 0; x < nw; x++)
            {
                // dst[x] samples src at x - shift, linearly between its two neighbours.
                int sx = x - whole;
                float a = sx >= 0 && sx < e.w ? e.coverage[s + sx] : 0;
                float b = sx - 1 >= 0 && sx - 1 < e.w ? e.coverage[s + sx - 1] : 0;
                dst[d + x] = (byte)MathF.Round(a * (1 - frac) + b * frac);
            }
        }
        e.coverage = dst;
        e.left += shiftMin;
        e.w = nw;
    }

    private static void DrawMissingBox(GlyphEntry e, int px)
    {
        int w = MissingBoxWidth(px);
        int h = System.Math.Max(4, (int)MathF.Round(px * 0.7f));
        int stroke = System.Math.Max(1, (int)MathF.Round(px / 14f));
        e.missing = true;
        e.left = MissingBoxSide(px);
        e.top = h;
        e.w = w;
        e.h = h;
        e.advance = MissingBoxAdvance(px);
        e.coverage = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (x < stroke || x >= w - stroke || y < stroke || y >= h - stroke)
                    e.coverage[y * w + x] = 255;
    }

    private void Place(GlyphEntry e)
    {
        if (e.w == 0 || e.h == 0) return;
        if (_packer.TryPack(e.w, e.h, out e.x, out e.y))
        {
            Blit(e);
            return;
        }
        Grow(e);
    }

    /// <summary>Repacks every glyph into a larger texture; at the largest size, drops all glyphs and starts over.</summary>
    private void Grow(GlyphEntry incoming)
    {
        var all = new List<GlyphEntry>(_glyphs.Count + 1);
        foreach (var g in _glyphs.Values)
            if (g.w > 0 && g.h > 0) all.Add(g);
        all.Add(incoming);
        all.Sort((a, b) => b.h.CompareTo(a.h));
        for (int size = texture.width * 2; size <= maxTextureSize; size *= 2)
        {
            var packer = new ShelfPacker(size, size);
            bool ok = true;
            foreach (var g in all)
                if (!packer.TryPack(g.w, g.h, out g.x, out g.y)) { ok = false; break; }
            if (!ok) continue;
            _packer = packer;
            texture.Reinitialize(size, size);
            ClearPixels();
            foreach (var g in all) Blit(g);
            version++;
            _rebuiltPending = true;
            return;
        }
        Evict();
        if (!_packer.TryPack(incoming.w, incoming.h, out incoming.x, out incoming.y))
            throw new InvalidOperationException($"glyph of {incoming.w}x{incoming.h} pixels does not fit an empty {texture.width}x{texture.height} atlas");
        Blit(incoming);
    }

    private void Evict()
    {
        foreach (var g in _glyphs.Values) g.evicted = true;
        _glyphs.Clear();
        _packer = new ShelfPacker(texture.width, texture.height);
        ClearPixels();
        _pixelsDirty = true;
        version++;
        _rebuiltPending = true;
    }

    private void ClearPixels()
    {
        var px = texture.GetRawTextureData();
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; px[i + 3] = 0;
        }
    }

    private void Blit(GlyphEntry e)
    {
        var px = texture.GetRawTextureData();
        int tw = texture.width;
        for (int row = 0; row < e.h; row++)
        {
            int texRow = e.y + e.h - 1 - row;
            int dst = (texRow * tw + e.x) * 4 + 3;
            int src = row * e.w;
            for (int c = 0; c < e.w; c++, dst += 4) px[dst] = e.coverage[src + c];
        }
        _pixelsDirty = true;
    }
}
