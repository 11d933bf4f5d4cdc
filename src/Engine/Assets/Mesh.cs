/*
 * Holds triangle geometry as parallel arrays, where index i in normals, uv and colours belongs to
 * vertex i. Vertices come first: assigning them refreshes the bounds, and the triangle setter
 * checks its indices against them. Replacing an array through its property raises the version,
 * while writing into an array a getter returned does not, nor does it update the bounds. Loading
 * from JSON follows the same order and ends by computing normals if the document has none.
 */
using System.Numerics;
using System.Text.Json;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.Assets;

/// <summary>Triangles with per-vertex positions, normals, uvs and colours.</summary>
public sealed class Mesh : Core.Object
{
    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color32[] _colors32 = [];

    /// <summary>Bumped on every change, so a GPU copy knows when to upload again.</summary>
    public int version { get; private set; }

    public Vector3[] vertices
    {
        get => _vertices;
        // Null becomes an empty array, so the other methods need no null checks. Triangles already
        // set are not checked against the new vertices.
        set { _vertices = value ?? []; RecalculateBounds(); version++; }
    }

    public Vector3[] normals { get => _normals; set { _normals = value ?? []; version++; } }
    public Vector2[] uv { get => _uv; set { _uv = value ?? []; version++; } }
    public Color32[] colors32 { get => _colors32; set { _colors32 = value ?? []; version++; } }

    public int[] triangles
    {
        get => _triangles;
        set
        {
            value ??= [];
            if (value.Length % 3 != 0) throw new ArgumentException($"triangle indices come in threes, got {value.Length}");
            // The whole array is checked before it is stored, so a rejected one leaves the old
            // triangles in place. With 4 vertices the valid indices are 0 to 3.
            foreach (int i in value)
                if (i < 0 || i >= _vertices.Length) throw new ArgumentOutOfRangeException(nameof(value), $"index {i} is outside the {_vertices.Length} vertices");
            _triangles = value;
            version++;
        }
    }

    public int vertexCount => _vertices.Length;
    public Bounds bounds { get; private set; }

    public void Clear()
    {
        _vertices = [];
        _triangles = [];
        // These three go through their setters, each raising the version, so one Clear moves it by
        // four; compare versions for inequality, not for a step of one.
        normals = [];
        uv = [];
        colors32 = [];
        bounds = default;
        version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { bounds = default; return; }
        // Starting from the first vertex rather than zero keeps the origin out of the box when no
        // vertex lies there.
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (Vector3 v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        // Centre and full size, not half extents: corners (0,0,0) and (2,4,0) give centre (1,2,0)
        // and size (2,4,0).
        bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>Smooth normals: each vertex gets the normalized sum of its triangles' face normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            // The cross product is left unnormalized; its length is twice the triangle's area, so
            // larger faces weigh more in the sum. Vertices (0,0,0), (1,0,0), (0,1,0) give (0,0,1),
            // and reversing the order flips the sign.
            Vector3 face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        // A vertex in no triangle, or whose faces cancel out, has a zero sum that would normalize
        // to NaN, so it points up instead.
        for (int i = 0; i < n.Length; i++) n[i] = n[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(n[i]);
        normals = n;
    }

    /// <summary>Reads {"vertices": [[x,y,z]...], "triangles": [...], "uv": [[u,v]...], "normals": [...]}; normals are computed when absent.</summary>
    public static Mesh FromJson(byte[] json, string name = "")
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        JsonElement e = doc.RootElement;
        var mesh = new Mesh { name = name };
        // Must run before the triangles are assigned, since their indices are checked against this
        // array. Both properties are required; GetProperty throws when one is absent.
        mesh.vertices = e.GetProperty("vertices").EnumerateArray().Select(v => new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle())).ToArray();
        mesh.triangles = e.GetProperty("triangles").EnumerateArray().Select(i => i.GetInt32()).ToArray();
        if (e.TryGetProperty("uv", out JsonElement uv)) mesh.uv = uv.EnumerateArray().Select(v => new Vector2(v[0].GetSingle(), v[1].GetSingle())).ToArray();
        if (e.TryGetProperty("normals", out JsonElement normals))
            mesh.normals = normals.EnumerateArray().Select(v => new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle())).ToArray();
        else mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// Arrays are copied so that edits to one mesh do not reach the other. Triangles go straight to
    /// the field, skipping the index check, while the vertices setter rebuilds the bounds.
    /// </summary>
    protected internal override Core.Object CloneAsset() => new Mesh
    {
        name = name, vertices = [.. _vertices], _triangles = [.. _triangles], normals = [.. normals], uv = [.. uv], colors32 = [.. colors32],
    };
}
