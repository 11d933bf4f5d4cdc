namespace DiceHost.Engine.Rendering;

/// <summary>
/// One layer of a frame's drawing, added to the window renderer in order (3D cameras, canvases,
/// debug overlays). A pass draws between the renderer's begin and end of frame.
/// </summary>
public interface IRenderPass
{
    /// <summary>Lower orders draw first.</summary>
    int Order { get; }

    void Draw(RenderContext context);
}
