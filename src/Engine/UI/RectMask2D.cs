using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.UI;

/// <summary>
/// Clips the children to this rectangle (shrunk by <see cref="padding"/>) with a scissor rectangle
/// in screen pixels; nested rectangle masks intersect. Children wholly outside are not drawn, and
/// raycasts outside miss them. A rotated mask clips to its screen-space bounding box.
/// </summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public class RectMask2D : UIBehaviour, ICanvasRaycastFilter, ICloneableComponent
{
    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Insets of the clip rectangle: left, bottom, right, top.</summary>
    public Vector4 padding { get; set; }

    /// <summary>The clip rectangle in this object's local space.</summary>
    public Rect clipRect
    {
        get
        {
            Rect r = rectTransform.rect;
            Vector4 p = padding;
            return Rect.MinMaxRect(r.xMin + p.X, r.yMin + p.Y, r.xMax - p.Z, r.yMax - p.W);
        }
    }

    public virtual void CopyTo(Component target, IReferenceMap map) => ((RectMask2D)target).padding = padding;

    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera)
    {
        if (!isActiveAndEnabled) return true;
        return RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera, padding);
    }
}
