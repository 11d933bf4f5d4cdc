/*
 * Builds a nine-slice mesh that stops at a fill line. OnPopulateMesh works out four grid lines per
 * axis as positions, texture coordinates and fractions of the rectangle, then walks the 3 × 3
 * cells and compares the fractions along the fill axis with the fill amount. Cells that remain go
 * to Cell, which appends one quad each. Changing the amount through the property or its setter
 * method requests a new mesh.
 */
using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.UI;

namespace DiceHost.Widgets;

/// <summary>
/// A nine-slice image filled up to a fraction along one axis (a progress bar whose rounded ends keep
/// their shape): cells before the fill line are whole, the one it crosses is cut with its texture.
/// </summary>
public class UIFillSlicedImage : Image
{
    public bool m_IsSliceFilled = true;
    /// <summary>
    /// Writing this field directly requests no rebuild; sliceFillAmount does.
    /// </summary>
    public float m_SliceFillAmount = 1f;
    public SliceFillMethod m_SliceFillMethod = SliceFillMethod.Horizontal;
    /// <summary>Kept for the scripts; the mesh does not read it.</summary>
    public bool m_FillOriginFromZero = true;
    public bool m_SliceFillCenter = true;
    public EdgeFillMethod m_EdgeFillMethod = EdgeFillMethod.CutOut;

    /// <summary>
    /// Scratch arrays shared by the instances on a thread. They are created on first use because a
    /// ThreadStatic initialiser would run on one thread only, and all four entries are rewritten
    /// before being read.
    /// </summary>
    [ThreadStatic] private static Vector2[]? t_positions, t_uvs, t_fills;

    public float sliceFillAmount
    {
        get => m_SliceFillAmount;
        set => SetSliceFillAmount(value);
    }

    public void SetSliceFillAmount(float amount)
    {
        if (m_SliceFillAmount == amount) return;
        m_SliceFillAmount = amount;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        Sprite? s = overrideSprite;
        // Without a sprite there are no borders to slice by, so the base mesh is used and the fill
        // amount has no effect.
        if (s is null || !m_IsSliceFilled)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        Vector2[] pos = t_positions ??= new Vector2[4], uv = t_uvs ??= new Vector2[4], fill = t_fills ??= new Vector2[4];
        Rect r = GetPixelAdjustedRect();
        float ppu = pixelsPerUnit;
        Vector4 border = s.border / ppu, padding = s.padding / ppu;
        // Borders wider than the rectangle shrink in proportion.
        if (border.X + border.Z > r.width && border.X + border.Z > 0)
        {
            float k = r.width / (border.X + border.Z);
            border.X *= k;
            border.Z *= k;
        }
        // For height 30 with borders 20 and 40, k is 0.5 and they become 10 and 20: the middle row
        // shrinks to nothing instead of turning inside out.
        if (border.Y + border.W > r.height && border.Y + border.W > 0)
        {
            float k = r.height / (border.Y + border.W);
            border.Y *= k;
            border.W *= k;
        }
        // Entries 0 and 3 are the outer edges, inset by the padding; 1 and 2 are the border lines.
        // The uv entries use the same indices, so a cell takes both from the same pair.
        pos[0] = new Vector2(r.x + padding.X, r.y + padding.Y);
        pos[1] = new Vector2(r.x + border.X, r.y + border.Y);
        pos[2] = new Vector2(r.xMax - border.Z, r.yMax - border.W);
        pos[3] = new Vector2(r.xMax - padding.Z, r.yMax - padding.W);
        Vector4 outer = s.outerUV, inner = s.innerUV;
        uv[0] = new Vector2(outer.X, outer.Y);
        uv[1] = new Vector2(inner.X, inner.Y);
        uv[2] = new Vector2(inner.Z, inner.W);
        uv[3] = new Vector2(outer.Z, outer.W);
        // In a rectangle 100 wide with borders of 20 and no padding, the X fractions are 0, 0.2,
        // 0.8 and 1. A zero size gives 0 rather than a division by zero.
        for (int i = 0; i < 4; i++)
            fill[i] = new Vector2(r.width != 0 ? (pos[i].X - r.x) / r.width : 0f, r.height != 0 ? (pos[i].Y - r.y) / r.height : 0f);

        vh.Clear();
        if (m_EdgeFillMethod == EdgeFillMethod.SlicedEdge) return;
        Color32 c = color;
        bool horizontal = m_SliceFillMethod == SliceFillMethod.Horizontal;
        for (int j = 0; j < 3; j++)
        {
            for (int k = 0; k < 3; k++)
            {
                if (j == 1 && k == 1 && !m_SliceFillCenter) continue;
                // Only the fill axis decides, so a horizontal fill treats the three cells of a
                // column alike.
                int axisCell = horizontal ? j : k;
                float a = horizontal ? fill[axisCell].X : fill[axisCell].Y;
                float b = horizontal ? fill[axisCell + 1].X : fill[axisCell + 1].Y;
                if (m_SliceFillAmount < a) continue;
                Vector2 p0 = new(pos[j].X, pos[k].Y), p1 = new(pos[j + 1].X, pos[k + 1].Y);
                Vector2 t0 = new(uv[j].X, uv[k].Y), t1 = new(uv[j + 1].X, uv[k + 1].Y);
                if (m_SliceFillAmount < b)
                {
                    // With amount 0.5 and a cell from 0.2 to 0.8, t is 0.5. Position and texture
                    // coordinate are cut by the same share, so the picture is cropped, not
                    // squeezed.
                    float t = b > a ? System.Math.Clamp((m_SliceFillAmount - a) / (b - a), 0f, 1f) : 1f;
                    if (horizontal)
                    {
                        p1.X = p0.X + (p1.X - p0.X) * t;
                        t1.X = t0.X + (t1.X - t0.X) * t;
                    }
                    else
                    {
                        p1.Y = p0.Y + (p1.Y - p0.Y) * t;
                        t1.Y = t0.Y + (t1.Y - t0.Y) * t;
                    }
                }
                Cell(vh, p0, p1, t0, t1, c);
            }
        }
    }

    /// <summary>
    /// Takes opposite corners and adds four vertices of its own. The start index is read before
    /// they are added, so the triangles refer to this quad and not to earlier cells.
    /// </summary>
    private static void Cell(VertexHelper vh, Vector2 p0, Vector2 p1, Vector2 t0, Vector2 t1, Color32 c)
    {
        int start = vh.currentVertCount;
        vh.AddVert(new Vector3(p0.X, p0.Y, 0), c, new Vector2(t0.X, t0.Y));
        vh.AddVert(new Vector3(p0.X, p1.Y, 0), c, new Vector2(t0.X, t1.Y));
        vh.AddVert(new Vector3(p1.X, p1.Y, 0), c, new Vector2(t1.X, t1.Y));
        vh.AddVert(new Vector3(p1.X, p0.Y, 0), c, new Vector2(t1.X, t0.Y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>
    /// The target must be a UIFillSlicedImage or the cast throws. Fields are copied one by one, so
    /// a new setting needs a line here.
    /// </summary>
    public override void CopyTo(Component target, IReferenceMap map)
    {
        base.CopyTo(target, map);
        var t = (UIFillSlicedImage)target;
        t.m_IsSliceFilled = m_IsSliceFilled;
        t.m_SliceFillAmount = m_SliceFillAmount;
        t.m_SliceFillMethod = m_SliceFillMethod;
        t.m_FillOriginFromZero = m_FillOriginFromZero;
        t.m_SliceFillCenter = m_SliceFillCenter;
        t.m_EdgeFillMethod = m_EdgeFillMethod;
    }
}
