/*
 * Stores each node's local position, rotation and scale, and derives world values by combining
 * them with the parent's. Setters write a local value and call MarkDirty, which flags the node and
 * its subtree; the matrices are rebuilt when next read, parents first. World setters convert into
 * the parent's space and then go through the local setters. SetParent wraps SetParentRaw, which
 * keeps the child lists and the scene's root list in step, and adds pose keeping, the active-state
 * refresh and notifications. Derived transforms join in through the virtual hooks.
 */
using System.Collections;
using System.Numerics;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.Core;

/// <summary>
/// Position, rotation and scale of a game object relative to its parent, and the parent/child
/// tree. World matrices are cached and recomputed only after a change above or at the node.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    private bool _worldDirty = true;
    private bool _inverseDirty = true;

    protected internal Transform() { }

    /// <summary>
    /// What the components of this subtree implement, as a room above summarizes it for passes that may
    /// pass over a subtree with nothing for them (0: not known; a node known implies its descendants known).
    /// </summary>
    internal int subtreeFlags;

    /// <summary>This node and its ancestors no longer know their subtree's summary: the node gained or lost a component or a child.</summary>
    internal void ForgetSubtreeFlags()
    {
        // An unknown node has unknown ancestors, so the walk stops at the first one.
        for (Transform? t = this; t is not null && t.subtreeFlags != 0; t = t._parent) t.subtreeFlags = 0;
    }

    /// <summary>
    /// MarkDirty only ever turns this on; whoever reads it has to reset it.
    /// </summary>
    public bool hasChanged { get; set; }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        // Normalizing keeps repeated products from drifting away from unit length, which would
        // distort the matrix built from the rotation.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => _localRotation.ToEuler();
        set => localRotation = VectorEx.Euler(value);
    }

    public Vector3 position
    {
        get
        {
            Matrix4x4 m = localToWorldMatrix;
            // The translation sits in the fourth row. With a parent at x = 10 scaled by 2, a local
            // x of 3 reads as 3 * 2 + 10 = 16, and setting 16 stores (16 - 10) / 2 = 3.
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        // In a quaternion product the right operand applies first, so the local turn comes before
        // the parent's. The value is worked out up the parent chain on each read and is not taken
        // from the cached matrix, so scale does not affect it.
        get => _parent is null ? _localRotation : _parent.rotation * _localRotation;
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.ToEuler();
        set => rotation = VectorEx.Euler(value);
    }

    /// <summary>World scale, ignoring any skew that rotated parents introduce.</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>Row-vector matrix (System.Numerics convention): world = local * localToWorldMatrix.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                // With row vectors the leftmost matrix applies first: scale, then rotate, then
                // translate, then the parent's matrix. Another order would let the scale or
                // rotation act on the node's own offset.
                Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                                  Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = _parent is null ? local : local * _parent.localToWorldMatrix;
                _worldDirty = false;
                // The inverse is only marked stale here, so nodes whose inverse is not read never
                // pay for the inversion.
                _inverseDirty = true;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            // Must be read before the flag is tested, since rebuilding the world matrix is what
            // may set _inverseDirty.
            Matrix4x4 m = localToWorldMatrix;
            if (_inverseDirty)
            {
                // A matrix with a zero scale on some axis has no inverse; identity stands in, and
                // InverseTransformPoint then returns its input unchanged.
                if (!Matrix4x4.Invert(m, out _worldToLocal)) _worldToLocal = Matrix4x4.Identity;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        _localPosition = p;
        _localRotation = Quaternion.Normalize(r);
        MarkDirty();
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        position = p;
        rotation = r;
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Rotation only, so length is kept; TransformVector also applies scale, and TransformPoint
    /// applies scale and position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.World) position += translation;
        else position += TransformDirection(translation);
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        Quaternion q = VectorEx.Euler(eulers);
        // On the right, q applies before the existing rotation and so turns about the node's own
        // axes; on the left, in the world case, it applies last and turns about world axes.
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * Mathf.Deg2Rad);
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * Mathf.Deg2Rad);
        // Turns the offset from the point and adds it back. Around the origin, a node at (1, 0, 0)
        // turned 90 degrees about Y lands at (0, 0, -1). The next step turns the node by the same
        // amount, so it keeps its facing relative to the point.
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp) => rotation = VectorEx.LookRotation(worldPosition - position, worldUp);

    public void LookAt(Transform target) => LookAt(target.position);

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == _parent) return;
        // IsChildOf also counts the node itself, so this rejects self-parenting as well as loops,
        // which would make the walks up the tree endless.
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot make '{newParent.name}' the parent of its own ancestor '{name}'.");
        Vector3 wp = default;
        Quaternion wr = default;
        Vector3 ws = default;
        if (worldPositionStays)
        {
            // World values depend on the current parent, so they have to be captured before the
            // relink.
            wp = position;
            wr = rotation;
            ws = lossyScale;
        }
        SetParentRaw(newParent);
        if (worldPositionStays)
        {
            // Fields are written directly and followed by one MarkDirty, which avoids a walk of
            // the subtree for each value.
            _localPosition = _parent is null ? wp : _parent.InverseTransformPoint(wp);
            _localRotation = _parent is null ? wr : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * wr);
            Vector3 ps = _parent?.lossyScale ?? Vector3.One;
            // A world scale of 2 under a parent of world scale 4 gives a local scale of 0.5.
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        MarkDirty();
        gameObject.RefreshActiveInHierarchy();
        NotifyParentChanged();
    }

    /// <summary>
    /// A parent axis scaled to zero cannot be divided out; 0 keeps infinity and NaN out of the
    /// local scale.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>Re-links the node without touching local values or lifecycle (used while cloning).</summary>
    internal void SetParentRaw(Transform? newParent)
    {
        Transform? old = _parent;
        if (old is not null)
        {
            old._children.Remove(this);
            old.ForgetSubtreeFlags();
            old.OnChildrenChanged();
        }
        else
        {
            // A node without a parent may be listed as a scene root, and must leave that list
            // before it becomes a child.
            SceneManager.RemoveRoot(gameObject);
        }
        _parent = newParent;
        if (newParent is not null)
        {
            newParent._children.Add(this);
            newParent.ForgetSubtreeFlags();
            // Taking the parent's scene means that a later detach returns the object to that scene
            // while it is loaded.
            gameObject.scene = newParent.gameObject.scene;
            newParent.OnChildrenChanged();
        }
        else if (!destroyed && !gameObject.destroyQueued)
        {
            SceneManager.AddRoot(gameObject);
        }
        MarkDirty();
    }

    private void NotifyParentChanged()
    {
        OnParentChanged();
        // Only behaviours that have already awoken are told.
        foreach (Component c in gameObject.GetComponentsRaw())
            if (c is Behaviour b && b.awoken) b.RunParentChanged();
    }

    /// <summary>Hook for derived transforms (rect layout) when the parent changes.</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>Hook for derived transforms when a child is added, removed or reordered.</summary>
    protected virtual void OnChildrenChanged() { }

    /// <summary>Hook for derived transforms whenever this node's world placement may have changed.</summary>
    protected virtual void OnWorldChanged() { }

    internal void CopyTransformTo(Transform target)
    {
        target._localPosition = _localPosition;
        target._localRotation = _localRotation;
        target._localScale = _localScale;
        // Parent and children are not copied; the target keeps its own place in the tree.
        target.MarkDirty();
        CopyDerivedTo(target);
    }

    /// <summary>Derived transforms copy their own fields here during Instantiate.</summary>
    protected virtual void CopyDerivedTo(Transform target) { }

    /// <summary>Moves local values, parent and children to a transform of another type (AddComponent of a rect transform).</summary>
    internal void MoveHierarchyTo(Transform fresh)
    {
        fresh._localPosition = _localPosition;
        fresh._localRotation = _localRotation;
        fresh._localScale = _localScale;
        fresh._parent = _parent;
        if (_parent is not null)
        {
            int i = _parent._children.IndexOf(this);
            // Replaced in the same slot, so sibling order stays as it was.
            _parent._children[i] = fresh;
        }
        fresh._children.AddRange(_children);
        // The children are re-pointed by hand, without SetParent, so no parent-change
        // notifications or root-list edits happen.
        foreach (Transform c in _children) c._parent = fresh;
        _children.Clear();
        _parent = null;
        fresh.ForgetSubtreeFlags();
        // A fresh node whose flags are still 0 stops its own walk at once, so the parent's summary
        // has to be cleared separately.
        fresh._parent?.ForgetSubtreeFlags();
        fresh.MarkDirty();
    }

    protected void MarkDirty()
    {
        hasChanged = true;
        // Stopping here relies on the descendants of a dirty node being dirty too: computing a
        // child's matrix computes its parent's first. Only this node's hook runs in that case.
        if (_worldDirty) { OnWorldChanged(); return; }
        _worldDirty = true;
        _inverseDirty = true;
        OnWorldChanged();
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    public Transform GetChild(int index)
    {
        // The cast turns a negative index into a huge number, so one comparison covers both ends:
        // -1 becomes 4294967295.
        if ((uint)index >= (uint)_children.Count) throw new ArgumentOutOfRangeException(nameof(index), "Transform child out of bounds");
        return _children[index];
    }

    public int GetSiblingIndex() => _parent is null ? SceneManager.RootIndex(gameObject) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        // Roots are left where they are; only children of a parent can be reordered.
        if (_parent is null) return;
        List<Transform> list = _parent._children;
        list.Remove(this);
        // Clamped after the removal, so the count is one lower: among four children, int.MaxValue
        // becomes 3, the last place.
        list.Insert(System.Math.Clamp(index, 0, list.Count), this);
        _parent.OnChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Finds a descendant by a "/"-separated path of child names.</summary>
    public Transform? Find(string path)
    {
        Transform current = this;
        foreach (string part in path.Split('/'))
        {
            // Leading, trailing and doubled slashes produce empty parts, which are skipped.
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (Transform c in current._children)
            {
                // The first child with the name wins and there is no backtracking: if two children
                // are called "a" and only the second holds "b", "a/b" gives null.
                if (c.name == part) { next = c; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public void DetachChildren()
    {
        // SetParent removes each child from _children, so the loop needs a copy.
        foreach (Transform c in _children.ToArray()) c.SetParent(null, true);
    }

    /// <summary>
    /// Enumerates a copy, so a foreach body may reparent, add or remove children; it still visits
    /// the children present at the start.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => _children.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
