/*
 * Slants text by rewriting the finished mesh as a triangle stream, six entries per glyph quad. The
 * list is a reused buffer, emptied after each pass.
 */
using System.Numerics;
using DiceHost.Engine.Math;
using DiceHost.Engine.UI;

namespace DiceHost.Widgets;

/// <summary>Slants glyphs by moving the two top corners of every triangle pair by <see cref="topOffset"/>.</summary>
public class TextSkewEffect : BaseMeshEffect
{
    public Vector2 topOffset;
    private readonly List<UIVertex> _stream = [];

    public void SetTopOffset(Vector2 vec)
    {
        topOffset = vec;
        Refresh();
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        vh.GetUIVertexStream(_stream);
        if (_stream.Count < 6)
        {
            _stream.Clear();
            return;
        }
        var shift = new Vector3(topOffset, 0f);
        for (int i = 0; i + 6 <= _stream.Count; i += 6)
        {
            // With a quad split into corners 0, 1, 2 and 2, 3, 0, entry 5 repeats corner 0; both
            // copies must move together or the two triangles come apart.
            foreach (int k in (ReadOnlySpan<int>)[0, 1, 5])
            {
                UIVertex v = _stream[i + k];
                v.position += shift;
                _stream[i + k] = v;
            }
        }
        vh.Clear();
        vh.AddUIVertexTriangleStream(_stream);
        _stream.Clear();
    }
}
