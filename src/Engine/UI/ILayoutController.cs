namespace DiceHost.Engine.UI;

/// <summary>Sets rectangles during the layout rebuild: horizontal for the whole tree first, then vertical.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
