using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Math;
using DiceHost.Engine.UI;

namespace DiceHost.Engine.Text;

/// <summary>
/// Lays out a string with a font: four vertices per visible character in text order (none for
/// whitespace or rich-text tags; a quad tag gives one four-vertex box), plus per-line and
/// per-character records indexed by position in the display text. Vertex positions are in the
/// label's local space relative to its pivot, with y up.
/// </summary>
/// <remarks>
/// Glyphs are rasterized at fontSize x scaleFactor pixels and placed on whole pixels of that
/// raster; every output (vertices, records, preferred sizes) is divided back into local units.
/// Each quad runs top-left, top-right, bottom-right, bottom-left. A character outside the Basic
/// Multilingual Plane takes two UTF-16 positions: its glyph is on the first, and the second gets a
/// zero-area quad so that quad k is always the k-th non-whitespace position of the display text.
/// </remarks>
public sealed class TextGenerator
{
    private readonly List<UIVertex> _verts;
    private readonly List<UICharInfo> _characters;
    private readonly List<UILineInfo> _lines = [];
    private readonly RichTextParser _populateParser = new();
    private readonly RichTextParser _measureParser = new();
    /// <summary>The parser the measuring steps read: the populate one, or a separate one for preferred sizes so they leave the last layout's mapping intact.</summary>
    private RichTextParser _parser;

    // per display character, filled by Measure
    private int[] _px = [];
    private FontStyle[] _style = [];
    private FontAtlas.Resolved[] _resolved = [];
    private float[] _advance = [];
    private float[] _ascent = [];
    private float[] _descent = [];
    private FontAtlas.GlyphEntry?[] _entries = [];
    private float[] _offX = [];
    private float[] _offY = [];
    private float[] _xpos = [];
    private byte[] _level = [];
    private byte[] _baseLevel = [];
    private int[] _order = [];
    private bool _anyRtl;
    private readonly List<LineSpan> _spans = [];

    private string? _cachedString;
    private TextGenerationSettings _cachedSettings;
    private FontAtlas? _atlas;
    private int _cachedAtlasVersion;
    private bool _valid;
    private int _visibleCharacters;
    private int _fontSizeUsed;
    private Rect _rectExtents;
    private string _displayText = "";

    private struct LineSpan
    {
        public int start, end; // [start, end), end includes a closing newline
        public float width;    // advance width without trailing whitespace
        public float ascent, descent;
    }

    /// <summary>How many times Populate actually laid out (cache misses).</summary>
    internal int generationCount { get; private set; }

    public TextGenerator() : this(50) { }

    public TextGenerator(int initialCapacity)
    {
        _parser = _populateParser;
        int cap = System.Math.Max(0, initialCapacity);
        _verts = new List<UIVertex>(cap * 4);
        _characters = new List<UICharInfo>(cap + 1);
    }

    public IList<UIVertex> verts => _verts;
    public IList<UICharInfo> characters => _characters;
    public IList<UILineInfo> lines => _lines;
    public int vertexCount => _verts.Count;
    /// <summary>Character records: one per display position on the visible lines, plus the caret after the last.</summary>
    public int characterCount => _characters.Count;
    /// <summary>Display positions on the lines that were kept (truncated lines excluded).</summary>
    public int characterCountVisible => _visibleCharacters;
    public int lineCount => _lines.Count;
    public int fontSizeUsedForBestFit => _fontSizeUsed;
    /// <summary>Bounds of the laid-out lines in local space.</summary>
    public Math.Rect rectExtents => _rectExtents;

    /// <summary>The atlas texture that <see cref="verts"/> sample; null before a successful Populate.</summary>
    public Texture2D? texture => _valid ? _atlas?.texture : null;

    /// <summary>The text of the last Populate with tags removed (a quad tag is one U+FFFC); records are indexed into it.</summary>
    public string displayText => _displayText;

