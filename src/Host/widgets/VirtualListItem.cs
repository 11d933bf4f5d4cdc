using DiceHost.Engine.Core;
using DiceHost.Engine.UI;
using DiceHost.Lua;

namespace DiceHost.Widgets;

/// <summary>
/// Marks one item object of a <see cref="VirtualList"/>: the index it shows, its template, its last
/// measured size and the script table the initialize callback returned (released with the object).
/// </summary>
public sealed class VirtualListItem : Behaviour
{
    [NonSerialized] public int index;
    [NonSerialized] public int prefabIndex;
    [NonSerialized] public float size;
    [NonSerialized] public LuaTable? luaTarget;
    [NonSerialized] public bool childViewIsDestroyed;
    [NonSerialized] public VirtualList? parentList;
    [NonSerialized] private RectTransform? _rectTransform;
    [NonSerialized] private LayoutElement? _layoutElement;

    public RectTransform rectTransform => _rectTransform ??= (RectTransform)transform;

    /// <summary>
    /// Measures the item afresh along the axis: its layout element's preferred size, or its rectangle's
    /// when that is 0 or it has none, plus <paramref name="spacing"/>. Stores and returns the result.
    /// </summary>
    public float CalculateSize(float spacing, bool isVertical)
    {
        float measured = 0f;
        if (LayoutElementOf() is { } element)
            measured = isVertical ? element.preferredHeight : element.preferredWidth;
        if (measured <= 0f)
        {
            var rect = rectTransform.rect;
            measured = isVertical ? rect.height : rect.width;
        }
        size = measured + spacing;
        return size;
    }

    // Measured on every show: the element found is kept while it lives (an item without one looks again each time).
    private LayoutElement? LayoutElementOf()
    {
        if (_layoutElement is { IsDestroyed: false } kept) return kept;
        return _layoutElement = GetComponent<LayoutElement>();
    }

    /// <summary>The scripts call this when the item's script object is gone: the list asks them no more template questions.</summary>
    public void SetParentViewDestroyed()
    {
        if (parentList is not null && !parentList.IsDestroyed) parentList.setLuaInstanceDestroyed();
    }

    protected override void OnDestroy()
    {
        LuaTable? table = luaTarget;
        luaTarget = null;
        table?.Dispose();
    }
}
