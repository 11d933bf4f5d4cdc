namespace DiceHost.Engine.UI;

/// <summary>An element that asks the layout groups above to leave it alone.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}