    /// <summary>Lays out <paramref name="str"/>; returns false when the font is missing. Cached when string and settings repeat.</summary>
    public bool Populate(string str, TextGenerationSettings settings)
    {
        str ??= "";
        var atlas = AtlasOf(settings.font);
        if (atlas is null)
        {
            Clear();
            return false;
        }
        atlas.RefreshChain(force: false);
        if (_valid && ReferenceEquals(_atlas, atlas) && _cachedAtlasVersion == atlas.version &&
            string.Equals(_cachedString, str, StringComparison.Ordinal) && _cachedSettings.Equals(settings))
            return true;

        _atlas = atlas;
        generationCount++;
        Generate(str, settings, atlas);
        // Rasterizing may have grown the atlas: record the version after it, then tell the other labels.
        _cachedAtlasVersion = atlas.version;
        _cachedString = str;
        _cachedSettings = settings;
        _valid = true;
        atlas.AnnounceRebuilt();
        return true;
    }

    /// <summary>Width the text needs on one line per hard line break (no wrapping), in local units.</summary>
    public float GetPreferredWidth(string str, TextGenerationSettings settings) =>
        MeasureOnly(str, settings, float.PositiveInfinity, static g => { float w = 0; foreach (var s in g._spans) w = MathF.Max(w, s.width); return w; });

    /// <summary>Height the text needs when wrapped to settings.generationExtents.x.</summary>
    public float GetPreferredHeight(string str, TextGenerationSettings settings) =>
        MeasureOnly(str, settings, WrapWidth(settings, ScaleOf(settings)), g => g.BlockHeight(g._spans.Count, LineSpacing(settings)));

    private float MeasureOnly(string? str, in TextGenerationSettings settings, float wrapWidth, Func<TextGenerator, float> result)
    {
        var atlas = AtlasOf(settings.font);
        if (atlas is null) return 0;
        atlas.RefreshChain(force: false);
        _parser = _measureParser;
        try
        {
            _parser.Parse(str ?? "", settings.richText);
            float sf = ScaleOf(settings);
            Measure(settings, atlas, BaseSize(settings), sf);
            BreakLines(wrapWidth);
            return result(this) / sf;
        }
        finally
        {
            _parser = _populateParser;
            atlas.AnnounceRebuilt();
        }
    }

    /// <summary>The glyph index drawn at a display position of the last layout and the font it comes from; (0, null) where nothing is drawn.</summary>
    internal (int glyph, Font? font) GlyphAt(int displayIndex)
    {
        if (!_valid || (uint)displayIndex >= (uint)_displayText.Length) return (0, null);
        var r = _resolved[displayIndex];
        return r.kind == FontAtlas.GlyphKind.Outline ? (r.glyph, r.face!.font) : (0, null);
    }

