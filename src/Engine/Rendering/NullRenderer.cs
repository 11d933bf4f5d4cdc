namespace DiceHost.Engine.Rendering;

/// <summary>The headless renderer: everything but the pixels (layout and meshes still rebuild).</summary>
public sealed class NullRenderer : IRenderer
{
    public int FramesRendered { get; private set; }

    public void Render() => FramesRendered++;
}
