/*
 * Gives scripts numeric ids for callbacks held in the delegate fields of an object's
 * EventTriggerListener. The public methods only pick a slot: Add wraps the script function in an
 * Action, records both under a new id and joins the Action to the slot, and Remove uses the id to
 * find that Action and release the function. Restart and destruction empty both records, so
 * earlier ids then match nothing.
 */
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Lua;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Script;

/// <summary>
/// Pointer listeners for scripts on any object, by numeric id (never reused). A listener added
/// with topPriority runs before those already there.
/// </summary>
public sealed class EventTriggerManager : Behaviour
{
    private enum Slot { Click, Down, Up, Enter, Exit }

    public static EventTriggerManager? Instance => EngineSlot<EventTriggerManager>.Value;

    /// <summary>
    /// Raised before use, so the first id is 1 and 0 can mean that nothing was added. OnRestartGame
    /// does not reset it, so an old id cannot hit a newer listener.
    /// </summary>
    private int _increment;
    private readonly Dictionary<int, Action> _listenerDict = new();
    private readonly Dictionary<int, LuaFunction?> _luaFuncDict = new();

    public EventTriggerManager()
    {
        EngineSlot<EventTriggerManager>.Set(this);
    }

    public int LastId => _increment;

    protected override void Awake() => EngineSlot<EventTriggerManager>.Set(this);

    public int AddPointerClickListener(GameObject? go, LuaFunction? func, bool topPriority, bool needThrough) => Add(Slot.Click, go, func, topPriority, needThrough);
    public int AddPointerDownListener(GameObject? go, LuaFunction? func, bool topPriority, bool needThrough) => Add(Slot.Down, go, func, topPriority, needThrough);
    public int AddPointerUpListener(GameObject? go, LuaFunction? func, bool topPriority, bool needThrough) => Add(Slot.Up, go, func, topPriority, needThrough);
    public int AddPointerEnterListener(GameObject? go, LuaFunction? func, bool topPriority, bool needThrough) => Add(Slot.Enter, go, func, topPriority, needThrough);
    public int AddPointerExitListener(GameObject? go, LuaFunction? func, bool topPriority, bool needThrough) => Add(Slot.Exit, go, func, topPriority, needThrough);

    public void RemovePointerClickListener(GameObject? go, int id) => Remove(Slot.Click, go, id);
    public void RemovePointerDownListener(GameObject? go, int id) => Remove(Slot.Down, go, id);
    public void RemovePointerUpListener(GameObject? go, int id) => Remove(Slot.Up, go, id);
    public void RemovePointerEnterListener(GameObject? go, int id) => Remove(Slot.Enter, go, id);
    public void RemovePointerExitListener(GameObject? go, int id) => Remove(Slot.Exit, go, id);

    private int Add(Slot slot, GameObject? go, LuaFunction? func, bool topPriority, bool needThrough)
    {
        // Comes before the function check, so it takes effect even without a function. The flag
        // covers the whole object, and passing false leaves it as it is.
        if (needThrough && !Object.IsNull(go)) EventTriggerListener.Get(go!).needThrough = true;
        if (Object.IsNull(go)) return 0;
        if (func is null || func.IsDisposed) return 0;
        Action callback = LuaDelageteCreator.Void(func);
        int id = ++_increment;
        _listenerDict[id] = callback;
        _luaFuncDict[id] = func;
        EventTriggerListener l = EventTriggerListener.Get(go!);
        ref Action? target = ref SlotOf(l, slot);
        // With A attached, adding B with topPriority gives B, A; adding C without it then gives B,
        // A, C.
        target = topPriority ? callback + target : target + callback;
        return id;
    }

    private void Remove(Slot slot, GameObject? go, int id)
    {
        if (Object.IsNull(go)) return;
        EventTriggerListener? l = go!.GetComponent<EventTriggerListener>();
        if (l is not null && _listenerDict.TryGetValue(id, out Action? callback))
        {
            ref Action? target = ref SlotOf(l, slot);
            // Void makes a new closure per call, so this removes one registration even when the
            // same function was added twice.
            target -= callback;
        }
        if (_luaFuncDict.TryGetValue(id, out LuaFunction? f) && f is not null)
        {
            LuaFunctionHelper.Dispose(f);
            // The key stays with a null value, so a second Remove with this id does not release
            // the function again.
            _luaFuncDict[id] = null;
        }
    }

    /// <summary>
    /// Returns the field by reference because combining delegates yields a new one that must be
    /// stored back. Exit is served by default, so a new Slot value needs its own case.
    /// </summary>
    private static ref Action? SlotOf(EventTriggerListener l, Slot slot)
    {
        switch (slot)
        {
            case Slot.Click: return ref l.onPointerClick;
            case Slot.Down: return ref l.onPointerDown;
            case Slot.Up: return ref l.onPointerUp;
            case Slot.Enter: return ref l.onPointerEnter;
            default: return ref l.onPointerExit;
        }
    }

    /// <summary>Forgets the records and releases the recorded functions; attached callbacks stay.</summary>
    public void OnRestartGame()
    {
        _listenerDict.Clear();
        // Attached callbacks test IsDisposed on each call, so they do nothing once their function
        // is released.
        foreach (LuaFunction? f in _luaFuncDict.Values) LuaFunctionHelper.Dispose(f);
        _luaFuncDict.Clear();
    }

    protected override void OnDestroy()
    {
        OnRestartGame();
        EngineSlot<EventTriggerManager>.Clear(this);
    }
}