    /// <summary>Forgets the cached layout so the next Populate lays out again.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>The display position of the first display character at or after a position in the string given to Populate.</summary>
    public int DisplayIndexOf(int sourceIndex)
    {
        var map = _populateParser.sourceIndex;
        int lo = 0, hi = map.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (map[mid] < sourceIndex) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    private static FontAtlas? AtlasOf(Font? font)
    {
        if (Core.Object.IsNull(font)) return null;
        try
        {
            return FontAtlas.Get(font!);
        }
        catch (InvalidDataException e)
        {
            Core.Debug.LogError($"[Text] {e.Message}");
            return null;
        }
    }

    private void Clear()
    {
        _verts.Clear();
        _characters.Clear();
        _lines.Clear();
        _visibleCharacters = 0;
        _rectExtents = default;
        _displayText = "";
        _valid = false;
    }

    private static float ScaleOf(in TextGenerationSettings s) => s.scaleFactor > 0 && float.IsFinite(s.scaleFactor) ? s.scaleFactor : 1f;

    private static int BaseSize(in TextGenerationSettings s) => s.fontSize > 0 ? s.fontSize : FontTextExtensions.DefaultSize;

    private static float LineSpacing(in TextGenerationSettings s) => float.IsFinite(s.lineSpacing) ? s.lineSpacing : 1f;

    private static float WrapWidth(in TextGenerationSettings s, float sf) =>
        s.horizontalOverflow == HorizontalWrapMode.Wrap ? MathF.Max(0, s.generationExtents.X) * sf : float.PositiveInfinity;

    private static FontStyle Combine(FontStyle baseStyle, bool bold, bool italic)
    {
        bold |= baseStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        italic |= baseStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        return bold ? (italic ? FontStyle.BoldAndItalic : FontStyle.Bold) : (italic ? FontStyle.Italic : FontStyle.Normal);
    }

    private void EnsureCapacity(int n)
    {
        if (_px.Length >= n) return;
        int cap = System.Math.Max(n, _px.Length * 2);
        Array.Resize(ref _px, cap);
        Array.Resize(ref _style, cap);
        Array.Resize(ref _resolved, cap);
        Array.Resize(ref _advance, cap);
        Array.Resize(ref _ascent, cap);
        Array.Resize(ref _descent, cap);
        Array.Resize(ref _entries, cap);
        Array.Resize(ref _offX, cap);
        Array.Resize(ref _offY, cap);
        Array.Resize(ref _xpos, cap);
        Array.Resize(ref _level, cap);
        Array.Resize(ref _baseLevel, cap);
        Array.Resize(ref _order, cap);
    }

    /// <summary>Resolves every display character and its advance and line metrics at a base size, in raster pixels.</summary>
    private void Measure(in TextGenerationSettings settings, FontAtlas atlas, int baseSize, float sf)
    {
        var text = _parser.display;
        var styles = _parser.styles;
        int n = text.Length;
        EnsureCapacity(n);
        _measureAtlas = atlas;
        _emptyLinePx = FontAtlas.ClampPixelSize((int)MathF.Round(baseSize * sf));
        int lastPx = -1;
        float lastAsc = 0, lastDesc = 0, spaceAdvance = 0;
        for (int i = 0; i < n; i++)
        {
            var st = styles[i];
            int px = FontAtlas.ClampPixelSize((int)MathF.Round((st.size > 0 ? st.size : baseSize) * sf));
            var fs = Combine(settings.fontStyle, st.bold, st.italic);
            if (px != lastPx)
            {
                atlas.LineMetrics(px, out lastAsc, out lastDesc);
                var space = atlas.Resolve(' ', FontStyle.Normal);
                spaceAdvance = atlas.Advance(space, px);
                lastPx = px;
            }
            _px[i] = px;
            _style[i] = fs;
            _ascent[i] = lastAsc;
            _descent[i] = lastDesc;
            _resolved[i] = default;
            _offX[i] = 0;
            _offY[i] = 0;
            char c = text[i];
            if (st.quad)
            {
                _advance[i] = st.quadWidth * sf;
                _ascent[i] = MathF.Max(lastAsc, st.quadHeight * sf);
            }
            else if (c == '\t')
            {
                _advance[i] = spaceAdvance * 4;
            }
            else if (c is '\n' or '\r' || (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(text[i - 1])))
            {
                _advance[i] = 0;
            }
            else
            {
                int cp = c;
                if (char.IsHighSurrogate(c))
                    cp = i + 1 < n && char.IsLowSurrogate(text[i + 1]) ? char.ConvertToUtf32(c, text[i + 1]) : 0xFFFD;
                else if (char.IsLowSurrogate(c)) cp = 0xFFFD;
                var r = atlas.Resolve(cp, fs);
                if (char.IsWhiteSpace(c) && r.kind != FontAtlas.GlyphKind.Outline)
                {
                    _advance[i] = spaceAdvance;
                    continue;
                }
                _resolved[i] = r;
                _advance[i] = atlas.Advance(r, px);
            }
        }
        _anyRtl = Bidi.Resolve(text, _level, _baseLevel);
        ShapeRuns(text, atlas);
    }

    /// <summary>Whether position i is laid out by the shaper: an outline, or a zero-width or trailing-surrogate unit carried along inside a run.</summary>
    private bool InRun(string text, int i) =>
        _resolved[i].kind == FontAtlas.GlyphKind.Outline && !_parser.styles[i].quad;

    private bool Joins(string text, int i) =>
        !_parser.styles[i].quad && text[i] is not ('\n' or '\r' or '\t') &&
        (_resolved[i].kind == FontAtlas.GlyphKind.Empty && !char.IsWhiteSpace(text[i]) ||
         char.IsLowSurrogate(text[i]) && i > 0 && char.IsHighSurrogate(text[i - 1]));

    /// <summary>
    /// Cuts the measured text into runs of one face, size, style and direction and shapes each one,
    /// replacing the per-character advances with the shaped ones (kerning, ligatures, marks, joining
    /// forms). Every source position keeps one record: a glyph standing for several characters
    /// (a ligature) is drawn by the visually first of them and its advance is shared among them.
    /// </summary>
    private void ShapeRuns(string text, FontAtlas atlas)
    {
        int n = text.Length;
        int i = 0;
        while (i < n)
        {
            if (!InRun(text, i)) { i++; continue; }
            var r0 = _resolved[i];
            int px = _px[i];
            var fs = _style[i];
            int parity = _level[i] & 1;
            int end = i + 1;
            while (end < n)
            {
                if (Joins(text, end)) { end++; continue; }
                if (!InRun(text, end)) break;
                var r = _resolved[end];
                if (!ReferenceEquals(r.face, r0.face) || r.synthBold != r0.synthBold || r.synthItalic != r0.synthItalic ||
                    _px[end] != px || _style[end] != fs || (_level[end] & 1) != parity) break;
                end++;
            }
            ApplyRun(text, i, end, r0, px, parity == 1, atlas);
            i = end;
        }
    }

    private void ApplyRun(string text, int start, int end, in FontAtlas.Resolved r0, int px, bool rtl, FontAtlas atlas)
    {
        var face = r0.face!;
        var run = TextShaper.Of(face).Shape(text.AsSpan(start, end - start), rtl);
        float scale = face.Scale(px);
        float bold = r0.synthBold ? FontAtlas.BoldExtra(px) : 0;
        for (int k = start; k < end; k++)
        {
            if (_resolved[k].kind == FontAtlas.GlyphKind.Outline) _resolved[k] = default;
            _advance[k] = 0;
        }
        int count = run.glyphCount;
        // walk glyphs in logical order (clusters rise); for right to left that is the buffer backwards
        int g = 0;
        while (g < count)
        {
            int first = rtl ? count - 1 - g : g;
            int cluster = run.cluster[first];
            int groupEnd = g + 1;
            while (groupEnd < count && run.cluster[rtl ? count - 1 - groupEnd : groupEnd] == cluster) groupEnd++;
            int nextCluster = groupEnd < count ? run.cluster[rtl ? count - 1 - groupEnd : groupEnd] : run.length;
            if (nextCluster <= cluster) nextCluster = System.Math.Min(run.length, cluster + 1);
            // the glyphs of the group in visual order: buffer indices lo..hi
            int lo = rtl ? count - groupEnd : g, hi = rtl ? count - 1 - g : groupEnd - 1;
            int members = 0;
            for (int k = start + cluster; k < start + nextCluster; k++)
                if (IsMember(text, k)) members++;
            int glyphs = hi - lo + 1;
            if (members > 1 && glyphs == members)
            {
                // one glyph per character: visual order is logical order, reversed for right to left
                int v = rtl ? hi : lo;
                for (int k = start + cluster; k < start + nextCluster; k++)
                {
                    if (!IsMember(text, k)) continue;
                    Place(k, run, v, r0, scale, bold, run.xAdvance[v]);
                    v += rtl ? -1 : 1;
                }
            }
            else if (members > 0)
            {
                int total = 0;
                for (int v = lo; v <= hi; v++) total += run.xAdvance[v];
                int carrier = -1;
                for (int k = start + cluster; k < start + nextCluster; k++)
                {
                    if (!IsMember(text, k)) continue;
                    if (carrier < 0 || rtl) carrier = k;
                }
                float share = total * scale / members;
                for (int k = start + cluster; k < start + nextCluster; k++)
                    if (IsMember(text, k)) _advance[k] = share;
                Place(carrier, run, lo, r0, scale, bold, 0);
                _advance[carrier] += total > 0 ? bold : 0;
            }
            g = groupEnd;
        }
    }

    /// <summary>A source position that takes a share of its cluster: not a format character nor the second half of a surrogate pair.</summary>
    private bool IsMember(string text, int k) =>
        !(char.IsLowSurrogate(text[k]) && k > 0 && char.IsHighSurrogate(text[k - 1])) &&
        !IsFormat(text[k]);

    private static bool IsFormat(char c) => char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format;

    private void Place(int k, ShapedRun run, int v, in FontAtlas.Resolved r0, float scale, float bold, int advanceUnits)
    {
        _resolved[k] = FontAtlas.WithGlyph(r0, run.glyph[v]);
        _offX[k] = run.xOffset[v] * scale;
        _offY[k] = run.yOffset[v] * scale;
        if (advanceUnits != 0) _advance[k] = advanceUnits * scale + bold;
    }

    private static bool IsBreakSpace(char c) => c != '\u00A0' && c != '\u202F' && c != '\u2007' && char.IsWhiteSpace(c);

    /// <summary>Ideographic scripts break between any two characters.</summary>
    private static bool IsIdeographic(char c) =>
        (c >= '\u2E80' && c <= '\u9FFF') || (c >= '\uAC00' && c <= '\uD7AF') || (c >= '\uF900' && c <= '\uFAFF') ||
        (c >= '\uFF00' && c <= '\uFFEF');

    private bool CanBreakBefore(int i, int lineStart)
    {
        if (i <= lineStart) return false;
        var text = _parser.display;
        char c = text[i], prev = text[i - 1];
        if (IsBreakSpace(c) || char.IsLowSurrogate(c) || IsCombining(c)) return false;
        return IsBreakSpace(prev) || IsIdeographic(c) || IsIdeographic(prev) || prev == '\u200B' ||
               (char.IsLowSurrogate(prev) && i >= 2 && IsIdeographicSupplement(text[i - 2], prev)) ||
               (char.IsHighSurrogate(c) && i + 1 < text.Length && IsIdeographicSupplement(c, text[i + 1]));
    }

    private static bool IsIdeographicSupplement(char hi, char lo) =>
        char.IsSurrogatePair(hi, lo) && char.ConvertToUtf32(hi, lo) is >= 0x20000 and <= 0x3FFFF;

    private static bool IsCombining(char c) =>
        char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark;

    /// <summary>Splits the measured text into lines: at newlines, and when wrapping at the last break opportunity (or mid-word for a word longer than the line).</summary>
    private void BreakLines(float maxWidth)
    {
        _spans.Clear();
        var text = _parser.display;
        int n = text.Length;
        int start = 0, breakAt = -1;
        float x = 0;
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                AddSpan(start, i + 1);
                start = i + 1;
                breakAt = -1;
                x = 0;
                continue;
            }
            if (CanBreakBefore(i, start)) breakAt = i;
            float adv = _advance[i];
            if (!IsBreakSpace(c) && x + adv > maxWidth + 0.001f && i > start)
            {
                int cut = breakAt > start ? breakAt : i;
                if (cut == i && !CanSplitBefore(i, start)) cut = -1;
                if (cut > start)
                {
                    AddSpan(start, cut);
                    start = cut;
                    breakAt = -1;
                    x = 0;
                    for (int k = cut; k < i; k++) x += _advance[k];
                }
            }
            x += adv;
        }
        AddSpan(start, n);
    }

    /// <summary>Whether a long word may be split before position i (never inside a surrogate pair or before a combining mark).</summary>
    private bool CanSplitBefore(int i, int start)
    {
        char c = _parser.display[i];
        return i > start && !char.IsLowSurrogate(c) && !IsCombining(c);
    }

    private void AddSpan(int start, int end)
    {
        var text = _parser.display;
        float width = 0, run = 0, asc = 0, desc = 0;
        bool any = false;
        for (int i = start; i < end; i++)
        {
            run += _advance[i];
            if (!char.IsWhiteSpace(text[i])) width = run;
            if (text[i] == '\n' && any) continue;
            asc = MathF.Max(asc, _ascent[i]);
            desc = MathF.Max(desc, _descent[i]);
            any = true;
        }
        if (!any)
        {
            // an empty line takes the metrics of the character before it, or the label's size
            int k = start > 0 ? start - 1 : -1;
            if (k >= 0) { asc = _ascent[k]; desc = _descent[k]; }
            else _measureAtlas?.LineMetrics(_emptyLinePx, out asc, out desc);
        }
        _spans.Add(new LineSpan { start = start, end = end, width = width, ascent = asc, descent = desc });
    }

    private int _emptyLinePx = 14;
    private FontAtlas? _measureAtlas;

    private float BlockHeight(int lineCount, float spacing)
    {
        float h = 0;
        for (int k = 0; k < lineCount; k++)
        {
            float lh = _spans[k].ascent + _spans[k].descent;
            h += k < lineCount - 1 ? lh * spacing : lh;
        }
        return h;
    }

    private bool Fits(in TextGenerationSettings settings, FontAtlas atlas, int size, float sf)
    {
        Measure(settings, atlas, size, sf);
        float w = MathF.Max(0, settings.generationExtents.X) * sf, h = MathF.Max(0, settings.generationExtents.Y) * sf;
        BreakLines(WrapWidth(settings, sf));
        if (BlockHeight(_spans.Count, LineSpacing(settings)) > h + 0.01f) return false;
        foreach (var s in _spans)
            if (s.width > w + 0.01f) return false;
        return true;
    }

    private void Generate(string str, in TextGenerationSettings settings, FontAtlas atlas)
    {
        _verts.Clear();
        _characters.Clear();
        _lines.Clear();
        _parser.Parse(str, settings.richText);
        _displayText = _parser.display;
        float sf = ScaleOf(settings);
        int size = BaseSize(settings);

        if (settings.resizeTextForBestFit)
        {
            int lo = System.Math.Max(1, System.Math.Min(settings.resizeTextMinSize, settings.resizeTextMaxSize));
            int hi = System.Math.Max(lo, System.Math.Max(settings.resizeTextMinSize, settings.resizeTextMaxSize));
            if (settings.resizeTextMaxSize <= 0) hi = System.Math.Max(lo, size);
            int best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                if (Fits(settings, atlas, mid, sf)) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            size = best;
        }
        _fontSizeUsed = size;
        Measure(settings, atlas, size, sf);
        BreakLines(WrapWidth(settings, sf));

        float spacing = LineSpacing(settings);
        float boxW = MathF.Max(0, settings.generationExtents.X) * sf, boxH = MathF.Max(0, settings.generationExtents.Y) * sf;

        // Vertical truncation keeps the lines that fit whole, from the top.
        int kept = _spans.Count;
        if (settings.verticalOverflow == VerticalWrapMode.Truncate)
        {
            float used = 0;
            kept = 0;
            for (int k = 0; k < _spans.Count; k++)
            {
                float lh = _spans[k].ascent + _spans[k].descent;
                if (used + lh > boxH + 0.01f) break;
                used += lh * spacing;
                kept++;
            }
        }

        int anchor = (int)settings.textAnchor;
        float hf = (anchor % 3) * 0.5f, vf = (anchor / 3) * 0.5f;
        float left = -settings.pivot.X * boxW;
        float top = (1 - settings.pivot.Y) * boxH;
        float blockH = BlockHeight(kept, spacing);
        float blockTop = MathF.Round(top - (boxH - blockH) * vf);

        RasterizeVisible(atlas, kept);

        Color32 baseColor = settings.color.ToColor32();
        var text = _parser.display;
        var styles = _parser.styles;
        float inv = 1f / sf;
        float lineTop = blockTop;
        float minX = float.PositiveInfinity, maxX = float.NegativeInfinity;
        int lastEnd = 0;
        float caretX = MathF.Round(left + boxW * hf), caretTop = blockTop;
        var texW = atlas.texture.width;
        var texH = atlas.texture.height;
        for (int k = 0; k < kept; k++)
        {
            var span = _spans[k];
            float lh = span.ascent + span.descent;
            float lineWidth = PlaceLine(span);
            float lineX = settings.alignByGeometry && InkExtent(span, sf, out float inkLeft, out float inkRight)
                ? MathF.Round(left + (boxW - (inkRight - inkLeft)) * hf - inkLeft)
                : MathF.Round(left + (boxW - span.width) * hf);
            float baseline = MathF.Round(lineTop - span.ascent);
            minX = MathF.Min(minX, lineX);
            maxX = MathF.Max(maxX, lineX + span.width);
            _lines.Add(new UILineInfo
            {
                startCharIdx = span.start,
                height = (int)MathF.Round(lh * inv),
                topY = lineTop * inv,
                leading = lh * (spacing - 1) * inv,
            });
            for (int i = span.start; i < span.end; i++)
            {
                float x = lineX + _xpos[i];
                _characters.Add(new UICharInfo { cursorPos = new Vector2(x * inv, lineTop * inv), charWidth = _advance[i] * inv });
                char c = text[i];
                if (!char.IsWhiteSpace(c))
                {
                    var st = styles[i];
                    Color32 col = baseColor;
                    if (st.hasColor) col = new Color32(st.color.r, st.color.g, st.color.b, (byte)((st.color.a * baseColor.a + 127) / 255));
                    float gx = MathF.Round(x);
                    if (st.quad)
                        AddQuad(gx, baseline + st.quadHeight * sf, gx + st.quadWidth * sf, baseline, Vector2.Zero, Vector2.Zero, col, inv);
                    else if (_entries[i] is { } e && e.w > 0 && e.h > 0)
                    {
                        var uv0 = new Vector2((float)e.x / texW, (float)e.y / texH);
                        var uv1 = new Vector2((float)(e.x + e.w) / texW, (float)(e.y + e.h) / texH);
                        float ox = MathF.Round(x + _offX[i]), oy = baseline + MathF.Round(_offY[i]);
                        AddQuad(ox + e.left, oy + e.top, ox + e.left + e.w, oy + e.top - e.h, uv0, uv1, col, inv);
                    }
                    else
                        AddQuad(gx, baseline, gx, baseline, Vector2.Zero, Vector2.Zero, col, inv);
                }
            }
            caretX = lineX + lineWidth;
            caretTop = lineTop;
            lastEnd = span.end;
            lineTop -= lh * spacing;
        }
        // The caret after the last visible character.
        _characters.Add(new UICharInfo { cursorPos = new Vector2(caretX * inv, caretTop * inv), charWidth = 0 });
        _visibleCharacters = lastEnd;

        if (kept > 0)
        {
            float bottom = blockTop - blockH;
            _rectExtents = new Rect(minX * inv, bottom * inv, (maxX - minX) * inv, blockH * inv);
        }
        else _rectExtents = new Rect(left * inv, blockTop * inv, 0, 0);
    }

    /// <summary>Left and right of the drawn pixels of a line, from its pen origin; false for a line with nothing drawn.</summary>
    private bool InkExtent(in LineSpan span, float sf, out float inkLeft, out float inkRight)
    {
        inkLeft = float.PositiveInfinity;
        inkRight = float.NegativeInfinity;
        for (int i = span.start; i < span.end; i++)
        {
            var st = _parser.styles[i];
            float gx = MathF.Round(_xpos[i]);
            if (st.quad)
            {
                inkLeft = MathF.Min(inkLeft, gx);
                inkRight = MathF.Max(inkRight, gx + st.quadWidth * sf);
            }
            else if (_entries[i] is { w: > 0, h: > 0 } e)
            {
                float ox = MathF.Round(_xpos[i] + _offX[i]);
                inkLeft = MathF.Min(inkLeft, ox + e.left);
                inkRight = MathF.Max(inkRight, ox + e.left + e.w);
            }
        }
        return inkLeft <= inkRight;
    }

    /// <summary>Pen offset of every position of a line from the line's left edge, in visual order (right-to-left runs reversed); returns the line's advance.</summary>
    private float PlaceLine(in LineSpan span)
    {
        float pen = 0;
        if (!_anyRtl)
        {
            for (int i = span.start; i < span.end; i++)
            {
                _xpos[i] = pen;
                pen += _advance[i];
            }
            return pen;
        }
        Bidi.Reorder(_parser.display, _level, _baseLevel, span.start, span.end, _order);
        for (int v = 0; v < span.end - span.start; v++)
        {
            int i = _order[v];
            _xpos[i] = pen;
            pen += _advance[i];
        }
        return pen;
    }

    /// <summary>Puts the glyphs of the kept lines into the atlas before any uv is read, so a growth mid-way moves nothing already emitted.</summary>
    private void RasterizeVisible(FontAtlas atlas, int kept)
    {
        int end = kept > 0 ? _spans[kept - 1].end : 0;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            int versionBefore = atlas.version;
            bool evicted = false;
            for (int i = 0; i < end; i++)
            {
                var r = _resolved[i];
                bool drawn = r.kind != FontAtlas.GlyphKind.Empty && !_parser.styles[i].quad && !char.IsWhiteSpace(_parser.display[i]);
                _entries[i] = drawn ? atlas.Require(CodepointOf(i), r, _px[i], _style[i]) : null;
            }
            for (int i = 0; i < end && !evicted; i++) evicted = _entries[i]?.evicted == true;
            atlas.Flush(announce: false);
            if (!evicted || atlas.version == versionBefore) break;
        }
    }

    private int CodepointOf(int i)
    {
        var text = _parser.display;
        char c = text[i];
        if (char.IsHighSurrogate(c)) return i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? char.ConvertToUtf32(c, text[i + 1]) : 0xFFFD;
        return char.IsLowSurrogate(c) ? 0xFFFD : c;
    }

    private void AddQuad(float x0, float y1, float x1, float y0, Vector2 uv0, Vector2 uv1, Color32 color, float inv)
    {
        var v = UIVertex.simpleVert;
        v.color = color;
        v.position = new Vector3(x0 * inv, y1 * inv, 0); v.uv0 = new Vector4(uv0.X, uv1.Y, 0, 0); _verts.Add(v);
        v.position = new Vector3(x1 * inv, y1 * inv, 0); v.uv0 = new Vector4(uv1.X, uv1.Y, 0, 0); _verts.Add(v);
        v.position = new Vector3(x1 * inv, y0 * inv, 0); v.uv0 = new Vector4(uv1.X, uv0.Y, 0, 0); _verts.Add(v);
        v.position = new Vector3(x0 * inv, y0 * inv, 0); v.uv0 = new Vector4(uv0.X, uv0.Y, 0, 0); _verts.Add(v);
    }
}
