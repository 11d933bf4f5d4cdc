namespace DiceHost.Engine.UI.EventSystems;

/// <summary>The cancel (back) key was pressed while the object was selected.</summary>
public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(BaseEventData eventData);
}
