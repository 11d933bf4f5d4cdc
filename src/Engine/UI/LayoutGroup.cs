using System.Numerics;
using System.Runtime.CompilerServices;
using DiceHost.Engine.Core;
using DiceHost.Engine.Text;

namespace DiceHost.Engine.UI;

/// <summary>
/// Base of the components that place their children: gathers the active children that take part
/// (not ignoring layout), reports the sizes the arrangement needs to the layout above, and drives
/// the children's anchors, positions and (optionally) sizes inside the padded rectangle. A child
/// is placed per axis from the left and the top edges, so its anchors collapse to that corner.
/// </summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup, ICloneableComponent
{
    private RectOffset _padding = new();
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private readonly List<RectTransform> _rectChildren = new();
    private readonly float[] _totalMinSize = new float[2];
    private readonly float[] _totalPreferredSize = new float[2];
    private readonly float[] _totalFlexibleSize = new float[2];

    /// <summary>Space kept free inside the edges. Assign a new offset to change it (the group is then laid out again).</summary>
    public RectOffset padding
    {
        get => _padding;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_padding.EqualsTo(value)) return;
            _padding = value.Clone();
            SetDirty();
        }
    }

    /// <summary>Where children that do not fill the space sit.</summary>
    public TextAnchor childAlignment
    {
        get => _childAlignment;
        set { if (_childAlignment != value) { _childAlignment = value; SetDirty(); } }
    }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The children laid out in the last pass, in sibling order.</summary>
    protected List<RectTransform> rectChildren => _rectChildren;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        Transform t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            if (t.GetChild(i) is not RectTransform child || !child.gameObject.activeInHierarchy) continue;
            if (!IgnoresLayout(child)) _rectChildren.Add(child);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public virtual float minWidth => GetTotalMinSize(0);
    public virtual float preferredWidth => GetTotalPreferredSize(0);
    public virtual float flexibleWidth => GetTotalFlexibleSize(0);
    public virtual float minHeight => GetTotalMinSize(1);
    public virtual float preferredHeight => GetTotalPreferredSize(1);
    public virtual float flexibleHeight => GetTotalFlexibleSize(1);
    public virtual int layoutPriority => 0;

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    public virtual void CopyTo(Component target, IReferenceMap map)
    {
        var t = (LayoutGroup)target;
        t._padding = _padding.Clone();
        t._childAlignment = _childAlignment;
    }

    protected float GetTotalMinSize(int axis) => _totalMinSize[axis];

    protected float GetTotalPreferredSize(int axis) => _totalPreferredSize[axis];

    protected float GetTotalFlexibleSize(int axis) => _totalFlexibleSize[axis];

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totalMinSize[axis] = totalMin;
        _totalPreferredSize[axis] = totalPreferred;
        _totalFlexibleSize[axis] = totalFlexible;
    }

    /// <summary>0 for left or top, 0.5 for centre, 1 for right or bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Offset from the left or top edge at which content of this size starts, after padding and alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.horizontal : _padding.vertical);
        float surplus = rectTransform.rect.size[axis] - required;
        return (axis == 0 ? _padding.left : _padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child <paramref name="pos"/> from the left (axis 0) or top (axis 1) edge, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos) => SetChildAlongAxisWithScale(rect, axis, pos, 1f);

    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scaleFactor) =>
        SetChildAlongAxisWithScale(rect, axis, pos, rect.rect.size[axis], scaleFactor);

    /// <summary>Places and sizes a child along one axis.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) => SetChildAlongAxisWithScale(rect, axis, pos, size, 1f);

    /// <summary>
    /// Places and sizes a child along one axis; <paramref name="scaleFactor"/> is the child's scale on
    /// that axis when the group accounts for scale, so the scaled child occupies size × scale.
    /// </summary>
    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        if (rect is null) return;
        // One write of anchors, size and position; the inset moves the pivot so that the scaled box starts at pos.
        float pivot = rect.pivot[axis];
        if (axis == 0) rect.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, pos + size * pivot * (scaleFactor - 1f), size);
        else rect.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, pos + size * (1f - pivot) * (scaleFactor - 1f), size);
    }

    protected void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected override void OnEnable()
    {
        CanvasUpdateRegistry.EnsureAttached();
        SetDirty();
    }

    protected override void OnDisable()
    {
        _rectChildren.Clear();
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    // Inside a pass of the group above this only finds the pass already pending.
    protected internal override void OnRectTransformDimensionsChange() => SetDirty();

    protected internal override void OnTransformChildrenChanged() => SetDirty();

    // A child switched on or off tells nobody when it carries no UI component of its own (a bare
    // container of a list item), so before the frame's layout the group compares the children's
    // activity with the ones it laid out last.
    protected override void LateUpdate()
    {
        if (ChildActivityChanged()) SetDirty();
    }

    private bool ChildActivityChanged()
    {
        Transform t = transform;
        int j = 0;
        for (int i = 0; i < t.childCount; i++)
        {
            Transform child = t.GetChild(i);
            bool laidOut = j < _rectChildren.Count && ReferenceEquals(_rectChildren[j], child);
            if (laidOut) j++;
            bool active = child.gameObject.activeInHierarchy;
            if (laidOut != active && (laidOut || (child is RectTransform rt && !IgnoresLayout(rt)))) return true;
        }
        return j != _rectChildren.Count;
    }

    protected override void OnTransformParentChanged() => SetDirty();

    /// <summary>Changes a setting and lays the group out again when it differs.</summary>
    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    private static bool IgnoresLayout(RectTransform child)
    {
        List<Component> components = child.gameObject.GetComponentsRaw();
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!UIRoles.Has(c, UIRole.Ignorer) || c.destroyed) continue;
            if (!UIRoles.Enabled(c)) continue;
            if (Unsafe.As<ILayoutIgnorer>(c).ignoreLayout) return true;
        }
        return false;
    }
}
