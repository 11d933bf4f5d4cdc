/*
 * Shifts the vertices of the mesh that the base image builds, each by the offset of its corner.
 * The setters mark the graphic dirty, and the next mesh build adds the offsets to freshly
 * generated positions, so they don't accumulate.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.UI;

namespace DiceHost.Widgets;

/// <summary>An image whose corners move by their own offsets (slanted or trapezoid panels).</summary>
public class SkewImage : Image
{
    private Vector2 offsetLeftBottom, offsetRightBottom, offsetLeftTop, offsetRightTop;

    public Vector2 OffsetLeftBottom { get => offsetLeftBottom; set { offsetLeftBottom = value; SetAllDirty(); } }
    public Vector2 OffsetRightBottom { get => offsetRightBottom; set { offsetRightBottom = value; SetAllDirty(); } }
    public Vector2 OffsetLeftTop { get => offsetLeftTop; set { offsetLeftTop = value; SetAllDirty(); } }
    public Vector2 OffsetRightTop { get => offsetRightTop; set { offsetRightTop = value; SetAllDirty(); } }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        var v = new UIVertex();
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            // Vertices are taken in the order left bottom, left top, right top, right bottom.
            Vector2 d = i switch { 0 => offsetLeftBottom, 1 => offsetLeftTop, 2 => offsetRightTop, _ => offsetRightBottom };
            v.position += new Vector3(d, 0f);
            vh.SetUIVertex(v, i);
        }
    }

    /// <summary>
    /// Writes the fields directly, so no setter marks the target dirty here. A new offset field
    /// must be added to this list.
    /// </summary>
    public override void CopyTo(Component target, IReferenceMap map)
    {
        base.CopyTo(target, map);
        var t = (SkewImage)target;
        t.offsetLeftBottom = offsetLeftBottom;
        t.offsetRightBottom = offsetRightBottom;
        t.offsetLeftTop = offsetLeftTop;
        t.offsetRightTop = offsetRightTop;
    }
}
