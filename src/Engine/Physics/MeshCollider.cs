/*
 * Turns a mesh into a convex hull for the simulation, while bounds and ray queries work from its
 * vertices and triangles. Assigning a mesh reports a shape change, so the hull is rebuilt before a
 * later step. With no mesh there is no hull and no ray hit, and the bounds shrink to a point at
 * the transform.
 */
using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace DiceHost.Engine.Physics;

/// <summary>
/// A collider shaped like a mesh. The simulation uses the convex hull of its vertices; ray queries
/// meet the triangles themselves.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _sharedMesh;

    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        set { _sharedMesh = value; ShapeChanged(); }
    }

    /// <summary>Kept for templates: the simulation always takes the hull.</summary>
    public bool convex { get; set; } = true;

    public override Bounds bounds
    {
        get
        {
            if (_sharedMesh is null || _sharedMesh.vertexCount == 0) return new Bounds(transform.position, Vector3.Zero);
            Matrix4x4 m = transform.localToWorldMatrix;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (Vector3 v in _sharedMesh.vertices)
            {
                Vector3 w = Vector3.Transform(v, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        // Fewer than four points cannot enclose a volume, so no hull is tried.
        if (_sharedMesh is null || _sharedMesh.vertexCount < 4) return null;
        var points = new JVector[_sharedMesh.vertexCount];
        // Scale is baked into the points; position and rotation come from the body that carries
        // the shape.
        for (int i = 0; i < points.Length; i++) points[i] = (_sharedMesh.vertices[i] * scale).J();
        try
        {
            return new PointCloudShape(points);
        }
        catch (InvalidOperationException)
        {
            Debug.LogWarning($"[MeshCollider] '{name}': the mesh '{_sharedMesh.name}' encloses no volume and takes no part in the simulation");
            return null;
        }
    }

    protected override bool LocalRaycast(Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        normal = Vector3.Zero;
        if (_sharedMesh is null) return false;
        Vector3[] v = _sharedMesh.vertices;
        int[] tri = _sharedMesh.triangles;
        bool hit = false;
        // Three indices make one triangle, and an incomplete group at the end is ignored.
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            Vector3 a = v[tri[i]], b = v[tri[i + 1]], c = v[tri[i + 2]];
            // Möller–Trumbore, both faces.
            Vector3 e1 = b - a, e2 = c - a, p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            // A determinant near zero means the ray runs parallel to the triangle or the triangle
            // has no area; dividing by it would be useless.
            if (MathF.Abs(det) < 1e-12f) continue;
            float inv = 1f / det;
            Vector3 s = o - a;
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0f || u > 1f) continue;
            Vector3 q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(d, q) * inv;
            if (w < 0f || u + w > 1f) continue;
            float tt = Vector3.Dot(e2, q) * inv;
            // Hits behind the origin are dropped, and on a tie the earlier triangle stays.
            if (tt < 0f || tt >= t) continue;
            t = tt;
            Vector3 n = Vector3.Normalize(Vector3.Cross(e1, e2));
            // The normal is turned against the ray, so hits on a back face also point towards the
            // ray's origin.
            normal = Vector3.Dot(n, d) > 0f ? -n : n;
            hit = true;
        }
        return hit;
    }
}
