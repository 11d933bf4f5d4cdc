using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Tweening;
using DiceHost.Engine.UI;

namespace DiceHost.Scroll;

/// <summary>
/// Pins the player's own row of a ranking list: while that row has scrolled above the view the top
/// copy shows; while it lies below the view the bottom copy shows (when the trigger is on) and the
/// view's bottom edge moves up by <see cref="showBottomRankItemMargin"/> to make room for it. Rows are
/// <see cref="rankItemHeight"/> tall, <see cref="rankItemSpaceing"/> apart, the first
/// <see cref="scrollRectTopMargin"/> below the content's top; the player's row is 1-based.
/// </summary>
public sealed class RankScrollRectHelper : Behaviour
{
    public GameObject? _topRankItem;
    public GameObject? _bottomRankItem;
    public float scrollRectTopMargin;
    public float showBottomRankItemMargin;
    public float showTopRankItemMargin;
    public float rankItemHeight;
    public float rankItemSpaceing;
    public bool Enabled = true;

    [NonSerialized] private ScrollRect? _scrollRect;
    [NonSerialized] private float _topThreshold;
    [NonSerialized] private float _bottomThreshold;
    [NonSerialized] private bool _enableTrigger;
    [NonSerialized] private float _scrollRectHeight;
    [NonSerialized] private int _aimIndex;
    [NonSerialized] private bool _setUp;
    [NonSerialized] private RectTransform? _insetTarget;
    [NonSerialized] private float _baseBottomOffset;
    [NonSerialized] private Action<Vector2>? _onScroll;
    [NonSerialized] private Tweener? _tween;
    [NonSerialized] private int _tweenGeneration;

    public int aimIndex => _aimIndex;
    public float topThreshold => _topThreshold;
    public float bottomThreshold => _bottomThreshold;

    protected override void Start() => SetUp();

    private bool SetUp()
    {
        if (_setUp) return _scrollRect is not null;
        _setUp = true;
        _scrollRect = GetComponent<ScrollRect>();
        if (_scrollRect is null) return false;
        _scrollRectHeight = ((RectTransform)_scrollRect.transform).rect.height;
        _insetTarget = _scrollRect.viewRect;
        _baseBottomOffset = _insetTarget.offsetMin.Y;
        _scrollRect.onValueChanged.RemoveAllListeners();
        _scrollRect.onValueChanged.AddListener(_onScroll ??= _ => UpdateRankItemVisible());
        return true;
    }

    public void SetAimIndex(int index)
    {
        SetUp();
        _aimIndex = index;
        float rowTop = scrollRectTopMargin + (index - 1) * (rankItemHeight + rankItemSpaceing);
        _topThreshold = rowTop - showTopRankItemMargin;
        _bottomThreshold = rowTop - _scrollRectHeight + showBottomRankItemMargin;
        UpdateRankItemVisible();
    }

    public void SetTriggerEnabled(bool enable)
    {
        SetUp();
        _enableTrigger = enable;
        UpdateRankItemVisible();
    }

    public void UpdateRankItemVisible()
    {
        if (!SetUp() || !Enabled || _scrollRect!.content is not { IsDestroyed: false } content) return;
        float y = content.anchoredPosition.Y;
        bool overflows = content.rect.height > _scrollRect.viewRect.rect.height + _bottomInset;
        bool top = false, bottom = false;
        float inset = 0f;
        if (y < _bottomThreshold)
        {
            if (_enableTrigger)
            {
                bottom = overflows;
                inset = showBottomRankItemMargin;
            }
        }
        else if (y > _topThreshold)
        {
            top = overflows;
        }
        Show(_topRankItem, top);
        Show(_bottomRankItem, bottom);
        SetBottomInset(bottom ? inset : 0f);
    }

    private float _bottomInset;

    private void SetBottomInset(float inset)
    {
        if (_insetTarget is null || inset == _bottomInset) return;
        _bottomInset = inset;
        _insetTarget.offsetMin = new Vector2(_insetTarget.offsetMin.X, _baseBottomOffset + inset);
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go is not null && !go.IsDestroyed && go.activeSelf != on) go.SetActive(on);
    }

    /// <summary>Scrolls so the player's row sits mid-view; returns the seconds the scroll takes (0 when nothing can scroll).</summary>
    public float ScrollToAimIndex()
    {
        if (!SetUp() || _scrollRect!.content is not { IsDestroyed: false } content) return 0f;
        float contentHeight = content.rect.height, viewHeight = _scrollRect.viewRect.rect.height;
        if (contentHeight <= viewHeight) return 0f;
        int index = _aimIndex;
        float target = scrollRectTopMargin + rankItemHeight * index + rankItemSpaceing * (index - 1) - _scrollRectHeight / 2f - rankItemHeight / 2f;
        target = System.Math.Clamp(target, 0f, contentHeight - viewHeight);
        float duration = System.Math.Clamp(MathF.Abs(content.anchoredPosition.Y - target) / 2500f, 0.2f, 4f);
        _scrollRect.StopMovement();
        StopTween();
        _tween = content.DOAnchorPosY(target, duration).SetEase(Ease.InOutSine);
        _tweenGeneration = _tween.generation;
        return duration;
    }

    // A finished tween goes back to the pool and may already run for someone else.
    private void StopTween()
    {
        if (_tween is not null && _tween.generation == _tweenGeneration && _tween.IsActive()) _tween.Kill();
        _tween = null;
    }

    protected override void OnDestroy()
    {
        StopTween();
        if (_scrollRect is { IsDestroyed: false } && _onScroll is not null) _scrollRect.onValueChanged.RemoveListener(_onScroll);
    }
}
