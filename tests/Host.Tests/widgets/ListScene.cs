using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.UI;
using DiceHost.Host.Tests.script;
using DiceHost.Widgets;

namespace DiceHost.Host.Tests.Widgets;

/// <summary>
/// A headless screen with a vertical scroll view (300 x 500 by default) whose content stacks its
/// children with a layout group and fits their height, a virtual list on it, and item templates of
/// a fixed preferred height. The scripts see the list as <c>list</c>.
/// </summary>
internal sealed class ListScene : IDisposable
{
    public readonly ScriptFixture F = new();
    public readonly ScrollRect Scroll;
    public readonly VirtualList List;
    public readonly RectTransform Content;
    public readonly VerticalLayoutGroup Group;
    public readonly GameObject Templates;

    public ListScene(float viewHeight = 500f, int padTop = 0, int padBottom = 0, float spacing = 0f, bool reverse = false)
    {
        WidgetExports.Register(F.State.Binder);
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        Templates = new GameObject("Templates", typeof(RectTransform));
        Templates.transform.SetParent(canvas.transform, false);
        Templates.SetActive(false);

        var view = new GameObject("List", typeof(RectTransform));
        var viewRt = (RectTransform)view.transform;
        viewRt.SetParent(canvas.transform, false);
        viewRt.sizeDelta = new Vector2(300, viewHeight);
        view.AddComponent<RectMask2D>();

        var content = new GameObject("Content", typeof(RectTransform));
        Content = (RectTransform)content.transform;
        Content.SetParent(viewRt, false);
        Content.anchorMin = Content.anchorMax = new Vector2(0f, 1f);
        Content.pivot = new Vector2(0f, 1f);
        Content.sizeDelta = new Vector2(300, 0);
        Group = content.AddComponent<VerticalLayoutGroup>();
        Group.padding = new RectOffset(0, 0, padTop, padBottom);
        Group.spacing = spacing;
        content.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;

        Scroll = view.AddComponent<ScrollRect>();
        Scroll.content = Content;
        Scroll.horizontal = false;
        Scroll.movementType = ScrollRect.MovementType.Clamped;
        Scroll.inertia = false;

        List = view.AddComponent<VirtualList>();
        List.allowReverseRequest = reverse;
        F.State.SetGlobal("list", List);
        F.Host.RunFrame();
    }

    /// <summary>A template under the hidden holder: a rectangle with a layout element of that preferred height.</summary>
    public GameObject Template(string name, float height)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(Templates.transform, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(300, height);
        go.AddComponent<LayoutElement>().preferredHeight = height;
        return go;
    }

    /// <summary>
    /// Registers counting callbacks; <paramref name="heightOf"/> (Lua, index to height) resizes each item
    /// as it is requested. Counters: <c>inits</c>, <c>requests</c>, <c>releases</c>, <c>refreshes</c>, <c>destroys</c>.
    /// </summary>
    public void Callbacks(string? heightOf = null)
    {
        F.State.DoString($$"""
            inits, requests, releases, refreshes, destroys = 0, 0, 0, 0, 0
            heightOf = {{heightOf ?? "nil"}}
            list:RegOnInitializeItem(function(item) inits = inits + 1 return { id = inits, setVirtualListItem = function(self, it) self.item = it end } end)
            list:RegOnRequestItem(function(item)
                requests = requests + 1
                if heightOf then item.gameObject:GetComponent(typeof(LayoutElement)).preferredHeight = heightOf(item.index) end
            end)
            list:RegOnReleaseItem(function(item) releases = releases + 1 end)
            list:RegOnRefreshItem(function(item) refreshes = refreshes + 1 end)
            list:RegOnDestroyItem(function(item) destroys = destroys + 1 end)
            """);
    }

    public long Count(string name) => Convert.ToInt64(F.Global(name));

    /// <summary>Runs frames for that many virtual seconds (the list's routine runs every 0.025 s).</summary>
    public void Seconds(float s) => F.Host.RunFrames((int)MathF.Ceiling(s * 60f));

    /// <summary>Where the top edge of the view lies below the content's top edge.</summary>
    public float ViewTop
    {
        get
        {
            var view = (RectTransform)Scroll.transform;
            return Content.TransformPoint(new Vector3(0, Content.rect.yMax, 0)).Y - view.TransformPoint(new Vector3(0, view.rect.yMax, 0)).Y;
        }
    }

    public float ViewHeight => ((RectTransform)Scroll.transform).rect.height;

    public void Dispose() => F.Dispose();
}
