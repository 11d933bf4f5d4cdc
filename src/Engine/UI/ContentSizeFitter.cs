using DiceHost.Engine.Core;

namespace DiceHost.Engine.UI;

/// <summary>
/// Sizes its own rectangle to the minimum or preferred size of its content (the layout elements
/// on the object: a label, an image, a layout group), keeping the anchors. Width is fitted first,
/// so a wrapped label's height follows the fitted width.
/// </summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public class ContentSizeFitter : LayoutSelfController, ICloneableComponent
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    private FitMode _horizontalFit = FitMode.Unconstrained;
    private FitMode _verticalFit = FitMode.Unconstrained;

    public FitMode horizontalFit
    {
        get => _horizontalFit;
        set { if (_horizontalFit != value) { _horizontalFit = value; SetDirty(); } }
    }

    public FitMode verticalFit
    {
        get => _verticalFit;
        set { if (_verticalFit != value) { _verticalFit = value; SetDirty(); } }
    }

    public override void SetLayoutHorizontal() => Fit(0);

    public override void SetLayoutVertical() => Fit(1);

    public virtual void CopyTo(Component target, IReferenceMap map)
    {
        var t = (ContentSizeFitter)target;
        t._horizontalFit = _horizontalFit;
        t._verticalFit = _verticalFit;
    }

    private void Fit(int axis)
    {
        FitMode mode = axis == 0 ? _horizontalFit : _verticalFit;
        if (mode == FitMode.Unconstrained) return;
        RectTransform rt = rectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}
