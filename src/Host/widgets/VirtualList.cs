/*
 * Keeps a scroll view filled by shifting sizes between three layout boxes while a short run of
 * objects is reused for the indices near the view. Scripts register templates and callbacks and
 * set a count with Rebuild; RunOnce then initializes on its first run with items, applies pending
 * size changes and compares the scroll position with the last one handled. If something moved,
 * RequestStep extends the shown run by one item at either end, or lets FirstRequest choose a new
 * starting item. The shown items hold consecutive indices, and each size change goes to both the
 * size list and the box that covers the index. A failed callback sets a flag that stops the runs
 * until Rebuild clears it.
 */
using System.Collections;
using System.Numerics;
using System.Runtime.InteropServices;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Math;
using DiceHost.Engine.UI;
using DiceHost.Log;
using DiceHost.Lua;
using DiceHost.Script;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Widgets;

/// <summary>
/// A scroll view turned into a list of any length that keeps only the shown items (and two default
/// item sizes of margin on each side) as objects. The content's layout group stacks three boxes:
/// <c>Front</c> stands for every item before the shown ones, <c>InnerList</c> holds the shown objects
/// and <c>Behind</c> stands for every item after them, so the scroll bar reflects the whole list.
/// Items come from one or more templates, go back to one idle queue per template when they leave the
/// view, and are filled in by script callbacks. A size per index is kept: the size of template 0 until
/// the item is first shown and measured. A routine runs every <see cref="requestInterval"/> seconds and,
/// once the view is filled, adds at most one item per run.
/// </summary>
public sealed class VirtualList : UIBehaviour
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    /// <summary>
    /// Both markers lie outside the 0 to 1 range of ScrollValue, so storing either in
    /// _previousValue makes the next comparison in RunOnce fail and forces another step.
    /// </summary>
    public const float ItemChanged = -100f;
    public const float Rebuilding = -200f;

    /// <summary>
    /// The shortest wait between runs in seconds: an interval of 0 or less still waits 0.02.
    /// </summary>
    private const float MinInterval = 0.02f;

    /// <summary>
    /// Read once by Routine for the wait, but read again in every run, where a value of 0 or less
    /// makes RunOnce fill the whole view in one go instead of one step at a time.
    /// </summary>
    public float requestInterval = 0.025f;
    /// <summary>
    /// For lists that open at their last item: Rebuild scrolls to the end, FirstRequest then takes
    /// the last index directly, and the content's pivot follows the total size.
    /// </summary>
    public bool allowReverseRequest;
    public int itemCount { get; private set; }

    [NonSerialized] private ScrollRect? _scrollRect;
    /// <summary>
    /// Starts with one null entry, so there is one queue before SetItemPrefabs is called;
    /// Initialize refuses to go on while entry 0 is null.
    /// </summary>
    internal GameObject?[] _itemPrefabs = [null];
    /// <summary>
    /// Consecutive indices in rising order: items are added only next to the first or last one, and
    /// a deletion renumbers those after it. GetItemByIndex and the choice of box in ApplySizeChange
    /// rely on this.
    /// </summary>
    [NonSerialized] private readonly List<VirtualListItem> _items = [];
    [NonSerialized] private Queue<VirtualListItem>[] _releasedItems = [];
    /// <summary>
    /// Empty until the list is initialized, then one entry per index. An entry may only change
    /// together with the box covering that index and with the running sums.
    /// </summary>
    [NonSerialized] private readonly List<float> _itemSizes = [];
    // The running sums of the sizes from index 0, summed in the order a forward walk sums them (so each is
    // the very value the walk would reach): _sizeSums[i] is the sum of the sizes before i, valid below _sumsKnown.
    [NonSerialized] private float[] _sizeSums = [0f];
    /// <summary>
    /// The number of valid entries in _sizeSums. It stays at 1 or more, because the sum before
    /// index 0 is 0 whatever the sizes are.
    /// </summary>
    [NonSerialized] private int _sumsKnown = 1;
    /// <summary>
    /// Indices whose items RunOnce measures again in every run while they are shown, for example
    /// during an animated resize.
    /// </summary>
    [NonSerialized] private readonly List<int> _sizeChangingItems = [];
    [NonSerialized] private HorizontalOrVerticalLayoutGroup? _layoutGroup;
    [NonSerialized] private RectTransform? _view;
    [NonSerialized] private Rect _viewRect;
    [NonSerialized] private LayoutElement? _front, _list, _behind;
    [NonSerialized] private LuaFunction? _onInitializeItem, _onRequestItem, _onReleaseItem, _onDestroyItem, _onRefreshItem, _getItemPrefabIndex;
    [NonSerialized] private float _itemDefaultSize;
    [NonSerialized] private float _previousValue = ItemChanged;
    [NonSerialized] private float _spacing;
    [NonSerialized] private float _paddingFront, _paddingBehind;
    [NonSerialized] private Vector2 _contentPivot;
    [NonSerialized] private Axis _axis = Axis.Vertical;
    [NonSerialized] private bool _initialized;
    /// <summary>
    /// Set by ApplySizeChange and cleared by RunOnce just before it steps. A size change made
    /// during a step therefore still triggers the next run, even though that step overwrites
    /// _previousValue.
    /// </summary>
    [NonSerialized] private bool _itemSizeChanged;
    [NonSerialized] private bool _listSizeChanged;
    [NonSerialized] private bool _error;
    [NonSerialized] private bool _layoutSizeChanged;
    [NonSerialized] private bool _luaInstanceIsDestroyed;
    [NonSerialized] private Vector2 _ownSize;
    [NonSerialized] private bool _ownSizeKnown;

    /// <summary>
    /// The component is cached until it is destroyed and then looked up again, so the result can be
    /// null and callers test it.
    /// </summary>
    public ScrollRect? scrollRect => _scrollRect is not null && !_scrollRect.IsDestroyed ? _scrollRect : _scrollRect = GetComponent<ScrollRect>();

    /// <summary>True once the boxes exist and the default size is measured.</summary>
    public bool initialized => _initialized;

    /// <summary>The shown items, ordered by index.</summary>
    public IReadOnlyList<VirtualListItem> shownItems => _items;

    /// <summary>The stored size of an index along the scroll axis (spacing included).</summary>
    public float GetItemSize(int index) => index >= 0 && index < _itemSizes.Count ? _itemSizes[index] : 0f;

    public float itemDefaultSize => _itemDefaultSize;

    /// <summary>Front, InnerList and Behind sizes, in that order.</summary>
    public (float front, float list, float behind) boxSizes => (Size(_front), Size(_list), Size(_behind));

    public Axis axis => _axis;

    protected override void Awake()
    {
        _previousValue = ItemChanged;
        if (scrollRect is { } sr) _view = sr.viewport is { IsDestroyed: false } vp ? vp : (RectTransform)sr.transform;
        MakeQueues();
    }

    protected override void OnEnable() => StartCoroutine(Routine());

    /// <summary>
    /// One queue per template, at the same position as its template. The old queues are dropped
    /// with their contents, so this runs only before any item exists.
    /// </summary>
    private void MakeQueues()
    {
        _releasedItems = new Queue<VirtualListItem>[_itemPrefabs.Length];
        for (int i = 0; i < _releasedItems.Length; i++) _releasedItems[i] = new Queue<VirtualListItem>();
    }

    private IEnumerator Routine()
    {
        // The interval is fixed when the routine starts.
        var wait = new WaitForSeconds(MathF.Max(requestInterval, MinInterval));
        while (true)
        {
            yield return wait;
            RunOnce();
        }
    }

    protected override void OnRectTransformDimensionsChange()
    {
        // The first call only records the size, since there is nothing to compare it with. Later
        // differences raise a flag and leave the work to RunOnce.
        Vector2 size = ((RectTransform)transform).rect.size;
        if (_ownSizeKnown && size != _ownSize) _listSizeChanged = true;
        _ownSize = size;
        _ownSizeKnown = true;
    }

    // ---- script-facing operations ----

    public void SetItemPrefabs(GameObject?[]? itemPrefabs)
    {
        // Items remember their template by its position, which also selects their idle queue, so
        // the array may not change once items exist.
        if (_initialized)
        {
            LogManager.Error("[VirtualList] Call SetItemPrefabs is not allowed After Initialize.");
            return;
        }
        if (itemPrefabs is null)
        {
            LogManager.Error("[VirtualList] ItemPrefabs cannot be null.");
            return;
        }
        // The array is copied so that later changes to the caller's array do not reach the list,
        // and the queues are made again to match the new number of templates.
        _itemPrefabs = (GameObject?[])itemPrefabs.Clone();
        MakeQueues();
    }

    public GameObject?[] GetItemPrefabs() => _itemPrefabs;

    public void RegOnInitializeItem(LuaFunction? func) => Replace(ref _onInitializeItem, func);

    public void RegOnRequestItem(LuaFunction? func) => Replace(ref _onRequestItem, func);

    public void RegOnRefreshItem(LuaFunction? func) => Replace(ref _onRefreshItem, func);

    public void RegOnReleaseItem(LuaFunction? func) => Replace(ref _onReleaseItem, func);

    public void RegOnDestroyItem(LuaFunction? func) => Replace(ref _onDestroyItem, func);

    /// <summary>Kept only when there is more than one template: with one, every index uses template 0.</summary>
    public void RegGetItemPrefabIndex(LuaFunction? func)
    {
        // Call this after SetItemPrefabs: before it there is only one template, and the function
        // would be ignored. Initialize then reports the missing function if there are two or more
        // templates.
        if (_itemPrefabs.Length > 1) Replace(ref _getItemPrefabIndex, func);
    }

    private static void Replace(ref LuaFunction? slot, LuaFunction? func)
    {
        // Registering hands the function over to the list, which disposes it when it is replaced
        // or when the list is destroyed. Without this test, registering the same function twice
        // would dispose the one being kept.
        if (ReferenceEquals(slot, func)) return;
        LuaFunctionHelper.Dispose(slot);
        slot = func;
    }

    public void Rebuild(int count)
    {
        // A negative count becomes 0. Before initialization only the count is stored, and RunOnce
        // or InitializeManually calls Rebuild again once the default size is known.
        itemCount = System.Math.Max(count, 0);
        if (!_initialized) return;
        for (int i = 0; i < _items.Count; i++) Release(_items[i]);
        _items.Clear();
        _itemSizes.Clear();
        for (int i = 0; i < itemCount; i++) _itemSizes.Add(_itemDefaultSize);
        _sumsKnown = 1;
        SetSize(_front, 0f);
        SetSize(_list, 0f);
        // With nothing shown, the whole length lies behind: 100 items of default size 40 give
        // Front 0, InnerList 0 and Behind 4000.
        SetSize(_behind, _itemDefaultSize * itemCount);
        _error = false;
        _previousValue = Rebuilding;
        ForceRebuildLayout();
        // The position (0, 1) is the left and top end, (1, 0) the right and bottom end, so one
        // value serves both axes.
        if (scrollRect is { } sr) sr.normalizedPosition = allowReverseRequest ? new Vector2(1f, 0f) : new Vector2(0f, 1f);
    }

    public void InitializeManually()
    {
        // Initializes at once instead of waiting for the next run. It needs the callbacks and a
        // count above 0 first, so Rebuild(count) comes before it.
        if (_initialized || itemCount <= 0) return;
        if (Initialize()) Rebuild(itemCount);
    }

    public void AddItems(int count)
    {
        count = System.Math.Max(count, 0);
        itemCount += count;
        if (!_initialized) return;
        // New indices are appended with the default size, so the running sums before them stay
        // valid and are not reset here.
        for (int i = 0; i < count; i++) _itemSizes.Add(_itemDefaultSize);
        AddSize(_behind, _itemDefaultSize * count);
        _previousValue = Rebuilding;
    }

    public void DeleteItemByIndex(int deleteIndex)
    {
        if (deleteIndex >= itemCount || deleteIndex < 0) return;
        itemCount--;
        if (!_initialized || deleteIndex >= _itemSizes.Count)
            return;
        float size = _itemSizes[deleteIndex];
        // The box is chosen while the shown items still carry their old indices. With nothing
        // shown, the size comes off Behind.
        if (_items.Count > 0 && deleteIndex < _items[0].index) AddSize(_front, -size);
        else if (_items.Count > 0 && deleteIndex <= _items[^1].index) AddSize(_list, -size);
        else AddSize(_behind, -size);
        ForceRebuildLayout();
        _itemSizes.RemoveAt(deleteIndex);
        // This runs after the removal: the sums up to and including deleteIndex cover only earlier
        // items and stay valid.
        SizesChangedFrom(deleteIndex);
        // Walking backwards lets RemoveAt drop an entry without skipping the next. With 4 to 8
        // shown and 5 deleted, 8, 7 and 6 become 7, 6 and 5, item 5 goes back to its queue and 4
        // stays.
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            VirtualListItem item = _items[i];
            if (item.index == deleteIndex)
            {
                _items.RemoveAt(i);
                item.gameObject.SetActive(false);
                QueueOf(item).Enqueue(item);
                CallFor(_onReleaseItem, item);
            }
            else if (item.index > deleteIndex)
            {
                item.index--;
                item.gameObject.name = item.index.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        _previousValue = Rebuilding;
    }

    public void ClearList() => Rebuild(0);

    /// <summary>The shown item with that index, or null.</summary>
    public VirtualListItem? GetItemByIndex(int index)
    {
        if (_items.Count == 0) return null;
        // As the indices are consecutive, the position is a subtraction: with 10 as the first
        // shown index, index 12 is at position 2. The scan below is the fallback when that entry
        // does not match.
        int at = index - _items[0].index;
        if (at >= 0 && at < _items.Count && _items[at].index == index) return _items[at];
        foreach (VirtualListItem item in _items)
            if (item.index == index) return item;
        return null;
    }

    public void NotifyItemSizeChanging(int index, bool isChanging)
    {
        // An index outside the list is ignored, and one already marked is not added twice, so a
        // single call with false ends the repeated measuring.
        if (index < 0 || index >= itemCount) return;
        if (isChanging)
        {
            if (!_sizeChangingItems.Contains(index)) _sizeChangingItems.Add(index);
        }
        else
        {
            _sizeChangingItems.Remove(index);
        }
    }

    public void NotifyItemSizeChanged(int index)
    {
        // Measures once, right away, and only if the item is shown; an item out of view gets its
        // size when it is next obtained.
        if (GetItemByIndex(index) is { } item) ApplySizeChange(index, Measure(item));
    }

    public void OnRefreshItem(VirtualListItem? item)
    {
        if (item is not null) CallFor(_onRefreshItem, item);
    }

    public void OnRefreshItemByIndex(int index)
    {
        if (GetItemByIndex(index) is { } item) CallFor(_onRefreshItem, item);
    }

    /// <summary>The refresh callback for every shown item, including those whose script object is gone.</summary>
    public void OnRefreshAllBuildItem()
    {
        for (int i = 0; i < _items.Count; i++)
        {
            LuaFunctionHelper.Call(_onRefreshItem, _items[i]);
            NoteError();
        }
    }

    public void ForceRebuildLayout()
    {
        if (scrollRect?.content is { IsDestroyed: false } content) LayoutRebuilder.ForceRebuildLayoutImmediate(content);
    }

    public void setLuaInstanceDestroyed() => _luaInstanceIsDestroyed = true;

    // ---- the routine ----

    /// <summary>One run of the update routine (the routine calls it every interval).</summary>
    public void RunOnce()
    {
        if (_error) return;
        if (!_initialized && itemCount > 0)
        {
            if (!Initialize()) return;
            Rebuild(itemCount);
        }
        if (!_initialized) return;
        // A resized view only refreshes the stored rectangle here. The marker makes the next run
        // step with the new size, even if the scroll position has not changed.
        if (_listSizeChanged)
        {
            ReadViewRect();
            _previousValue = Rebuilding;
            _listSizeChanged = false;
            return;
        }
        for (int i = 0; i < _items.Count; i++)
        {
            VirtualListItem item = _items[i];
            if (_sizeChangingItems.Contains(item.index)) ApplySizeChange(item.index, Measure(item));
        }
        if (_layoutSizeChanged)
        {
            AdjustContentPivot();
            _layoutSizeChanged = false;
        }
        float v = ScrollValue();
        // Nothing is left to do when the position is the one last handled and no size has changed
        // since; this is the idle path of most runs on a resting list.
        if (itemCount <= 0 || (v == _previousValue && !_itemSizeChanged)) return;
        _itemSizeChanged = false;
        if (_items.Count == 0 || requestInterval <= 0f)
        {
            // Each step adds one item or lets go of one; the bound only guards against a layout that never settles.
            int guard = 2 * itemCount + 16;
            while (!_error && guard-- > 0 && RequestStep(v)) { }
            _previousValue = v;
        }
        else
        {
            // A step that did something may need another, so the marker keeps the runs going. A
            // step that found nothing to add stores the position, and the list rests until it
            // changes.
            _previousValue = RequestStep(v) ? Rebuilding : v;
        }
    }

    /// <summary>The scroll position: 0 at the start of the list, 1 at its end, to three decimals.</summary>
    public float ScrollValue()
    {
        if (scrollRect is not { } sr) return 0f;
        // Only the scroll axis is read: each axis of the position settles the layout and measures the view again.
        float raw = _axis == Axis.Vertical ? 1f - sr.verticalNormalizedPosition : sr.horizontalNormalizedPosition;
        // Movements too small to change the third decimal count as no movement: 0.1234 becomes
        // 123.4, then 123, then 0.123. The clamp below holds back values outside the range when
        // the content is pulled past its ends.
        float v = MathF.Round(raw * 1000f, MidpointRounding.ToEven) / 1000f;
        return System.Math.Clamp(v, 0f, 1f);
    }

    private bool Initialize()
    {
        if (_onInitializeItem is null)
        {
            LogManager.Error("[VirtualList] Must call RegOnInitializeItem.");
            return false;
        }
        if (_onRequestItem is null)
        {
            LogManager.Error("[VirtualList] Must call RegOnRequestItem.");
            return false;
        }
        if (_onDestroyItem is null)
        {
            LogManager.Error("[VirtualList] Must call RegOnDestroyItem.");
            return false;
        }
        if (_getItemPrefabIndex is null && _itemPrefabs.Length >= 2)
        {
            LogManager.Error("[VirtualList] Must call RegGetItemPrefabIndex.");
            return false;
        }
        if (scrollRect is not { } sr || sr.content is not { IsDestroyed: false } content)
        {
            LogManager.Error("[VirtualList] The list needs a scroll view with a content.");
            return false;
        }
        if (_itemPrefabs.Length == 0 || _itemPrefabs[0] is not { IsDestroyed: false })
        {
            LogManager.Error("[VirtualList] ItemPrefabs cannot be null.");
            return false;
        }
        _view ??= sr.viewport is { IsDestroyed: false } vp ? vp : (RectTransform)sr.transform;
        ReadViewRect();

        // A vertical group wins if there is one. The axis must be settled before the boxes are
        // made and the first item is measured, because both read it.
        HorizontalOrVerticalLayoutGroup? group = content.GetComponent<VerticalLayoutGroup>();
        if (group is null)
        {
            group = content.GetComponent<HorizontalLayoutGroup>();
            if (group is not null) _axis = Axis.Horizontal;
        }
        if (group is null)
        {
            LogManager.Error("[VirtualList] The content needs a vertical or horizontal layout group.");
            return false;
        }
        _layoutGroup = group;
        // With child control on and forced expansion off, the group gives the boxes their
        // preferred sizes, which is how SetSize takes effect. InnerList's own group copies these
        // settings below.
        group.childControlWidth = group.childControlHeight = true;
        group.childForceExpandWidth = group.childForceExpandHeight = false;
        RectOffset pad = group.padding;
        bool vertical = _axis == Axis.Vertical;
        _paddingFront = vertical ? pad.top : pad.left;
        _paddingBehind = vertical ? pad.bottom : pad.right;

        _front = MakeBox("Front", content, pad);
        _list = MakeBox("InnerList", content, pad);
        _behind = MakeBox("Behind", content, pad);
        _spacing = group.spacing;
        _contentPivot = content.pivot;

        HorizontalOrVerticalLayoutGroup inner = vertical ? _list.gameObject.AddComponent<VerticalLayoutGroup>() : _list.gameObject.AddComponent<HorizontalLayoutGroup>();
        inner.spacing = group.spacing;
        inner.childAlignment = group.childAlignment;
        inner.childForceExpandWidth = group.childForceExpandWidth;
        inner.childForceExpandHeight = group.childForceExpandHeight;
        inner.childControlWidth = group.childControlWidth;
        inner.childControlHeight = group.childControlHeight;
        inner.childScaleWidth = group.childScaleWidth;
        inner.childScaleHeight = group.childScaleHeight;
        // Each item's measured size already includes the spacing, so a gap between the three boxes
        // would count it again. It is cleared only after _spacing and the inner group have taken
        // the value.
        group.spacing = 0f;

        ((RectTransform)_front.transform).pivot = vertical ? new Vector2(0.5f, 0f) : new Vector2(1f, 0.5f);
        ((RectTransform)_behind.transform).pivot = vertical ? new Vector2(0.5f, 1f) : new Vector2(0f, 0.5f);

        // One item of template 0 is made as a sample for the default size. It goes through the
        // initialize callback but not the request callback, and then waits in queue 0 for the
        // first index that uses this template.
        VirtualListItem? first = CreateItem(0);
        if (first is null) return false;
        _itemDefaultSize = Measure(first);
        first.gameObject.SetActive(false);
        _releasedItems[0].Enqueue(first);
        _initialized = true;
        return true;
    }

    private LayoutElement MakeBox(string name, RectTransform content, RectOffset pad)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(content, false);
        rt.localPosition = Vector3.Zero;
        var element = go.AddComponent<LayoutElement>();
        // Across the scroll axis the box fills the view less the padding, so ReadViewRect must run
        // first. Along the axis it starts at 0 and is driven by SetSize.
        if (_axis == Axis.Vertical)
        {
            element.preferredWidth = _viewRect.width - pad.horizontal;
            element.preferredHeight = 0f;
        }
        else
        {
            element.preferredHeight = _viewRect.height - pad.vertical;
            element.preferredWidth = 0f;
        }
        return element;
    }

    private void ReadViewRect()
    {
        if (_view is { IsDestroyed: false } view) _viewRect = view.rect;
    }

    private float ViewSize => _axis == Axis.Vertical ? _viewRect.height : _viewRect.width;

    private bool RequestStep(float v)
    {
        if (_items.Count == 0) return FirstRequest(v);
        float f = Size(_front), l = Size(_list), b = Size(_behind);
        float view = ViewSize;
        float total = f + l + b + _paddingFront + _paddingBehind;
        float a, after;
        // Everything fits, so there is no offset to work with: both values stay negative until
        // Front and Behind are empty, and each item gets shown.
        if (view >= total)
        {
            a = -f;
            after = -b;
        }
        else
        {
            // The distance from the start of the content to the start of the view: a total of 1000
            // in a view of 300 at v = 0.5 gives 350.
            float o = (total - view) * v;
            if (f + _paddingFront > view + o || l + f + _paddingFront < o)
            {
                // A jump: nothing shown is near the view any more, so start afresh from the new place.
                for (int i = 0; i < _items.Count; i++) Release(_items[i]);
                _items.Clear();
                // The shown length goes to Behind, so that Front plus Behind again holds the whole
                // list, as FirstRequest expects.
                AddSize(_behind, l);
                SetSize(_list, 0f);
                return FirstRequest(v);
            }
            float m = 2f * _itemDefaultSize;
            // Both values tell how far the hidden part reaches past the margin; a negative one
            // means items are missing there. With view 300, total 1000, o = 350, default size 50,
            // no padding and boxes 300, 300, 400, a is 350 - 300 - 100 = -50 and after is 1000 -
            // 350 - 300 - 400 - 100 = -150, so both sides need items and the front goes first.
            a = o - f - _paddingFront - m;
            after = total - o - view - b - _paddingBehind - m;
        }
        if (a < 0f && _items[0].index - 1 >= 0)
        {
            AddInFront();
            // While scrolling, an item added at one end is paid for at the other, but only if the
            // surplus exceeds that item's size: with 60 to spare an item of 50 goes, and the
            // margin stays covered.
            if (after > _itemSizes[_items[^1].index]) ReleaseLast();
            return true;
        }
        if (after < 0f && _items[^1].index + 1 < itemCount)
        {
            AddBehind();
            if (a > _itemSizes[_items[0].index]) ReleaseFirst();
            return true;
        }
        return false;
    }

    private bool FirstRequest(float v)
    {
        float l = Size(_list), f = Size(_front), b = Size(_behind);
        // The length to share out: the chosen item's stored size goes to InnerList, what lies
        // before it to Front and the rest to Behind.
        float d = f + b;
        int chosen = -1;
        // The two ends need no search, and picking the index directly also avoids rounding in the
        // sums.
        if (v == 0f || (allowReverseRequest && v == 1f))
        {
            chosen = v == 0f ? 0 : itemCount - 1;
        }
        else
        {
            if (l != 0f) LogManager.Warning("[VirtualList]List is not empty:" + l.ToString("F4", System.Globalization.CultureInfo.InvariantCulture));
            float total = _paddingFront + _paddingBehind + f + l + b;
            float view = ViewSize;
            if (view >= total)
            {
                chosen = 0;
            }
            else
            {
                float o = (total - view) * v;
                float s;
                // A jump walks the sizes up to the new place: over the list's storage, without a bounds check per index.
                ReadOnlySpan<float> sizes = CollectionsMarshal.AsSpan(_itemSizes);
                int count = System.Math.Min(itemCount, sizes.Length);
                float paddingFront = _paddingFront;
                if (v <= 0.5f)
                {
                    // The sums before each index are kept from walk to walk, so a walk only compares.
                    ReadOnlySpan<float> sums = SizeSums(count);
                    // Takes the first item whose end reaches the offset. With sizes of 50, no
                    // padding and o = 120, the ends 50 and 100 fall short and 150 does not, so
                    // index 2 is chosen and Front becomes 100.
                    for (int i = 0; i < count; i++)
                    {
                        if (o <= sums[i] + paddingFront + sizes[i])
                        {
                            chosen = i;
                            break;
                        }
                    }
                    s = sums[chosen >= 0 ? chosen : count];
                }
                else
                {
                    s = d;
                    // In the second half the walk starts from the end, which is nearer. With 20
                    // items of 50 and o = 630, s falls from 1000 to 600 at index 12, the first
                    // start not beyond the offset.
                    for (int i = count - 1; i >= 0; i--)
                    {
                        s -= sizes[i];
                        if (o >= s)
                        {
                            chosen = i;
                            break;
                        }
                    }
                }
                // No item matched: the boxes take the length walked and nothing is shown.
                // Returning false ends the filling loop.
                if (chosen < 0)
                {
                    SetSize(_front, s);
                    SetSize(_behind, d - s);
                    return false;
                }
                SetSize(_front, s);
                SetSize(_behind, d - s - _itemSizes[chosen]);
                return Show(chosen, l);
            }
        }
        if (chosen == 0)
        {
            SetSize(_front, 0f);
            SetSize(_behind, d - _itemSizes[0]);
        }
        else
        {
            SetSize(_front, d - _itemSizes[chosen]);
            SetSize(_behind, 0f);
        }
        return Show(chosen, l);
    }

    /// <summary>The sums before each index up to <paramref name="count"/> (inclusive), extending the known ones.</summary>
    private ReadOnlySpan<float> SizeSums(int count)
    {
        // Growing to at least twice the length keeps repeated growth cheap, and Array.Resize
        // carries the known sums over.
        if (_sizeSums.Length < count + 1) Array.Resize(ref _sizeSums, System.Math.Max(count + 1, _sizeSums.Length * 2));
        ReadOnlySpan<float> sizes = CollectionsMarshal.AsSpan(_itemSizes);
        float[] sums = _sizeSums;
        // Continues from the last known sum: with 3 known and count 5, it starts from sums[2] and
        // fills entries 3, 4 and 5. If enough are known, the loop does nothing.
        int known = System.Math.Min(_sumsKnown, count + 1);
        float s = sums[known - 1];
        for (int i = known; i <= count; i++)
        {
            s += sizes[i - 1];
            sums[i] = s;
        }
        _sumsKnown = System.Math.Max(_sumsKnown, count + 1);
        return sums.AsSpan(0, count + 1);
    }

    // A size at or after index changed: the sums past it are no longer known.
    private void SizesChangedFrom(int index) => _sumsKnown = System.Math.Min(_sumsKnown, index + 1);

    private bool Show(int index, float listBefore)
    {
        // InnerList first gets the stored size; ApplySizeChange then adds the difference to the
        // measured one. The item must be in _items before that call, which does nothing while the
        // list is empty.
        SetSize(_list, _itemSizes[index] + listBefore);
        VirtualListItem? item = Obtain(index);
        if (item is null) return false;
        _items.Add(item);
        ApplySizeChange(index, item.size);
        return true;
    }

    private void AddInFront()
    {
        int index = _items[0].index - 1;
        if (index < 0) return;
        VirtualListItem? item = Obtain(index);
        if (item is null) return;
        // The stored size moves from Front to InnerList, and only then is the measured difference
        // applied. Stored 50 and measured 70 takes 50 off Front and adds 70 to InnerList, so the
        // total grows by 20. A failed Obtain returns before any box has changed.
        AddSize(_list, _itemSizes[index]);
        _items.Insert(0, item);
        item.transform.SetAsFirstSibling();
        AddSize(_front, -_itemSizes[index]);
        ApplySizeChange(index, item.size);
    }

    private void AddBehind()
    {
        int index = _items[^1].index + 1;
        if (index >= itemCount) return;
        VirtualListItem? item = Obtain(index);
        if (item is null) return;
        AddSize(_list, _itemSizes[index]);
        _items.Add(item);
        // A reused object keeps its old place among InnerList's children, so it has to be moved to
        // the end for the layout to follow the index order.
        item.transform.SetAsLastSibling();
        AddSize(_behind, -_itemSizes[index]);
        ApplySizeChange(index, item.size);
    }

    private void ReleaseFirst()
    {
        VirtualListItem item = _items[0];
        _items.RemoveAt(0);
        // The size passes from one box to the other, so the total, and with it the scroll range,
        // stays as it was when the item leaves.
        AddSize(_list, -item.size);
        AddSize(_front, item.size);
        Release(item);
    }

    private void ReleaseLast()
    {
        VirtualListItem item = _items[^1];
        _items.RemoveAt(_items.Count - 1);
        AddSize(_list, -item.size);
        AddSize(_behind, item.size);
        Release(item);
    }

    /// <summary>Back into its template's queue, then the release callback, then out of sight.</summary>
    private void Release(VirtualListItem item)
    {
        QueueOf(item).Enqueue(item);
        CallFor(_onReleaseItem, item);
        if (!item.IsDestroyed) item.gameObject.SetActive(false);
    }

    private Queue<VirtualListItem> QueueOf(VirtualListItem item) =>
        _releasedItems[System.Math.Clamp(item.prefabIndex, 0, _releasedItems.Length - 1)];

    private VirtualListItem? Obtain(int index)
    {
        int t = TemplateFor(index);
        Queue<VirtualListItem> queue = _releasedItems[t];
        VirtualListItem? item = null;
        // An idle item may have been destroyed while it waited; such entries are dropped until a
        // usable one turns up or the queue is empty and a new item is made.
        while (queue.Count > 0 && item is null)
        {
            VirtualListItem idle = queue.Dequeue();
            if (!idle.IsDestroyed) item = idle;
        }
        item ??= CreateItem(t);
        if (item is null) return null;
        item.index = index;
        item.gameObject.name = IndexName(index);
        item.gameObject.SetActive(true);
        // The item is active and carries its index before the callbacks fill it in. Measuring
        // comes last, because callers read item.size and need the size of the filled item.
        CallFor(_onRequestItem, item);
        CallFor(_onRefreshItem, item);
        Measure(item);
        return item;
    }

    // Decimal names of the indices shown so far: recycling an item renames it without a new string.
    private string?[] _indexNames = [];

    private string IndexName(int index)
    {
        // Only indices below 1048576 are cached, which bounds the array. It grows to the index
        // needed or to double its length: index 10 makes 11 entries, then index 11 makes 22.
        if (index < 0 || index >= 1 << 20) return index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (index >= _indexNames.Length) Array.Resize(ref _indexNames, System.Math.Max(index + 1, System.Math.Min(1 << 20, _indexNames.Length * 2)));
        return _indexNames[index] ??= index.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private VirtualListItem? CreateItem(int template)
    {
        GameObject? prefab = template < _itemPrefabs.Length ? _itemPrefabs[template] : null;
        if (prefab is null || prefab.IsDestroyed)
        {
            LogManager.Error("[VirtualList] ItemPrefabs cannot be null.");
            return null;
        }
        GameObject go = Object.Instantiate(prefab, _list!.transform, false);
        var item = go.AddComponent<VirtualListItem>();
        // The template and the owning list are set before the initialize callback, so the script
        // can already use them there.
        item.prefabIndex = template;
        item.parentList = this;
        LuaTable? table = LuaFunctionHelper.Invoke<VirtualListItem, LuaTable>(_onInitializeItem, item);
        NoteError();
        item.luaTarget = table;
        if (table is not null && !LuaFunctionHelper.error)
        {
            try
            {
                table.CallMethod("setVirtualListItem", item);
            }
            catch (Exception e)
            {
                // An exception from the script method is caught here and treated like a failed
                // callback, so it does not escape into the routine.
                _error = true;
                LogManager.Error("[VirtualList] setVirtualListItem: " + e.Message);
            }
        }
        return item;
    }

    private int TemplateFor(int index)
    {
        if (_luaInstanceIsDestroyed || _getItemPrefabIndex is null) return 0;
        int t = LuaFunctionHelper.Invoke<int, int>(_getItemPrefabIndex, index);
        // If the script fails to choose, template 0 is used and filling goes on; unlike the item
        // callbacks, this failure does not set _error here.
        if (LuaFunctionHelper.error) return 0;
        // A number outside the templates would have no queue: the first template stands in.
        return t >= 0 && t < _itemPrefabs.Length ? t : 0;
    }

    private float Measure(VirtualListItem item) => item.CalculateSize(_spacing, _axis == Axis.Vertical);

    private void ApplySizeChange(int index, float size)
    {
        if (index < 0 || index >= itemCount || index >= _itemSizes.Count || _items.Count == 0) return;
        float stored = _itemSizes[index];
        if (size == stored) return;
        _itemSizeChanged = true;
        // An index before the shown run belongs to Front, one after it to Behind, the others to
        // InnerList. Only the difference is added, so the box keeps the sum of its items.
        LayoutElement? box = index < _items[0].index ? _front : index > _items[^1].index ? _behind : _list;
        AddSize(box, size - stored);
        _itemSizes[index] = size;
        SizesChangedFrom(index);
        _previousValue = ItemChanged;
    }

    private void AdjustContentPivot()
    {
        if (!allowReverseRequest || scrollRect?.content is not { IsDestroyed: false } content) return;
        float total = Size(_front) + Size(_list) + Size(_behind) + _paddingFront + _paddingBehind;
        Vector2 pivot = content.pivot;
        // Content longer than the view is pinned at its far end, shorter content at its start:
        // with a view of 300, a vertical total of 500 gives pivot y 0 and one of 200 gives 1.
        Vector2 wanted = _axis == Axis.Vertical
            ? new Vector2(pivot.X, total > _viewRect.height ? 0f : 1f)
            : new Vector2(total > _viewRect.width ? 1f : 0f, pivot.Y);
        if (Vector2.DistanceSquared(wanted, pivot) >= 1e-10f) content.pivot = wanted;
        _contentPivot = content.pivot;
    }

    private void CallFor(LuaFunction? f, VirtualListItem item)
    {
        // Items whose object or child view is gone are skipped, so scripts are not called for
        // them.
        if (item.IsDestroyed || item.childViewIsDestroyed) return;
        LuaFunctionHelper.Call(f, item);
        NoteError();
    }

    // A failed callback stops the filling until the next Rebuild; a later call that succeeds does not undo that.
    private void NoteError()
    {
        if (LuaFunctionHelper.error) _error = true;
    }

    private float Size(LayoutElement? box) =>
        box is null || box.IsDestroyed ? 0f : _axis == Axis.Vertical ? box.preferredHeight : box.preferredWidth;

    private void SetSize(LayoutElement? box, float size)
    {
        if (box is null || box.IsDestroyed) return;
        // The boxes are changed by adding and subtracting floats, so a small negative remainder
        // can arise where 0 is meant; it is cut off here.
        size = MathF.Max(size, 0f);
        if (_axis == Axis.Vertical) box.preferredHeight = size;
        else box.preferredWidth = size;
        _layoutSizeChanged = true;
    }

    private void AddSize(LayoutElement? box, float delta) => SetSize(box, Size(box) + delta);

    protected override void OnDestroy()
    {
        // Shown and idle items both get the destroy callback, and this has to happen before the
        // functions are disposed below. An item is either in _items or in a queue, so it is told
        // once.
        for (int i = 0; i < _items.Count; i++) CallFor(_onDestroyItem, _items[i]);
        foreach (Queue<VirtualListItem> queue in _releasedItems)
            while (queue.Count > 0)
            {
                VirtualListItem item = queue.Dequeue();
                CallFor(_onDestroyItem, item);
            }
        _items.Clear();
        _itemSizes.Clear();
        _sumsKnown = 1;
        _sizeChangingItems.Clear();
        LuaFunctionHelper.Dispose(_onInitializeItem);
        LuaFunctionHelper.Dispose(_onRequestItem);
        LuaFunctionHelper.Dispose(_onReleaseItem);
        LuaFunctionHelper.Dispose(_onDestroyItem);
        LuaFunctionHelper.Dispose(_onRefreshItem);
        LuaFunctionHelper.Dispose(_getItemPrefabIndex);
        _onInitializeItem = _onRequestItem = _onReleaseItem = _onDestroyItem = _onRefreshItem = _getItemPrefabIndex = null;
    }
}
