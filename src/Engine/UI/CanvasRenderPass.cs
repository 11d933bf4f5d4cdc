using System.Numerics;
using System.Runtime.InteropServices;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.UI;

/// <summary>
/// Turns the canvases into one frame's <see cref="DrawList"/>: canvases in sorting order, each
/// walked in hierarchy (drawing) order; every graphic's local mesh converted to screen pixels
/// (origin bottom-left) and tinted by its canvas groups; consecutive graphics with the same
/// texture, material and clip state merged into one command. A <see cref="Mask"/> draws its shape
/// raising the stencil, its subtree tested against it, then its shape again lowering it; a
/// <see cref="RectMask2D"/> gives its subtree a scissor rectangle and culls what lies outside.
/// Order is never changed for batching, so overlapping graphics stay correct.
/// </summary>
public sealed class CanvasRenderPass : IRenderPass
{
    // Scratch space, one per thread, so engines on different threads never share it.
    [ThreadStatic] private static List<Canvas>? t_sorted;
    private static List<Canvas> ScratchSorted => t_sorted ??= new List<Canvas>();
    private readonly DrawList _list = new();
    private int _depth;

    /// <summary>Canvases draw after the 3D cameras.</summary>
    public int Order { get; init; } = 1000;

    /// <summary>The list the last <see cref="Build"/> produced (reused from frame to frame).</summary>
    public DrawList drawList => _list;

    public void Draw(RenderContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        Build();
        context.Backend?.Submit(_list);
    }

