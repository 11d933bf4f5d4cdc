using System.Numerics;
using System.Runtime.InteropServices;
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

    // One interleaved store: a vertex is written once and handed to the renderer in one copy.
    private readonly List<UIVertex> _verts = new();
    private readonly List<int> _indices = new();

    public VertexHelper() { }

    public int currentVertCount => _verts.Count;
    public int currentIndexCount => _indices.Count;

    public void Clear()
    {
        _verts.Clear();
        _indices.Clear();
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i)
    {
        CheckIndex(i);
        vertex = _verts[i];
    }

    public void SetUIVertex(UIVertex vertex, int i)
    {
        CheckIndex(i);
        _verts[i] = vertex;
    }

    private void CheckIndex(int i)
    {
        if ((uint)i >= (uint)_verts.Count) throw new ArgumentOutOfRangeException(nameof(i), $"vertex {i} of {_verts.Count}");
    }

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector3 normal, Vector4 tangent) =>
        _verts.Add(new UIVertex { position = position, color = color, uv0 = uv0, uv1 = uv1, normal = normal, tangent = tangent });

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0) => AddVert(position, color, uv0, Vector4.Zero, s_defaultNormal, s_defaultTangent);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => AddVert(position, color, new Vector4(uv0, 0, 0));

    public void AddVert(UIVertex v) => _verts.Add(v);

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        int n = _verts.Count;
        if ((uint)idx0 >= (uint)n || (uint)idx1 >= (uint)n || (uint)idx2 >= (uint)n)
            throw new ArgumentOutOfRangeException(nameof(idx0), $"triangle ({idx0}, {idx1}, {idx2}) refers past the {n} vertices");
        _indices.Add(idx0);
        _indices.Add(idx1);
        _indices.Add(idx2);
    }

    /// <summary>Two triangles over four vertices just added (0-1-2 and 2-3-0); no range check needed.</summary>
    private void AddQuadIndices(int start)
    {
        int n = _indices.Count;
        CollectionsMarshal.SetCount(_indices, n + 6);
        Span<int> idx = CollectionsMarshal.AsSpan(_indices).Slice(n, 6);
        idx[0] = start;
        idx[1] = start + 1;
        idx[2] = start + 2;
        idx[3] = start + 2;
        idx[4] = start + 3;
        idx[5] = start;
    }

    /// <summary>Adds four vertices in order (a quad: 0-1-2 and 2-3-0).</summary>
    public void AddUIVertexQuad(UIVertex[] verts)
    {
        if (verts is null || verts.Length < 4) throw new ArgumentException("a quad needs four vertices", nameof(verts));
        int start = _verts.Count;
        for (int i = 0; i < 4; i++) _verts.Add(verts[i]);
        AddQuadIndices(start);
    }

    /// <summary>Adds whole quads, four vertices each in order (0-1-2 and 2-3-0 per quad).</summary>
    internal void AddUIVertexQuads(ReadOnlySpan<UIVertex> quads)
    {
        if (quads.Length % 4 != 0) throw new ArgumentException($"{quads.Length} vertices are not whole quads", nameof(quads));
        int start = _verts.Count;
        CollectionsMarshal.SetCount(_verts, start + quads.Length);
        quads.CopyTo(CollectionsMarshal.AsSpan(_verts)[start..]);
        int n = _indices.Count;
        CollectionsMarshal.SetCount(_indices, n + quads.Length / 4 * 6);
        Span<int> idx = CollectionsMarshal.AsSpan(_indices)[n..];
        for (int q = 0, v = start; q < idx.Length; q += 6, v += 4)
        {
            idx[q] = v;
            idx[q + 1] = v + 1;
            idx[q + 2] = v + 2;
            idx[q + 3] = v + 2;
            idx[q + 4] = v + 3;
            idx[q + 5] = v;
        }
    }

    /// <summary>Adds an axis-aligned quad from <paramref name="posMin"/> to <paramref name="posMax"/> with matching texture coordinates.</summary>
    public void AddQuad(Vector2 posMin, Vector2 posMax, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        int start = _verts.Count;
        CollectionsMarshal.SetCount(_verts, start + 4);
        Span<UIVertex> q = CollectionsMarshal.AsSpan(_verts).Slice(start, 4);
        var v = new UIVertex { color = color, normal = s_defaultNormal, tangent = s_defaultTangent };
        v.position = new Vector3(posMin.X, posMin.Y, 0);
        v.uv0 = new Vector4(uvMin.X, uvMin.Y, 0, 0);
        q[0] = v;
        v.position = new Vector3(posMin.X, posMax.Y, 0);
        v.uv0 = new Vector4(uvMin.X, uvMax.Y, 0, 0);
        q[1] = v;
        v.position = new Vector3(posMax.X, posMax.Y, 0);
        v.uv0 = new Vector4(uvMax.X, uvMax.Y, 0, 0);
        q[2] = v;
        v.position = new Vector3(posMax.X, posMin.Y, 0);
        v.uv0 = new Vector4(uvMax.X, uvMin.Y, 0, 0);
        q[3] = v;
        AddQuadIndices(start);
    }

    /// <summary>Adds vertices with triangle indices relative to them.</summary>
    public void AddUIVertexStream(List<UIVertex> verts, List<int> indices)
    {
        ArgumentNullException.ThrowIfNull(verts);
        int start = _verts.Count;
        _verts.AddRange(verts);
        if (indices is null) return;
        if (indices.Count % 3 != 0) throw new ArgumentException($"{indices.Count} indices are not whole triangles", nameof(indices));
        for (int i = 0; i < indices.Count; i += 3) AddTriangle(start + indices[i], start + indices[i + 1], start + indices[i + 2]);
    }

    /// <summary>Adds a flat triangle list: every three vertices are one triangle.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        if (verts.Count % 3 != 0) throw new ArgumentException($"{verts.Count} vertices are not whole triangles", nameof(verts));
        int start = _verts.Count;
        _verts.AddRange(verts);
        for (int i = 0; i < verts.Count; i++) _indices.Add(start + i);
    }

    /// <summary>The mesh as a flat triangle list (three vertices per triangle, shared vertices repeated).</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        if (stream.Capacity < _indices.Count) stream.Capacity = _indices.Count;
        foreach (int i in _indices) stream.Add(_verts[i]);
    }

    internal void FillRenderer(List<UIVertex> verts, List<int> indices)
    {
        CopyInto(_verts, verts);
        CopyInto(_indices, indices);
    }

    private static void CopyInto<T>(List<T> from, List<T> to)
    {
        CollectionsMarshal.SetCount(to, from.Count);
        CollectionsMarshal.AsSpan(from).CopyTo(CollectionsMarshal.AsSpan(to));
    }

    public void Dispose() => Clear();
}
