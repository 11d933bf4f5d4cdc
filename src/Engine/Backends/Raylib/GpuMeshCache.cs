using System.Numerics;
using Raylib_cs;
using EngineMesh = DiceHost.Engine.Assets.Mesh;

namespace DiceHost.Engine.Backends.Raylib;

// This room is itself called Raylib, so the library class is named through an alias.
using Raylib = Raylib_cs.Raylib;

/// <summary>
/// GPU copies of engine meshes, uploaded on first draw and again when the mesh's version changes;
/// copies of destroyed or unused meshes are freed by <see cref="Sweep"/>. Raylib meshes index with
/// 16 bits, so a mesh of more than 65535 vertices is refused (logged once).
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    private sealed class Entry
    {
        public Mesh Gpu;
        public int Version;
        public int LastFrame;
    }

    private readonly Dictionary<EngineMesh, Entry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<EngineMesh> _refused = new(ReferenceEqualityComparer.Instance);

    public int Count => _meshes.Count;

    /// <summary>The GPU mesh for this frame, or null when it cannot be drawn.</summary>
    public Mesh? Get(EngineMesh mesh, int frame)
    {
        if (_meshes.TryGetValue(mesh, out Entry? e))
        {
            e.LastFrame = frame;
            if (e.Version == mesh.version) return e.Gpu;
            Raylib.UnloadMesh(e.Gpu);
            _meshes.Remove(mesh);
        }
        if (mesh.vertexCount > ushort.MaxValue)
        {
            if (_refused.Add(mesh)) Core.Debug.LogError($"Mesh '{mesh.name}' has {mesh.vertexCount} vertices; the window draws meshes of at most {ushort.MaxValue}.");
            return null;
        }
        Mesh gpu = Upload(mesh);
        _meshes[mesh] = new Entry { Gpu = gpu, Version = mesh.version, LastFrame = frame };
        return gpu;
    }

    private static unsafe Mesh Upload(EngineMesh mesh)
    {
        int n = mesh.vertexCount;
        int[] tris = mesh.triangles;
        var gpu = new Mesh(n, tris.Length / 3);
        gpu.AllocVertices();
        gpu.AllocTexCoords();
        gpu.AllocNormals();
        gpu.AllocIndices();
        Span<Vector3> pos = gpu.VerticesAs<Vector3>();
        Span<Vector2> uv = gpu.TexCoordsAs<Vector2>();
        Span<Vector3> normals = gpu.NormalsAs<Vector3>();
        Span<ushort> idx = gpu.IndicesAs<ushort>();
        mesh.vertices.CopyTo(pos);
        // Missing uvs sample texel (0, 0); missing normals point up.
        for (int i = 0; i < n; i++)
        {
            uv[i] = i < mesh.uv.Length ? mesh.uv[i] : Vector2.Zero;
            normals[i] = i < mesh.normals.Length ? mesh.normals[i] : Vector3.UnitY;
        }
        if (mesh.colors32.Length == n)
        {
            gpu.AllocColors();
            Span<Math.Color32> colors = gpu.ColorsAs<Math.Color32>();
            mesh.colors32.CopyTo(colors);
        }
        for (int i = 0; i < tris.Length; i++) idx[i] = (ushort)tris[i];
        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    /// <summary>Frees the copies of destroyed meshes and of meshes not drawn for <paramref name="keepFrames"/> frames.</summary>
    public void Sweep(int frame, int keepFrames = 300)
    {
        if (_meshes.Count == 0) return;
        List<EngineMesh>? stale = null;
        foreach ((EngineMesh mesh, Entry e) in _meshes)
            if (mesh.IsDestroyed || frame - e.LastFrame > keepFrames) (stale ??= []).Add(mesh);
        if (stale is null) return;
        foreach (EngineMesh mesh in stale)
        {
            Raylib.UnloadMesh(_meshes[mesh].Gpu);
            _meshes.Remove(mesh);
        }
    }

    public void Dispose()
    {
        foreach (Entry e in _meshes.Values) Raylib.UnloadMesh(e.Gpu);
        _meshes.Clear();
    }
}
