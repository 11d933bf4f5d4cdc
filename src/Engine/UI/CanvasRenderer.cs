using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.UI;

/// <summary>
/// Holds one graphic's mesh (local-space vertices and triangle indices), its material and texture,
/// and a colour and alpha the canvas multiplies in when drawing. <see cref="meshVersion"/> moves on
/// every mesh change so the drawing pass can reuse what it converted last frame.
/// </summary>
[DisallowMultipleComponent]
public sealed class CanvasRenderer : Component, ICloneableComponent
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();
    private Color _color = Color.white;
    private float _alpha = 1f;

    private CanvasRenderer() { }

    internal List<UIVertex> vertices => _vertices;
    internal List<int> indices => _indices;

    public int vertexCount => _vertices.Count;
    public int indexCount => _indices.Count;
    public int meshVersion { get; private set; }

    public Material? material { get; private set; }
    public Texture2D? texture { get; private set; }

    /// <summary>Skips drawing without losing the mesh.</summary>
    public bool cull { get; set; }

    /// <summary>Drawing order of this renderer within its canvas in the last frame drawn (-1 before).</summary>
    public int absoluteDepth { get; internal set; } = -1;

    /// <summary>Screen-space vertices cached by the drawing pass, with what they were computed from.</summary>
    internal UIVertex[] screenCache = Array.Empty<UIVertex>();
    internal int cachedVersion = -1;
    internal Matrix4x4 cachedMatrix;
    internal Rect cachedBounds;

    /// <summary>Copies colour, alpha and culling; the copy's graphic builds its own mesh.</summary>
    public void CopyTo(Component target, IReferenceMap map)
    {
        var t = (CanvasRenderer)target;
        t._color = _color;
        t._alpha = _alpha;
        t.cull = cull;
    }

    public void SetMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.FillRenderer(_vertices, _indices);
        meshVersion++;
    }

    public void SetVertices(IReadOnlyList<UIVertex> vertices, IReadOnlyList<int> indices)
    {
        _vertices.Clear();
        _indices.Clear();
        for (int i = 0; i < vertices.Count; i++) _vertices.Add(vertices[i]);
        for (int i = 0; i < indices.Count; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Count) throw new ArgumentOutOfRangeException(nameof(indices), $"index {indices[i]} is past the {vertices.Count} vertices");
            _indices.Add(indices[i]);
        }
        meshVersion++;
    }

    public void GetVertices(List<UIVertex> result)
    {
        result.Clear();
        result.AddRange(_vertices);
    }

    public void GetIndices(List<int> result)
    {
        result.Clear();
        result.AddRange(_indices);
    }

    public void Clear()
    {
        if (_vertices.Count == 0 && _indices.Count == 0) return;
        _vertices.Clear();
        _indices.Clear();
        meshVersion++;
    }

    public void SetMaterial(Material? mat, Texture2D? tex)
    {
        material = mat;
        texture = tex;
    }

    public void SetTexture(Texture2D? tex) => texture = tex;

    public Color GetColor() => _color;
    public void SetColor(Color color) => _color = color;
    public float GetAlpha() => _alpha;
    public void SetAlpha(float alpha) => _alpha = System.Math.Clamp(alpha, 0f, 1f);

    /// <summary>The alpha canvas groups above give this renderer.</summary>
    public float GetInheritedAlpha() => _alpha * CanvasGroup.GetEffectiveAlpha(transform);
}
