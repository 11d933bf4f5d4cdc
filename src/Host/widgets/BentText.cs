using DiceHost.Engine.Math;
using DiceHost.Engine.UI;

namespace DiceHost.Widgets;

/// <summary>Bends a label into an arc: ends rise for a positive bend and fall for a negative one (x from the pivot).</summary>
public class BentText : BaseMeshEffect
{
    public float _bend;
    private RectTransform? _rectTransform;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        _rectTransform ??= (RectTransform)transform;
        float width = _rectTransform.rect.width;
        if (width == 0f || _bend == 0f) return;
        float r = width / MathF.PI * (1f / _bend);
        var v = new UIVertex();
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            float x = v.position.X;
            float lift = MathF.Abs(x) >= MathF.Abs(r) ? r
                : r >= 0f ? r - MathF.Sqrt(r * r - x * x) : r + MathF.Sqrt(r * r - x * x);
            v.position.Y += lift;
            vh.SetUIVertex(v, i);
        }
    }
}
