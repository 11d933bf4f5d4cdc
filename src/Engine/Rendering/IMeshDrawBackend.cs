namespace DiceHost.Engine.Rendering;

/// <summary>Puts a frame's 3D views on screen; the window renderer implements it, headless has none.</summary>
public interface IMeshDrawBackend
{
    void Submit(MeshDrawList list);
}
