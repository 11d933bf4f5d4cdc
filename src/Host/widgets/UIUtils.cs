using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.UI;

namespace DiceHost.Widgets;

/// <summary>Small UI operations for the scripts: layout passes, screen rectangles, alpha and own drawing layers.</summary>
public static class UIUtils
{
    public static void ForceRebuildLayoutImmediate(RectTransform content) => LayoutRebuilder.ForceRebuildLayoutImmediate(content);

    /// <summary>The target's screen rectangle through the camera of its canvas (none for an overlay canvas).</summary>
    public static Rect UISpaceToScreen(RectTransform target)
    {
        Canvas? canvas = target.GetComponentInParent<Canvas>();
        return UISpaceToCamera(canvas?.rootCanvas.worldCamera, target);
    }

    public static Rect UISpaceToCamera(ICanvasCamera? camera, RectTransform target)
    {
        Rect r = target.rect;
        Vector2 a = RectTransformUtility.WorldToScreenPoint(camera, target.TransformPoint(new Vector3(r.xMin, r.yMin, 0)));
        Vector2 b = RectTransformUtility.WorldToScreenPoint(camera, target.TransformPoint(new Vector3(r.xMax, r.yMax, 0)));
        return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    public static void SetGraphicAlpha(Graphic? graphic, float alpha)
    {
        if (graphic is null || graphic.IsDestroyed) return;
        Color c = graphic.color;
        c.a = alpha;
        graphic.color = c;
    }

    /// <summary>Gives the object its own drawing layer sorted by <paramref name="sortingOrder"/>, and with <paramref name="blockRaycaster"/> its own hit tester.</summary>
    public static void SetOverrideSorting(GameObject go, bool blockRaycaster, int sortingOrder)
    {
        Canvas canvas = go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = sortingOrder;
        if (blockRaycaster && go.GetComponent<GraphicRaycaster>() is null) go.AddComponent<GraphicRaycaster>();
    }

    public static void ResetOverrideSorting(GameObject go)
    {
        if (go.GetComponent<GraphicRaycaster>() is { } raycaster) Engine.Core.Object.DestroyImmediate(raycaster);
        if (go.GetComponent<Canvas>() is { } canvas) Engine.Core.Object.DestroyImmediate(canvas);
    }
}
