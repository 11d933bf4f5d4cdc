using System.Numerics;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.UI;

/// <summary>
/// Builds a UI mesh: vertices (position, colour, two texture coordinates, normal, tangent) and
/// triangles. Read it back as an indexed stream or as a flat triangle list
/// (<see cref="GetUIVertexStream"/>), and add triangle lists back (<see cref="AddUIVertexTriangleStream"/>).
/// </summary>
public sealed class VertexHelper : IDisposable
{
    private static readonly Vector3 s_defaultNormal = new(0, 0, -1);
    private static readonly Vector4 s_defaultTangent = new(1, 0, 0, -1);

    private readonly List<Vector3> _positions = new();
    private readonly List<Color32> _colors = new();
    private readonly List<Vector4> _uv0 = new();
    private readonly List<Vector4> _uv1 = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector4> _tangents = new();
    private readonly List<int> _indices = new();

    public VertexHelper() { }

    public int currentVertCount => _positions.Count;
    public int currentIndexCount => _indices.Count;

    public void Clear()
    {
        _positions.Clear();
        _colors.Clear();
        _uv0.Clear();
        _uv1.Clear();
        _normals.Clear();
        _tangents.Clear();
        _indices.Clear();
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i)
    {
        CheckIndex(i);
        vertex.position = _positions[i];
        vertex.color = _colors[i];
        vertex.uv0 = _uv0[i];
        vertex.uv1 = _uv1[i];
        vertex.normal = _normals[i];
        vertex.tangent = _tangents[i];
    }

    public void SetUIVertex(UIVertex vertex, int i)
    {
        CheckIndex(i);
        _positions[i] = vertex.position;
        _colors[i] = vertex.color;
        _uv0[i] = vertex.uv0;
        _uv1[i] = vertex.uv1;
        _normals[i] = vertex.normal;
        _tangents[i] = vertex.tangent;
    }

    private void CheckIndex(int i)
    {
        if ((uint)i >= (uint)_positions.Count) throw new ArgumentOutOfRangeException(nameof(i), $"vertex {i} of {_positions.Count}");
    }

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector3 normal, Vector4 tangent)
    {
        _positions.Add(position);
        _colors.Add(color);
        _uv0.Add(uv0);
        _uv1.Add(uv1);
        _normals.Add(normal);
        _tangents.Add(tangent);
    }

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0) => AddVert(position, color, uv0, Vector4.Zero, s_defaultNormal, s_defaultTangent);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => AddVert(position, color, new Vector4(uv0, 0, 0));

    public void AddVert(UIVertex v) => AddVert(v.position, v.color, v.uv0, v.uv1, v.normal, v.tangent);

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        int n = _positions.Count;
        if ((uint)idx0 >= (uint)n || (uint)idx1 >= (uint)n || (uint)idx2 >= (uint)n)
            throw new ArgumentOutOfRangeException(nameof(idx0), $"triangle ({idx0}, {idx1}, {idx2}) refers past the {n} vertices");
        _indices.Add(idx0);
        _indices.Add(idx1);
        _indices.Add(idx2);
    }

    /// <summary>Adds four vertices in order (a quad: 0-1-2 and 2-3-0).</summary>
    public void AddUIVertexQuad(UIVertex[] verts)
    {
        if (verts is null || verts.Length < 4) throw new ArgumentException("a quad needs four vertices", nameof(verts));
        int start = _positions.Count;
        for (int i = 0; i < 4; i++) AddVert(verts[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds an axis-aligned quad from <paramref name="posMin"/> to <paramref name="posMax"/> with matching texture coordinates.</summary>
    public void AddQuad(Vector2 posMin, Vector2 posMax, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        int start = _positions.Count;
        AddVert(new Vector3(posMin.X, posMin.Y, 0), color, new Vector4(uvMin.X, uvMin.Y, 0, 0));
        AddVert(new Vector3(posMin.X, posMax.Y, 0), color, new Vector4(uvMin.X, uvMax.Y, 0, 0));
        AddVert(new Vector3(posMax.X, posMax.Y, 0), color, new Vector4(uvMax.X, uvMax.Y, 0, 0));
        AddVert(new Vector3(posMax.X, posMin.Y, 0), color, new Vector4(uvMax.X, uvMin.Y, 0, 0));
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds vertices with triangle indices relative to them.</summary>
    public void AddUIVertexStream(List<UIVertex> verts, List<int> indices)
    {
        ArgumentNullException.ThrowIfNull(verts);
        int start = _positions.Count;
        foreach (UIVertex v in verts) AddVert(v);
        if (indices is null) return;
        if (indices.Count % 3 != 0) throw new ArgumentException($"{indices.Count} indices are not whole triangles", nameof(indices));
        for (int i = 0; i < indices.Count; i += 3) AddTriangle(start + indices[i], start + indices[i + 1], start + indices[i + 2]);
    }

    /// <summary>Adds a flat triangle list: every three vertices are one triangle.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        if (verts.Count % 3 != 0) throw new ArgumentException($"{verts.Count} vertices are not whole triangles", nameof(verts));
        int start = _positions.Count;
        foreach (UIVertex v in verts) AddVert(v);
        for (int i = 0; i < verts.Count; i++) _indices.Add(start + i);
    }

    /// <summary>The mesh as a flat triangle list (three vertices per triangle, shared vertices repeated).</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        if (stream.Capacity < _indices.Count) stream.Capacity = _indices.Count;
        var v = new UIVertex();
        foreach (int i in _indices)
        {
            PopulateUIVertex(ref v, i);
            stream.Add(v);
        }
    }

    internal void FillRenderer(List<UIVertex> verts, List<int> indices)
    {
        verts.Clear();
        indices.Clear();
        var v = new UIVertex();
        for (int i = 0; i < _positions.Count; i++)
        {
            PopulateUIVertex(ref v, i);
            verts.Add(v);
        }
        indices.AddRange(_indices);
    }

    public void Dispose() => Clear();
}
