using DiceHost.Engine.Core;
using DiceHost.Engine.UI.EventSystems;

namespace DiceHost.Script;

/// <summary>
/// Hands a pointer event on to what lies beneath: casts the pointer against every UI target and
/// delivers the event to the first object hit that is not the event's current target.
/// </summary>
public sealed class EventSystemPointerRouter : IPointerEventRouter
{
    private readonly List<RaycastResult> _hits = [];

    public void PassOn(GameObject current, PointerEventKind kind, object? eventData)
    {
        if (eventData is not PointerEventData data || EventSystem.current is not { } system) return;
        system.RaycastAll(data, _hits);
        try
        {
            foreach (RaycastResult hit in _hits)
            {
                if (hit.gameObject is null || hit.gameObject == current) continue;
                switch (kind)
                {
                    case PointerEventKind.Submit: ExecuteEvents.Execute(hit.gameObject, data, ExecuteEvents.submitHandler); break;
                    case PointerEventKind.Click: ExecuteEvents.Execute(hit.gameObject, data, ExecuteEvents.pointerClickHandler); break;
                    case PointerEventKind.Down: ExecuteEvents.Execute(hit.gameObject, data, ExecuteEvents.pointerDownHandler); break;
                    case PointerEventKind.Up: ExecuteEvents.Execute(hit.gameObject, data, ExecuteEvents.pointerUpHandler); break;
                }
                return;
            }
        }
        finally
        {
            _hits.Clear();
        }
    }
}
