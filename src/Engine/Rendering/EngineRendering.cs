using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Rendering;

/// <summary>The renderer an engine draws its frames with (stage 6 of the frame); a <see cref="NullRenderer"/> until a host sets one.</summary>
public static class EngineRendering
{
    private sealed class Slot
    {
        public IRenderer renderer = new NullRenderer();

        public Slot(EngineLoop loop) => loop.RenderStage += () => renderer.Render();
    }

    private static Slot SlotOf(EngineLoop loop) => loop.GetService(static l => new Slot(l));

    extension(EngineLoop loop)
    {
        public IRenderer Renderer
        {
            get => SlotOf(loop).renderer;
            set => SlotOf(loop).renderer = value ?? throw new ArgumentNullException(nameof(value));
        }
    }
}
