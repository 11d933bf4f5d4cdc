/*
 * Stores layout sizes, a priority and an opt-out flag for one object, which the layout pass reads
 * back through the properties. A setter that changes a value ends in SetDirty, which hands the
 * object's rectangle to LayoutRebuilder; that climbs to the topmost enclosing layout group and
 * queues one rebuild there. Enabling and reparenting take the same path, while disabling marks the
 * layout without the active check.
 */
using DiceHost.Engine.Core;

namespace DiceHost.Engine.UI;

/// <summary>
/// Overrides the layout sizes of its object (a negative value leaves that size to the other
/// elements) or, with <see cref="ignoreLayout"/>, takes the object out of its parent group.
/// Its priority of 1 beats the built-in sizes of images and labels.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer, ICloneableComponent
{
    private bool _ignoreLayout;
    private float _minWidth = -1f;
    private float _minHeight = -1f;
    private float _preferredWidth = -1f;
    private float _preferredHeight = -1f;
    private float _flexibleWidth = -1f;
    private float _flexibleHeight = -1f;
    private int _layoutPriority = 1;

    public virtual bool ignoreLayout
    {
        get => _ignoreLayout;
        set { if (_ignoreLayout != value) { _ignoreLayout = value; SetDirty(); } }
    }

    public virtual float minWidth
    {
        get => _minWidth;
        set => Set(ref _minWidth, value);
    }

    public virtual float minHeight
    {
        get => _minHeight;
        set => Set(ref _minHeight, value);
    }

    public virtual float preferredWidth
    {
        get => _preferredWidth;
        set => Set(ref _preferredWidth, value);
    }

    public virtual float preferredHeight
    {
        get => _preferredHeight;
        set => Set(ref _preferredHeight, value);
    }

    public virtual float flexibleWidth
    {
        get => _flexibleWidth;
        set => Set(ref _flexibleWidth, value);
    }

    public virtual float flexibleHeight
    {
        get => _flexibleHeight;
        set => Set(ref _flexibleHeight, value);
    }

    public virtual int layoutPriority
    {
        get => _layoutPriority;
        set { if (_layoutPriority != value) { _layoutPriority = value; SetDirty(); } }
    }

    /// <summary>
    /// Empty because the sizes are stored values, ready to read before either pass.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal() { }

    public virtual void CalculateLayoutInputVertical() { }

    /// <summary>
    /// Writes the fields directly, so the copy marks no rebuild on the target. A target of another
    /// type fails the cast, and the map goes unused because no field refers to another object.
    /// </summary>
    public virtual void CopyTo(Component target, IReferenceMap map)
    {
        var t = (LayoutElement)target;
        t._ignoreLayout = _ignoreLayout;
        t._minWidth = _minWidth;
        t._minHeight = _minHeight;
        t._preferredWidth = _preferredWidth;
        t._preferredHeight = _preferredHeight;
        t._flexibleWidth = _flexibleWidth;
        t._flexibleHeight = _flexibleHeight;
        t._layoutPriority = _layoutPriority;
    }

    /// <summary>
    /// NaN is refused before the comparison because it never equals itself, so storing it would
    /// mark a rebuild on every assignment. Negative values pass: setting 40 over -1 stores and
    /// marks, and setting 40 again returns early.
    /// </summary>
    private void Set(ref float field, float value)
    {
        if (float.IsNaN(value)) throw new ArgumentException("A layout size cannot be NaN.", nameof(value));
        if (field == value) return;
        field = value;
        SetDirty();
    }

    protected override void OnEnable()
    {
        // Comes before the mark, which registers a rebuilder with this registry.
        CanvasUpdateRegistry.EnsureAttached();
        SetDirty();
    }

    // The group above must close the gap even though this element no longer counts.
    protected override void OnDisable() => MarkParentLayout();

    protected override void OnTransformParentChanged() => SetDirty();

    /// <summary>
    /// A value changed while inactive is only stored; OnEnable marks the layout later.
    /// </summary>
    protected void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild((RectTransform)transform);
    }

    /// <summary>
    /// Omits the IsActive test of SetDirty, which could swallow the mark while the element is being
    /// switched off.
    /// </summary>
    private void MarkParentLayout()
    {
        if (transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
