/*
 * Holds script callbacks in two sets, regular and guide, registered apart so that one can change
 * without touching the other. The event handlers pass the same event data to both, so the guide
 * callback sees whatever the regular one did first. Setters and teardown share one helper that
 * releases the callback being replaced.
 */
using DiceHost.Engine.Core;
using DiceHost.Engine.UI.EventSystems;
using DiceHost.Lua;
using DiceHost.Script;

namespace DiceHost.Widgets;

/// <summary>Forwards drag begin, drag and drag end to the scripts: the regular callback, then the tutorial guide's.</summary>
public class DragListener : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private LuaFunction? s_onBeginCallback, s_OnDragCallback, s_OnEndDragCallback;
    private LuaFunction? guide_onBeginCallback, guide_OnDragCallback, guide_OnEndDragCallback;

    public void SetOnBeginCallback(LuaFunction? callback) => Replace(ref s_onBeginCallback, callback);
    public void SetOnDragCallback(LuaFunction? callback) => Replace(ref s_OnDragCallback, callback);
    public void SetOnEndDragCallback(LuaFunction? callback) => Replace(ref s_OnEndDragCallback, callback);

    public void SetGuideCallback(LuaFunction? guideOnBeginCallback, LuaFunction? guideOnDragCallback, LuaFunction? guideOnEndDragCallback)
    {
        Replace(ref guide_onBeginCallback, guideOnBeginCallback);
        Replace(ref guide_OnDragCallback, guideOnDragCallback);
        Replace(ref guide_OnEndDragCallback, guideOnEndDragCallback);
    }

    /// <summary>
    /// Makes the slot the owner of the new callback and releases the old one. Registering the same
    /// object again must not dispose it, because the slot would then hold a released function.
    /// Passing null just empties the slot.
    /// </summary>
    private static void Replace(ref LuaFunction? slot, LuaFunction? value)
    {
        if (!ReferenceEquals(slot, value)) LuaFunctionHelper.Dispose(slot);
        slot = value;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        LuaFunctionHelper.Call(s_onBeginCallback, eventData);
        LuaFunctionHelper.Call(guide_onBeginCallback, eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        LuaFunctionHelper.Call(s_OnDragCallback, eventData);
        LuaFunctionHelper.Call(guide_OnDragCallback, eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        LuaFunctionHelper.Call(s_OnEndDragCallback, eventData);
        LuaFunctionHelper.Call(guide_OnEndDragCallback, eventData);
    }

    /// <summary>
    /// Storing null through the setters disposes the held callbacks and leaves the slots empty.
    /// </summary>
    protected override void OnDestroy()
    {
        SetOnBeginCallback(null);
        SetOnDragCallback(null);
        SetOnEndDragCallback(null);
        SetGuideCallback(null, null, null);
    }
}
