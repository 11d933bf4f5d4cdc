/*
 * Animates a strip of pages from the scroll position and keeps only the pages that are needed in
 * view. Create resolves the components, caches each page's transform and mask by index, and
 * listens to the scroll snap; Start then records the resting positions and lays out the pages. The
 * snap's start and end events switch masks, tell the script and set the fade-out flag, while
 * LateUpdate does the per-frame work: tab marker, scaling, insets and shadows. The page arrays run
 * in parallel, and an empty or destroyed page leaves gaps that the helpers skip.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.UI;
using DiceHost.Lua;
using DiceHost.Script;
using Color = DiceHost.Engine.Math.Color;

namespace DiceHost.Scroll;

/// <summary>
/// The game's main pages over a <see cref="HorizontalScrollSnap"/>: the tab marker follows the scroll,
/// the page being left and the one coming in shrink toward their shared edge, the incoming page's
/// shadow fades in while moving and all shadows fade out once settled. Pages off the current one are
/// pushed 10000 units down (still active, off screen) except while a change is under way. Each page
/// sits in a container with a clipping mask that is on only during a change.
/// </summary>
public sealed class MainPageHelper : Behaviour
{
    public enum ScrollDirection { None = 0, Left = 1, Right = 2 }

    /// <summary>
    /// In units of the normalized scroll position, which LateUpdate compares with the last position
    /// it handled.
    /// </summary>
    private const float PositionTolerance = 0.00001f;

    public HorizontalScrollSnap? _scrollSnap;
    public ScrollRect? _scrollRect;
    public TabGroup? _tabGroup;
    public RectTransform? _tabBar;
    public float _transitionScale = 0.85f;
    public float _shadowFadeSpeed = 0.1f;
    public GameObject?[] _childObjects = [];
    public Image?[] _childShadows = [];
    public float _normalTabWidth;
    public Vector2 _childPivot = new(0.5f, 0.5f);
    public Color _shadowColor = Color.white;

    [NonSerialized] private int _pageCount;
    [NonSerialized] private float _currentNormalizedPosition;
    [NonSerialized] private Vector2 _barAnchoredPosition;
    [NonSerialized] private ScrollDirection _scrollDirection;
    /// <summary>
    /// Owned by this component: released when another function replaces it and on destroy.
    /// </summary>
    [NonSerialized] private LuaFunction? _onTransitionChanged;
    [NonSerialized] private Mask?[] _childMasks = [];
    [NonSerialized] private bool _fadeOutShoadow;
    [NonSerialized] private int _fadeInShodowIndex = -1;
    /// <summary>
    /// The page a change started from, or -1 before the first change; ScalePage leaves this page at
    /// full size.
    /// </summary>
    [NonSerialized] private int _lastCurrentPage = -1;
    [NonSerialized] private RectTransform?[] _childObjRectTrans = [];
    [NonSerialized] private float _offSetTopY = 271f;
    [NonSerialized] private Vector2 _defaultOffsetMin = new(20f, 0f);
    [NonSerialized] private Vector2 _defaultOffsetMax;
    /// <summary>
    /// Both Y offsets of the parked state carry the same extra 10000, so a parked page keeps its
    /// size and only its place changes.
    /// </summary>
    [NonSerialized] private Vector2 _disactiveOffsetMin = new(20f, 10000f);
    [NonSerialized] private Vector2 _disactiveOffsetMax;
    [NonSerialized] private bool _created;
    /// <summary>
    /// The three delegates are kept so that OnDestroy can remove the very instances that were
    /// added.
    /// </summary>
    [NonSerialized] private Action<int>? _pageChanged;
    [NonSerialized] private Action? _changeStarted;
    [NonSerialized] private Action? _changeEnded;

    public ScrollDirection scrollDirection => _scrollDirection;
    public int fadeInShadowIndex => _fadeInShodowIndex;
    public int lastCurrentPage => _lastCurrentPage;

    protected override void Awake() => Create();

    private void Create()
    {
        // Awake and Start both come here; the guard matters because a second pass would enlarge
        // the masks again and add the listeners twice.
        if (_created) return;
        _created = true;
        // References assigned beforehand win; the lookups only fill what is empty.
        _scrollSnap ??= GetComponent<HorizontalScrollSnap>();
        _scrollRect ??= _scrollSnap?.scrollRect ?? GetComponent<ScrollRect>();
        // With the default scale of 0.85 this is 0.15 * 1140 + 100 = 271.
        _offSetTopY = (1f - _transitionScale) * 1140f + 100f;
        _defaultOffsetMax = new Vector2(-20f, -_offSetTopY);
        _disactiveOffsetMax = new Vector2(-20f, 10000f - _offSetTopY);
        _pageCount = _childObjects.Length;
        _childObjRectTrans = new RectTransform?[_pageCount];
        _childMasks = new Mask?[_pageCount];
        for (int i = 0; i < _pageCount; i++)
        {
            if (_childObjects[i] is not { IsDestroyed: false } page) continue;
            var rt = page.transform as RectTransform;
            _childObjRectTrans[i] = rt;
            Mask? mask = page.transform.parent?.gameObject.GetComponent<Mask>();
            _childMasks[i] = mask;
            if (mask is not null)
            {
                RectTransform m = mask.rectTransform;
                // Raises the mask's top by the same amount the page is inset from it, so the
                // page's own top edge stays where it was.
                m.offsetMax = new Vector2(m.offsetMax.X, m.offsetMax.Y + _offSetTopY);
                mask.enabled = false;
            }
            // All pages start in place here; LayPages in Start parks those that are not current.
            SetInsets(rt, true);
        }
        foreach (Image? shadow in _childShadows) SetShadowAlpha(shadow, 0f);
        if (_scrollSnap is { } snap)
        {
            snap.onSelectionPageChanged.AddListener(_pageChanged = page => _tabGroup?.Select(page));
            snap.onSelectionChangeStart.AddListener(_changeStarted = OnChangeStarted);
            snap.onSelectionChangeEnd.AddListener(_changeEnded = OnChangeEnded);
        }
    }

    protected override void Start()
    {
        Create();
        // The marker's resting place counts as its position for the first page, and LateUpdate
        // adds the scroll distance to it.
        if (_tabBar is not null) _barAnchoredPosition = _tabBar.anchoredPosition;
        if (_scrollRect is not null) _currentNormalizedPosition = _scrollRect.horizontalNormalizedPosition;
        LayPages();
    }

    private void OnChangeStarted()
    {
        LuaFunctionHelper.Call(_onTransitionChanged, true);
        SetMasks(true);
        // A new change stops a fade-out still running, so it does not work against the shadow now
        // fading in.
        _fadeOutShoadow = false;
        _lastCurrentPage = GetCurrentPage();
    }

    private void OnChangeEnded()
    {
        LuaFunctionHelper.Call(_onTransitionChanged, false);
        SetMasks(false);
        // Only raises the flag; LateUpdate does the fading, in frames where the scroll position
        // stands still.
        _fadeOutShoadow = true;
        LayPages();
    }

    private void SetMasks(bool on)
    {
        foreach (Mask? m in _childMasks)
            if (m is { IsDestroyed: false } && m.enabled != on) m.enabled = on;
    }

    /// <summary>Every page active; the current one in place, the others pushed off screen.</summary>
    private void LayPages()
    {
        int current = GetCurrentPage();
        for (int i = 0; i < _pageCount; i++)
        {
            // Parked pages are kept active too, so hiding relies on the insets alone.
            if (_childObjects[i] is { IsDestroyed: false } page && !page.activeSelf) page.SetActive(true);
            SetInsets(_childObjRectTrans[i], i == current);
        }
    }

    private void SetInsets(RectTransform? rt, bool inPlace)
    {
        if (rt is null || rt.IsDestroyed) return;
        Vector2 min = inPlace ? _defaultOffsetMin : _disactiveOffsetMin, max = inPlace ? _defaultOffsetMax : _disactiveOffsetMax;
        // Offsets are written only when they differ, so calling this every frame leaves settled
        // pages untouched.
        if (rt.offsetMin != min) rt.offsetMin = min;
        if (rt.offsetMax != max) rt.offsetMax = max;
    }

    protected override void LateUpdate()
    {
        if (_scrollRect is not { IsDestroyed: false } sr || _pageCount == 0) return;
        float x = sr.horizontalNormalizedPosition;
        // The stored position changes only when a move is handled, so very slow drift adds up
        // until it passes the tolerance and is not lost.
        if (MathF.Abs(x - _currentNormalizedPosition) <= PositionTolerance)
        {
            _scrollDirection = ScrollDirection.None;
            _fadeInShodowIndex = -1;
            if (_fadeOutShoadow) FadeOutShadows();
            return;
        }
        _scrollDirection = x > _currentNormalizedPosition ? ScrollDirection.Right : ScrollDirection.Left;
        _currentNormalizedPosition = x;
        int last = _pageCount - 1;
        if (_tabBar is { IsDestroyed: false } bar)
            bar.anchoredPosition = new Vector2(_barAnchoredPosition.X + x * _normalTabWidth * last, bar.anchoredPosition.Y);
        // The position in pages: with 5 pages and x = 0.3, p is 1.2, lo is 1 and hi is 2. Rounding
        // to three places lets 1.0004 count as exactly page 1, and the clamp holds scrolling past
        // either end to a real page.
        float p = System.Math.Clamp(MathF.Round(x * last, 3, MidpointRounding.ToEven), 0f, last);
        int lo = (int)MathF.Floor(p), hi = (int)MathF.Ceiling(p);
        ScalePage(lo, p);
        if (hi != lo) ScalePage(hi, p);
        // The higher of the two pages is taken in both scroll directions; on the last page the sum
        // is one past the end, which FadeInShadow bounds.
        _fadeInShodowIndex = hi + (p >= last ? 1 : 0);
        // During a move the pages being crossed must be visible as well as the snap's current one,
        // so up to three are in place and the rest stay parked.
        if (_scrollSnap is { MoveStarted: true } snap)
        {
            int current = snap.CurrentPage;
            for (int i = 0; i < _pageCount; i++) SetInsets(_childObjRectTrans[i], i == current || i == lo || i == hi);
        }
        FadeInShadow();
    }

    /// <summary>Shrinks a page toward the edge it shares with the page at <paramref name="p"/>; the page the change started on keeps its size.</summary>
    private void ScalePage(int i, float p)
    {
        if (i < 0 || i >= _pageCount || _childObjRectTrans[i]?.parent is not RectTransform container) return;
        // A page left of the position shrinks toward its right edge (1), one to the right toward
        // its left edge (0), so the two meet at the shared edge.
        float pivotX = i == p || i == _lastCurrentPage ? 0.5f : p > i ? 1f : 0f;
        // Full shrink is reached a quarter page away. With a scale of 0.85 and p = 1.2, page 1
        // gets 1 - 0.15 * 0.8 = 0.88 and page 2 the full 0.85, unless it is the page the change
        // started on.
        float scale = i == _lastCurrentPage ? 1f : 1f + (_transitionScale - 1f) * MathF.Min(MathF.Abs(p - i) * 4f, 1f);
        var pivot = new Vector2(pivotX, 0.5f);
        if (container.pivot != pivot)
        {
            // Keep the unscaled rectangle where it is: only the point it shrinks toward moves.
            float dx = (pivot.X - container.pivot.X) * container.rect.width;
            // For a width of 1000, going from pivot 0.5 to 1 shifts the anchored position by +500.
            container.pivot = pivot;
            container.anchoredPosition += new Vector2(dx, 0f);
        }
        var s = new Vector3(scale, scale, 1f);
        if (container.localScale != s) container.localScale = s;
    }

    // The index reaches one past the last page at the end of the strip; it is bounded to the last shadow.
    private void FadeInShadow()
    {
        if (_fadeInShodowIndex < 0 || _childShadows.Length == 0) return;
        Image? shadow = _childShadows[System.Math.Min(_fadeInShodowIndex, _childShadows.Length - 1)];
        if (shadow is null || shadow.IsDestroyed) return;
        // Each moving frame closes a share of the remaining gap: at speed 0.1 alpha goes 0, 0.1,
        // 0.19, 0.271. Since that never quite arrives, it jumps to 1 once the gap is 0.001 or
        // less, or when the speed is 1 or more.
        float a = shadow.color.a, left = 1f - a, step = left * _shadowFadeSpeed;
        SetShadowAlpha(shadow, step < left && left > 0.001f ? a + step : 1f);
    }

    private void FadeOutShadows()
    {
        bool any = false;
        foreach (Image? shadow in _childShadows)
        {
            if (shadow is null || shadow.IsDestroyed || shadow.color.a <= 0f) continue;
            float a = shadow.color.a;
            // Fades by a share of the current value, 1 to 0.9 to 0.81 at speed 0.1, and drops to 0
            // once alpha is no more than the speed, so the fade ends.
            float next = a <= _shadowFadeSpeed ? 0f : a * (1f - _shadowFadeSpeed);
            SetShadowAlpha(shadow, next);
            any |= next > 0f;
        }
        // With no shadow left above 0 the flag is cleared and later idle frames skip this loop.
        if (!any) _fadeOutShoadow = false;
    }

    private void SetShadowAlpha(Image? shadow, float a)
    {
        if (shadow is null || shadow.IsDestroyed) return;
        var c = new Color(_shadowColor.r, _shadowColor.g, _shadowColor.b, a);
        if (shadow.color != c) shadow.color = c;
        // A fully transparent shadow is disabled as well, and comes back on with the first alpha
        // above 0.
        bool on = a > 0f;
        if (shadow.enabled != on) shadow.enabled = on;
    }

    public void RegOnTransitionChanged(LuaFunction? func)
    {
        // Registering the same function again must not release it; passing null releases the old
        // one and ends the notifications.
        if (!ReferenceEquals(func, _onTransitionChanged)) LuaFunctionHelper.Dispose(_onTransitionChanged);
        _onTransitionChanged = func;
    }

    /// <summary>
    /// Without a scroll snap nothing can be moving, so the answer is true.
    /// </summary>
    public bool IsSettled() => _scrollSnap?.IsSettled ?? true;

    public GameObject?[] GetChildObjects() => _childObjects;

    public int GetPageCount() => _pageCount;

    public int GetCurrentPage() => _scrollSnap?.CurrentPage ?? 0;

    public void SetNormalTabWidth(float value) => _normalTabWidth = value;

    public void NextScreen() => _scrollSnap?.NextScreen();

    public void PreviousScreen() => _scrollSnap?.PreviousScreen();

    public void ChangePage(int page)
    {
        if (_scrollSnap is { } snap && page != snap.CurrentPage) snap.ChangePage(page);
    }

    public void ChangePageDirectly(int page)
    {
        if (_scrollSnap is { } snap && page != snap.CurrentPage) snap.JumpToPage(page);
        // Lays the pages out at once, even when the requested page is already current, so the
        // insets match without waiting for a change to end.
        LayPages();
    }

    public int GetPageforPosition(Vector3 pos) => _scrollSnap?.GetPageForPosition(pos) ?? 0;

    public Vector3 GetPositionforPage(int page) => _scrollSnap?.GetPositionForPage(page) ?? Vector3.Zero;

    protected override void OnDestroy()
    {
        // A snap that is already destroyed is left alone; the script function is released in
        // either case.
        if (_scrollSnap is { IsDestroyed: false } snap)
        {
            if (_pageChanged is not null) snap.onSelectionPageChanged.RemoveListener(_pageChanged);
            if (_changeStarted is not null) snap.onSelectionChangeStart.RemoveListener(_changeStarted);
            if (_changeEnded is not null) snap.onSelectionChangeEnd.RemoveListener(_changeEnded);
        }
        LuaFunctionHelper.Dispose(_onTransitionChanged);
        _onTransitionChanged = null;
    }
}
