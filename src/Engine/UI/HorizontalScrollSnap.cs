using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.UI.EventSystems;

namespace DiceHost.Engine.UI;

/// <summary>
/// Snaps a horizontal scroll view to whole pages. The pages are the content's children, each as
/// wide as the view and laid side by side at start. A release faster than
/// <see cref="swipeVelocityThreshold"/> goes one page on in the flick's direction from where the
/// content is; a slower one settles on the nearest page. The move eases in at
/// <see cref="transitionSpeed"/> and raises the change-start, page-changed and change-end events.
/// Sits on the scroll view's object, which it takes inertia from (it does the coasting itself).
/// </summary>
public sealed class HorizontalScrollSnap : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public int startingScreen;
    public float transitionSpeed = 7.5f;
    /// <summary>Canvas units per second of content movement at release that make a flick.</summary>
    public float swipeVelocityThreshold = 200f;
    public GameObject? nextButton;
    public GameObject? prevButton;

    private readonly UIEvent<int> _onSelectionPageChanged = new();
    private readonly UIEvent _onSelectionChangeStart = new();
    private readonly UIEvent _onSelectionChangeEnd = new();
    private ScrollRect? _scrollRect;
    private int _currentPage;
    private float _targetX;
    private bool _lerping;
    private bool _moveStarted;
    private bool _dragging;
    private float _velocity;
    private float _prevX;
    private bool _laidOut;

    public UIEvent<int> onSelectionPageChanged => _onSelectionPageChanged;
    public UIEvent onSelectionChangeStart => _onSelectionChangeStart;
    public UIEvent onSelectionChangeEnd => _onSelectionChangeEnd;

    public ScrollRect? scrollRect => _scrollRect ??= GetComponent<ScrollRect>();
    public int CurrentPage => _currentPage;
    /// <summary>No drag and no snapping move is under way.</summary>
    public bool IsSettled => !_lerping && !_dragging;
    /// <summary>A page change has started (by a drag or a call) and not yet ended.</summary>
    public bool MoveStarted => _moveStarted;
    public int PageCount => scrollRect?.content is { IsDestroyed: false } c ? c.childCount : 0;
    /// <summary>The content's velocity last measured while dragging (canvas units per second).</summary>
    public float dragVelocity => _velocity;

    private float PageWidth => scrollRect is { } sr ? sr.viewRect.rect.width : 0f;

    protected override void Start()
    {
        if (scrollRect is not { } sr) return;
        sr.inertia = false;
        LayOutPages();
        int page = System.Math.Clamp(startingScreen, 0, System.Math.Max(0, PageCount - 1));
        _currentPage = page;
        SetContentX(GetPositionForPage(page).X);
        SetButtonActive();
    }

    /// <summary>Places the pages side by side, one view wide each, and sizes the content to hold them.</summary>
    public void LayOutPages()
    {
        if (scrollRect?.content is not { IsDestroyed: false } content) return;
        _laidOut = true;
        float w = PageWidth;
        int n = content.childCount;
        content.anchorMin = new Vector2(0f, 0f);
        content.anchorMax = new Vector2(0f, 1f);
        content.pivot = new Vector2(0f, 0.5f);
        content.sizeDelta = new Vector2(w * n, 0f);
        for (int i = 0; i < n; i++)
        {
            if (content.GetChild(i) is not RectTransform page) continue;
            // Only the horizontal placement: a page's height and vertical insets are its own.
            page.anchorMin = new Vector2(0f, page.anchorMin.Y);
            page.anchorMax = new Vector2(0f, page.anchorMax.Y);
            page.sizeDelta = new Vector2(w, page.sizeDelta.Y);
            page.anchoredPosition = new Vector2(i * w + page.pivot.X * w, page.anchoredPosition.Y);
        }
    }

    /// <summary>The content position that shows <paramref name="page"/>.</summary>
    public Vector3 GetPositionForPage(int page)
    {
        float y = scrollRect?.content is { IsDestroyed: false } c ? c.anchoredPosition.Y : 0f;
        return new Vector3(-page * PageWidth, y, 0f);
    }

    /// <summary>The page nearest to a content position, within the pages.</summary>
    public int GetPageForPosition(Vector3 position)
    {
        float w = PageWidth;
        int n = PageCount;
        if (w <= 0f || n == 0) return 0;
        return System.Math.Clamp((int)MathF.Round(-position.X / w, MidpointRounding.AwayFromZero), 0, n - 1);
    }

    /// <summary>
    /// The page a release settles on: with the content at fractional page <paramref name="pagePosition"/>
    /// moving at <paramref name="velocity"/> (negative toward later pages), a flick at or above
    /// <paramref name="threshold"/> goes to the next page in its direction, anything slower to the nearest.
    /// </summary>
    public static int TargetPage(float pagePosition, float velocity, float threshold, int pageCount)
    {
        if (pageCount <= 0) return 0;
        int page;
        if (MathF.Abs(velocity) >= threshold && velocity != 0f)
            page = velocity < 0f ? (int)MathF.Floor(pagePosition) + 1 : (int)MathF.Ceiling(pagePosition) - 1;
        else
            page = (int)MathF.Round(pagePosition, MidpointRounding.AwayFromZero);
        return System.Math.Clamp(page, 0, pageCount - 1);
    }

    public void NextScreen() => ChangePage(_currentPage + 1);

    public void PreviousScreen() => ChangePage(_currentPage - 1);

    /// <summary>Eases to <paramref name="page"/> (clamped to the pages).</summary>
    public void ChangePage(int page)
    {
        int n = PageCount;
        if (n == 0) return;
        page = System.Math.Clamp(page, 0, n - 1);
        StartMove();
        _targetX = GetPositionForPage(page).X;
        _lerping = true;
        SetPage(page);
    }

    /// <summary>Shows <paramref name="page"/> at once, ending any move.</summary>
    public void JumpToPage(int page)
    {
        int n = PageCount;
        if (n == 0) return;
        page = System.Math.Clamp(page, 0, n - 1);
        _lerping = false;
        SetContentX(GetPositionForPage(page).X);
        SetPage(page);
        EndMove();
    }

    /// <summary>Shows the next button while a later page exists and the previous one while an earlier page does.</summary>
    public void SetButtonActive()
    {
        int n = PageCount;
        if (nextButton is { IsDestroyed: false } next && next.activeSelf != _currentPage < n - 1) next.SetActive(_currentPage < n - 1);
        if (prevButton is { IsDestroyed: false } prev && prev.activeSelf != _currentPage > 0) prev.SetActive(_currentPage > 0);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || scrollRect?.content is not { IsDestroyed: false } content) return;
        // A view locked horizontally (its page's own gestures have the fingers) starts no page change.
        if (!scrollRect.horizontal) return;
        _dragging = true;
        _lerping = false;
        _velocity = 0f;
        _prevX = content.anchoredPosition.X;
        StartMove();
    }

    public void OnDrag(PointerEventData eventData) { }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!_dragging || scrollRect?.content is not { IsDestroyed: false } content) return;
        _dragging = false;
        MeasureVelocity(content);
        float w = PageWidth;
        float pagePosition = w > 0f ? -content.anchoredPosition.X / w : 0f;
        int page = TargetPage(pagePosition, _velocity, swipeVelocityThreshold, PageCount);
        _targetX = GetPositionForPage(page).X;
        _lerping = true;
        SetPage(page);
    }

    protected override void LateUpdate()
    {
        if (scrollRect?.content is not { IsDestroyed: false } content) return;
        if (!_laidOut) LayOutPages();
        if (_dragging)
        {
            MeasureVelocity(content);
            return;
        }
        if (!_lerping) return;
        float dt = Time.unscaledDeltaTime;
        float x = content.anchoredPosition.X;
        float next = x + (_targetX - x) * MathF.Min(1f, transitionSpeed * dt);
        if (MathF.Abs(_targetX - next) < 0.25f)
        {
            next = _targetX;
            _lerping = false;
        }
        SetContentX(next);
        if (!_lerping) EndMove();
    }

    // Smoothed like the scroll view's own coasting speed, so a finger that stops before lifting is no flick.
    private void MeasureVelocity(RectTransform content)
    {
        float dt = Time.unscaledDeltaTime;
        float x = content.anchoredPosition.X;
        if (dt > 0f && x != _prevX)
        {
            float v = (x - _prevX) / dt;
            _velocity += (v - _velocity) * MathF.Min(1f, dt * 10f);
        }
        else if (dt > 0f)
        {
            _velocity *= MathF.Max(0f, 1f - dt * 10f);
        }
        _prevX = x;
    }

    private void SetContentX(float x)
    {
        if (scrollRect?.content is not { IsDestroyed: false } content) return;
        Vector2 p = content.anchoredPosition;
        if (p.X == x) return;
        content.anchoredPosition = new Vector2(x, p.Y);
    }

    private void SetPage(int page)
    {
        if (page == _currentPage) return;
        _currentPage = page;
        SetButtonActive();
        _onSelectionPageChanged.Invoke(page);
    }

    private void StartMove()
    {
        if (_moveStarted) return;
        _moveStarted = true;
        _onSelectionChangeStart.Invoke();
    }

    private void EndMove()
    {
        if (!_moveStarted) return;
        _moveStarted = false;
        _onSelectionChangeEnd.Invoke();
    }
}
