using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.UI.EventSystems;

namespace DiceHost.Script;

/// <summary>
/// Pointer callbacks of one object. With <see cref="needThrough"/> a click, down or up is also
/// handed on to what lies beneath (a click as submit then click); enter and exit never are, and
/// an event that arrives by handing on is not handed on again.
/// </summary>
public sealed class EventTriggerListener : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerEnterHandler, IPointerExitHandler
{
    public Action? onPointerClick;
    public Action? onPointerDown;
    public Action? onPointerUp;
    public Action? onPointerEnter;
    public Action? onPointerExit;

    public bool needThrough;

    /// <summary>True while an event is being handed on.</summary>
    public static bool hasPassedEvent
    {
        get => EngineLoop.CurrentOrNull?.FindService<Passing>()?.hasPassedEvent ?? false;
        private set => EngineLoop.Current.GetService<Passing>().hasPassedEvent = value;
    }

    /// <summary>Where handed-on events go: the event system's raycast of everything under the pointer.</summary>
    public static IPointerEventRouter? Router
    {
        get => EngineLoop.Current.GetService<Passing>().router;
        set => EngineLoop.Current.GetService<Passing>().router = value;
    }

    /// <summary>One engine's pass-on state: an event is passed on at most one level at a time.</summary>
    private sealed class Passing
    {
        public bool hasPassedEvent;
        public IPointerEventRouter? router = new EventSystemPointerRouter();
    }

    public static EventTriggerListener Get(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();
    }

    public void OnPointerClick(object? eventData)
    {
        onPointerClick?.Invoke();
        if (needThrough) PassOn(eventData, PointerEventKind.Submit, PointerEventKind.Click);
    }

    public void OnPointerDown(object? eventData)
    {
        onPointerDown?.Invoke();
        if (needThrough) PassOn(eventData, PointerEventKind.Down);
    }

    public void OnPointerUp(object? eventData)
    {
        onPointerUp?.Invoke();
        if (needThrough) PassOn(eventData, PointerEventKind.Up);
    }

    public void OnPointerEnter(object? eventData) => onPointerEnter?.Invoke();

    public void OnPointerExit(object? eventData) => onPointerExit?.Invoke();

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => OnPointerClick(eventData);
    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => OnPointerDown(eventData);
    void IPointerUpHandler.OnPointerUp(PointerEventData eventData) => OnPointerUp(eventData);
    void IPointerEnterHandler.OnPointerEnter(PointerEventData eventData) => OnPointerEnter(eventData);
    void IPointerExitHandler.OnPointerExit(PointerEventData eventData) => OnPointerExit(eventData);

    private void PassOn(object? eventData, params PointerEventKind[] kinds)
    {
        if (hasPassedEvent || Router is null) return;
        hasPassedEvent = true;
        try
        {
            foreach (PointerEventKind k in kinds) Router.PassOn(gameObject, k, eventData);
        }
        finally
        {
            hasPassedEvent = false;
        }
    }
}
