namespace DiceHost.Engine.Rendering;

/// <summary>Draws one frame: cameras in depth order, then canvases in sorting order.</summary>
public interface IRenderer
{
    void Render();
}
