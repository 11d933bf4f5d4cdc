using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.UI;

/// <summary>
/// Which graphics of a canvas a screen point hits, topmost first: raycast targets that are
/// enabled, not culled and have a mesh, whose rectangle contains the point and whose filters
/// (masks, rectangle masks, canvas groups, alpha tests) accept it. Canvases nested with their own
/// sorting are left to their own query.
/// </summary>
public static class GraphicRaycastQuery
{
    // Scratch space, one per thread, so engines on different threads never share it.
    [ThreadStatic] private static List<Graphic>? t_candidates;
    private static List<Graphic> ScratchCandidates => t_candidates ??= new List<Graphic>();

    /// <param name="eventCamera">the camera the canvas projects through; null for overlay canvases.</param>
    public static void Raycast(Canvas canvas, Vector2 screenPoint, ICanvasCamera? eventCamera, List<Graphic> results)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!canvas.isActiveAndEnabled) return;
        ScratchCandidates.Clear();
        Collect(canvas.transform, canvas, ScratchCandidates);
        // Drawing order is hierarchy order: the last drawn is on top.
        for (int i = ScratchCandidates.Count - 1; i >= 0; i--)
        {
            Graphic g = ScratchCandidates[i];
            if (g.Raycast(screenPoint, eventCamera)) results.Add(g);
        }
        ScratchCandidates.Clear();
    }

    /// <summary>The same over every enabled canvas, higher sorting orders first.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<Graphic> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var hits = new List<Graphic>();
        foreach (Canvas c in CanvasRenderPass.SortedCanvases().AsEnumerable().Reverse())
        {
            Raycast(c, screenPoint, c.projectionCamera, hits);
            results.AddRange(hits);
        }
    }

    private static void Collect(Transform t, Canvas owner, List<Graphic> into)
    {
        GameObject go = t.gameObject;
        if (!go.activeInHierarchy) return;
        if (t != owner.transform && go.GetComponent<Canvas>() is { } nested && nested.isActiveAndEnabled && nested.overrideSorting) return;
        Graphic? g = go.GetComponent<Graphic>();
        if (g is not null && g.isActiveAndEnabled && g.raycastTarget && !g.canvasRenderer.cull && g.canvasRenderer.vertexCount > 0)
            into.Add(g);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), owner, into);
    }
}
