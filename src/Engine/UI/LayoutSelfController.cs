namespace DiceHost.Engine.UI;

/// <summary>
/// Base of the components that size their own rectangle (the fitters): any change that could move
/// the result marks the layout for this frame's rebuild.
/// </summary>
public abstract class LayoutSelfController : UIBehaviour, ILayoutSelfController
{
    public RectTransform rectTransform => (RectTransform)transform;

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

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

    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);

    protected internal override void OnRectTransformDimensionsChange() => SetDirty();
}
