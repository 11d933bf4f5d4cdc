using DiceHost.Engine.Core;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.UI;

/// <summary>
/// A vertical two-colour vertex gradient, multiplied into the vertex colours. Local mode runs the
/// gradient over each quad on its own (each glyph of a label top to bottom); global mode over the
/// whole mesh's height.
/// </summary>
public sealed class Gradient : BaseMeshEffect, ICloneableComponent
{
    public enum Mode { Local, Global }

    private Color _topColor = Color.white;
    private Color _bottomColor = Color.black;
    private Mode _mode = Mode.Local;

    public Color topColor
    {
        get => _topColor;
        set { if (_topColor != value) { _topColor = value; Refresh(); } }
    }

    public Color bottomColor
    {
        get => _bottomColor;
        set { if (_bottomColor != value) { _bottomColor = value; Refresh(); } }
    }

    public Mode gradientMode
    {
        get => _mode;
        set { if (_mode != value) { _mode = value; Refresh(); } }
    }

    public void CopyTo(Component target, IReferenceMap map)
    {
        var t = (Gradient)target;
        t._topColor = _topColor;
        t._bottomColor = _bottomColor;
        t._mode = _mode;
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        int n = vh.currentVertCount;
        if (n == 0) return;
        var v = new UIVertex();
        if (_mode == Mode.Global)
        {
            (float lo, float hi) = YRange(vh, 0, n);
            for (int i = 0; i < n; i++) Tint(vh, ref v, i, lo, hi);
            return;
        }
        // Local: groups of four vertices are the quads the graphics and the text generator emit.
        for (int start = 0; start < n; start += 4)
        {
            int end = System.Math.Min(start + 4, n);
            (float lo, float hi) = YRange(vh, start, end);
            for (int i = start; i < end; i++) Tint(vh, ref v, i, lo, hi);
        }
    }

    private static (float lo, float hi) YRange(VertexHelper vh, int start, int end)
    {
        var v = new UIVertex();
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = start; i < end; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            lo = MathF.Min(lo, v.position.Y);
            hi = MathF.Max(hi, v.position.Y);
        }
        return (lo, hi);
    }

    private void Tint(VertexHelper vh, ref UIVertex v, int i, float lo, float hi)
    {
        vh.PopulateUIVertex(ref v, i);
        float t = hi > lo ? (v.position.Y - lo) / (hi - lo) : 1f;
        Color g = Color.LerpUnclamped(_bottomColor, _topColor, t);
        v.color = (Color)v.color * g;
        vh.SetUIVertex(v, i);
    }
}
