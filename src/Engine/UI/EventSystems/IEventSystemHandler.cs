namespace DiceHost.Engine.UI.EventSystems;

/// <summary>Marks a component that receives event-system events through one of the handler interfaces.</summary>
public interface IEventSystemHandler;
