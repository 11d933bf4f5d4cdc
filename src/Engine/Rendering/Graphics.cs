using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Rendering;

/// <summary>
/// Immediate mesh drawing for a camera's post-render listeners (<see cref="Camera.postRender"/>):
/// <see cref="SetPass"/> makes a material current and <see cref="DrawMeshNow"/> draws a mesh with it
/// into that camera's view at once. Outside a post-render there is nothing to draw into.
/// </summary>
public static class Graphics
{
    private sealed class State
    {
        public RenderContext? context;
        public MeshView? view;
        public Material? material;
        public readonly MeshDrawList list = new();
    }

    private static State S => EngineLoop.Current.GetService<State>();

    internal static void Begin(RenderContext context, MeshView view)
    {
        State s = S;
        s.context = context;
        s.view = view;
        s.material = null;
    }

    internal static void End()
    {
        State s = S;
        s.context = null;
        s.view = null;
        s.material = null;
        s.list.Clear();
    }

    /// <summary>Makes <paramref name="material"/>'s pass current for the next immediate draws; false outside a post-render.</summary>
    public static bool SetPass(Material material, int pass = 0)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentOutOfRangeException.ThrowIfNegative(pass);
        State s = S;
        if (s.view is null) return false;
        s.material = material;
        return true;
    }

    /// <summary>Draws <paramref name="mesh"/> at once into the rendering camera's view with the current pass's material.</summary>
    public static void DrawMeshNow(Mesh mesh, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        State s = S;
        if (s.view is not { } view || s.context is not { } context)
            throw new InvalidOperationException("DrawMeshNow draws only while a camera renders (in its postRender)");
        if (mesh.IsDestroyed) throw new ArgumentException("the mesh has been destroyed", nameof(mesh));
        if (context.MeshBackend is not { } backend) return;
        view.Draws.Clear();
        view.Draws.Add(new MeshDraw(view.Camera, mesh, s.material, Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position)));
        s.list.Clear();
        s.list.Views.Add(view);
        backend.Submit(s.list);
    }
}
