using DiceHost.Engine.Assets;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.Rendering;

/// <summary>
/// Turns the enabled cameras into one frame's <see cref="MeshDrawList"/>: a view per camera, lowest
/// depth first (ties in the order they were enabled), each with the enabled mesh renderers on active
/// objects whose layer its culling mask holds, in the order they were enabled, then the particle
/// renderers' billboards facing that camera, lit by
/// <see cref="Light.mainDirectional"/> and <see cref="Light.ambientLight"/>.
/// </summary>
public sealed class CameraRenderPass : IRenderPass
{
    private readonly MeshDrawList _list = new();

    /// <summary>Cameras draw before the canvases (order 1000).</summary>
    public int Order { get; init; }

    /// <summary>
    /// Null: the cameras that draw into the frame. A texture: only the cameras whose
    /// <see cref="Camera.targetTexture"/> it is, drawn into it.
    /// </summary>
    public RenderTexture? Target { get; init; }

    RenderTexture? IRenderPass.targetTexture => Target;

    /// <summary>The list the last <see cref="Build"/> produced.</summary>
    public MeshDrawList drawList => _list;

    public void Draw(RenderContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        Build();
        context.MeshBackend?.Submit(_list);
        // Post-render listeners draw into each camera's view as it stands, clearing nothing.
        foreach (MeshView view in _list.Views)
        {
            if (!view.Camera.hasPostRender) continue;
            var now = new MeshView(view.Camera)
            {
                ClearFlags = CameraClearFlags.Nothing,
                Viewport = view.Viewport,
                View = view.View,
                Projection = view.Projection,
                LightDirection = view.LightDirection,
                LightColor = view.LightColor,
                Ambient = view.Ambient,
            };
            Graphics.Begin(context, now);
            try
            {
                view.Camera.RaisePostRender();
            }
            finally
            {
                Graphics.End();
            }
        }
    }

    /// <summary>Builds the frame's views from the current scene; needs no window.</summary>
    public MeshDrawList Build()
    {
        _list.Clear();
        Light? light = Light.mainDirectional;
        Color ambient = Light.ambientLight;
        foreach (Camera cam in Camera.allCameras)
        {
            if (!cam.isActiveAndEnabled || !ReferenceEquals(cam.liveTarget, Target)) continue;
            var view = new MeshView(cam)
            {
                ClearFlags = cam.clearFlags,
                BackgroundColor = cam.backgroundColor,
                Viewport = cam.pixelRect,
                View = cam.worldToCameraMatrix,
                Projection = cam.projectionMatrix,
                LightDirection = light?.direction ?? System.Numerics.Vector3.Zero,
                LightColor = light is null ? Color.clear : light.color * light.intensity,
                Ambient = ambient,
            };
            foreach (MeshRenderer r in MeshRenderer.Enabled)
            {
                if (!r.isActiveAndEnabled || (cam.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
                Mesh? mesh = r.GetComponent<MeshFilter>()?.sharedMesh;
                if (mesh is null || mesh.IsDestroyed || mesh.vertexCount == 0 || mesh.triangles.Length == 0) continue;
                Material? material = r.sharedMaterial is { IsDestroyed: false } m ? m : null;
                view.Draws.Add(new MeshDraw(r, mesh, material, r.transform.localToWorldMatrix));
            }
            // Particles after the solid meshes, so their soft edges blend over what stands behind them.
            foreach (ParticleSystemRenderer p in ParticleSystemRenderer.Enabled)
            {
                if (!p.isActiveAndEnabled || (cam.cullingMask & (1 << p.gameObject.layer)) == 0) continue;
                if (p.BuildFor(cam, _list.Views.Count) is not { } billboards) continue;
                Material? material = p.sharedMaterial is { IsDestroyed: false } m ? m : null;
                view.Draws.Add(new MeshDraw(p, billboards, material, System.Numerics.Matrix4x4.Identity));
            }
            _list.Views.Add(view);
        }
        return _list;
    }
}
