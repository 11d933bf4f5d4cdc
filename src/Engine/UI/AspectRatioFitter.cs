using System.Numerics;
using DiceHost.Engine.Core;

namespace DiceHost.Engine.UI;

/// <summary>
/// Keeps its rectangle at <see cref="aspectRatio"/> (width / height): one side follows the other,
/// or the rectangle fits inside or covers its parent, centred on its pivot.
/// </summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public class AspectRatioFitter : LayoutSelfController, ICloneableComponent
{
    public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

    private const float MinRatio = 0.001f, MaxRatio = 1000f;

    private AspectMode _aspectMode = AspectMode.None;
    private float _aspectRatio = 1f;

    public AspectMode aspectMode
    {
        get => _aspectMode;
        set { if (_aspectMode != value) { _aspectMode = value; SetDirty(); } }
    }

    /// <summary>Width divided by height, kept between 0.001 and 1000.</summary>
    public float aspectRatio
    {
        get => _aspectRatio;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentException("The aspect ratio cannot be NaN.", nameof(value));
            value = System.Math.Clamp(value, MinRatio, MaxRatio);
            if (_aspectRatio == value) return;
            _aspectRatio = value;
            SetDirty();
        }
    }

    /// <summary>True when the mode needs a parent rectangle and the object has none.</summary>
    public bool IsComponentValidOnObject() =>
        _aspectMode is not (AspectMode.FitInParent or AspectMode.EnvelopeParent) || transform.parent is RectTransform;

    // The height-driven side is set in the horizontal pass and the width-driven one in the
    // vertical pass, after the group above has set the side they follow.
    public override void SetLayoutHorizontal()
    {
        RectTransform rt = rectTransform;
        switch (_aspectMode)
        {
            case AspectMode.HeightControlsWidth:
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, rt.rect.height * _aspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                FitParent(rt, _aspectMode == AspectMode.EnvelopeParent);
                break;
        }
    }

    public override void SetLayoutVertical()
    {
        if (_aspectMode != AspectMode.WidthControlsHeight) return;
        RectTransform rt = rectTransform;
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, rt.rect.width / _aspectRatio);
    }

    public virtual void CopyTo(Component target, IReferenceMap map)
    {
        var t = (AspectRatioFitter)target;
        t._aspectMode = _aspectMode;
        t._aspectRatio = _aspectRatio;
    }

    private void FitParent(RectTransform rt, bool envelope)
    {
        if (transform.parent is not RectTransform parent) return;
        Vector2 parentSize = parent.rect.size;
        var size = Vector2.Zero;
        if (parentSize.X > 0f && parentSize.Y > 0f)
        {
            bool parentWider = parentSize.Y * _aspectRatio < parentSize.X;
            // Inside a wider parent the height limits a fit, and the width sets an envelope.
            if (parentWider == envelope) size = new Vector2(parentSize.X, parentSize.X / _aspectRatio);
            else size = new Vector2(parentSize.Y * _aspectRatio, parentSize.Y);
        }
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = size - parentSize;
    }

    protected override void OnTransformParentChanged() => SetDirty();
}
