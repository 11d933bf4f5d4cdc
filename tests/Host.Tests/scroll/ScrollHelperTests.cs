/*
 * Exercises the scroll and tab widgets by building small UI trees in code, driving them with
 * direct calls, script callbacks or pointer events, and reading back which objects are active and
 * where the content stands. Each test owns a ScriptFixture, whose host advances frames and time
 * and whose Lua state receives the tab callbacks. Ranking builds the long list that the pinning
 * and scrolling tests share, while the swipe test puts a recording pager above an inner list to
 * see which of the two gets the drag. Widgets are wired through their underscore fields before the
 * calls under test.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Platform;
using DiceHost.Engine.UI;
using DiceHost.Engine.UI.EventSystems;
using DiceHost.Host.Tests.script;
using DiceHost.Scroll;

namespace DiceHost.Host.Tests.Scroll;

public class ScrollHelperTests
{
    /// <summary>
    /// The cast holds because the object is created with a RectTransform. Passing false to
    /// SetParent keeps the local values instead of preserving the world position, so sizes and
    /// offsets stay relative to the parent.
    /// </summary>
    private static RectTransform Node(Transform? parent, string name, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        if (parent is not null) rt.SetParent(parent, false);
        rt.sizeDelta = size;
        return rt;
    }

    [Fact]
    public void A_tab_group_reports_each_new_selection_once_and_an_index_outside_deselects_all()
    {
        using var f = new ScriptFixture();
        ScrollExports.Register(f.State.Binder);
        var root = new GameObject("Tabs", typeof(RectTransform));
        // The root stays inactive until the five buttons and the group's _buttons array are in
        // place, so activation at the end finds a fully wired group.
        root.SetActive(false);
        var buttons = new SwapTabButton[5];
        for (int i = 0; i < 5; i++)
        {
            RectTransform tab = Node(root.transform, "Tab" + i, new Vector2(50, 50));
            buttons[i] = tab.gameObject.AddComponent<SwapTabButton>();
            buttons[i]._button = tab.gameObject.AddComponent<Button>();
            buttons[i]._normalTarget = Node(tab, "Normal", Vector2.One).gameObject;
            buttons[i]._selectedTarget = Node(tab, "Selected", Vector2.One).gameObject;
        }
        var group = root.AddComponent<TabGroup>();
        group._buttons = buttons;
        root.SetActive(true);
        f.State.SetGlobal("group", group);
        f.State.DoString("heard = {} group:OnChanged(function(i) heard[#heard + 1] = i end)");
        Assert.Equal(-1, group.selectedIndex);

        // Traces the callback list: 2 is reported, the repeated 2 is not, the click on button 4
        // reports 4, and 7 lies outside 0 to 4, so it becomes -1 and is reported as such. The
        // result is "2,4,-1".
        group.Select(2);
        group.Select(2);
        buttons[4].GetButton()!.onClick.Invoke();
        group.Select(7);
        Assert.Equal(-1, group.selectedIndex);
        Assert.Equal("2,4,-1", f.State.Eval("return table.concat(heard, ',')")[0]);
        Assert.All(buttons, b => Assert.False(b.isSelected));
        Assert.All(buttons, b => Assert.True(b._normalTarget!.activeSelf && !b._selectedTarget!.activeSelf));

        group.Select(1);
        // The selected tab's button stops being interactable while the others stay clickable.
        // GetButton answers null for index 5, one past the last tab, instead of throwing.
        Assert.False(buttons[1].GetButton()!.interactable);
        Assert.True(buttons[1]._selectedTarget!.activeSelf);
        Assert.True(buttons[0].GetButton()!.interactable);
        Assert.Null(group.GetButton(5));
    }

    [Fact]
    public void A_locked_main_page_tab_shows_its_lock_over_either_state_and_can_still_be_selected()
    {
        using var f = new ScriptFixture();
        var go = new GameObject("Tab", typeof(RectTransform));
        var tab = go.AddComponent<MainPageTabButton>();
        tab._normalTarget = Node(go.transform, "N", Vector2.One).gameObject;
        tab._selectedTarget = Node(go.transform, "S", Vector2.One).gameObject;
        tab._lockedTarget = Node(go.transform, "L", Vector2.One).gameObject;
        var group = go.AddComponent<TabGroup>();
        // Here the test itself ties the tab to its group and index, because the group is added to
        // an already active object before it has any buttons.
        tab.Initialize(group, 0);
        group._buttons = [tab];
        tab.SetLocked(true);
        group.Select(0);
        Assert.True(tab.isSelected);
        // Selection and lock are separate states: isSelected is true, yet only the lock object
        // shows. Unlocking then reveals the selected look without another Select call.
        Assert.Equal((true, false, false), (tab._lockedTarget.activeSelf, tab._selectedTarget.activeSelf, tab._normalTarget.activeSelf));
        tab.SetLocked(false);
        Assert.Equal((false, true, false), (tab._lockedTarget.activeSelf, tab._selectedTarget.activeSelf, tab._normalTarget.activeSelf));
    }

    /// <summary>A 300 x 500 ranking of 1000 rows of 50 with 10 between, 20 below the top; the player on row 40.</summary>
    private static (ScriptFixture f, ScrollRect sr, RankScrollRectHelper rank) Ranking()
    {
        // The fixture is handed to the caller inside the tuple, so the caller has to dispose it;
        // both users do so with a using declaration.
        var f = new ScriptFixture();
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        RectTransform view = Node(canvas.transform, "Ranking", new Vector2(300, 500));
        RectTransform content = Node(view, "Content", new Vector2(300, 20 + 1000 * 60 - 10));
        // Anchors and pivot at the top left make anchoredPosition.Y the distance scrolled down
        // from the top, which the thresholds and targets in the tests rely on.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0f, 1f);
        var sr = view.gameObject.AddComponent<ScrollRect>();
        sr.content = content;
        sr.horizontal = false;
        sr.movementType = ScrollRect.MovementType.Clamped;
        var rank = view.gameObject.AddComponent<RankScrollRectHelper>();
        rank._topRankItem = Node(canvas.transform, "PinnedTop", new Vector2(300, 50)).gameObject;
        rank._bottomRankItem = Node(canvas.transform, "PinnedBottom", new Vector2(300, 50)).gameObject;
        rank.scrollRectTopMargin = 20;
        rank.rankItemHeight = 50;
        rank.rankItemSpaceing = 10;
        rank.showTopRankItemMargin = 0;
        rank.showBottomRankItemMargin = 70;
        f.Host.RunFrame();
        rank.SetTriggerEnabled(true);
        rank.SetAimIndex(40);
        return (f, sr, rank);
    }

    /// <summary>
    /// Both limits are exclusive for pinning: the bottom copy shows only below 1930 and the top
    /// copy only above 2360, so the values 1930 and 2360 themselves pin nothing. The view is
    /// shortened by showBottomRankItemMargin, 70, only while the bottom copy shows.
    /// </summary>
    public static TheoryData<float, bool, bool, float> PinnedStates() => new()
    {
        // content y: row 40's top is at 20 + 39 * 60 = 2360
        { 0f, false, true, 70f },          // row far below the view: pinned at the bottom, view shortened
        { 1929f, false, true, 70f },       // one unit short of the bottom threshold (2360 - 500 + 70 = 1930)
        { 1930f, false, false, 0f },       // in view
        { 2360f, false, false, 0f },       // its top at the view's top edge
        { 2361f, true, false, 0f },        // scrolled above the view: pinned at the top
        { 5000f, true, false, 0f },
    };

    [Theory]
    [MemberData(nameof(PinnedStates))]
    public void The_players_row_is_pinned_at_the_edge_it_left_by(float y, bool top, bool bottom, float inset)
    {
        var (f, sr, rank) = Ranking();
        using var _ = f;
        sr.content!.anchoredPosition = new Vector2(0, y);
        rank.UpdateRankItemVisible();
        Assert.Equal(top, rank._topRankItem!.activeSelf);
        Assert.Equal(bottom, rank._bottomRankItem!.activeSelf);
        // The 500-high view is centred on its anchor, so its lower edge rests at -250; subtracting
        // that leaves the inset alone, for example -180 + 250 = 70.
        Assert.Equal(inset, ((RectTransform)sr.transform).offsetMin.Y - (-250f), 2);

        // With the trigger off a row below the view pins nothing.
        rank.SetTriggerEnabled(false);
        // No further UpdateRankItemVisible call is made, so switching the trigger off must hide
        // the bottom copy by itself.
        Assert.False(rank._bottomRankItem.activeSelf);
    }

    [Fact]
    public void Scrolling_to_the_players_row_centres_it_within_the_duration_bounds()
    {
        var (f, sr, rank) = Ranking();
        using var _ = f;
        float duration = rank.ScrollToAimIndex();
        // Row 40's centre is at 2385; less half the view height, 250, that gives 2135. From
        // position 0 at 2500 units per second the scroll lasts 0.854 s, inside the 0.2 to 4 s
        // bounds.
        float target = 20 + 50 * 40 + 10 * 39 - 250 - 25;
        Assert.Equal(System.Math.Clamp(target / 2500f, 0.2f, 4f), duration, 4);
        f.Host.RunFor(duration + 0.1);
        Assert.Equal(target, sr.content!.anchoredPosition.Y, 1);
        // Scrolling by it pinned nothing: the row is in view.
        Assert.False(rank._topRankItem!.activeSelf || rank._bottomRankItem!.activeSelf);

        // Already there: the shortest scroll still takes 0.2 s; the far end of a long list at most 4 s.
        Assert.Equal(0.2f, rank.ScrollToAimIndex(), 4);
        rank.SetAimIndex(100000);
        Assert.Equal(4f, rank.ScrollToAimIndex(), 4);
    }

    /// <summary>
    /// Sits on the canvas above the inner list and records the forwarded drag events in order. It
    /// keeps the begin event itself so that its identity can be checked.
    /// </summary>
    private sealed class ParentPager : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Heard = [];
        public PointerEventData? Begun;

        public void OnBeginDrag(PointerEventData eventData)
        {
            Heard.Add("begin");
            Begun = eventData;
        }

        public void OnDrag(PointerEventData eventData) => Heard.Add("drag");

        public void OnEndDrag(PointerEventData eventData) => Heard.Add("end");
    }

    /// <summary>
    /// On the 640-wide screen the shares are 19.2 and 32 pixels, so the deciding distance lies
    /// between them. Below it the drag stays Uncertain and the parent hears nothing, not even an
    /// end.
    /// </summary>
    public static TheoryData<float, InnerScrollRect.DragTarget, string> Swipes() => new()
    {
        // horizontal swipes as a share of the 640-wide screen on a vertical-only inner list
        { 0.03f, InnerScrollRect.DragTarget.Uncertain, "" },
        { 0.05f, InnerScrollRect.DragTarget.Parent, "begin,drag,end" },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void A_swipe_across_a_vertical_inner_list_goes_to_the_parent_past_the_threshold(float share, InnerScrollRect.DragTarget target, string heard)
    {
        using var f = new ScriptFixture();
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var pager = canvas.AddComponent<ParentPager>();
        RectTransform view = Node(canvas.transform, "Inner", new Vector2(300, 500));
        RectTransform content = Node(view, "Content", new Vector2(300, 2000));
        var inner = view.gameObject.AddComponent<InnerScrollRect>();
        inner.content = content;
        inner.horizontal = false;
        f.Host.RunFrame();

        Vector2 start = new(320, 570);
        var down = new PointerEventData(null) { pressPosition = start, position = start + new Vector2(1, 0) };
        inner.OnInitializePotentialDrag(down);
        inner.OnBeginDrag(down);
        var moved = new PointerEventData(null) { pressPosition = start, position = start + new Vector2(share * Screen.width, 2) };
        inner.OnDrag(moved);
        Assert.Equal(target, inner.dragTarget);
        Vector2 before = content.anchoredPosition;
        inner.OnEndDrag(moved);
        Assert.Equal(heard, string.Join(",", pager.Heard));
        // The parent must receive the event that started the drag, not the later one that crossed
        // the threshold.
        if (target == InnerScrollRect.DragTarget.Parent) Assert.Same(down, pager.Begun);
        Assert.Equal(before, content.anchoredPosition);
        // Ending the drag resets the target to Self, whichever way the swipe was decided.
        Assert.Equal(InnerScrollRect.DragTarget.Self, inner.dragTarget);
    }
}
