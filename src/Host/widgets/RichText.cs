/*
 * Parses the marked-up text into nodes, creates their child objects and builds a display text in
 * which links are plain characters and the other nodes quad tags. Setting the text or waking runs
 * that step; mesh building then measures where placeholders and links ended up, and the next
 * Update moves the children there. Two flags pass the work from stage to stage in that order. Two
 * indices tie a node to the layout: Index counts glyph quads and addresses mesh vertices in fours,
 * while charStartIndex is a position in the display text.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using DiceHost.Assets;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.Text;
using DiceHost.Engine.UI;
using DiceHost.Engine.UI.EventSystems;
using DiceHost.Log;
using DiceHost.Lua;
using DiceHost.Script;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Widgets;

/// <summary>
/// A label with inline images, inline objects and clickable links on top of the text engine's own
/// tags. Image and object tags become invisible quad placeholders of the child's width; after layout
/// each child object is moved onto its placeholder, and each link's characters give its click
/// rectangles (one per line) and, when asked, an underline drawn into the label's own mesh.
/// </summary>
public class RichText : Engine.UI.Text, IPointerClickHandler
{
    private const RegexOptions Options = RegexOptions.Singleline | RegexOptions.CultureInvariant;
    private static readonly Regex s_imageRegex = new("<image (.+?)/>", Options);
    private static readonly Regex s_prefabRegex = new("<prefab (.+?)/>", Options);
    private static readonly Regex s_linkRegex = new("<link[^>]+>(.*?)(</link>)", Options);
    /// <summary>
    /// Removes what gets no glyph quad of its own: tags and whitespace. The length of the rest
    /// gives a node's first quad.
    /// </summary>
    private static readonly Regex s_invisibleRegex = new(@"<[^>]+>|</[^>]+>|\s", Options);
    private static readonly Dictionary<string, Regex> s_attributeRegex = [];

    private bool _needRecalculate;
    private bool _needUpdateNodePosition;
    private string _originText = "";
    private List<RichTextNode> _nodeList = [];
    private AssetHolder? _assetHolder;
    private Dictionary<string, Object>? _assetMap;
    private string _displayText = "";
    private LuaFunction? _hyperLinkCallback;
    private readonly List<UIVertex> stream = [];
    private readonly List<UIVertex> underlineUIVertexes = new(6);
    /// <summary>
    /// Thickness of the underline bar in label units, not the spacing of lines.
    /// </summary>
    public float lineHeight = 1.5f;
    private bool _awake;
    // Clones of another label's child objects, made with this copy's tree; replaced on Awake.
    private List<GameObject>? _staleChildren;

    /// <summary>The nodes of the current text, in source order.</summary>
    public IReadOnlyList<RichTextNode> nodes => _nodeList;

    /// <summary>Write: the marked-up text (nodes rebuilt at once); read: the display text handed to the text engine.</summary>
    public override string text
    {
        get => base.text;
        set
        {
            value ??= "";
            if (value == _originText) return;
            _originText = value;
            // Before Awake only the markup is stored; Awake builds the nodes from it.
            if (!_awake) return;
            ReloadData();
            base.text = _displayText;
        }
    }

    public string GetOriginalText() => _originText;

    /// <summary>The child object of the first node with this id; null for an empty id or none.</summary>
    public GameObject? GetGameObjectWithId(string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        foreach (RichTextNode node in _nodeList)
            if (node.Id == id) return node.holder;
        return null;
    }

    /// <summary>
    /// The label owns the callback: registering a different one disposes the old, and destroying
    /// the label disposes the last.
    /// </summary>
    public void RegisterHyperLinkClickCallback(LuaFunction? clickCallback)
    {
        if (!ReferenceEquals(_hyperLinkCallback, clickCallback)) LuaFunctionHelper.Dispose(_hyperLinkCallback);
        _hyperLinkCallback = clickCallback;
    }

    protected override void Awake()
    {
        base.Awake();
        _awake = true;
        dirtyMaterialCallback += OnMaterialChanged;
        // A cloned label brings clones of the source's children, and the reload below creates its
        // own, so without this they would appear twice.
        if (_staleChildren is not null)
        {
            foreach (GameObject go in _staleChildren) if (!IsNull(go)) Destroy(go);
            _staleChildren = null;
        }
        ReloadData();
        base.text = _displayText;
        OnMaterialChanged();
    }

    /// <summary>
    /// Rebuilds the nodes and the display text but doesn't hand that text to the base label; the
    /// setter and Awake assign base.text afterwards. The old children go first, while the list
    /// still knows them.
    /// </summary>
    public void ReloadData()
    {
        ClearNodes();
        _nodeList = Parse(_originText);
        _needRecalculate = true;
        BuildDisplayText();
    }

    public void ClearNodes()
    {
        _displayText = "";
        foreach (RichTextNode node in _nodeList)
            if (node.holder is { } go && !IsNull(go)) Destroy(go);
        _nodeList.Clear();
    }

    /// <summary>Every image, object and link tag of <paramref name="text"/>, ordered by where it starts.</summary>
    public static List<RichTextNode> Parse(string? text)
    {
        var list = new List<RichTextNode>();
        if (string.IsNullOrEmpty(text)) return list;
        foreach (Match m in s_imageRegex.Matches(text)) list.Add(ObjectNode(RichTextType.Image, m));
        foreach (Match m in s_prefabRegex.Matches(text)) list.Add(ObjectNode(RichTextType.Prefab, m));
        foreach (Match m in s_linkRegex.Matches(text))
        {
            string tag = m.Value;
            var node = new RichTextNode
            {
                Type = RichTextType.HyperLink,
                _match = m,
                Id = Attribute(tag, "id"),
                HyperLinkTextValue = m.Groups[1].Value,
                HyperLinkContent = Attribute(tag, "content"),
            };
            string underline = Attribute(tag, "showUnderLine");
            // Text other than true or false makes bool.Parse throw, whereas an unreadable colour
            // keeps the node's default.
            if (underline.Length > 0) node.showUnderLine = bool.Parse(underline);
            string colour = Attribute(tag, "lineColor");
            if (colour.Length > 0 && Color.TryParseHtmlString(colour, out Color c)) node.lineColor = c;
            list.Add(node);
        }
        // The three passes collect by kind, but BuildDisplayText copies the text between tags from
        // left to right and so needs source order.
        list.Sort(static (a, b) => a.MatchIndex.CompareTo(b.MatchIndex));
        return list;
    }

    private static RichTextNode ObjectNode(RichTextType type, Match m)
    {
        string tag = m.Value;
        var node = new RichTextNode
        {
            Type = type,
            _match = m,
            Id = Attribute(tag, "id"),
            AssetId = Attribute(tag, "assetid"),
        };
        string scale = Attribute(tag, "scale");
        if (scale.Length > 0) node.Scale = float.Parse(scale, NumberStyles.Float, CultureInfo.InvariantCulture);
        string margin = Attribute(tag, "margin");
        if (margin.Length > 0) node.Margin = float.Parse(margin, NumberStyles.Float, CultureInfo.InvariantCulture);
        return node;
    }

    /// <summary>
    /// The value after "name=" up to the first whitespace: the first occurrence in the tag wins, so
    /// "id" also matches the tail of "assetid", and a value needs whitespace after it.
    /// </summary>
    public static string Attribute(string tag, string name)
    {
        Regex regex;
        lock (s_attributeRegex)
        {
            if (!s_attributeRegex.TryGetValue(name, out regex!))
                s_attributeRegex[name] = regex = new Regex(name + @"=.*?\s", Options);
        }
        Match m = regex.Match(tag);
        if (!m.Success) return "";
        // For the name id, a match of "id=7 " is trimmed to "id=7", and skipping the name and the
        // equals sign leaves "7".
        string v = m.Value.Trim();
        return v[(name.Length + 1)..];
    }

    /// <summary>
    /// Copies the text between the nodes and puts a replacement where each tag was. For "Hi "
    /// followed by an image tag, the visible text is "Hi", since the space has no quad, so Index is
    /// 2 and the placeholder takes vertices 8 to 11. charStartIndex is 3, because it does count the
    /// space.
    /// </summary>
    private void BuildDisplayText()
    {
        var builder = new StringBuilder();
        int c = 0, placeholders = 0;
        foreach (RichTextNode node in _nodeList)
        {
            // The child must exist first, because its width sets the width of the placeholder.
            node.holder = CreateChild(node);
            node.FontSize = fontSize;
            builder.Append(_originText, c, node.MatchIndex - c);
            // Each earlier placeholder is a tag in the builder yet one glyph in the mesh: without counting
            // them, two images in a row would both land on the first one's box.
            node.Index = s_invisibleRegex.Replace(builder.ToString(), "").Length + placeholders;
            node.charStartIndex = builder.Length;
            if (node.Type == RichTextType.HyperLink)
            {
                builder.Append(node.HyperLinkTextValue);
            }
            else
            {
                float width = 0f;
                // The scaled width is rounded up: 30.5 wide at scale 0.5 gives 15.25, so 16, and a
                // margin of 4 makes 20. Without a child only the margin remains.
                if (node.holder is { } go && go.transform is RectTransform rt)
                    width = MathF.Ceiling(rt.rect.width * rt.localScale.X);
                builder.Append(CultureInfo.InvariantCulture, $"<quad width={width + node.Margin} height={node.FontSize} />");
                placeholders++;
            }
            c = node.MatchIndex + node.MatchLength;
        }
        builder.Append(_originText, c, _originText.Length - c);
        _displayText = builder.ToString();
    }

    private Dictionary<string, Object> AssetMap()
    {
        // Built on first use and kept, even when empty, so a missing holder is warned about once
        // and later changes to the holder aren't picked up.
        if (_assetMap is not null) return _assetMap;
        _assetMap = [];
        _assetHolder = GetComponent<AssetHolder>();
        if (_assetHolder is null)
        {
            LogManager.Warning("[RichText] Missing `AssetHolder` Component would result in insanity. Ignore if you dont need AssetHolder.");
            return _assetMap;
        }
        // Keys and objects pair up by position, so surplus entries in the longer list are ignored;
        // of equal keys the last usable one wins.
        int n = System.Math.Min(_assetHolder.keys.Count, _assetHolder.objects.Count);
        for (int i = 0; i < n; i++)
            if (_assetHolder.objects[i] is { } o && !IsNull(o)) _assetMap[_assetHolder.keys[i]] = o;
        return _assetMap;
    }

    /// <summary>
    /// Returns null for a link, an unknown asset or a prefab entry that isn't a GameObject; the
    /// placeholder then has no child. New children start inactive so that they don't show until
    /// Update has placed them.
    /// </summary>
    private GameObject? CreateChild(RichTextNode node)
    {
        if (node.Type == RichTextType.HyperLink) return null;
        if (string.IsNullOrEmpty(node.AssetId) || !AssetMap().TryGetValue(node.AssetId, out Object? asset)) return null;
        GameObject go;
        switch (node.Type)
        {
            case RichTextType.Prefab:
                if (asset is not GameObject template) return null;
                go = Instantiate(template);
                go.SetActive(false);
                if (go.transform is RectTransform prt) prt.anchorMin = prt.anchorMax = new Vector2(0.5f, 0.5f);
                break;
            case RichTextType.Image:
                go = new GameObject(node.Id, typeof(RectTransform));
                go.SetActive(false);
                var irt = (RectTransform)go.transform;
                irt.anchorMin = irt.anchorMax = new Vector2(0.5f, 0.5f);
                Image image = go.AddComponent<Image>();
                image.sprite = asset as Sprite;
                image.raycastTarget = false;
                // Gives the rectangle the sprite's size, from which the placeholder's width is
                // worked out.
                image.SetNativeSize();
                break;
            default:
                LogManager.Error($"[RichText] Cant identify this type: {node.Type}");
                return null;
        }
        go.name = node.Id;
        go.transform.SetParent(transform, false);
        go.transform.localScale = new Vector3(node.Scale, node.Scale, 1f);
        return go;
    }

    private void OnMaterialChanged()
    {
        // The underline is drawn with the asterisk's texture, so that glyph is requested at the
        // current size and style.
        if (font is { } f) f.RequestCharactersInTexture("*", GlyphPixels(), fontStyle);
    }

    private int GlyphPixels() => System.Math.Max(1, (int)MathF.Round(fontSize * pixelsPerUnit));

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (font is null)
        {
            vh.Clear();
            return;
        }
        base.OnPopulateMesh(vh);
        int count = vh.currentVertCount;
        var v = new UIVertex();
        foreach (RichTextNode node in _nodeList)
        {
            // The placeholder's four vertices must exist: Index 2 needs at least 12 in the mesh.
            if (node.Type == RichTextType.HyperLink || count < 4 * node.Index + 4) continue;
            for (int k = 0; k < 4; k++)
            {
                vh.PopulateUIVertex(ref v, 4 * node.Index + k);
                // One texture point for all four corners means no glyph shape is sampled. The base
                // call builds the coordinates anew, so this is repeated on later rebuilds too,
                // ahead of the return below.
                v.uv0 = Vector4.Zero;
                vh.SetUIVertex(v, 4 * node.Index + k);
            }
        }
        // Later rebuilds of the same text keep the positions measured the first time.
        if (!_needRecalculate) return;
        // Child nodes go first: they are read as four vertices per glyph, and drawing an underline
        // replaces the mesh with a triangle list.
        PlaceNodes(vh);
        PlaceLinks(vh);
        _needRecalculate = false;
        _needUpdateNodePosition = true;
    }

    private void PlaceNodes(VertexHelper vh)
    {
        int count = vh.currentVertCount;
        var v = new UIVertex();
        foreach (RichTextNode node in _nodeList)
        {
            // Stays false when the mesh ends before this placeholder, so that Update hides the
            // child.
            node.NeedShow = false;
            node.Position = Vector2.Zero;
            if (node.Type == RichTextType.HyperLink || count < 4 * node.Index + 4) continue;
            Vector2 min = new(float.MaxValue), max = new(float.MinValue);
            for (int k = 0; k < 4; k++)
            {
                vh.PopulateUIVertex(ref v, 4 * node.Index + k);
                var p = new Vector2(v.position.X, v.position.Y);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            node.NeedShow = true;
            node.Position = (min + max) * 0.5f;
        }
    }

    private void PlaceLinks(VertexHelper vh)
    {
        int count = vh.currentVertCount;
        var v = new UIVertex();
        foreach (RichTextNode node in _nodeList)
        {
            if (node.Type != RichTextType.HyperLink) continue;
            node.HyperLinkBoundRects.Clear();
            int first = 4 * node.Index;
            // Index 2 and a text of three letters cover vertices 8 to 19; the clamp handles a link
            // that runs past the end of the mesh.
            int last = System.Math.Min(4 * (node.Index + node.HyperLinkTextValue.Length) - 1, count - 1);
            if (first <= last)
            {
                vh.PopulateUIVertex(ref v, first);
                Vector2 min = new(v.position.X, v.position.Y), max = min;
                for (int i = first + 1; i <= last; i++)
                {
                    vh.PopulateUIVertex(ref v, i);
                    var p = new Vector2(v.position.X, v.position.Y);
                    if (p.X < min.X)
                    {
                        // Left of the box: the link wrapped onto the next line.
                        node.HyperLinkBoundRects.Add(Rect.MinMaxRect(min.X, min.Y, max.X, max.Y));
                        min = max = p;
                    }
                    else
                    {
                        min = Vector2.Min(min, p);
                        max = Vector2.Max(max, p);
                    }
                }
                node.HyperLinkBoundRects.Add(Rect.MinMaxRect(min.X, min.Y, max.X, max.Y));
            }
            // The generator works with display text positions, so this uses charStartIndex: a
            // start of 3 and four characters give 3 to 6 inclusive.
            if (node.showUnderLine)
                DrawUnderline(vh, node.charStartIndex, node.charStartIndex + node.HyperLinkTextValue.Length - 1, node.lineColor);
        }
    }

    private void DrawUnderline(VertexHelper vh, int startIndex, int endIndex, Color colour)
    {
        TextGenerator gen = cachedTextGenerator;
        // The generator's records are indexed by display position (tags removed), and already in local units.
        int s = gen.DisplayIndexOf(startIndex);
        int e = gen.DisplayIndexOf(endIndex);
        IList<UICharInfo> chars = gen.characters;
        IList<UILineInfo> lines = gen.lines;
        // The checks come before the mesh is cleared, so giving up leaves the text as it was.
        if (s >= chars.Count || e >= chars.Count || e < s) return;
        int startLine = LineOf(lines, chars.Count, s), endLine = LineOf(lines, chars.Count, e);
        if (startLine < 0 || endLine < 0) return;

        // Takes the finished triangles out, lets Bar append to them and writes the whole list
        // back, so the bars come after the text.
        vh.GetUIVertexStream(stream);
        vh.Clear();
        Vector2 uv = Vector2.Zero;
        // The asterisk's centre serves as a filled point of the texture, which gives the bar an
        // even colour.
        if (font is { } f && f.GetCharacterInfo('*', out GlyphInfo star, GlyphPixels(), fontStyle)) uv = star.uvCenter;
        Color32 c = colour;
        if (startLine == endLine)
        {
            Bar(chars, lines[startLine], s, e, c, uv);
        }
        else
        {
            // A bar ends at the character before the next line's start: with lines starting at 0,
            // 10 and 20, a link from 7 to 23 gives bars 7 to 9, 10 to 19 and 20 to 23.
            Bar(chars, lines[startLine], s, lines[startLine + 1].startCharIdx - 1, c, uv);
            for (int l = startLine + 1; l < endLine; l++)
                Bar(chars, lines[l], lines[l].startCharIdx, lines[l + 1].startCharIdx - 1, c, uv);
            Bar(chars, lines[endLine], lines[endLine].startCharIdx, e, c, uv);
        }
        vh.AddUIVertexTriangleStream(stream);
        stream.Clear();
    }

    private static int LineOf(IList<UILineInfo> lines, int charCount, int index)
    {
        for (int i = 0; i < lines.Count; i++)
        {
            int next = i + 1 < lines.Count ? lines[i + 1].startCharIdx : charCount;
            if (index >= lines[i].startCharIdx && index < next) return i;
        }
        return -1;
    }

    private void Bar(IList<UICharInfo> chars, UILineInfo line, int s, int e, Color32 colour, Vector2 uv)
    {
        if (s < 0 || e < s || e >= chars.Count) return;
        // The bar hangs from the line's bottom edge: a top of 10 and a height of 24 put it at -14,
        // and a lineHeight of 1.5 takes it down to -15.5.
        float b = line.topY - line.height;
        float x0 = chars[s].cursorPos.X, x1 = chars[e].cursorPos.X + chars[e].charWidth;
        float y0 = b, y1 = b - lineHeight;
        underlineUIVertexes.Clear();
        Corner(x0, y0); Corner(x1, y0); Corner(x1, y1);
        Corner(x0, y0); Corner(x1, y1); Corner(x0, y1);
        stream.AddRange(underlineUIVertexes);

        void Corner(float x, float y) => underlineUIVertexes.Add(new UIVertex
        {
            position = new Vector3(x, y, 0),
            color = colour,
            uv0 = new Vector4(uv, 0, 0),
            normal = new Vector3(0, 0, -1),
            tangent = new Vector4(1, 0, 0, -1),
        });
    }

    protected override void Update()
    {
        if (!_needUpdateNodePosition || font is null) return;
        foreach (RichTextNode node in _nodeList)
        {
            if (node.holder is not { } go || IsNull(go)) continue;
            if (go.transform is RectTransform rt)
            {
                Vector2 p = node.Position, pivot = rt.pivot;
                // With a centred pivot the pivot terms vanish and the child lands on the measured
                // centre, lowered by a seventh of the font size: (20, 10) at size 28 becomes (20,
                // 6).
                rt.anchoredPosition = new Vector2(p.X + p.X * (pivot.X - 0.5f), p.Y + p.Y * (pivot.Y - 0.5f) - node.FontSize / 7f);
            }
            go.SetActive(node.NeedShow);
        }
        _needUpdateNodePosition = false;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out Vector2 local))
            return;
        ClickAt(local);
    }

    /// <summary>Calls the link callback for the first link rectangle holding a point of the label's local space; false when none does.</summary>
    public bool ClickAt(Vector2 local)
    {
        foreach (RichTextNode node in _nodeList)
        {
            if (node.Type != RichTextType.HyperLink) continue;
            foreach (Rect r in node.HyperLinkBoundRects)
            {
                if (!r.Contains(local)) continue;
                // A hit counts even when no callback is registered.
                if (_hyperLinkCallback is not null)
                    LuaFunctionHelper.Call(_hyperLinkCallback, node.Id, node.HyperLinkTextValue, node.HyperLinkContent);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Copies the markup but not the nodes, since the copy builds its own in Awake. The click
    /// callback stays with this label, as two owners would both dispose it.
    /// </summary>
    public override void CopyTo(Component target, IReferenceMap map)
    {
        base.CopyTo(target, map);
        var t = (RichText)target;
        t._originText = _originText;
        t.lineHeight = lineHeight;
        t._staleChildren = [];
        // Children that were cloned along are listed for removal; a map result that is the child
        // itself is no clone and must survive.
        foreach (RichTextNode node in _nodeList)
            if (node.holder is { } go && map.Map(go) is { } copy && !ReferenceEquals(copy, go)) t._staleChildren.Add(copy);
    }

    protected override void OnDestroy()
    {
        ClearNodes();
        LuaFunctionHelper.Dispose(_hyperLinkCallback);
        _hyperLinkCallback = null;
        dirtyMaterialCallback -= OnMaterialChanged;
        base.OnDestroy();
    }
}
