using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.UI;

/// <summary>
/// Rebuilds the layout of one subtree: element sizes are gathered children first, then the
/// controllers set rectangles parents first, horizontally for the whole subtree and then
/// vertically. A change is rebuilt from the topmost enclosing layout group.
/// </summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    // This engine's share of the state below (a new engine starts empty).
    private sealed class State
    {
        public readonly Dictionary<RectTransform, LayoutRebuilder> pending = new(ReferenceEqualityComparer.Instance);
        // Rebuilders whose layout is done, reused so that marking a layout each frame allocates nothing.
        public readonly Stack<LayoutRebuilder> idle = new();
    }

    private static State S => EngineLoop.Current.GetService<State>();

    private RectTransform _root;

    private LayoutRebuilder(RectTransform root) => _root = root;


    public Transform transform => _root;

    public bool IsDestroyed => Object.IsNull(_root);

    /// <summary>Queues the layout that contains <paramref name="rect"/> for this frame's rebuild.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        // An element that just went inactive still marks the groups above, so they close its gap.
        if (Object.IsNull(rect)) return;
        RectTransform root = rect;
        for (Transform? p = rect.parent; p is RectTransform pr && HasActive<ILayoutGroup>(pr); p = p.parent) root = pr;
        if (root == rect && !HasActive<ILayoutController>(rect)) return;
        State st = S;
        if (st.pending.ContainsKey(root)) return;
        LayoutRebuilder rebuilder;
        if (st.idle.Count > 0)
        {
            rebuilder = st.idle.Pop();
            rebuilder._root = root;
        }
        else
        {
            rebuilder = new LayoutRebuilder(root);
        }
        if (CanvasUpdateRegistry.TryRegisterCanvasElementForLayoutRebuild(rebuilder)) st.pending[root] = rebuilder;
        else st.idle.Push(rebuilder);
    }

    /// <summary>Lays out the subtree under <paramref name="layoutRoot"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        ArgumentNullException.ThrowIfNull(layoutRoot);
        new LayoutRebuilder(layoutRoot).Rebuild(CanvasUpdate.Layout);
    }

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.Layout || IsDestroyed) return;
        Calculate(_root, e => e.CalculateLayoutInputHorizontal());
        Control(_root, c => c.SetLayoutHorizontal());
        Calculate(_root, e => e.CalculateLayoutInputVertical());
        Control(_root, c => c.SetLayoutVertical());
    }

    public void LayoutComplete()
    {
        State st = S;
        // Only a rebuilder still queued for its root goes back to the idle ones (never one twice).
        if (st.pending.TryGetValue(_root, out LayoutRebuilder? queued) && ReferenceEquals(queued, this))
        {
            st.pending.Remove(_root);
            st.idle.Push(this);
        }
    }

    /// <summary>Layouts queued and not yet rebuilt.</summary>
    internal static int PendingCount => S.pending.Count;

    /// <summary>
    /// Takes a destroyed rectangle's layout out of the queue at once: a subtree marked and destroyed
    /// in one frame must not hold its objects until (or beyond) the next rebuild.
    /// </summary>
    internal static void Forget(RectTransform root)
    {
        if (EngineLoop.CurrentOrNull?.FindService<State>() is not { } s) return;
        if (!s.pending.Remove(root, out var rebuilder)) return;
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(rebuilder);
    }

    public void GraphicUpdateComplete() { }

    // Snapshots of an object's components (a callback may add or remove some), reused across rebuilds.
    // Scratch space, one per thread, so engines on different threads never share it.
    [ThreadStatic] private static Stack<List<Component>>? t_snapshots;
    private static Stack<List<Component>> ScratchSnapshots => t_snapshots ??= new Stack<List<Component>>();

    private static List<Component> Rent(List<Component> source)
    {
        List<Component> list = ScratchSnapshots.Count > 0 ? ScratchSnapshots.Pop() : new List<Component>(8);
        list.AddRange(source);
        return list;
    }

    private static void Return(List<Component> list)
    {
        list.Clear();
        ScratchSnapshots.Push(list);
    }

    private static bool HasActive<T>(Transform t) where T : class
    {
        foreach (Component c in t.gameObject.GetComponentsRaw())
            if (c is T && (c is not Behaviour b || b.isActiveAndEnabled) && !c.destroyed) return true;
        return false;
    }

    private static void Calculate(Transform t, Action<ILayoutElement> calc)
    {
        if (!t.gameObject.activeInHierarchy) return;
        for (int i = 0; i < t.childCount; i++) Calculate(t.GetChild(i), calc);
        List<Component> comps = Rent(t.gameObject.GetComponentsRaw());
        foreach (Component c in comps)
            if (c is ILayoutElement e && (c is not Behaviour b || b.isActiveAndEnabled)) calc(e);
        Return(comps);
    }

    private static void Control(Transform t, Action<ILayoutController> set)
    {
        if (!t.gameObject.activeInHierarchy) return;
        List<Component> comps = Rent(t.gameObject.GetComponentsRaw());
        // Self-sizing controllers first so that groups place children inside the final size.
        foreach (Component c in comps)
            if (c is ILayoutSelfController s && (c is not Behaviour b || b.isActiveAndEnabled)) set(s);
        foreach (Component c in comps)
            if (c is ILayoutController lc and not ILayoutSelfController && (c is not Behaviour b || b.isActiveAndEnabled)) set(lc);
        Return(comps);
        for (int i = 0; i < t.childCount; i++) Control(t.GetChild(i), set);
    }
}