    /// <summary>Builds the frame's draw list from the current meshes; needs no window.</summary>
    public DrawList Build()
    {
        _list.Clear();
        List<Canvas> canvases = SortedCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            c.renderOrder = i;
            _depth = 0;
            float alpha = c.isRootCanvas ? 1f : InheritedAlpha(c.transform.parent);
            Walk(c.transform, c, alpha, null, 0, c.projectionCamera);
        }
        return _list;
    }

    /// <summary>Root canvases and nested canvases with their own sorting, lowest sorting order first (ties: first enabled first).</summary>
    internal static List<Canvas> SortedCanvases()
    {
        ScratchSorted.Clear();
        foreach (Canvas c in Canvas.active)
            if (c.isActiveAndEnabled && c.overrideSorting) ScratchSorted.Add(c);
        ScratchSorted.Sort((a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.sequence.CompareTo(b.sequence));
        return ScratchSorted;
    }

    private static float InheritedAlpha(Transform? t) => t is null ? 1f : CanvasGroup.GetEffectiveAlpha(t);

    private void Walk(Transform t, Canvas owner, float alpha, Rect? clip, int stencil, ICanvasCamera? cam)
    {
        GameObject go = t.gameObject;
        if (!go.activeInHierarchy) return;
        Graphic? graphic = null;
        Mask? mask = null;
        RectMask2D? rectMask = null;
        foreach (Component c in go.GetComponentsRaw())
        {
            switch (c)
            {
                case Graphic g when graphic is null && !g.destroyed:
                    graphic = g;
                    break;
                case Mask m when m.isActiveAndEnabled:
                    mask = m;
                    break;
                case RectMask2D r when r.isActiveAndEnabled:
                    rectMask = r;
                    break;
                case CanvasGroup group when group.isActiveAndEnabled:
                    alpha = (group.ignoreParentGroups ? 1f : alpha) * group.alpha;
                    break;
                case Canvas nested when nested != owner && nested.isActiveAndEnabled && nested.overrideSorting:
                    return;
            }
        }
        bool masking = mask is not null && graphic is not null && mask.MaskEnabled();
        int childStencil = stencil;
        if (masking)
        {
            childStencil = stencil + 1;
            Emit(graphic!, alpha, clip, childStencil, StencilOp.Increment, mask!.showMaskGraphic, cam);
        }
        else if (graphic is not null)
        {
            Emit(graphic, alpha, clip, stencil, StencilOp.Test, true, cam);
        }
        Rect? childClip = clip;
        if (rectMask is not null)
        {
            Rect bounds = RectTransformUtility.ScreenBounds(rectMask.rectTransform, cam, rectMask.padding);
            childClip = clip is Rect outer ? Intersect(outer, bounds) : bounds;
        }
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), owner, alpha, childClip, childStencil, cam);
        if (masking) Emit(graphic!, alpha, clip, childStencil, StencilOp.Decrement, false, cam);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    private void Emit(Graphic g, float alpha, Rect? clip, int stencilRef, StencilOp op, bool colorWrite, ICanvasCamera? cam)
    {
        CanvasRenderer cr = g.canvasRenderer;
        if (op == StencilOp.Test) cr.absoluteDepth = -1;
        if (!g.isActiveAndEnabled || cr.cull || cr.vertexCount == 0 || cr.indexCount == 0) return;
        if (op == StencilOp.Test && g is MaskableGraphic { maskable: false })
        {
            clip = null;
            stencilRef = 0;
        }
        Rect bounds = ScreenVertices(cr, g.transform.localToWorldMatrix, cam);
        Color tint = cr.GetColor();
        tint.a *= alpha * cr.GetAlpha();
        if (op == StencilOp.Test)
        {
            // Nothing visible: skip the work and the batch break.
            if (tint.a <= 0f) return;
            if (clip is Rect c && (c.width <= 0f || c.height <= 0f || !c.Overlaps(bounds))) return;
            cr.absoluteDepth = _depth++;
        }
        Texture2D? texture = cr.texture;
        Material? material = cr.material;
        List<UIVertex> vertexList = _list.Vertices;
        int baseVertex = vertexList.Count;
        int n = cr.vertexCount;
        CollectionsMarshal.SetCount(vertexList, baseVertex + n);
        Span<UIVertex> dst = CollectionsMarshal.AsSpan(vertexList).Slice(baseVertex, n);
        ReadOnlySpan<UIVertex> screen = cr.screenCache.AsSpan(0, n);
        if (tint != Color.white)
        {
            for (int i = 0; i < n; i++)
            {
                UIVertex v = screen[i];
                v.color = (Color)v.color * tint;
                dst[i] = v;
            }
        }
        else screen.CopyTo(dst);
        List<int> indexList = _list.Indices;
        ReadOnlySpan<int> indices = CollectionsMarshal.AsSpan(cr.indices);
        int firstIndex = indexList.Count;
        CollectionsMarshal.SetCount(indexList, firstIndex + indices.Length);
        Span<int> dstIdx = CollectionsMarshal.AsSpan(indexList).Slice(firstIndex, indices.Length);
        for (int i = 0; i < indices.Length; i++) dstIdx[i] = baseVertex + indices[i];
        List<DrawCommand> commands = _list.Commands;
        if (commands.Count > 0)
        {
            DrawCommand last = commands[^1];
            if (ReferenceEquals(last.Texture, texture) && ReferenceEquals(last.Material, material) && last.Clip == clip &&
                last.StencilRef == stencilRef && last.Stencil == op && last.ColorWrite == colorWrite &&
                last.FirstIndex + last.IndexCount == firstIndex)
            {
                last.IndexCount += indices.Length;
                commands[^1] = last;
                return;
            }
        }
        commands.Add(new DrawCommand
        {
            FirstIndex = firstIndex,
            IndexCount = indices.Length,
            Texture = texture,
            Material = material,
            Clip = clip,
            StencilRef = stencilRef,
            Stencil = op,
            ColorWrite = colorWrite,
        });
    }

    /// <summary>The renderer's vertices in screen pixels, reused while mesh and placement are unchanged (overlay canvases).</summary>
    private static Rect ScreenVertices(CanvasRenderer cr, Matrix4x4 m, ICanvasCamera? cam)
    {
        if (cam is null && cr.cachedVersion == cr.meshVersion && cr.cachedMatrix == m) return cr.cachedBounds;
        ReadOnlySpan<UIVertex> local = CollectionsMarshal.AsSpan(cr.vertices);
        int n = local.Length;
        if (cr.screenCache.Length < n) cr.screenCache = new UIVertex[n];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        Span<UIVertex> screen = cr.screenCache.AsSpan(0, n);
        // Overlay canvases keep only x and y of the transformed point: two dot products per vertex, not a full 4x4 transform.
        float m11 = m.M11, m12 = m.M12, m21 = m.M21, m22 = m.M22, m31 = m.M31, m32 = m.M32, m41 = m.M41, m42 = m.M42;
        local.CopyTo(screen);
        for (int i = 0; i < n; i++)
        {
            // Only the position changes: the rest of the vertex was copied in one block above.
            ref Vector3 p = ref screen[i].position;
            Vector2 s;
            if (cam is null) s = new Vector2(p.X * m11 + p.Y * m21 + p.Z * m31 + m41, p.X * m12 + p.Y * m22 + p.Z * m32 + m42);
            else s = RectTransformUtility.WorldToScreenPoint(cam, Vector3.Transform(p, m));
            p = new Vector3(s.X, s.Y, 0f);
            if (s.X < x0) x0 = s.X;
            if (s.Y < y0) y0 = s.Y;
            if (s.X > x1) x1 = s.X;
            if (s.Y > y1) y1 = s.Y;
        }
        // Camera projections are not cached: the camera may move without the graphic knowing.
        cr.cachedVersion = cam is null ? cr.meshVersion : -1;
        cr.cachedMatrix = m;
        cr.cachedBounds = n == 0 ? default : Rect.MinMaxRect(x0, y0, x1, y1);
        return cr.cachedBounds;
    }
}
