namespace DiceHost.Engine.Rendering;

/// <summary>What a render pass knows about the frame it draws into.</summary>
public sealed class RenderContext
{
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public int FrameCount { get; set; }

    /// <summary>Where 2D draw lists go; null when nothing draws pixels.</summary>
    public IDrawBackend? Backend { get; set; }
}
