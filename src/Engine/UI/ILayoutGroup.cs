namespace DiceHost.Engine.UI;

/// <summary>A layout controller that places its children (so a child's change rebuilds from the group).</summary>
public interface ILayoutGroup : ILayoutController;
