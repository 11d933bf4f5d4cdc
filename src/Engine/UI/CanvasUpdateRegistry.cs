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
    // Scratch space, one per thread, so engines on different threads never share it.
    [ThreadStatic] private static List<ICanvasElement>? t_work;
    private static List<ICanvasElement> ScratchWork => t_work ??= new List<ICanvasElement>();

    // This engine's queues; made on first use, when the registry joins the engine's frame.
    private sealed class State
    {
        public readonly List<ICanvasElement> layoutQueue = new();
        public readonly HashSet<ICanvasElement> layoutSet = new(ReferenceEqualityComparer.Instance);
        public readonly List<ICanvasElement> graphicQueue = new();
        public readonly HashSet<ICanvasElement> graphicSet = new(ReferenceEqualityComparer.Instance);
        public readonly List<ICanvasElement> lateGraphics = new();
        public bool rebuildingLayout;
        public bool rebuildingGraphics;

        public State(EngineLoop loop)
        {
            loop.LayoutRebuild += PerformLayoutUpdate;
            loop.GraphicRebuild += PerformGraphicUpdate;
        }
    }

    private static State S => EngineLoop.Current.GetService(static e => new State(e));

    public static bool IsRebuildingLayout() => S.rebuildingLayout;
    public static bool IsRebuildingGraphics() => S.rebuildingGraphics;

    /// <summary>Joins the running engine's frame (each engine has its own queues).</summary>
    internal static void EnsureAttached() => _ = S;

    public static void RegisterCanvasElementForLayoutRebuild(ICanvasElement element) => TryRegisterCanvasElementForLayoutRebuild(element);

    public static bool TryRegisterCanvasElementForLayoutRebuild(ICanvasElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        EnsureAttached();
        if (!S.layoutSet.Add(element)) return false;
        S.layoutQueue.Add(element);
        return true;
    }

    public static void RegisterCanvasElementForGraphicRebuild(ICanvasElement element) => TryRegisterCanvasElementForGraphicRebuild(element);

    public static bool TryRegisterCanvasElementForGraphicRebuild(ICanvasElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        EnsureAttached();
        if (S.rebuildingGraphics)
        {
            if (S.graphicSet.Contains(element) || S.lateGraphics.Contains(element)) return false;
            S.lateGraphics.Add(element);
            return true;
        }
        if (!S.graphicSet.Add(element)) return false;
        S.graphicQueue.Add(element);
        return true;
    }

    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element)
    {
        if (S.layoutSet.Remove(element)) S.layoutQueue.Remove(element);
        if (S.graphicSet.Remove(element)) S.graphicQueue.Remove(element);
        S.lateGraphics.Remove(element);
    }

    /// <summary>Elements waiting for the layout rebuild.</summary>
    internal static int QueuedLayoutCount => S.layoutQueue.Count;

    internal static bool IsQueuedForGraphicRebuild(ICanvasElement element) => S.graphicSet.Contains(element) || S.lateGraphics.Contains(element);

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
        State s = S;
        if (s.rebuildingLayout || s.rebuildingGraphics) return;
        if (s.layoutQueue.Count > 0) PerformLayoutUpdate();
    }

    private static bool Alive(ICanvasElement e) => !e.IsDestroyed && (e is not Object o || !Object.IsNull(o));

    private static void PerformLayoutUpdate()
    {
        Canvas.UpdateRootCanvases();
        if (S.layoutQueue.Count == 0) return;
        S.rebuildingLayout = true;
        try
        {
            // Layout of an element can dirty others; run until the queue settles (bounded against cycles).
            for (int round = 0; round < 8 && S.layoutQueue.Count > 0; round++)
            {
                ScratchWork.Clear();
                ScratchWork.AddRange(S.layoutQueue);
                S.layoutQueue.Clear();
                S.layoutSet.Clear();
                ScratchWork.Sort((a, b) => Depth(a.transform).CompareTo(Depth(b.transform)));
                for (int step = (int)CanvasUpdate.Prelayout; step <= (int)CanvasUpdate.PostLayout; step++)
                    foreach (ICanvasElement e in ScratchWork)
                        if (Alive(e)) SafeRebuild(e, (CanvasUpdate)step);
                // A layout destroyed while queued still completes, so the rebuilder lets go of its root.
                foreach (ICanvasElement e in ScratchWork)
                    if (Alive(e) || e is LayoutRebuilder) SafeComplete(e, layout: true);
            }
        }
        finally
        {
            S.rebuildingLayout = false;
            ScratchWork.Clear();
        }
    }

    private static void PerformGraphicUpdate()
    {
        Canvas.RaisePreWillRender();
        GraphicFades.Step();
        if (S.graphicQueue.Count > 0)
        {
            S.rebuildingGraphics = true;
            try
            {
                ScratchWork.Clear();
                ScratchWork.AddRange(S.graphicQueue);
                S.graphicQueue.Clear();
                S.graphicSet.Clear();
                for (int step = (int)CanvasUpdate.PreRender; step <= (int)CanvasUpdate.LatePreRender; step++)
                    foreach (ICanvasElement e in ScratchWork)
                        if (Alive(e)) SafeRebuild(e, (CanvasUpdate)step);
                foreach (ICanvasElement e in ScratchWork)
                    if (Alive(e)) SafeComplete(e, layout: false);
            }
            finally
            {
                S.rebuildingGraphics = false;
                ScratchWork.Clear();
                foreach (ICanvasElement late in S.lateGraphics)
                    if (S.graphicSet.Add(late)) S.graphicQueue.Add(late);
                S.lateGraphics.Clear();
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
