using System.Numerics;
using BenchmarkDotNet.Attributes;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Math;
using DiceHost.Engine.Text;
using DiceHost.Engine.UI;
using DiceHost.Scroll;
using DiceHost.Script;
using DiceHost.Widgets;

namespace DiceHost.Benchmarks;

/// <summary>
/// One frame of a 10,000-row ranking (recycling list, rows of two heights, the player's row pinned)
/// scrolling at 3,000 units a second, beside a plain scroll view of the 15 rows that fit the view.
/// Target: the ranking within 1.5 times the plain view, and no allocation per frame once rows are recycled.
/// Both frames include building the draw list, as a drawn frame does, and both keep their view full:
/// the list fills the whole view on every run (interval 0; at this speed its default one item per 25 ms
/// shows only a few rows), and the plain view holds 16 rows of four-digit labels whose content wraps by
/// one row pitch, so 15 to 16 rows are in view on every frame, as the list's are.
/// </summary>
[MemoryDiagnoser]
public class RankingScrollBenchmarks
{
    private const int Rows = 10_000;
    private const float Step = 50f;
    private HeadlessHost _host = null!;
    private readonly CanvasRenderPass _pass = new();
    private RectTransform _content = null!;
    private float _span;
    private float _y;

    [Params(true, false)]
    public bool VirtualRanking { get; set; }

    /// <summary>
    /// The list keeps its default interval (one item per 25 ms) instead of filling the whole view on every run:
    /// at the fling's speed it falls behind and shows only a few rows (kept as a row of the ratio mode).
    /// </summary>
    internal bool ListFallsBehind { get; init; }

    /// <summary>
    /// The plain view's former form: 15 rows whose content runs a whole view's height before wrapping,
    /// so most frames have few or none of them in view (kept as a row of the ratio mode).
    /// </summary>
    internal bool PlainRowsWrapOut { get; init; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var boot = new GameObject("boot");
        LuaManager lua = boot.AddComponent<LuaManager>();
        WidgetExports.Register(lua.State!.Binder);
        ScrollExports.Register(lua.State.Binder);
        Font font = DefaultFonts.Load(ContentFonts());

        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var view = new GameObject("List", typeof(RectTransform));
        var viewRt = (RectTransform)view.transform;
        viewRt.SetParent(canvas.transform, false);
        viewRt.sizeDelta = new Vector2(568, 960);
        view.AddComponent<RectMask2D>();
        var content = new GameObject("Content", typeof(RectTransform));
        _content = (RectTransform)content.transform;
        _content.SetParent(viewRt, false);
        _content.anchorMin = new Vector2(0f, 1f);
        _content.anchorMax = new Vector2(1f, 1f);
        _content.pivot = new Vector2(0.5f, 1f);
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.spacing = 4;
        group.childControlWidth = group.childControlHeight = true;
        group.childForceExpandWidth = true;
        group.childForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = _content;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        scroll.inertia = false;

        if (VirtualRanking)
        {
            var templates = new GameObject("Templates", typeof(RectTransform));
            templates.transform.SetParent(canvas.transform, false);
            templates.SetActive(false);
            GameObject row = Row(templates.transform, font, "0");
            var list = view.AddComponent<VirtualList>();
            list.SetItemPrefabs([row]);
            if (!ListFallsBehind) list.requestInterval = 0f;
            var rank = view.AddComponent<RankScrollRectHelper>();
            rank._topRankItem = Row(canvas.transform, font, "4321");
            rank._bottomRankItem = Row(canvas.transform, font, "4321");
            rank.scrollRectTopMargin = 120;
            rank.rankItemHeight = 60;
            rank.rankItemSpaceing = 4;
            rank.showBottomRankItemMargin = 64;
            lua.State.SetGlobal("list", list);
            // Rank labels made once, so the per-frame work is the list's own.
            lua.State.DoString($$"""
                local labels = {}
                for i = 1, {{Rows}} do labels[i] = tostring(i) end
                list:RegOnInitializeItem(function(item) return { setVirtualListItem = function(self, it) end } end)
                list:RegOnRequestItem(function(item)
                    local go = item.gameObject
                    go.transform:GetChild(0):GetComponent(typeof(Text)).text = labels[item.index + 1]
                    go:GetComponent(typeof(LayoutElement)).preferredHeight = item.index < 3 and 100 or 60
                end)
                list:RegOnDestroyItem(function(item) end)
                list:Rebuild({{Rows}})
                """);
            _host.RunFrames(10);
            rank.SetTriggerEnabled(true);
            rank.SetAimIndex(4321);
            _span = 3 * 104 + (Rows - 3) * 64f - 960f;
        }
        else
        {
            if (PlainRowsWrapOut)
            {
                for (int i = 0; i < 15; i++) Row(_content, font, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
                _span = 15 * 64f;
            }
            else
            {
                // Four-digit labels, as nine in ten of the ranking's are; the content wraps by one row pitch,
                // so the view always shows the same rows moving as fast as the list's.
                for (int i = 0; i < 16; i++) Row(_content, font, (4000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture));
                _span = 64f;
            }
        }
        // Warm up: one pass over the whole list, so every row kind is built and every label met once
        // (text shaping and the list's index names are cached from then on: the steady state).
        int warm = (int)(_span / Step) + 600;
        for (int i = 0; i < warm; i++) Frame();
    }

    private static GameObject Row(Transform parent, Font font, string label)
    {
        var go = new GameObject("Row", typeof(RectTransform));
        go.transform.SetParent(parent, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(568, 60);
        go.AddComponent<Image>().color = new Color(0.15f, 0.2f, 0.3f, 1f);
        var le = go.AddComponent<LayoutElement>();
        le.preferredHeight = 60;
        le.preferredWidth = 568;
        le.flexibleWidth = 1;
        var text = new GameObject("Rank", typeof(RectTransform));
        var rt = (RectTransform)text.transform;
        rt.SetParent(go.transform, false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        var t = text.AddComponent<DiceHost.Engine.UI.Text>();
        t.font = font;
        t.fontSize = 24;
        t.text = label;
        return go;
    }

    internal static string ContentFonts()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "DiceHost.sln"))) return Path.Combine(d.FullName, "content", "fonts");
        throw new DirectoryNotFoundException("DiceHost.sln not found above " + AppContext.BaseDirectory);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>The vertices the last frame's draw list holds (the ratio mode's check that both rows draw alike).</summary>
    internal int DrawnVertices() => _pass.Build().Vertices.Count;

    /// <summary>The rows the content holds active now.</summary>
    internal int ActiveRows()
    {
        // The list keeps its shown rows in its "InnerList" box; the plain view's rows are the content's children.
        Transform rows = _content.Find("InnerList") ?? _content;
        int n = 0;
        for (int i = 0; i < rows.childCount; i++) if (rows.GetChild(i).gameObject.activeSelf) n++;
        return n;
    }

    /// <summary>The view moves by one frame's worth of a fast fling (wrapping at the end), the frame runs and its draw list is built.</summary>
    [Benchmark]
    public int Frame()
    {
        // The engine is made current before the move, so a second engine in the process (the ratio mode) gets no dirt of this one's.
        _host.Loop.Enter();
        _y += Step;
        if (_y > _span) _y = PlainRowsWrapOut || VirtualRanking ? 0f : _y - _span;
        _content.anchoredPosition = new Vector2(0f, _y);
        _host.RunFrame();
        return _pass.Build().Commands.Count;
    }
}
