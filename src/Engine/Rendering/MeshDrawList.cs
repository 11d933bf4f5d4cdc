namespace DiceHost.Engine.Rendering;

/// <summary>
/// The 3D drawing of one frame: one view per enabled camera, lowest depth first, each with the
/// meshes it sees. Built with or without a window (so tests can check what would be drawn) and
/// drawn by the window renderer before the canvases.
/// </summary>
public sealed class MeshDrawList
{
    public List<MeshView> Views { get; } = [];

    public void Clear() => Views.Clear();
}
