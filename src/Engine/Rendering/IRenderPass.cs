namespace DiceHost.Engine.Rendering;

/// <summary>
/// One layer of a frame's drawing, added to the window renderer in order (3D cameras, canvases,
/// debug overlays). A pass draws between the renderer's begin and end of frame.
/// </summary>
public interface IRenderPass
{
    /// <summary>Lower orders draw first.</summary>
    int Order { get; }

    /// <summary>
    /// Where the pass draws: null for the game frame, else a render texture. Passes into render
    /// textures draw (in order) before the frame's, so the frame can show what they drew this frame.
    /// </summary>
    RenderTexture? targetTexture => null;

    void Draw(RenderContext context);
}
