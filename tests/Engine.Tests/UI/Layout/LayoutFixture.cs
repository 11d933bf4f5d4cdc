using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.UI;

namespace DiceHost.Engine.Tests.UI.Layout;

/// <summary>Small builders for layout trees and a reader of where a child ended up in its parent.</summary>
internal static class LayoutFixture
{
    /// <summary>A group of <paramref name="size"/> centred on a fresh canvas.</summary>
    public static T Group<T>(UiScene scene, Vector2 size) where T : LayoutGroup
    {
        Canvas canvas = scene.NewCanvas();
        RectTransform node = UiScene.Node(canvas.transform, typeof(T).Name);
        node.sizeDelta = size;
        return node.gameObject.AddComponent<T>();
    }

    public static RectTransform Child(Transform parent, string name, float minW = -1, float prefW = -1, float flexW = -1,
        float minH = -1, float prefH = -1, float flexH = -1)
    {
        RectTransform rt = UiScene.Node(parent, name);
        var le = rt.gameObject.AddComponent<LayoutElement>();
        le.minWidth = minW;
        le.preferredWidth = prefW;
        le.flexibleWidth = flexW;
        le.minHeight = minH;
        le.preferredHeight = prefH;
        le.flexibleHeight = flexH;
        return rt;
    }

    /// <summary>The child's scaled box measured from its parent's top-left corner: left, top, width, height.</summary>
    public static (float left, float top, float width, float height) Edges(RectTransform child)
    {
        var parent = (RectTransform)child.parent!;
        Vector3 s = child.localScale;
        Vector3 p = child.localPosition;
        float left = p.X + child.rect.xMin * s.X - parent.rect.xMin;
        float top = parent.rect.yMax - (p.Y + child.rect.yMax * s.Y);
        return (left, top, child.rect.width * s.X, child.rect.height * s.Y);
    }

    /// <summary>Edges along a group's main axis (x of a row, y of a column) and across it.</summary>
    public static (float mainStart, float mainSize, float crossStart, float crossSize) AlongGroup(RectTransform child, bool vertical)
    {
        var (l, t, w, h) = Edges(child);
        return vertical ? (t, h, l, w) : (l, w, t, h);
    }
}
