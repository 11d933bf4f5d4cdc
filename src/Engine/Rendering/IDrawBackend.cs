namespace DiceHost.Engine.Rendering;

/// <summary>Puts a frame's draw list on screen; the window renderer implements it, headless has none.</summary>
public interface IDrawBackend
{
    void Submit(DrawList list);
}
