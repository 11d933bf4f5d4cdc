namespace DiceHost.Engine.UI.EventSystems;

/// <summary>The press that began on the object ended (wherever the pointer is).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
