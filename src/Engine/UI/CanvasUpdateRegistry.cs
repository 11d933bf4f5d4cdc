using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.UI;

/// <summary>
/// The once-a-frame UI rebuild queue, run after LateUpdate: root canvases take the screen size and
/// scale, then dirty layouts rebuild (parents before children), then dirty graphics rebuild their
/// meshes. An element queued twice rebuilds once; one queued while graphics rebuild waits for the
/// next frame.
/// </summary>
public static class CanvasUpdateRegistry
{
    private static EngineLoop? s_loop;
    private static readonly List<ICanvasElement> s_layoutQueue = new();
    private static readonly HashSet<ICanvasElement> s_layoutSet = new(ReferenceEqualityComparer.Instance);
    private static readonly List<ICanvasElement> s_graphicQueue = new();
    private static readonly HashSet<ICanvasElement> s_graphicSet = new(ReferenceEqualityComparer.Instance);
    private static readonly List<ICanvasElement> s_lateGraphics = new();
    private static readonly List<ICanvasElement> s_work = new();
    private static bool s_rebuildingLayout;
    private static bool s_rebuildingGraphics;

    public static bool IsRebuildingLayout() => s_rebuildingLayout;
    public static bool IsRebuildingGraphics() => s_rebuildingGraphics;

    /// <summary>Joins the running engine's frame (a new engine starts with empty queues).</summary>
    internal static void EnsureAttached()
    {
        EngineLoop loop = EngineLoop.Current;
        if (ReferenceEquals(loop, s_loop)) return;
        s_loop = loop;
        s_layoutQueue.Clear();
        s_layoutSet.Clear();
        s_graphicQueue.Clear();
        s_graphicSet.Clear();
        s_lateGraphics.Clear();
        s_rebuildingLayout = s_rebuildingGraphics = false;
        Canvas.ResetRegistry();
        LayoutRebuilder.ResetPending();
        GraphicFades.Reset();
        loop.LayoutRebuild += PerformLayoutUpdate;
        loop.GraphicRebuild += PerformGraphicUpdate;
    }

    public static void RegisterCanvasElementForLayoutRebuild(ICanvasElement element) => TryRegisterCanvasElementForLayoutRebuild(element);

    public static bool TryRegisterCanvasElementForLayoutRebuild(ICanvasElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        EnsureAttached();
        if (!s_layoutSet.Add(element)) return false;
        s_layoutQueue.Add(element);
        return true;
    }

    public static void RegisterCanvasElementForGraphicRebuild(ICanvasElement element) => TryRegisterCanvasElementForGraphicRebuild(element);

    public static bool TryRegisterCanvasElementForGraphicRebuild(ICanvasElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        EnsureAttached();
        if (s_rebuildingGraphics)
        {
            if (s_graphicSet.Contains(element) || s_lateGraphics.Contains(element)) return false;
            s_lateGraphics.Add(element);
            return true;
        }
        if (!s_graphicSet.Add(element)) return false;
        s_graphicQueue.Add(element);
        return true;
    }

    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element)
    {
        if (s_layoutSet.Remove(element)) s_layoutQueue.Remove(element);
        if (s_graphicSet.Remove(element)) s_graphicQueue.Remove(element);
        s_lateGraphics.Remove(element);
    }

    internal static bool IsQueuedForGraphicRebuild(ICanvasElement element) => s_graphicSet.Contains(element) || s_lateGraphics.Contains(element);

    /// <summary>Runs the layout and graphic rebuild now (what the frame does after LateUpdate).</summary>
    public static void PerformUpdate()
    {
        EnsureAttached();
        PerformLayoutUpdate();
        PerformGraphicUpdate();
    }

    /// <summary>
    /// Runs the layouts queued so far now, so that a reader of rectangles sees this frame's layout
    /// before the frame gets to it; does nothing while a rebuild is running or when none is queued.
    /// </summary>
    internal static void EnsureLayoutUpToDate()
    {
        if (s_rebuildingLayout || s_rebuildingGraphics) return;
        EnsureAttached();
        if (s_layoutQueue.Count > 0) PerformLayoutUpdate();
    }

    private static bool Alive(ICanvasElement e) => !e.IsDestroyed && (e is not Object o || !Object.IsNull(o));

    private static void PerformLayoutUpdate()
    {
        Canvas.UpdateRootCanvases();
        if (s_layoutQueue.Count == 0) return;
        s_rebuildingLayout = true;
        try
        {
            // Layout of an element can dirty others; run until the queue settles (bounded against cycles).
            for (int round = 0; round < 8 && s_layoutQueue.Count > 0; round++)
            {
                s_work.Clear();
                s_work.AddRange(s_layoutQueue);
                s_layoutQueue.Clear();
                s_layoutSet.Clear();
                s_work.Sort((a, b) => Depth(a.transform).CompareTo(Depth(b.transform)));
                for (int step = (int)CanvasUpdate.Prelayout; step <= (int)CanvasUpdate.PostLayout; step++)
                    foreach (ICanvasElement e in s_work)
                        if (Alive(e)) SafeRebuild(e, (CanvasUpdate)step);
                foreach (ICanvasElement e in s_work)
                    if (Alive(e)) SafeComplete(e, layout: true);
            }
        }
        finally
        {
            s_rebuildingLayout = false;
            s_work.Clear();
        }
    }

    private static void PerformGraphicUpdate()
    {
        Canvas.RaisePreWillRender();
        GraphicFades.Step();
        if (s_graphicQueue.Count > 0)
        {
            s_rebuildingGraphics = true;
            try
            {
                s_work.Clear();
                s_work.AddRange(s_graphicQueue);
                s_graphicQueue.Clear();
                s_graphicSet.Clear();
                for (int step = (int)CanvasUpdate.PreRender; step <= (int)CanvasUpdate.LatePreRender; step++)
                    foreach (ICanvasElement e in s_work)
                        if (Alive(e)) SafeRebuild(e, (CanvasUpdate)step);
                foreach (ICanvasElement e in s_work)
                    if (Alive(e)) SafeComplete(e, layout: false);
            }
            finally
            {
                s_rebuildingGraphics = false;
                s_work.Clear();
                foreach (ICanvasElement late in s_lateGraphics)
                    if (s_graphicSet.Add(late)) s_graphicQueue.Add(late);
                s_lateGraphics.Clear();
            }
        }
        Canvas.RaiseWillRender();
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (Transform? p = t.parent; p is not null; p = p.parent) d++;
        return d;
    }

    private static void SafeRebuild(ICanvasElement e, CanvasUpdate step)
    {
        try
        {
            e.Rebuild(step);
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
        }
    }

    private static void SafeComplete(ICanvasElement e, bool layout)
    {
        try
        {
            if (layout) e.LayoutComplete();
            else e.GraphicUpdateComplete();
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
        }
    }
}
