/*
 * Converts between screen pixels, world points and the local space of rectangles, and mirrors or
 * transposes rectangle layouts. Hit tests go one way: a screen point becomes a ray, the ray meets
 * the rectangle's plane, and the world hit is turned into a local point to compare with the
 * rectangle. Pixel snapping and screen bounds go the other way first, projecting local points
 * through WorldToScreenPoint. The flip methods work only on pivots, anchors, sizes and positions,
 * and can recurse through the children. Apart from a scratch corner array, no state is kept
 * between calls.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.UI;

/// <summary>Conversions between screen pixels and rectangles. A null camera means a screen-space overlay (world = pixels).</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// Scratch space that ScreenBounds refills on every call to avoid an allocation; calls must not
    /// overlap on different threads, since they would overwrite each other's corners.
    /// </summary>
    private static readonly Vector3[] s_corners = new Vector3[4];

    public static Vector2 WorldToScreenPoint(ICanvasCamera? cam, Vector3 worldPoint)
    {
        if (cam is null) return new Vector2(worldPoint.X, worldPoint.Y);
        Vector3 s = CameraMath.WorldToScreen(cam, worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Where the screen point's ray meets the rectangle's plane; false when it runs parallel to it or behind the camera.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, ICanvasCamera? cam, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Vector3 origin, dir;
        if (cam is null)
        {
            // An overlay ray starts at the pixel itself on z = 0 and runs along +z, because world
            // units are pixels there.
            origin = new Vector3(screenPoint, 0f);
            dir = Vector3.UnitZ;
        }
        else
        {
            (origin, dir) = CameraMath.ScreenRay(cam, screenPoint);
        }
        // The sign of the normal does not affect the hit, as it appears in both the numerator and
        // the denominator of t.
        Vector3 normal = Vector3.Transform(-Vector3.UnitZ, rect.rotation);
        float denom = Vector3.Dot(dir, normal);
        // A denominator near zero means the ray runs along the plane, and dividing by it would
        // give a huge or undefined distance.
        if (MathF.Abs(denom) < 1e-6f)
        {
            worldPoint = default;
            return false;
        }
        // Distance along the ray to the plane through the pivot. For an unrotated overlay
        // rectangle at z = 5 the normal is (0, 0, -1), so t = -5 / -1 = 5.
        float t = Vector3.Dot(rect.position - origin, normal) / denom;
        // Only a camera has a behind: an overlay rectangle at negative z gives a negative t and
        // must still be hit.
        if (cam is not null && t < 0f)
        {
            worldPoint = default;
            return false;
        }
        worldPoint = origin + dir * t;
        return true;
    }

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, ICanvasCamera? cam, out Vector2 localPoint)
    {
        if (ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out Vector3 world))
        {
            // The hit lies on the rectangle's own plane, so its local z is zero up to rounding and
            // can be dropped.
            Vector3 local = rect.InverseTransformPoint(world);
            localPoint = new Vector2(local.X, local.Y);
            return true;
        }
        localPoint = default;
        return false;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, ICanvasCamera? cam = null) =>
        RectangleContainsScreenPoint(rect, screenPoint, cam, default);

    /// <param name="padding">shrinks the rectangle: left, bottom, right, top (negative values grow it).</param>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, ICanvasCamera? cam, Vector4 padding)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out Vector2 local)) return false;
        Rect r = rect.rect;
        // Padding is in local units, so it scales and turns with the rectangle: a left edge at -50
        // with padding.X = 10 moves to -40.
        r = Rect.MinMaxRect(r.xMin + padding.X, r.yMin + padding.Y, r.xMax - padding.Z, r.yMax - padding.W);
        return r.Contains(local);
    }

    /// <summary>Rounds a local point to whole screen pixels when the canvas draws pixel-perfect.</summary>
    public static Vector2 PixelAdjustPoint(Vector2 point, Transform elementTransform, Canvas? canvas)
    {
        if (canvas is null || !canvas.pixelPerfect || canvas.renderMode == RenderMode.WorldSpace || canvas.scaleFactor == 0f) return point;
        // A camera-mode canvas whose worldCamera is null is handled with the overlay conversion.
        ICanvasCamera? cam = canvas.renderMode == RenderMode.ScreenSpaceCamera ? canvas.worldCamera : null;
        Vector2 screen = WorldToScreenPoint(cam, elementTransform.TransformPoint(new Vector3(point, 0f)));
        // MathF.Round sends exact halves to the even number, so 2.5 becomes 2 and 3.5 becomes 4.
        screen = new Vector2(MathF.Round(screen.X), MathF.Round(screen.Y));
        if (cam is null)
        {
            // For an unscaled, unrotated element at x = 10.3, local 0.5 lands on pixel 10.8,
            // rounds to 11 and returns as local 0.7.
            Vector3 local = elementTransform.InverseTransformPoint(new Vector3(screen, 0f));
            return new Vector2(local.X, local.Y);
        }
        // The way back through a camera needs a rectangle's plane; without one, or when the ray
        // misses it, the point is returned unrounded.
        return elementTransform is RectTransform rt && ScreenPointToLocalPointInRectangle(rt, screen, cam, out Vector2 lp) ? lp : point;
    }

    /// <summary>The rectangle with its corners on whole screen pixels when the canvas draws pixel-perfect.</summary>
    public static Rect PixelAdjustRect(RectTransform rectTransform, Canvas? canvas)
    {
        Rect r = rectTransform.rect;
        if (canvas is null || !canvas.pixelPerfect || canvas.renderMode == RenderMode.WorldSpace || canvas.scaleFactor == 0f) return r;
        // The corners are rounded separately, so the size can change too: edges at pixels 0.4 and
        // 10.6 become 0 and 11.
        Vector2 min = PixelAdjustPoint(r.min, rectTransform, canvas);
        Vector2 max = PixelAdjustPoint(r.max, rectTransform, canvas);
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>Bounds of every active rectangle under <paramref name="child"/> (itself included) in <paramref name="root"/>'s local space.</summary>
    public static Bounds CalculateRelativeRectTransformBounds(Transform root, Transform child)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(child);
        // Starting from inverted extremes lets the first corner replace both min and max.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var corners = new Vector3[4];
        Matrix4x4 toLocal = root.worldToLocalMatrix;
        bool any = false;
        foreach (RectTransform rt in child.gameObject.GetComponentsInChildren<RectTransform>())
        {
            rt.GetWorldCorners(corners);
            for (int i = 0; i < 4; i++)
            {
                Vector3 p = Vector3.Transform(corners[i], toLocal);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            any = true;
        }
        // Without this, finding no rectangle would leave the inverted extremes as the result.
        if (!any) return new Bounds(Vector3.Zero, Vector3.Zero);
        // Begins as a single point at min, which encapsulating max grows to cover the full span.
        var b = new Bounds(min, Vector3.Zero);
        b.Encapsulate(max);
        return b;
    }

    public static Bounds CalculateRelativeRectTransformBounds(Transform trans) => CalculateRelativeRectTransformBounds(trans, trans);

    /// <summary>Mirrors the pivot, anchors and position along one axis (0 = x, 1 = y), optionally for the children too.</summary>
    public static void FlipLayoutOnAxis(RectTransform rect, int axis, bool keepPositioning, bool recursive)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (axis is not (0 or 1)) throw new ArgumentOutOfRangeException(nameof(axis), "axis is 0 (x) or 1 (y)");
        // Children are flipped with keepPositioning false whatever the caller passed, so that flag
        // protects only the top rectangle's anchors and position.
        if (recursive)
            for (int i = 0; i < rect.childCount; i++)
                if (rect.GetChild(i) is RectTransform c) FlipLayoutOnAxis(c, axis, false, true);
        Vector2 pivot = rect.pivot;
        pivot[axis] = 1f - pivot[axis];
        rect.pivot = pivot;
        if (keepPositioning) return;
        Vector2 pos = rect.anchoredPosition;
        pos[axis] = -pos[axis];
        Vector2 aMin = rect.anchorMin, aMax = rect.anchorMax;
        // The old minimum is saved because the next line overwrites it. Mirroring swaps the ends
        // to keep min below max: anchors 0.1 and 0.4 become 0.6 and 0.9.
        float lo = aMin[axis];
        aMin[axis] = 1f - aMax[axis];
        aMax[axis] = 1f - lo;
        // Each setter that sees a new value recomputes the rectangle at once, so components can be
        // notified of in-between sizes before the last assignment.
        rect.anchorMin = aMin;
        rect.anchorMax = aMax;
        rect.anchoredPosition = pos;
    }

    /// <summary>Swaps the x and y of pivot, size, anchors and position, optionally for the children too.</summary>
    public static void FlipLayoutAxes(RectTransform rect, bool keepPositioning, bool recursive)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (recursive)
            for (int i = 0; i < rect.childCount; i++)
                if (rect.GetChild(i) is RectTransform c) FlipLayoutAxes(c, false, true);
        static Vector2 Swap(Vector2 v) => new(v.Y, v.X);
        rect.pivot = Swap(rect.pivot);
        // Pivot and size are swapped even when positioning is kept; only the anchors and the
        // anchored position are then left alone.
        rect.sizeDelta = Swap(rect.sizeDelta);
        if (keepPositioning) return;
        rect.anchoredPosition = Swap(rect.anchoredPosition);
        Vector2 aMin = Swap(rect.anchorMin), aMax = Swap(rect.anchorMax);
        rect.anchorMin = aMin;
        rect.anchorMax = aMax;
    }

    /// <summary>Screen-space bounding box of a rectangle (its world corners projected), shrunk by padding.</summary>
    public static Rect ScreenBounds(RectTransform rect, ICanvasCamera? cam, Vector4 padding = default)
    {
        Rect r = rect.rect;
        // Padding is taken off before projection, so it is measured in the rectangle's local units
        // and not in screen pixels.
        r = Rect.MinMaxRect(r.xMin + padding.X, r.yMin + padding.Y, r.xMax - padding.Z, r.yMax - padding.W);
        Matrix4x4 m = rect.localToWorldMatrix;
        s_corners[0] = new Vector3(r.xMin, r.yMin, 0);
        s_corners[1] = new Vector3(r.xMin, r.yMax, 0);
        s_corners[2] = new Vector3(r.xMax, r.yMax, 0);
        s_corners[3] = new Vector3(r.xMax, r.yMin, 0);
        // The box is the extent of the four projected corners, so rotation enlarges it: a 100 by
        // 100 overlay rectangle turned 45 degrees gives about 141 by 141.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            Vector2 s = WorldToScreenPoint(cam, Vector3.Transform(s_corners[i], m));
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}
