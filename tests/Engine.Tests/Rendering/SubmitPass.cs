using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.Tests.Rendering;

/// <summary>A render pass that submits a fixed draw list (what the UI system does with its canvases).</summary>
internal sealed class SubmitPass(DrawList list, int order = 0) : IRenderPass
{
    public DrawList List { get; set; } = list;
    public int Order { get; } = order;
    public Exception? Error { get; private set; }

    public void Draw(RenderContext context)
    {
        try
        {
            context.Backend!.Submit(List);
        }
        catch (Exception e)
        {
            Error = e;
            throw;
        }
    }
}
