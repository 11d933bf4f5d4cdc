/*
 * Delivers events by pairing a handler interface with a small delegate that calls its method.
 * Execute gathers the live components of one object that implement the interface, then calls them
 * one by one, logging exceptions instead of passing them on. ExecuteHierarchy repeats that up the
 * parent chain until an object has a handler, while GetEventHandler makes the same climb without
 * sending anything. Both the sending and the asking use the same liveness test, so they agree on
 * what counts as a handler.
 */
using DiceHost.Engine.Core;

namespace DiceHost.Engine.UI.EventSystems;

/// <summary>Sends an event to the handlers on an object, or to the first object up the parent chain that has one.</summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData) where T : IEventSystemHandler;

    /// <summary>
    /// The pointer, drag and scroll delegates cast the event data, so they need a PointerEventData.
    /// Given a plain BaseEventData the cast throws, and Execute logs that without the handler being
    /// called.
    /// </summary>
    public static readonly EventFunction<IPointerEnterHandler> pointerEnterHandler = (h, e) => h.OnPointerEnter((PointerEventData)e);
    public static readonly EventFunction<IPointerExitHandler> pointerExitHandler = (h, e) => h.OnPointerExit((PointerEventData)e);
    public static readonly EventFunction<IPointerDownHandler> pointerDownHandler = (h, e) => h.OnPointerDown((PointerEventData)e);
    public static readonly EventFunction<IPointerUpHandler> pointerUpHandler = (h, e) => h.OnPointerUp((PointerEventData)e);
    public static readonly EventFunction<IPointerClickHandler> pointerClickHandler = (h, e) => h.OnPointerClick((PointerEventData)e);
    public static readonly EventFunction<IInitializePotentialDragHandler> initializePotentialDrag = (h, e) => h.OnInitializePotentialDrag((PointerEventData)e);
    public static readonly EventFunction<IBeginDragHandler> beginDragHandler = (h, e) => h.OnBeginDrag((PointerEventData)e);
    public static readonly EventFunction<IDragHandler> dragHandler = (h, e) => h.OnDrag((PointerEventData)e);
    public static readonly EventFunction<IEndDragHandler> endDragHandler = (h, e) => h.OnEndDrag((PointerEventData)e);
    public static readonly EventFunction<IDropHandler> dropHandler = (h, e) => h.OnDrop((PointerEventData)e);
    public static readonly EventFunction<IScrollHandler> scrollHandler = (h, e) => h.OnScroll((PointerEventData)e);
    /// <summary>
    /// From here on the handlers take the base event data, so no cast is needed and any event will
    /// do.
    /// </summary>
    public static readonly EventFunction<ISubmitHandler> submitHandler = (h, e) => h.OnSubmit(e);
    public static readonly EventFunction<ICancelHandler> cancelHandler = (h, e) => h.OnCancel(e);
    public static readonly EventFunction<ISelectHandler> selectHandler = (h, e) => h.OnSelect(e);
    public static readonly EventFunction<IDeselectHandler> deselectHandler = (h, e) => h.OnDeselect(e);
    public static readonly EventFunction<IUpdateSelectedHandler> updateSelectedHandler = (h, e) => h.OnUpdateSelected(e);

    /// <summary>
    /// One list per thread, used as a stack by nested Execute calls to avoid allocating a list for
    /// each event.
    /// </summary>
    [ThreadStatic] private static List<Component>? t_components;

    /// <summary>Calls <paramref name="functor"/> on every active handler of type T on <paramref name="target"/>; true when one ran.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : IEventSystemHandler
    {
        if (target is null || target.IsDestroyed) return false;
        List<Component> handlers = t_components ??= [];
        // A handler may itself call Execute, so each call owns only the entries from its own
        // start. If the outer call holds entries 0 and 1, a nested one begins at 2 and removes its
        // own entries before returning, leaving the outer range intact.
        int start = handlers.Count;
        // Handlers are gathered before any is called, so one that adds or removes components does
        // not disturb the enumeration. Liveness is checked only here: a handler disabled by an
        // earlier one in the same call still gets the event.
        Collect<T>(target, handlers);
        int count = handlers.Count - start;
        try
        {
            for (int i = start; i < start + count; i++)
            {
                // The try sits inside the loop so that one failing handler does not keep the event
                // from the rest.
                try
                {
                    // The detour through object is needed because the compiler allows no direct
                    // cast from Component to an unconstrained-class T.
                    functor((T)(object)handlers[i], eventData);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
        finally
        {
            handlers.RemoveRange(start, count);
        }
        // Counts handlers found, not handlers that succeeded, so one that threw still stops
        // ExecuteHierarchy from climbing further.
        return count > 0;
    }

    /// <summary>Sends the event to the nearest object from <paramref name="root"/> upward that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> functor) where T : IEventSystemHandler
    {
        // The root itself is tried first, and a null root skips the loop and gives null.
        for (Transform? t = root?.transform; t is not null; t = t.parent)
            if (Execute(t.gameObject, eventData, functor)) return t.gameObject;
        return null;
    }

    /// <summary>The nearest object from <paramref name="root"/> upward with an active handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : IEventSystemHandler
    {
        for (Transform? t = root?.transform; t is not null; t = t.parent)
            if (CanHandleEvent<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    /// <summary>
    /// Stops at the first live match and calls nothing, so asking has no side effects on handlers.
    /// </summary>
    public static bool CanHandleEvent<T>(GameObject go) where T : IEventSystemHandler
    {
        foreach (Component c in go.GetComponentsRaw())
            if (c is T && IsLive(c)) return true;
        return false;
    }

    private static void Collect<T>(GameObject go, List<Component> into)
    {
        foreach (Component c in go.GetComponentsRaw())
            if (c is T && IsLive(c)) into.Add(c);
    }

    // Disabled behaviours and inactive objects get no events.
    private static bool IsLive(Component c) =>
        !c.IsDestroyed && c.gameObject.activeInHierarchy && (c is not Behaviour b || b.isActiveAndEnabled);
}
