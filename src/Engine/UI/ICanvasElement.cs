using DiceHost.Engine.Core;

namespace DiceHost.Engine.UI;

/// <summary>Something the canvas rebuild queue brings up to date: a layout or a graphic.</summary>
public interface ICanvasElement
{
    void Rebuild(CanvasUpdate executing);

    Transform transform { get; }

    void LayoutComplete();

    void GraphicUpdateComplete();

    bool IsDestroyed { get; }
}
