/*
 * Turns the current input state into pointer, drag, scroll and keyboard events, sent through
 * ExecuteEvents. Each Process call updates the selected object, then handles either the touches or
 * the mouse, then submit and cancel. For each pointer, GetData finds its lasting record, Raycast
 * refreshes position and target, and ProcessPress, ProcessMove and ProcessDrag compare these with
 * what earlier frames stored. That order matters, because press handling sets the fields that drag
 * handling reads. Records live in a dictionary between frames, and removing one forgets its hover,
 * press and drag state.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Input;
using DiceHost.Engine.Loop;

namespace DiceHost.Engine.UI.EventSystems;

/// <summary>
/// Pointer events from touches (one pointer per finger id) or, when no finger is down, from the
/// mouse (pointer -1, left button): enter/exit, down/up/click with click counts, potential drag,
/// begin-drag/drag/end-drag after the drag threshold, drop and scroll. Return submits and
/// Escape cancels on the selected object.
/// </summary>
public class StandaloneInputModule : BaseInputModule
{
    public const int kMouseLeftId = -1;
    /// <summary>
    /// Keyed by finger id, or by kMouseLeftId for the mouse.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    /// <summary>
    /// Fingers lifted in the current ProcessTouches call; cleared at its start and reused to avoid
    /// a new list each frame.
    /// </summary>
    private readonly List<int> _ended = [];

    /// <summary>Seconds within which a second press on the same object counts as a double click.</summary>
    public float multiClickTime { get; set; } = 0.3f;

    /// <summary>
    /// Uses the hover target stored by the last processing, without a new raycast; a pointer that
    /// is not followed gives false.
    /// </summary>
    public override bool IsPointerOverGameObject(int pointerId) =>
        _pointers.TryGetValue(pointerId, out PointerEventData? d) && d.pointerEnter is not null;

    /// <summary>The event data of a pointer being followed, or null.</summary>
    public PointerEventData? GetPointerData(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    /// <summary>
    /// Closes what is still open, so that hovered objects get their exit and a running drag gets
    /// its end, before the records are dropped and the selection is cleared.
    /// </summary>
    public override void DeactivateModule()
    {
        foreach (PointerEventData d in _pointers.Values)
        {
            HandlePointerExitAndEnter(d, null);
            if (d.dragging) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.endDragHandler);
        }
        _pointers.Clear();
        eventSystem?.SetSelectedGameObject(null);
    }

    public override void Process()
    {
        EventSystem? es = eventSystem;
        if (es is null) return;
        SendUpdateToSelected(es);
        if (InputState.S.touches.Count > 0) ProcessTouches(es);
        else ProcessMouse(es);
        // Runs after the pointers, so Return and Escape go to whatever is selected once this
        // frame's presses have been handled.
        SendSubmitAndCancel(es);
    }

    /// <summary>
    /// Reports through created whether the record is new; callers use this to give a first sighting
    /// no movement and, for touches, to treat it as a press.
    /// </summary>
    private PointerEventData GetData(EventSystem es, int id, Vector2 position, out bool created)
    {
        created = !_pointers.TryGetValue(id, out PointerEventData? data);
        if (data is null)
        {
            data = new PointerEventData(es) { pointerId = id, position = position };
            _pointers[id] = data;
        }
        data.Reset();
        return data;
    }

    private void Raycast(EventSystem es, PointerEventData data, Vector2 position, bool created)
    {
        // Must be computed before the position is overwritten: moving from (10, 10) to (13, 14)
        // gives (3, 4).
        data.delta = created ? Vector2.Zero : position - data.position;
        data.position = position;
        // The on-screen keyboard covers the screen below it: a pointer over it reaches no game object.
        if (TouchScreenKeyboard.visible && TouchScreenKeyboard.area.Contains(position))
        {
            data.pointerCurrentRaycast = default;
            return;
        }
        es.RaycastAll(data, m_RaycastResultCache);
        data.pointerCurrentRaycast = FindFirstRaycast(m_RaycastResultCache);
        // The result cache is shared scratch space, so it is emptied once the first hit has been
        // copied out.
        m_RaycastResultCache.Clear();
    }

    private void ProcessMouse(EventSystem es)
    {
        if (!Input.Input.mousePresent)
        {
            // A mouse that left the window (or a phone's, which has none) hovers nothing.
            if (_pointers.Remove(kMouseLeftId, out PointerEventData? gone)) HandlePointerExitAndEnter(gone, null);
            return;
        }
        Vector2 pos = InputState.MousePosition;
        PointerEventData data = GetData(es, kMouseLeftId, pos, out bool created);
        Raycast(es, data, pos, created);
        data.button = PointerEventData.InputButton.Left;
        data.scrollDelta = InputState.ScrollDelta;
        bool pressed = Input.Input.GetMouseButtonDown(0);
        bool released = Input.Input.GetMouseButtonUp(0);
        // ProcessPress comes first: it stores the press position and drag target that ProcessDrag
        // needs.
        ProcessPress(es, data, pressed, released);
        ProcessMove(data);
        ProcessDrag(es, data);
        if (data.IsScrolling())
        {
            GameObject? scrollTarget = ExecuteEvents.GetEventHandler<IScrollHandler>(data.pointerCurrentRaycast.gameObject);
            ExecuteEvents.ExecuteHierarchy(scrollTarget, data, ExecuteEvents.scrollHandler);
        }
    }

    private void ProcessTouches(EventSystem es)
    {
        _ended.Clear();
        foreach (Touch t in InputState.S.touches)
        {
            PointerEventData data = GetData(es, t.fingerId, t.position, out bool created);
            Raycast(es, data, t.position, created);
            data.button = PointerEventData.InputButton.Left;
            // A finger first seen in a later phase also counts as pressed, so its press fields are
            // set. If it is first seen as Ended, press and release both run in this one call.
            bool pressed = t.phase == TouchPhase.Began || created;
            bool released = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            ProcessPress(es, data, pressed, released);
            if (!released)
            {
                ProcessMove(data);
                ProcessDrag(es, data);
            }
            else
            {
                // A lifted finger hovers nothing, so it exits whatever it was over, and its record
                // goes after the loop. A later touch with the same id then starts afresh.
                HandlePointerExitAndEnter(data, null);
                _ended.Add(t.fingerId);
            }
        }
        foreach (int id in _ended) _pointers.Remove(id);
        // The mouse pointer stops hovering while fingers are down.
        if (_pointers.TryGetValue(kMouseLeftId, out PointerEventData? mouse))
        {
            HandlePointerExitAndEnter(mouse, null);
            _pointers.Remove(kMouseLeftId);
        }
    }

    /// <summary>
    /// Handles press before release, so a click that starts and ends within one frame still gets
    /// its down, up and click in order.
    /// </summary>
    private void ProcessPress(EventSystem es, PointerEventData data, bool pressed, bool released)
    {
        GameObject? over = data.pointerCurrentRaycast.gameObject;
        if (pressed)
        {
            data.eligibleForClick = true;
            // With no delta, ProcessDrag returns at once in the frame of the press.
            data.delta = Vector2.Zero;
            data.dragging = false;
            // Set back to true before initializePotentialDrag runs below, so a handler can turn it
            // off to make the drag start at the first movement.
            data.useDragThreshold = true;
            data.pressPosition = data.position;
            data.pointerPressRaycast = data.pointerCurrentRaycast;

            // Pressing somewhere else deselects the selected object.
            GameObject? selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
            if (selectable != es.currentSelectedGameObject) es.SetSelectedGameObject(null, data);

            if (data.pointerEnter != over)
            {
                HandlePointerExitAndEnter(data, over);
                data.pointerEnter = over;
            }

            // The press belongs to the object that handled the down event or, if none did, to the
            // one that would handle a click.
            GameObject? newPressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler)
                                     ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            float now = Time.unscaledTime;
            // The interval runs from press to press in unscaled time, so the game's time scale has
            // no effect. With 0.3 s, mouse presses on one object at 10.0, 10.2 and 10.6 count 1, 2
            // and 1.
            if (newPressed is not null && newPressed == data.lastPress && now - data.clickTime < multiClickTime) data.clickCount++;
            else data.clickCount = 1;
            data.clickTime = now;

            data.pointerPress = newPressed;
            data.rawPointerPress = over;
            data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.pointerDrag is not null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
        }

        if (released)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            GameObject? clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            // A click needs the click handler under the release to be the object that holds the
            // press. A drop is sent only when no click was, and goes to what lies under the
            // pointer, not to the dragged object.
            if (data.pointerPress is not null && data.pointerPress == clickHandler && data.eligibleForClick)
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
            else if (data.pointerDrag is not null && data.dragging)
                ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.dropHandler);

            data.eligibleForClick = false;
            if (data.pointerPress is not null) data.lastPress = data.pointerPress;
            data.pointerPress = null;
            data.rawPointerPress = null;
            // End-drag follows the drop and is sent before dragging and pointerDrag are cleared,
            // so its handler still sees both.
            if (data.pointerDrag is not null && data.dragging) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
            data.dragging = false;
            data.pointerDrag = null;

            // What is under the pointer may have changed while it was held down.
            if (over != data.pointerEnter)
            {
                HandlePointerExitAndEnter(data, null);
                HandlePointerExitAndEnter(data, over);
            }
        }
    }

    private static void ProcessMove(PointerEventData data) => HandlePointerExitAndEnter(data, data.pointerCurrentRaycast.gameObject);

    /// <summary>
    /// Compares squares to avoid a root, and reaching the threshold is enough: with 10 pixels, a
    /// move of (6, 8) gives 36 + 64 = 100 and starts the drag.
    /// </summary>
    private static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPos - currentPos).LengthSquared() >= threshold * threshold;

    private static void ProcessDrag(EventSystem es, PointerEventData data)
    {
        // Drag events are sent only in frames where the pointer moved; holding still keeps the
        // drag open but silent.
        if (!data.IsPointerMoving() || data.pointerDrag is null) return;
        if (!data.dragging && ShouldStartDrag(data.pressPosition, data.position, es.pixelDragThreshold, data.useDragThreshold))
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        if (!data.dragging) return;
        // Once a drag has begun the press no longer ends in a click.
        if (data.pointerPress != data.pointerDrag)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    private static void SendUpdateToSelected(EventSystem es)
    {
        if (es.currentSelectedGameObject is null) return;
        ExecuteEvents.Execute(es.currentSelectedGameObject, new BaseEventData(es), ExecuteEvents.updateSelectedHandler);
    }

    private static void SendSubmitAndCancel(EventSystem es)
    {
        // The selection is read anew for each key below, so if a submit handler changes it, a
        // cancel in the same frame goes to the new object.
        if (!es.sendNavigationEvents || es.currentSelectedGameObject is null) return;
        var data = new BaseEventData(es);
        if (Input.Input.GetKeyDown(KeyCode.Return)) ExecuteEvents.Execute(es.currentSelectedGameObject, data, ExecuteEvents.submitHandler);
        if (Input.Input.GetKeyDown(KeyCode.Escape)) ExecuteEvents.Execute(es.currentSelectedGameObject, data, ExecuteEvents.cancelHandler);
    }
}
