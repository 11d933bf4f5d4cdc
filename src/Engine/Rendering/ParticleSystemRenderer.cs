/*
 * Turns live particles into a world-space mesh of quads for each camera. Enabling puts the
 * renderer in a list held by the current engine loop; CameraRenderPass walks that list and calls
 * BuildFor with the index its view is about to take. The pass submits only after building all its
 * views, so each view needs its own mesh slot. Meshes are kept between frames and refilled, and
 * are destroyed with the renderer.
 */
using System.Numerics;
using DiceHost.Engine.Animation;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.Rendering;

/// <summary>
/// Draws its object's <see cref="ParticleSystem"/> as camera-facing squares, farthest first, each
/// the particle's current size and colour (as vertex colours) with <see cref="sharedMaterial"/>
/// (an unlit shader such as "UI/Default" with a soft round texture suits smoke). One mesh per camera,
/// rebuilt every frame the pass runs.
/// </summary>
public sealed class ParticleSystemRenderer : Behaviour, IMaterialOwner
{
    private sealed class State
    {
        public readonly List<ParticleSystemRenderer> enabled = [];
    }

    private static State S => EngineLoop.Current.GetService<State>();

    private readonly List<Mesh> _meshes = [];
    private readonly List<(float depth, int index)> _order = [];
    private Material? _instance;

    public Material? sharedMaterial { get; set; }

    /// <summary>This renderer's own copy of the shared material, made on first use.</summary>
    public Material? material
    {
        get
        {
            if (sharedMaterial is null) return null;
            // Copies on the first read, and again if sharedMaterial was assigned since. The copy
            // replaces sharedMaterial, which is what the pass draws with, so edits to it show.
            if (_instance is null || !ReferenceEquals(_instance, sharedMaterial))
            {
                _instance = new Material(sharedMaterial) { name = sharedMaterial.name + " (Instance)" };
                sharedMaterial = _instance;
            }
            return _instance;
        }
    }

    internal static List<ParticleSystemRenderer> Enabled => S.enabled;

    protected override void OnEnable()
    {
        // A second entry would draw the particles twice, and OnDisable removes only one.
        if (!S.enabled.Contains(this)) S.enabled.Add(this);
    }

    protected override void OnDisable() => S.enabled.Remove(this);

    protected override void OnDestroy()
    {
        foreach (Mesh m in _meshes) Core.Object.DestroyImmediate(m);
        _meshes.Clear();
    }

    /// <summary>The billboards as <paramref name="camera"/> sees them, in mesh slot <paramref name="slot"/>; null with no live particle.</summary>
    internal Mesh? BuildFor(Camera camera, int slot)
    {
        ParticleSystem? ps = GetComponent<ParticleSystem>();
        if (ps is null || ps.particleCount == 0) return null;
        while (_meshes.Count <= slot) _meshes.Add(new Mesh { name = gameObject.name + " particles" });
        Mesh mesh = _meshes[slot];
        Quaternion rot = camera.transform.rotation;
        Vector3 right = Vector3.Transform(Vector3.UnitX, rot), up = Vector3.Transform(Vector3.UnitY, rot);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rot), eye = camera.transform.position;
        IReadOnlyList<Particle> particles = ps.particles;
        _order.Clear();
        // Depth is the signed distance along the camera's view axis, not the straight-line
        // distance; particles behind the camera get negative values and stay in.
        for (int i = 0; i < particles.Count; i++) _order.Add((Vector3.Dot(particles[i].position - eye, forward), i));
        // Comparing b to a sorts descending, so blending runs back to front: depths 2, 5, 3 give
        // indices 1, 2, 0.
        _order.Sort((a, b) => b.depth.CompareTo(a.depth));
        int n = _order.Count;
        var vertices = new Vector3[n * 4];
        var normals = new Vector3[n * 4];
        var uv = new Vector2[n * 4];
        var colors = new Color32[n * 4];
        var triangles = new int[n * 6];
        for (int k = 0; k < n; k++)
        {
            Particle p = particles[_order[k].index];
            // Corners lie half a size from the centre along each axis, so size 2 spans -1 to +1.
            float h = ps.GetCurrentSize(p) * 0.5f;
            Color32 c = ps.GetCurrentColor(p);
            Vector3 r = right * h, u = up * h;
            int v = k * 4;
            // Corners run bottom-left, bottom-right, top-right, top-left as the camera sees them;
            // the uv and triangle indices below rely on this order. Positions are already in world
            // space, matching the identity matrix the pass draws with.
            vertices[v] = p.position - r - u;
            vertices[v + 1] = p.position + r - u;
            vertices[v + 2] = p.position + r + u;
            vertices[v + 3] = p.position - r + u;
            uv[v] = new Vector2(0, 0);
            uv[v + 1] = new Vector2(1, 0);
            uv[v + 2] = new Vector2(1, 1);
            uv[v + 3] = new Vector2(0, 1);
            for (int j = 0; j < 4; j++)
            {
                normals[v + j] = -forward;
                colors[v + j] = c;
            }
            int t = k * 6;
            // Both triangles share the bottom-left to top-right diagonal and wind clockwise as
            // seen by the camera; quad 1 uses 4, 6, 5 and 4, 7, 6.
            triangles[t] = v;
            triangles[t + 1] = v + 2;
            triangles[t + 2] = v + 1;
            triangles[t + 3] = v;
            triangles[t + 4] = v + 3;
            triangles[t + 5] = v + 2;
        }
        // The mesh still holds its previous build, whose particle count may differ, so it is
        // emptied before the new arrays go in.
        mesh.Clear();
        mesh.vertices = vertices;
        mesh.normals = normals;
        mesh.uv = uv;
        mesh.colors32 = colors;
        mesh.triangles = triangles;
        return mesh;
    }
}
