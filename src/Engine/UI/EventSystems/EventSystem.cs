using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;

namespace DiceHost.Engine.UI.EventSystems;

/// <summary>
/// Routes pointer and key input to UI and scene objects: asks every raycaster what is under a
/// pointer, keeps the selected object, and runs its input module once per frame.
/// </summary>
public class EventSystem : Behaviour
{
    // This engine's share of the state below (a new engine starts empty).
    private sealed class State
    {
        public readonly List<EventSystem> systems = [];
    }

    private static State S => EngineLoop.Current.GetService<State>();

    private GameObject? _selected;
    private bool _selecting;
    private BaseEventData? _dummyData;

    public static EventSystem? current
    {
        get => S.systems.Count > 0 ? S.systems[0] : null;
        set
        {
            if (value is null) return;
            S.systems.Remove(value);
            S.systems.Insert(0, value);
        }
    }

    /// <summary>Pixels a pointer must move from its press before a drag begins.</summary>
    public int pixelDragThreshold { get; set; } = 10;
    public bool sendNavigationEvents { get; set; } = true;
    public GameObject? firstSelectedGameObject { get; set; }
    public GameObject? currentSelectedGameObject => _selected is not null && Core.Object.IsNull(_selected) ? null : _selected;
    public bool alreadySelecting => _selecting;
    public BaseInputModule? currentInputModule { get; private set; }

    protected override void OnEnable()
    {
        if (!S.systems.Contains(this)) S.systems.Add(this);
    }

    protected override void OnDisable()
    {
        if (currentInputModule is not null) currentInputModule.DeactivateModule();
        currentInputModule = null;
        S.systems.Remove(this);
    }

    protected override void Start()
    {
        if (firstSelectedGameObject is not null) SetSelectedGameObject(firstSelectedGameObject);
    }

    public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, _dummyData ??= new BaseEventData(this));

    public void SetSelectedGameObject(GameObject? selected, BaseEventData pointer)
    {
        // A select or deselect handler that selects again would recurse; refuse it as the engine does.
        if (_selecting) throw new InvalidOperationException($"SetSelectedGameObject({selected?.name}) while already selecting an object");
        if (selected == currentSelectedGameObject) return;
        _selecting = true;
        try
        {
            ExecuteEvents.Execute(currentSelectedGameObject, pointer, ExecuteEvents.deselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(_selected, pointer, ExecuteEvents.selectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>Every hit under the pointer from every enabled raycaster, front-most first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        IReadOnlyList<BaseRaycaster> modules = BaseRaycaster.all;
        for (int i = 0; i < modules.Count; i++)
        {
            BaseRaycaster m = modules[i];
            if (m.isActiveAndEnabled) m.Raycast(eventData, raycastResults);
        }
        raycastResults.Sort(RaycastComparer);
    }

    /// <summary>True when the pointer (the mouse with -1) is over an object that a raycaster hit.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) =>
        currentInputModule is not null && currentInputModule.IsPointerOverGameObject(pointerId);

    internal static int RaycastComparer(RaycastResult lhs, RaycastResult rhs)
    {
        if (lhs.module != rhs.module && lhs.module is not null && rhs.module is not null)
        {
            int c = rhs.module.sortOrderPriority.CompareTo(lhs.module.sortOrderPriority);
            if (c != 0) return c;
            c = rhs.module.renderOrderPriority.CompareTo(lhs.module.renderOrderPriority);
            if (c != 0) return c;
        }
        int r = rhs.sortingLayer.CompareTo(lhs.sortingLayer);
        if (r != 0) return r;
        r = rhs.sortingOrder.CompareTo(lhs.sortingOrder);
        if (r != 0) return r;
        if (lhs.depth != rhs.depth && lhs.module?.eventCamera == rhs.module?.eventCamera) return rhs.depth.CompareTo(lhs.depth);
        r = lhs.distance.CompareTo(rhs.distance);
        return r != 0 ? r : lhs.index.CompareTo(rhs.index);
    }

    protected override void Update()
    {
        if (current != this) return;
        BaseInputModule? module = null;
        foreach (Component c in gameObject.GetComponentsRaw())
        {
            if (c is BaseInputModule m && m.isActiveAndEnabled && m.IsModuleSupported())
            {
                module = m;
                break;
            }
        }
        if (module != currentInputModule)
        {
            currentInputModule?.DeactivateModule();
            currentInputModule = module;
            module?.ActivateModule();
        }
        if (currentInputModule is not null)
        {
            currentInputModule.UpdateModule();
            currentInputModule.Process();
        }
    }

    protected override void OnDestroy() => S.systems.Remove(this);
}
