using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.UI;

/// <summary>
/// A transform laid out as a rectangle inside its parent's rectangle: anchors (normalized points
/// of the parent rect), a pivot (normalized point of this rect), the pivot's offset from the
/// anchors and the size beyond the anchors' span. A change recomputes this node and only the
/// descendants whose parent rectangle actually changed.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Edge { Left, Right, Top, Bottom }

    public enum Axis { Horizontal, Vertical }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Rect _rect;
    private Vector2 _appliedLocal;
    private bool _applying;
    private bool _fresh = true;

    internal RectTransform() { }

    /// <summary>How many times this node's rectangle was computed (lets tests see which subtrees were touched).</summary>
    internal int computeCount;

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value) { _anchorMin = value; Recompute(); } }
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value) { _anchorMax = value; Recompute(); } }
    }

    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set { if (_anchoredPosition != value) { _anchoredPosition = value; Recompute(); } }
    }

    public Vector3 anchoredPosition3D
    {
        get => new(_anchoredPosition, localPosition.Z);
        set
        {
            Vector3 lp = localPosition;
            if (lp.Z != value.Z)
            {
                _applying = true;
                localPosition = new Vector3(lp.X, lp.Y, value.Z);
                _applying = false;
            }
            anchoredPosition = new Vector2(value.X, value.Y);
        }
    }

    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value) { _sizeDelta = value; Recompute(); } }
    }

    public Vector2 pivot
    {
        get => _pivot;
        set { if (_pivot != value) { _pivot = value; Recompute(); } }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            Vector2 offset = value - offsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Recompute();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            Vector2 offset = value - offsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Recompute();
        }
    }

    /// <summary>The rectangle in this node's local space (its origin is the pivot).</summary>
    public Rect rect => _rect;

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        Vector2 parentSize = ParentRect().size;
        Vector2 sd = _sizeDelta;
        float span = parentSize[i] * (_anchorMax[i] - _anchorMin[i]);
        sd[i] = size - span;
        sizeDelta = sd;
    }

    /// <summary>Anchors to one edge of the parent, <paramref name="inset"/> away from it, with the given size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1f : 0f;
        Vector2 aMin = _anchorMin, aMax = _anchorMax, sd = _sizeDelta, ap = _anchoredPosition;
        aMin[axis] = anchor;
        aMax[axis] = anchor;
        sd[axis] = size;
        ap[axis] = end ? -inset - size * (1f - _pivot[axis]) : inset + size * _pivot[axis];
        // A layout pass places every child on every pass: one already in place has nothing to recompute.
        if (aMin == _anchorMin && aMax == _anchorMax && sd == _sizeDelta && ap == _anchoredPosition) return;
        _anchorMin = aMin;
        _anchorMax = aMax;
        _sizeDelta = sd;
        _anchoredPosition = ap;
        Recompute();
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("Calling GetLocalCorners with an array that is null or has less than 4 elements.", nameof(corners));
        Rect r = _rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        Matrix4x4 m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Recomputes this node and its whole subtree, changed or not.</summary>
    public void ForceUpdateRectTransforms() => Recompute(force: true);

    private Rect ParentRect() => parent is RectTransform p ? p._rect : default;

    private Vector2 AnchorReference(Rect parentRect)
    {
        Vector2 lo = parentRect.min + parentRect.size * _anchorMin;
        Vector2 hi = parentRect.min + parentRect.size * _anchorMax;
        return lo + (hi - lo) * _pivot;
    }

    internal void Recompute(bool force = false)
    {
        computeCount++;
        Rect pr = ParentRect();
        Vector2 lo = pr.min + pr.size * _anchorMin;
        Vector2 hi = pr.min + pr.size * _anchorMax;
        Vector2 size = hi - lo + _sizeDelta;
        var r = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        Vector2 lp = lo + (hi - lo) * _pivot + _anchoredPosition;
        bool rectChanged = r != _rect;
        bool sizeChanged = r.size != _rect.size;
        _rect = r;
        Vector3 cur = localPosition;
        if (cur.X != lp.X || cur.Y != lp.Y)
        {
            _applying = true;
            localPosition = new Vector3(lp.X, lp.Y, cur.Z);
            _applying = false;
        }
        _appliedLocal = lp;
        if (rectChanged || force)
        {
            for (int i = 0; i < childCount; i++)
                if (GetChild(i) is RectTransform child) child.Recompute(force);
        }
        if (sizeChanged && !destroyed)
        {
            foreach (Component c in gameObject.GetComponentsRaw())
                if (c is UIBehaviour u && !u.destroyed && u.isActiveAndEnabled) u.OnRectTransformDimensionsChange();
        }
    }

    protected override void OnAttached()
    {
        Recompute();
        _fresh = true;
    }

    protected override void OnWorldChanged()
    {
        if (_applying) return;
        Vector3 lp = localPosition;
        bool moved = lp.X != _appliedLocal.X || lp.Y != _appliedLocal.Y;
        if (_fresh)
        {
            // First change after this transform replaced a plain one: parent and children are new to it.
            _fresh = false;
            if (moved) AdoptLocalPosition();
            Recompute(force: true);
            return;
        }
        if (!moved) return;
        // Someone moved the node through its local or world position: keep that place.
        AdoptLocalPosition();
        Recompute();
    }

    private void AdoptLocalPosition()
    {
        Vector3 lp = localPosition;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference(ParentRect());
    }

    protected override void OnParentChanged()
    {
        Recompute();
        UIBehaviour.Broadcast(this, u => u.OnCanvasHierarchyChanged());
    }

    protected override void OnChildrenChanged()
    {
        if (destroyed) return;
        // A snapshot, since a handler may add or remove components; rented, since recycled list rows move every frame.
        List<Component> raw = gameObject.GetComponentsRaw();
        int n = raw.Count;
        Component[] snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        try
        {
            raw.CopyTo(snapshot);
            for (int i = 0; i < n; i++)
                if (snapshot[i] is UIBehaviour u && !u.destroyed && u.isActiveAndEnabled) u.OnTransformChildrenChanged();
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(snapshot);
        }
    }

    protected override void CopyDerivedTo(Transform target)
    {
        if (target is not RectTransform t) return;
        t._anchorMin = _anchorMin;
        t._anchorMax = _anchorMax;
        t._anchoredPosition = _anchoredPosition;
        t._sizeDelta = _sizeDelta;
        t._pivot = _pivot;
        t.Recompute(force: true);
    }

    internal override void DestroyInternal()
    {
        LayoutRebuilder.Forget(this);
        base.DestroyInternal();
    }
}
