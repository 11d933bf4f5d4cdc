using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
        for (Transform? p = rect.parent; p is RectTransform pr && HasActive(pr, UIRole.Group); p = p.parent) root = pr;
        if (root == rect && !HasActive(rect, UIRole.Controller)) return;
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
        Snapshots s = ScratchSnapshots;
        int bottom = s.top;
        try
        {
            Calculate(s, _root, e => e.CalculateLayoutInputHorizontal());
            Control(s, _root, c => c.SetLayoutHorizontal());
            Calculate(s, _root, e => e.CalculateLayoutInputVertical());
            Control(s, _root, c => c.SetLayoutVertical());
        }
        finally
        {
            // A callback that threw leaves its snapshots behind: drop them with their references.
            s.Release(bottom);
        }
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

    // Snapshots of the visited objects' components (a callback may add or remove some), stacked in one
    // buffer: a node's snapshot sits above its parents' and goes when the node is done, so a rebuild copies
    // a few references per node and allocates nothing once the buffer has grown. Nested rebuilds (a callback
    // forcing a layout) stack above. Scratch space, one per thread, so engines on different threads never share it.
    private sealed class Snapshots
    {
        public Component[] items = new Component[64];
        public int top;

        public int Take(List<Component> source)
        {
            int start = top, n = source.Count;
            if (start + n > items.Length) Array.Resize(ref items, System.Math.Max(items.Length * 2, start + n));
            CollectionsMarshal.AsSpan(source).CopyTo(items.AsSpan(start, n));
            top = start + n;
            return start;
        }

        public void Release(int start)
        {
            if (top > start) Array.Clear(items, start, top - start);
            top = start;
        }
    }

    [ThreadStatic] private static Snapshots? t_snapshots;
    private static Snapshots ScratchSnapshots => t_snapshots ??= new Snapshots();

    private static bool HasActive(Transform t, UIRole role)
    {
        List<Component> raw = t.gameObject.GetComponentsRaw();
        for (int i = 0; i < raw.Count; i++)
        {
            Component c = raw[i];
            if (UIRoles.Has(c, role) && UIRoles.Enabled(c) && !c.destroyed) return true;
        }
        return false;
    }

    private static void Calculate(Snapshots s, Transform t, Action<ILayoutElement> calc)
    {
        if (!t.gameObject.activeInHierarchy) return;
        // A subtree whose elements calculate nothing (a row of labels and images) is passed over.
        for (int i = 0; i < t.childCount; i++)
        {
            Transform child = t.GetChild(i);
            if ((UIRoles.InSubtree(child) & UIRole.Calculates) != 0) Calculate(s, child, calc);
        }
        List<Component> raw = t.gameObject.GetComponentsRaw();
        // An object with no layout element (a bare container) needs no snapshot.
        if (!UIRoles.Any(raw, UIRole.Element)) return;
        int start = s.Take(raw), end = s.top;
        for (int i = start; i < end; i++)
        {
            Component c = s.items[i];
            if (UIRoles.Has(c, UIRole.Element) && UIRoles.Enabled(c)) calc(Unsafe.As<ILayoutElement>(c));
        }
        s.Release(start);
    }

    private static void Control(Snapshots s, Transform t, Action<ILayoutController> set)
    {
        if (!t.gameObject.activeInHierarchy) return;
        List<Component> raw = t.gameObject.GetComponentsRaw();
        // Most objects under a group (a row, its label) control nothing: they are passed over without a snapshot.
        if (UIRoles.Any(raw, UIRole.Controller))
            SetOwn(s, raw, set);
        // A subtree without a controller has nothing to set.
        for (int i = 0; i < t.childCount; i++)
        {
            Transform child = t.GetChild(i);
            if ((UIRoles.InSubtree(child) & UIRole.Controller) != 0) Control(s, child, set);
        }
    }

    private static void SetOwn(Snapshots s, List<Component> raw, Action<ILayoutController> set)
    {
        int start = s.Take(raw), end = s.top;
        // Self-sizing controllers first so that groups place children inside the final size.
        for (int i = start; i < end; i++)
        {
            Component c = s.items[i];
            if (UIRoles.Has(c, UIRole.SelfController) && UIRoles.Enabled(c)) set(Unsafe.As<ILayoutController>(c));
        }
        for (int i = start; i < end; i++)
        {
            Component c = s.items[i];
            if ((UIRoles.Of(c) & (UIRole.Controller | UIRole.SelfController)) == UIRole.Controller && UIRoles.Enabled(c))
                set(Unsafe.As<ILayoutController>(c));
        }
        s.Release(start);
    }
}
