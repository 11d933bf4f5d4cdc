/*
 * Links a page-snapping scroll view to script functions in both directions. Awake subscribes to
 * the pager's three events, whose virtual handlers pass each one on to the registered Lua
 * function, while the public methods forward script calls to the pager or return a neutral value
 * when there is none. The helper owns the Lua functions it is given: it disposes them when they
 * are replaced and when it is destroyed.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.UI;
using DiceHost.Lua;
using DiceHost.Script;

namespace DiceHost.Scroll;

/// <summary>
/// A plain pager for the scripts over a <see cref="HorizontalScrollSnap"/>: page changes and the
/// start and end of each change reach the script functions it was given.
/// </summary>
public class ScrollSnapHelper : Behaviour
{
    public HorizontalScrollSnap? _scrollSnap;

    [NonSerialized] private LuaFunction? _onTransitionChanged;
    [NonSerialized] private LuaFunction? _onSelectionPageChanged;
    [NonSerialized] private Action<int>? _pageChanged;
    [NonSerialized] private Action? _changeStarted;
    [NonSerialized] private Action? _changeEnded;

    /// <summary>
    /// Uses the assigned pager, else looks on this object and keeps what it finds; while nothing is
    /// found, each access searches again.
    /// </summary>
    protected HorizontalScrollSnap? Snap => _scrollSnap ??= GetComponent<HorizontalScrollSnap>();

    protected override void Awake()
    {
        // With no pager at this point nothing is subscribed, and one found later by Snap still
        // sends no events here.
        if (Snap is not { } snap) return;
        // The delegates are kept in fields so that OnDestroy can remove the same instances. They
        // call virtual methods, so a subclass's override receives the events.
        snap.onSelectionPageChanged.AddListener(_pageChanged = OnSelectionPageChanged);
        snap.onSelectionChangeStart.AddListener(_changeStarted = OnSelectionChangeStart);
        snap.onSelectionChangeEnd.AddListener(_changeEnded = OnSelectionChangeEnd);
    }

    protected virtual void OnSelectionPageChanged(int page) => LuaFunctionHelper.Call(_onSelectionPageChanged, page);

    protected virtual void OnSelectionChangeStart() => LuaFunctionHelper.Call(_onTransitionChanged, true);

    protected virtual void OnSelectionChangeEnd() => LuaFunctionHelper.Call(_onTransitionChanged, false);

    public void RegOnTransitionChanged(LuaFunction? func) => Replace(ref _onTransitionChanged, func);

    public void RegOnSelectionPageChanged(LuaFunction? func) => Replace(ref _onSelectionPageChanged, func);

    /// <summary>
    /// Without a pager this reports settled, so a script waiting for a page change to end is not
    /// held up.
    /// </summary>
    public bool IsSettled() => Snap?.IsSettled ?? true;

    public int GetCurrentPage() => Snap?.CurrentPage ?? 0;

    public int GetPageCount() => Snap?.PageCount ?? 0;

    public void NextScreen() => Snap?.NextScreen();

    public void PreviousScreen() => Snap?.PreviousScreen();

    public void SetButtonActive() => Snap?.SetButtonActive();

    public void ChangePage(int page)
    {
        // Asking for the current page does nothing, so no change is started for it.
        if (Snap is { } snap && page != snap.CurrentPage) snap.ChangePage(page);
    }

    public virtual void ChangePageDirectly(int page)
    {
        if (Snap is { } snap && page != snap.CurrentPage) snap.JumpToPage(page);
    }

    /// <summary>The pages, in order.</summary>
    public GameObject[] GetChildObjects()
    {
        // A missing or destroyed content gives an empty array, not null.
        if (Snap?.scrollRect?.content is not { IsDestroyed: false } content) return [];
        var pages = new GameObject[content.childCount];
        for (int i = 0; i < pages.Length; i++) pages[i] = content.GetChild(i).gameObject;
        return pages;
    }

    public int GetPageForPosition(Vector3 pos) => Snap?.GetPageForPosition(pos) ?? 0;

    public Vector3 GetPositionForPage(int page) => Snap?.GetPositionForPage(page) ?? Vector3.Zero;

    private static void Replace(ref LuaFunction? slot, LuaFunction? func)
    {
        // Registering the same function object again must not dispose it, because the slot goes on
        // using it.
        if (!ReferenceEquals(slot, func)) LuaFunctionHelper.Dispose(slot);
        slot = func;
    }

    protected override void OnDestroy()
    {
        // Reads the field, not Snap, so that teardown does not start a component search.
        if (_scrollSnap is { IsDestroyed: false } snap)
        {
            if (_pageChanged is not null) snap.onSelectionPageChanged.RemoveListener(_pageChanged);
            if (_changeStarted is not null) snap.onSelectionChangeStart.RemoveListener(_changeStarted);
            if (_changeEnded is not null) snap.onSelectionChangeEnd.RemoveListener(_changeEnded);
        }
        LuaFunctionHelper.Dispose(_onTransitionChanged);
        LuaFunctionHelper.Dispose(_onSelectionPageChanged);
        _onTransitionChanged = _onSelectionPageChanged = null;
    }
}
