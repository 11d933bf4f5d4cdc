namespace DiceHost.Engine.UI.EventSystems;

/// <summary>A press found this drag target; the drag has not begun (threshold not passed).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
