using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.UI;

/// <summary>Draws a copy of the mesh behind it, shifted by <see cref="effectDistance"/> and tinted <see cref="effectColor"/>.</summary>
public class Shadow : BaseMeshEffect, ICloneableComponent
{
    // Scratch space, one per thread, so engines on different threads never share it.
    [ThreadStatic] private static List<UIVertex>? t_stream;
    private static List<UIVertex> ScratchStream => t_stream ??= new List<UIVertex>();
    // Scratch space, one per thread, so engines on different threads never share it.
    [ThreadStatic] private static List<UIVertex>? t_output;
    private static List<UIVertex> ScratchOutput => t_output ??= new List<UIVertex>();
    private Color _effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 _effectDistance = new(1f, -1f);
    private bool _useGraphicAlpha = true;

    public Color effectColor
    {
        get => _effectColor;
        set { if (_effectColor != value) { _effectColor = value; Refresh(); } }
    }

    public Vector2 effectDistance
    {
        get => _effectDistance;
        set { if (_effectDistance != value) { _effectDistance = value; Refresh(); } }
    }

    /// <summary>When set, the copy's alpha is the effect alpha times each vertex's own alpha.</summary>
    public bool useGraphicAlpha
    {
        get => _useGraphicAlpha;
        set { if (_useGraphicAlpha != value) { _useGraphicAlpha = value; Refresh(); } }
    }

    public virtual void CopyTo(Component target, IReferenceMap map)
    {
        var t = (Shadow)target;
        t._effectColor = _effectColor;
        t._effectDistance = _effectDistance;
        t._useGraphicAlpha = _useGraphicAlpha;
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        vh.GetUIVertexStream(ScratchStream);
        ScratchOutput.Clear();
        foreach (Vector2 offset in Offsets()) AppendCopy(ScratchStream, ScratchOutput, offset);
        ScratchOutput.AddRange(ScratchStream);
        vh.Clear();
        vh.AddUIVertexTriangleStream(ScratchOutput);
        ScratchStream.Clear();
        ScratchOutput.Clear();
    }

    /// <summary>Where the copies go, drawn in this order before the original.</summary>
    protected virtual IEnumerable<Vector2> Offsets()
    {
        yield return _effectDistance;
    }

    private void AppendCopy(List<UIVertex> source, List<UIVertex> output, Vector2 offset)
    {
        Color32 tint = _effectColor;
        foreach (UIVertex v in source)
        {
            UIVertex c = v;
            c.position = new Vector3(v.position.X + offset.X, v.position.Y + offset.Y, v.position.Z);
            Color32 col = tint;
            if (_useGraphicAlpha) col.a = (byte)(tint.a * v.color.a / 255);
            c.color = col;
            output.Add(c);
        }
    }
}
