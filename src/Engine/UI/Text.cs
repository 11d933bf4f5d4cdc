/*
 * Draws a string as glyph quads and reports its preferred size to the layout system. Property
 * setters store a value and mark what depends on it dirty; OnPopulateMesh later lays the text out
 * with one generator, while size queries use a second. Both get their settings from
 * GetGenerationSettings, so drawing and measuring follow the same rules. Enabled labels are also
 * registered per engine under their font, so that OnFontTextureRebuilt can refresh them when the
 * font's atlas changes. Track and Untrack keep that registry in step with enabling, disabling and
 * font changes.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Math;
using DiceHost.Engine.Text;

namespace DiceHost.Engine.UI;

/// <summary>
/// A text label: lays its string out with <see cref="cachedTextGenerator"/> in its rectangle and
/// draws the glyph quads from the font's atlas. The generator lays out in canvas units and
/// rasterizes at <see cref="pixelsPerUnit"/> (the canvas scale), so glyphs stay sharp on screen.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    // Scratch space, one per thread, so engines on different threads never share it.
    [ThreadStatic] private static UIVertex[]? t_quad;
    /// <summary>
    /// Reused for each quad in the slower path of OnPopulateMesh, so its contents last only until
    /// the next quad is copied in.
    /// </summary>
    private static UIVertex[] ScratchQuad => t_quad ??= new UIVertex[4];
    // This engine's share of the state below (a new engine starts empty).
    private sealed class State
    {
        /// <summary>
        /// The enabled labels of each font. Fonts and labels are matched by identity, so two
        /// distinct objects that compare equal keep separate entries.
        /// </summary>
        public readonly Dictionary<Font, HashSet<Text>> byFont = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Set once the rebuild handler is subscribed, so later labels in this engine do not
        /// subscribe it again and repeat the work.
        /// </summary>
        public bool hooked;
        public Func<Font, int, FontStyle, Texture2D?>? fontTextureLookup = static (font, size, style) => FontAtlas.Get(font, size, style).texture;
    }

    /// <summary>
    /// Looked up from the current engine at each use, so Track, Untrack and the rebuild handler
    /// must run with the label's own engine current.
    /// </summary>
    private static State S => EngineLoop.Current.GetService<State>();

    private Font? _font;
    private string _text = "";
    private int _fontSize = 14;
    private FontStyle _fontStyle = FontStyle.Normal;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _alignByGeometry;
    private float _lineSpacing = 1f;
    private bool _supportRichText = true;
    private bool _resizeTextForBestFit;
    private int _resizeTextMinSize = 10;
    private int _resizeTextMaxSize = 40;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private TextGenerator? _generator;
    private TextGenerator? _layoutGenerator;
    /// <summary>
    /// The font this label is registered under. It can differ from _font for a moment, as the font
    /// setter changes _font before Track runs, and Untrack needs the earlier font to find the right
    /// set.
    /// </summary>
    private Font? _trackedFont;

    /// <summary>
    /// Finds the atlas texture holding a font's glyphs at a size and style.
    /// </summary>
    public static Func<Font, int, FontStyle, Texture2D?>? fontTextureLookup
    {
        get => S.fontTextureLookup;
        set => S.fontTextureLookup = value;
    }

    public Font? font
    {
        get => _font;
        set
        {
            if (ReferenceEquals(_font, value)) return;
            _font = value;
            // Must follow the assignment, because Track registers the label under whatever _font
            // holds.
            Track();
            SetAllDirty();
        }
    }

    public virtual string text
    {
        get => _text;
        set
        {
            // Null is stored as an empty string, so the layout code can read the length without a
            // null check.
            value ??= "";
            if (_text == value) return;
            _text = value;
            // The atlas texture is looked up by font, size and style, not by text, so the material
            // is not marked dirty here.
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public int fontSize
    {
        get => _fontSize;
        // Size is part of the texture lookup in mainTexture, so a change marks everything dirty,
        // not just vertices and layout. Font style does the same.
        set { if (_fontSize != value) { _fontSize = value; SetAllDirty(); } }
    }

    public FontStyle fontStyle
    {
        get => _fontStyle;
        set { if (_fontStyle != value) { _fontStyle = value; SetAllDirty(); } }
    }

    public TextAnchor alignment
    {
        get => _alignment;
        set { if (_alignment != value) { _alignment = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    public bool alignByGeometry
    {
        get => _alignByGeometry;
        // Marks the vertices alone: the quads are rebuilt without asking for a new layout pass.
        set { if (_alignByGeometry != value) { _alignByGeometry = value; SetVerticesDirty(); } }
    }

    public float lineSpacing
    {
        get => _lineSpacing;
        set { if (_lineSpacing != value) { _lineSpacing = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    public bool supportRichText
    {
        get => _supportRichText;
        set { if (_supportRichText != value) { _supportRichText = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    public bool resizeTextForBestFit
    {
        get => _resizeTextForBestFit;
        set { if (_resizeTextForBestFit != value) { _resizeTextForBestFit = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    public int resizeTextMinSize
    {
        get => _resizeTextMinSize;
        set { if (_resizeTextMinSize != value) { _resizeTextMinSize = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    public int resizeTextMaxSize
    {
        get => _resizeTextMaxSize;
        set { if (_resizeTextMaxSize != value) { _resizeTextMaxSize = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => _horizontalOverflow;
        set { if (_horizontalOverflow != value) { _horizontalOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    public VerticalWrapMode verticalOverflow
    {
        get => _verticalOverflow;
        set { if (_verticalOverflow != value) { _verticalOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    /// <summary>The generator of the drawn layout (its lines and characters describe what is on screen).</summary>
    public TextGenerator cachedTextGenerator => _generator ??= new TextGenerator();

    /// <summary>A second generator for size queries, so asking for preferred sizes keeps the drawn layout.</summary>
    public TextGenerator cachedTextGeneratorForLayout => _layoutGenerator ??= new TextGenerator();

    /// <summary>Generator pixels per canvas unit: the canvas scale factor (1 outside a canvas).</summary>
    public float pixelsPerUnit
    {
        get
        {
            Canvas? c = canvas;
            return c is null ? 1f : c.scaleFactor;
        }
    }

    public override Texture2D? mainTexture
    {
        get
        {
            // Falls back to the base texture when there is no font, no lookup, or the lookup finds
            // no texture.
            if (_font is not null && fontTextureLookup is { } lookup) return lookup(_font, _fontSize, _fontStyle) ?? base.mainTexture;
            return base.mainTexture;
        }
    }

    public override void CopyTo(Component target, IReferenceMap map)
    {
        base.CopyTo(target, map);
        var t = (Text)target;
        // Fields are written directly, so no setter marks the target dirty or registers its font;
        // the target's OnEnable does the registering. The font goes through the map because it is
        // a reference, while the rest are plain values. The generators are not copied, and the
        // target creates its own on first use.
        t._font = map.Map(_font);
        t._text = _text;
        t._fontSize = _fontSize;
        t._fontStyle = _fontStyle;
        t._alignment = _alignment;
        t._alignByGeometry = _alignByGeometry;
        t._lineSpacing = _lineSpacing;
        t._supportRichText = _supportRichText;
        t._resizeTextForBestFit = _resizeTextForBestFit;
        t._resizeTextMinSize = _resizeTextMinSize;
        t._resizeTextMaxSize = _resizeTextMaxSize;
        t._horizontalOverflow = _horizontalOverflow;
        t._verticalOverflow = _verticalOverflow;
    }

    /// <summary>Layout settings for a box of <paramref name="extents"/> canvas units.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents)
    {
        // Extents and font size are in canvas units, and scaleFactor carries the canvas scale
        // separately. At a scale of 2, a size 14 label still passes fontSize 14, with scaleFactor
        // 2.
        var s = new TextGenerationSettings
        {
            generationExtents = extents,
            font = _font,
            fontSize = _fontSize,
            fontStyle = _fontStyle,
            color = color,
            pivot = rectTransform.pivot,
            richText = _supportRichText,
            lineSpacing = _lineSpacing,
            textAnchor = _alignment,
            alignByGeometry = _alignByGeometry,
            scaleFactor = pixelsPerUnit,
            resizeTextForBestFit = _resizeTextForBestFit,
            resizeTextMinSize = _resizeTextMinSize,
            resizeTextMaxSize = _resizeTextMaxSize,
            updateBounds = false,
            horizontalOverflow = _horizontalOverflow,
            verticalOverflow = _verticalOverflow,
            generateOutOfBounds = true,
        };
        return s;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // Clearing first means that each early return below leaves an empty mesh rather than the
        // previous text.
        vh.Clear();
        if (_font is null || _text.Length == 0) return;
        Vector2 extents = rectTransform.rect.size;
        TextGenerator gen = cachedTextGenerator;
        if (!gen.Populate(_text, GetGenerationSettings(extents))) return;
        IList<UIVertex> verts = gen.verts;
        // Drops vertices that do not complete a quad: 10 vertices give 10 - 2 = 8, which is two
        // quads.
        int count = verts.Count - verts.Count % 4;
        if (verts is List<UIVertex> list)
        {
            // Passes the list's own storage without copying it. The span is valid only while the
            // list is not resized, so nothing may add to the list before this call returns.
            vh.AddUIVertexQuads(CollectionsMarshal.AsSpan(list)[..count]);
            return;
        }
        for (int i = 0; i < count; i += 4)
        {
            for (int k = 0; k < 4; k++)
            {
                ScratchQuad[k] = verts[i + k];
            }
            vh.AddUIVertexQuad(ScratchQuad);
        }
    }

    public virtual void CalculateLayoutInputHorizontal() { }

    public virtual void CalculateLayoutInputVertical() { }

    public virtual float minWidth => 0f;

    /// <summary>Width of the longest hard line, unwrapped, in canvas units.</summary>
    public virtual float preferredWidth
    {
        get
        {
            if (_font is null) return 0f;
            // Zero extents are enough, since the width is measured without wrapping.
            return cachedTextGeneratorForLayout.GetPreferredWidth(_text, GetGenerationSettings(Vector2.Zero));
        }
    }

    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => 0f;

    /// <summary>Height of the text wrapped to the current width, in canvas units.</summary>
    public virtual float preferredHeight
    {
        get
        {
            if (_font is null) return 0f;
            // Height depends on where lines wrap, so the rectangle's width must be settled before
            // this is read. The zero height in the extents is not a limit on the result.
            var settings = GetGenerationSettings(new Vector2(GetPixelAdjustedRect().width, 0f));
            return cachedTextGeneratorForLayout.GetPreferredHeight(_text, settings);
        }
    }

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => 0;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Runs after the base call because Track ignores a label that is not active and enabled.
        Track();
    }

    protected override void OnDisable()
    {
        Untrack();
        base.OnDisable();
    }

    private void Track()
    {
        // Leaving the old set first keeps a label in at most one set, and also removes it when the
        // font is now null or the label is disabled.
        Untrack();
        if (_font is null || !isActiveAndEnabled) return;
        if (!S.hooked)
        {
            S.hooked = true;
            Font.textureRebuilt += OnFontTextureRebuilt;
        }
        if (!S.byFont.TryGetValue(_font, out HashSet<Text>? set)) S.byFont[_font] = set = new HashSet<Text>(ReferenceEqualityComparer.Instance);
        set.Add(this);
        _trackedFont = _font;
    }

    private void Untrack()
    {
        if (_trackedFont is null) return;
        if (S.byFont.TryGetValue(_trackedFont, out HashSet<Text>? set))
        {
            set.Remove(this);
            // Removes the empty set, so the registry does not keep a font alive after its last
            // label has gone.
            if (set.Count == 0) S.byFont.Remove(_trackedFont);
        }
        _trackedFont = null;
    }

    /// <summary>Glyphs moved in the atlas: every label of that font lays out again.</summary>
    private static void OnFontTextureRebuilt(Font font)
    {
        if (!S.byFont.TryGetValue(font, out HashSet<Text>? set)) return;
        // Loops over a snapshot, because refreshing a label may register labels and change the
        // set, which would break a direct enumeration.
        foreach (Text t in set.ToArray())
        {
            if (t.destroyed || !t.isActiveAndEnabled) continue;
            // The string and settings may be unchanged, so the generator is told to discard its
            // layout, whose glyph coordinates point at old places in the atlas.
            t._generator?.Invalidate();
            // While a rebuild is running, the label is refreshed at once instead of being marked
            // dirty for a later one, so it is not drawn with outdated coordinates.
            if (CanvasUpdateRegistry.IsRebuildingGraphics() || CanvasUpdateRegistry.IsRebuildingLayout())
            {
                t.UpdateGeometry();
                t.UpdateMaterial();
            }
            else t.SetAllDirty();
        }
    }
}
