using System.Runtime.CompilerServices;
using DiceHost.Engine.Core;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.UI;

/// <summary>
/// Reads the layout sizes of a rectangle from the layout elements on its object. Among the enabled
/// elements the highest <see cref="ILayoutElement.layoutPriority"/> that reports a value (not
/// negative) wins; elements of equal priority give the largest value. Preferred sizes are never
/// below the minimum. Axis 0 is horizontal, 1 vertical.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.minWidth, 0f);

    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.minWidth, 0f), GetLayoutProperty(rect, static e => e.preferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.minHeight, 0f);

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.minHeight, 0f), GetLayoutProperty(rect, static e => e.preferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleHeight, 0f);

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue) =>
        GetLayoutProperty(rect, property, defaultValue, out _);

    /// <summary>The winning value and the element it came from (null when none reported one).</summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue, out ILayoutElement? source)
    {
        ArgumentNullException.ThrowIfNull(rect);
        ArgumentNullException.ThrowIfNull(property);
        source = null;
        if (Object.IsNull(rect)) return 0f;
        float value = defaultValue;
        int bestPriority = int.MinValue;
        List<Component> components = rect.gameObject.GetComponentsRaw();
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!UIRoles.Has(c, UIRole.Element) || c.destroyed) continue;
            if (!UIRoles.Enabled(c)) continue;
            var e = Unsafe.As<ILayoutElement>(c);
            int priority = e.layoutPriority;
            if (priority < bestPriority) continue;
            float v = property(e);
            if (v < 0f || float.IsNaN(v)) continue;
            if (priority > bestPriority)
            {
                value = v;
                bestPriority = priority;
                source = e;
            }
            else if (v > value)
            {
                value = v;
                source = e;
            }
        }
        return value;
    }

    /// <summary>
    /// The minimum, preferred and flexible sizes on one axis in one pass over the elements, each
    /// chosen as <see cref="GetLayoutProperty(RectTransform, Func{ILayoutElement, float}, float)"/> chooses it
    /// (a layout group asks this of every child on every pass).
    /// </summary>
    public static void GetSizes(RectTransform rect, int axis, out float min, out float preferred, out float flexible)
    {
        ArgumentNullException.ThrowIfNull(rect);
        min = preferred = flexible = 0f;
        if (Object.IsNull(rect)) return;
        int minPriority = int.MinValue, preferredPriority = int.MinValue, flexiblePriority = int.MinValue;
        List<Component> components = rect.gameObject.GetComponentsRaw();
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!UIRoles.Has(c, UIRole.Element) || c.destroyed) continue;
            if (!UIRoles.Enabled(c)) continue;
            var e = Unsafe.As<ILayoutElement>(c);
            int priority = e.layoutPriority;
            if (priority >= minPriority) Pick(axis == 0 ? e.minWidth : e.minHeight, priority, ref min, ref minPriority);
            if (priority >= preferredPriority) Pick(axis == 0 ? e.preferredWidth : e.preferredHeight, priority, ref preferred, ref preferredPriority);
            if (priority >= flexiblePriority) Pick(axis == 0 ? e.flexibleWidth : e.flexibleHeight, priority, ref flexible, ref flexiblePriority);
        }
        preferred = MathF.Max(min, preferred);
    }

    private static void Pick(float v, int priority, ref float value, ref int bestPriority)
    {
        if (v < 0f || float.IsNaN(v)) return;
        if (priority > bestPriority)
        {
            value = v;
            bestPriority = priority;
        }
        else if (v > value)
        {
            value = v;
        }
    }
}
