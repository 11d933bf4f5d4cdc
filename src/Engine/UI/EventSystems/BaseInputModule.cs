/*
 * Base for input modules, driven by the EventSystem on the same object. When its choice of module
 * changes, that system deactivates the old one and activates the new one, then calls UpdateModule
 * and Process on the current one each frame. The static helpers pick a raycast hit and move the
 * hover from one object to another, keeping their state in the event data's pointerEnter and
 * hovered rather than in the module.
 */
using DiceHost.Engine.Core;

namespace DiceHost.Engine.UI.EventSystems;

/// <summary>Turns one kind of input into events; the event system runs the first enabled module on its object.</summary>
public abstract class BaseInputModule : Behaviour
{
    private readonly List<RaycastResult> _raycastCache = [];

    protected EventSystem? eventSystem => GetComponent<EventSystem>();
    protected List<RaycastResult> m_RaycastResultCache => _raycastCache;

    public abstract void Process();

    public virtual bool IsModuleSupported() => true;
    public virtual void ActivateModule() { }
    public virtual void DeactivateModule() { }
    public virtual void UpdateModule() { }
    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    /// <summary>
    /// Takes the first hit whose object still exists, so the list must already be sorted front-most
    /// first, as RaycastAll leaves it.
    /// </summary>
    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        foreach (RaycastResult r in candidates)
            if (r.gameObject is not null && !Core.Object.IsNull(r.gameObject)) return r;
        return default;
    }

    /// <summary>Sends exit to what the pointer left and enter to what it reached, stopping at their common parent.</summary>
    protected static void HandlePointerExitAndEnter(PointerEventData data, GameObject? newEnterTarget)
    {
        if (newEnterTarget is null || data.pointerEnter is null)
        {
            // Iterates over a copy, because an exit handler may change hovered while the loop
            // runs.
            foreach (GameObject h in data.hovered.ToArray()) ExecuteEvents.Execute(h, data, ExecuteEvents.pointerExitHandler);
            data.hovered.Clear();
            if (newEnterTarget is null)
            {
                data.pointerEnter = null;
                return;
            }
        }
        if (data.pointerEnter == newEnterTarget) return;
        GameObject? commonRoot = FindCommonRoot(data.pointerEnter, newEnterTarget);
        if (data.pointerEnter is not null)
        {
            // Moving from A to its sibling B under panel P exits A and enters B; P, the common
            // root, gets neither event. With no common root the walk goes on to the top of the
            // hierarchy.
            for (Transform? t = data.pointerEnter.transform; t is not null; t = t.parent)
            {
                if (commonRoot is not null && commonRoot.transform == t) break;
                ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerExitHandler);
                data.hovered.Remove(t.gameObject);
            }
        }
        // Set before the enter handlers run, so they already see the new target.
        data.pointerEnter = newEnterTarget;
        for (Transform? t = newEnterTarget.transform; t is not null && t.gameObject != commonRoot; t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerEnterHandler);
            // Recorded whether or not the object has an enter handler, so a later exit reaches it
            // too.
            data.hovered.Add(t.gameObject);
        }
    }

    /// <summary>
    /// Each object counts as its own ancestor, so for a parent and its child the result is the
    /// parent. The outer walk climbs from a, which makes the first match the nearest shared one.
    /// </summary>
    protected static GameObject? FindCommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (Transform? ta = a.transform; ta is not null; ta = ta.parent)
            for (Transform? tb = b.transform; tb is not null; tb = tb.parent)
                if (ta == tb) return ta.gameObject;
        return null;
    }
}
