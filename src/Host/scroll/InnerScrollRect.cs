/*
 * Routes each drag either to this scroll view or to the drag handlers on its ancestors, by
 * comparing the movement along both axes. Collect gathers the ancestors' handlers once;
 * OnBeginDrag makes a first decision, and OnDrag repeats it while the target is Uncertain.
 * BeginOnTarget delivers the held begin event as soon as a target is known, so the receiver sees
 * begin, drag and end in order. Once chosen, the target stays until OnEndDrag resets it to Self.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Platform;
using DiceHost.Engine.UI;
using DiceHost.Engine.UI.EventSystems;

namespace DiceHost.Scroll;

/// <summary>
/// A scroll view inside another that hands a gesture along the axis it cannot scroll to its parents.
/// A drag begins undecided; once it has moved <c>_dragDeltaRate</c> of the screen's width (or height)
/// across that axis the parents' drag handlers get it, from the held begin event on; a drag along the
/// axis it scrolls (or one it scrolls both ways) is its own.
/// </summary>
public sealed class InnerScrollRect : ScrollRect
{
    public enum DragTarget { Self = 0, Parent = 1, Uncertain = 2 }

    public float _dragDeltaRate = 0.05f;

    [NonSerialized] private readonly List<IInitializePotentialDragHandler> _parentPotentialDragHandlers = [];
    [NonSerialized] private readonly List<IDragHandler> _parentDragHandlers = [];
    [NonSerialized] private readonly List<IBeginDragHandler> _parentBeginDragHandlers = [];
    [NonSerialized] private readonly List<IEndDragHandler> _parentEndDragHandlers = [];
    [NonSerialized] private PointerEventData? _beginDragData;
    [NonSerialized] private Vector2 _startPosition;
    /// <summary>
    /// Distances in screen units, X from the width and Y from the height: a rate of 0.05 on a 1000
    /// by 2000 screen gives (50, 100).
    /// </summary>
    [NonSerialized] private Vector2 _drageDeltaThreshold;
    [NonSerialized] private DragTarget _dragTarget = DragTarget.Self;
    [NonSerialized] private bool _collected;

    public DragTarget dragTarget => _dragTarget;

    protected override void Start() => Collect();

    private void Collect()
    {
        // Runs once, from Start or from the first drag event if that comes earlier. Later changes
        // to the screen size, the rate or the ancestors' components are not picked up.
        if (_collected) return;
        _collected = true;
        _drageDeltaThreshold = new Vector2(_dragDeltaRate * Screen.width, _dragDeltaRate * Screen.height);
        // The walk starts at the parent, because finding this view itself would make it forward
        // events to itself without end. It goes up to the root, so every handler on the way gets
        // the events, nearest first, and one component can land in several lists.
        for (Transform? t = transform.parent; t is not null; t = t.parent)
            foreach (Component c in t.gameObject.GetComponents<Component>())
            {
                if (c is IInitializePotentialDragHandler p) _parentPotentialDragHandlers.Add(p);
                if (c is IDragHandler d) _parentDragHandlers.Add(d);
                if (c is IBeginDragHandler b) _parentBeginDragHandlers.Add(b);
                if (c is IEndDragHandler e) _parentEndDragHandlers.Add(e);
            }
    }

    public override void OnInitializePotentialDrag(PointerEventData eventData)
    {
        Collect();
        // Nobody knows yet whose drag this will be, so the ancestors and this view are both
        // prepared.
        foreach (IInitializePotentialDragHandler h in _parentPotentialDragHandlers) h.OnInitializePotentialDrag(eventData);
        base.OnInitializePotentialDrag(eventData);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        Collect();
        // With no ancestor to take a begin event there is nothing to decide; the target is still
        // Self from the last reset, so the following drags go to the base class.
        if (_parentBeginDragHandlers.Count == 0)
        {
            base.OnBeginDrag(eventData);
            return;
        }
        _beginDragData = eventData;
        // Measured from where the press began, so movement made before the drag was recognised
        // counts toward the threshold.
        _startPosition = eventData.pressPosition;
        _dragTarget = Decide(eventData.position);
        BeginOnTarget();
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (_dragTarget == DragTarget.Uncertain)
        {
            _dragTarget = Decide(eventData.position);
            BeginOnTarget();
        }
        // While the target is Uncertain no case matches and neither side moves.
        switch (_dragTarget)
        {
            case DragTarget.Parent:
                foreach (IDragHandler h in _parentDragHandlers) h.OnDrag(eventData);
                break;
            case DragTarget.Self:
                base.OnDrag(eventData);
                break;
        }
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        // A drag that ends while Uncertain sends no end event, matching the begin event that was
        // never delivered.
        switch (_dragTarget)
        {
            case DragTarget.Parent:
                foreach (IEndDragHandler h in _parentEndDragHandlers) h.OnEndDrag(eventData);
                break;
            case DragTarget.Self:
                base.OnEndDrag(eventData);
                break;
        }
        _dragTarget = DragTarget.Self;
        _beginDragData = null;
        _startPosition = Vector2.Zero;
    }

    private void BeginOnTarget()
    {
        // The held event is cleared after delivery, so a target gets its begin event once per
        // drag; an undecided target returns early and keeps it.
        if (_beginDragData is not { } held) return;
        switch (_dragTarget)
        {
            case DragTarget.Self:
                base.OnBeginDrag(held);
                break;
            case DragTarget.Parent:
                foreach (IBeginDragHandler h in _parentBeginDragHandlers) h.OnBeginDrag(held);
                break;
            default:
                return;
        }
        _beginDragData = null;
    }

    /// <summary>Across the axis this view cannot scroll the parents take a drag once it passes the threshold; before that it is undecided.</summary>
    public DragTarget Decide(Vector2 position)
    {
        float dx = MathF.Abs(position.X - _startPosition.X), dy = MathF.Abs(position.Y - _startPosition.Y);
        // For a view that scrolls only vertically with a threshold of 50: a movement of (30, 10)
        // is Uncertain, (60, 10) goes to Parent and (10, 30) to Self. Equal movement on both axes,
        // none at all included, falls through to Self.
        if (!horizontal && dy < dx) return dx >= _drageDeltaThreshold.X ? DragTarget.Parent : DragTarget.Uncertain;
        if (dy > dx && !vertical) return dy >= _drageDeltaThreshold.Y ? DragTarget.Parent : DragTarget.Uncertain;
        return DragTarget.Self;
    }
}
