using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.UI;

/// <summary>
/// Clips the children to the shape of the graphic on the same object through the stencil buffer:
/// the shape is drawn (visibly when <see cref="showMaskGraphic"/>) raising the stencil, the children
/// draw where it is raised, and the shape is drawn again afterwards to lower it. Masks nest.
/// Raycasts outside the rectangle miss the children.
/// </summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public class Mask : UIBehaviour, ICanvasRaycastFilter, ICloneableComponent
{
    private bool _showMaskGraphic = true;

    public RectTransform rectTransform => (RectTransform)transform;

    public Graphic? graphic => GetComponent<Graphic>();

    public bool showMaskGraphic
    {
        get => _showMaskGraphic;
        set
        {
            if (_showMaskGraphic == value) return;
            _showMaskGraphic = value;
            graphic?.SetMaterialDirty();
        }
    }

    public virtual void CopyTo(Component target, IReferenceMap map) => ((Mask)target)._showMaskGraphic = _showMaskGraphic;

    /// <summary>True when the mask is on and has an enabled graphic for its shape.</summary>
    public virtual bool MaskEnabled() => IsActive() && graphic is { } g && g.isActiveAndEnabled;

    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera)
    {
        if (!isActiveAndEnabled) return true;
        return RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera);
    }

    protected override void OnEnable() => graphic?.SetMaterialDirty();

    protected override void OnDisable()
    {
        Graphic? g = graphic;
        if (g is not null && !g.IsDestroyed) g.SetMaterialDirty();
    }
}
