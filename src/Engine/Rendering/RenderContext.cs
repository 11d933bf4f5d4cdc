namespace DiceHost.Engine.Rendering;

/// <summary>What a render pass knows about the frame it draws into.</summary>
public sealed class RenderContext
{
    /// <summary>Pixel size of what the pass draws into: the game frame, or its render texture.</summary>
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public int FrameCount { get; set; }

    /// <summary>The render texture being drawn into, or null for the game frame.</summary>
    public RenderTexture? Target { get; set; }

    /// <summary>Where 2D draw lists go; null when nothing draws pixels.</summary>
    public IDrawBackend? Backend { get; set; }

    /// <summary>Where 3D views go; null when nothing draws pixels.</summary>
    public IMeshDrawBackend? MeshBackend { get; set; }
}
