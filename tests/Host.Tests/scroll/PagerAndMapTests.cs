/*
 * Tests two touch-driven views on a headless engine: a horizontal pager that snaps to pages, and a
 * map that pans and zooms. Pager tests build the scene with Node and Pager, then call the drag
 * handlers directly; map tests put fingers into InputState through Touches. Nothing moves between
 * frames, so the tests run frames or simulated seconds before they check positions. Script
 * callbacks registered from Lua collect what was reported, and the tests compare that as well.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Input;
using DiceHost.Engine.Platform;
using DiceHost.Engine.UI;
using DiceHost.Engine.UI.EventSystems;
using DiceHost.Host.Tests.script;
using DiceHost.Scroll;
using Color = DiceHost.Engine.Math.Color;

namespace DiceHost.Host.Tests.Scroll;

public class PagerAndMapTests
{
    /// <summary>
    /// The parent is set before the size and without keeping the world position, so the node takes
    /// its place relative to the parent. A null parent leaves it at the root.
    /// </summary>
    private static RectTransform Node(Transform? parent, string name, Vector2 size)
    {
        // Asking for a RectTransform at creation makes it the object's transform, which the cast
        // on the next line needs.
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        if (parent is not null) rt.SetParent(parent, false);
        rt.sizeDelta = size;
        return rt;
    }

    public static TheoryData<float, float, int> Releases() => new()
    {
        // fractional page at release, content velocity (negative moves toward later pages) -> page, of 4 pages, flick at 200
        { 0.1f, -1500f, 1 },    // a short fast flick goes on a page
        { 0.1f, -199f, 0 },     // just under the flick speed: nearest page
        { 0.1f, -200f, 1 },     // at the flick speed
        { 0.6f, -50f, 1 },      // slow, past half way: nearest
        { 0.6f, 800f, 0 },      // dragged past half way then flicked back
        { 1.0f, -300f, 2 },     // a flick from a resting page goes to the next one
        { 1.0f, 300f, 0 },
        { 2.9f, -5000f, 3 },    // the last page is as far as it goes
        { 0.0f, 5000f, 0 },     // and the first
        { 1.5f, 0f, 2 },        // a tie at rest rounds away from the start
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void A_release_settles_on_the_page_its_speed_and_position_give(float pagePosition, float velocity, int page)
    {
        // TargetPage works from its arguments alone, so no engine is started. 200 is the flick
        // speed and 4 the page count that the rows assume.
        Assert.Equal(page, HorizontalScrollSnap.TargetPage(pagePosition, velocity, 200f, 4));
    }

    /// <summary>A 400-wide pager of <paramref name="pages"/> pages, each a masked container holding the page, with a shadow image per page.</summary>
    private static (ScrollRect sr, HorizontalScrollSnap snap, RectTransform[] containers) Pager(Transform canvas, int pages)
    {
        RectTransform view = Node(canvas, "Pager", new Vector2(400, 600));
        RectTransform content = Node(view, "Content", new Vector2(400, 600));
        var containers = new RectTransform[pages];
        for (int i = 0; i < pages; i++)
        {
            containers[i] = Node(content, "Container" + i, new Vector2(400, 600));
            containers[i].gameObject.AddComponent<Image>();
            containers[i].gameObject.AddComponent<Mask>();
            RectTransform page = Node(containers[i], "Page" + i, Vector2.Zero);
            // Anchors at opposite corners stretch the page over its container, so its zero size
            // means "as large as the container".
            page.anchorMin = Vector2.Zero;
            page.anchorMax = Vector2.One;
        }
        var sr = view.gameObject.AddComponent<ScrollRect>();
        sr.content = content;
        sr.vertical = false;
        sr.movementType = ScrollRect.MovementType.Clamped;
        // Added once the ScrollRect on the same object has its content and movement settings.
        var snap = view.gameObject.AddComponent<HorizontalScrollSnap>();
        return (sr, snap, containers);
    }

    /// <summary>
    /// Plays a whole drag by calling the handlers in the order the event system would: begin, one
    /// move per frame, end. The ScrollRect and the snap both get each event, and the frame after
    /// each move gives the drag a speed.
    /// </summary>
    private static void Drag(ScriptFixture f, ScrollRect sr, HorizontalScrollSnap snap, Vector2 from, float stepX, int frames)
    {
        var e = new PointerEventData(null) { pressPosition = from, position = from };
        sr.OnBeginDrag(e);
        snap.OnBeginDrag(e);
        for (int i = 1; i <= frames; i++)
        {
            // Measured from the start point, so the finger ends stepX * frames away from it.
            e.position = from + new Vector2(stepX * i, 0);
            sr.OnDrag(e);
            snap.OnDrag(e);
            f.Host.RunFrame();
        }
        sr.OnEndDrag(e);
        snap.OnEndDrag(e);
    }

    [Fact]
    public void A_flick_turns_one_page_and_a_slow_short_drag_springs_back_with_the_script_hearing_each_change()
    {
        using var f = new ScriptFixture();
        // Makes the scroll classes known to Lua; the script below calls methods on the helper.
        ScrollExports.Register(f.State.Binder);
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var (sr, snap, _) = Pager(canvas.transform, 3);
        snap.nextButton = Node(canvas.transform, "Next", Vector2.One).gameObject;
        snap.prevButton = Node(canvas.transform, "Prev", Vector2.One).gameObject;
        var helper = sr.gameObject.AddComponent<ScrollSnapHelper>();
        // One frame lets the components start before their state is read.
        f.Host.RunFrame();
        f.State.SetGlobal("pager", helper);
        f.State.DoString("""
            heard = {}
            pager:RegOnTransitionChanged(function(on) heard[#heard + 1] = on and 'start' or 'end' end)
            pager:RegOnSelectionPageChanged(function(p) heard[#heard + 1] = 'page' .. p end)
            """);
        // On the first page there is nothing before it, so the previous button is hidden and the
        // next button shown.
        Assert.Equal((3, 0, false, true), (helper.GetPageCount(), helper.GetCurrentPage(), snap.prevButton.activeSelf, snap.nextButton.activeSelf));
        // Pages are 400 wide and the content moves left, so page 2 is at -2 * 400.
        Assert.Equal(new Vector3(-800, 0, 0), helper.GetPositionForPage(2));
        // 590 / 400 is 1.475, which is nearest to page 1.
        Assert.Equal(1, helper.GetPageForPosition(new Vector3(-590, 0, 0)));

        // 60 units in 4 frames (900 units a second) toward page 1.
        Drag(f, sr, snap, new Vector2(300, 500), -15f, 4);
        // The release only starts the move to the page; the seconds run next let it finish.
        Assert.False(helper.IsSettled());
        f.Host.RunFor(2);
        Assert.True(helper.IsSettled());
        Assert.Equal(1, helper.GetCurrentPage());
        Assert.Equal(-400f, sr.content!.anchoredPosition.X, 2);
        Assert.True(snap.prevButton.activeSelf && snap.nextButton.activeSelf);

        // 60 units slowly (a unit a frame): back to page 1.
        Drag(f, sr, snap, new Vector2(300, 500), -1f, 60);
        f.Host.RunFor(2);
        // A unit a frame is 60 a second, below the flick speed, and 60 of 400 units is 0.15 of a
        // page, so the nearest page is still 1.
        Assert.Equal(1, helper.GetCurrentPage());
        Assert.Equal(-400f, sr.content.anchoredPosition.X, 2);

        // Locked horizontally, a drag is no page change at all.
        sr.horizontal = false;
        Drag(f, sr, snap, new Vector2(300, 500), -15f, 4);
        Assert.True(helper.IsSettled() && !snap.MoveStarted);
        sr.horizontal = true;

        // Jumps at once: the position is checked with no frame run.
        helper.ChangePageDirectly(2);
        Assert.Equal(-800f, sr.content.anchoredPosition.X, 2);
        Assert.False(snap.nextButton.activeSelf);
        // The flick gives start, page1, end. The slow drag gives start and end without a page, the
        // locked drag gives nothing, and the direct jump reports its page without a transition.
        Assert.Equal("start,page1,end,start,end,page2", f.State.Eval("return table.concat(heard, ',')")[0]);
    }

    [Fact]
    public void Half_way_between_the_first_pages_the_incoming_page_shrinks_toward_its_left_edge_and_its_shadow_fades_in_then_out()
    {
        using var f = new ScriptFixture();
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var (sr, snap, containers) = Pager(canvas.transform, 3);
        RectTransform bar = Node(canvas.transform, "TabBar", new Vector2(100, 10));
        bar.anchoredPosition = new Vector2(-100, 0);
        var host = new GameObject("Main", typeof(RectTransform));
        // Kept inactive while the fields are filled, so that the helper does not wake up with them
        // empty; SetActive(true) below starts it.
        host.SetActive(false);
        var main = host.AddComponent<MainPageHelper>();
        main._scrollSnap = snap;
        main._scrollRect = sr;
        main._tabBar = bar;
        main._normalTabWidth = 100;
        main._childObjects = [.. containers.Select(c => c.GetChild(0).gameObject)];
        // The shadows are added after the pages, so child 0 of each container is still the page,
        // which the Page helper relies on.
        main._childShadows = [.. containers.Select(c => Node(c, "Shadow", new Vector2(400, 600)).gameObject.AddComponent<Image>())];
        host.SetActive(true);
        f.Host.RunFrame();

        RectTransform Page(int i) => (RectTransform)containers[i].GetChild(0);
        // Made: the masks off and raised by (1 - 0.85) * 1140 + 100, the pages inset, the off pages pushed down.
        Assert.All(containers, c => Assert.False(c.GetComponent<Mask>()!.enabled));
        // A 600-high container has its top offset at 300; the raise is 0.15 * 1140 + 100 = 271 on
        // top of that.
        Assert.Equal(271f, containers[0].offsetMax.Y - (300f), 2);
        Assert.Equal(new Vector2(20, 0), Page(0).offsetMin);
        // The page's top is pulled down by the same 271, which cancels the raise of its container.
        Assert.Equal(-271f, Page(0).offsetMax.Y, 3);
        Assert.Equal(new Vector2(20, 10000), Page(2).offsetMin);
        Assert.All(main._childShadows, s => Assert.False(s!.enabled));

        var e = new PointerEventData(null) { pressPosition = new Vector2(300, 500), position = new Vector2(300, 500) };
        sr.OnBeginDrag(e);
        snap.OnBeginDrag(e);
        // Beginning the drag is enough to switch the masks on, before the content has moved.
        Assert.True(containers[0].GetComponent<Mask>()!.enabled);
        sr.content!.anchoredPosition = new Vector2(-200, 0);   // half way to page 1: normalized 0.25 of 3 pages
        f.Host.RunFrame();

        Assert.Equal(MainPageHelper.ScrollDirection.Right, main.scrollDirection);
        // The incoming page is at its smallest scale with its pivot on the left edge, while the
        // outgoing page keeps full size and a centred pivot.
        Assert.Equal((0.85f, 0f), (containers[1].localScale.X, containers[1].pivot.X));
        Assert.Equal((1f, 0.5f), (containers[0].localScale.X, containers[0].pivot.X));
        // With the pivot at 0, rect.xMin is 0, so the anchored position itself must be 400, the
        // width of page 0. Changing the pivot without correcting the position would shift the
        // page.
        Assert.Equal(400f, containers[1].rect.xMin + containers[1].anchoredPosition.X, 2);   // its left edge stayed put beside page 0
        // The bar moves one tab width per page, and three pages make two steps: 0.25 * 100 * 2 =
        // 50, from -100 to -50.
        Assert.Equal(-100f + 0.25f * 100f * 2f, bar.anchoredPosition.X, 3);
        Assert.Equal(1, main.fadeInShadowIndex);
        Assert.Equal(0.1f, main._childShadows[1]!.color.a, 4);
        Assert.True(main._childShadows[1]!.enabled);
        Assert.Equal(new Vector2(20, 0), Page(1).offsetMin);   // both pages of the move in place, the third off
        Assert.Equal(new Vector2(20, 10000), Page(2).offsetMin);

        // A quarter page further: the shrink is full from a quarter page away on.
        sr.content.anchoredPosition = new Vector2(-300, 0);
        f.Host.RunFrame();
        Assert.Equal(0.85f, containers[1].localScale.X, 4);
        // The shadow goes on growing stronger, from 0.1 to 0.19, while the scale no longer
        // changes.
        Assert.Equal(0.19f, main._childShadows[1]!.color.a, 4);

        sr.OnEndDrag(e);
        snap.OnEndDrag(e);
        f.Host.RunFor(3);
        // Three quarters of the way is past half, so the pager settles on page 1. What the drag
        // changed is then undone: full scale, shadows off and clear, masks off.
        Assert.Equal(1, main.GetCurrentPage());
        Assert.Equal(1f, containers[1].localScale.X, 4);
        Assert.All(main._childShadows, s => Assert.False(s!.enabled));
        Assert.All(main._childShadows, s => Assert.Equal(0f, s!.color.a));
        Assert.All(containers, c => Assert.False(c.GetComponent<Mask>()!.enabled));
        // Page 0 is now the one out of view and is pushed away, while page 1 stays in place.
        Assert.Equal(new Vector2(20, 10000), Page(0).offsetMin);
        Assert.Equal(new Vector2(20, 0), Page(1).offsetMin);
    }

    /// <summary>A 2000 x 2000 map on an unscaled overlay canvas, centred.</summary>
    private static ScalableScrollRect Map(ScriptFixture f, out RectTransform map)
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        map = Node(canvas.transform, "Map", new Vector2(2000, 2000));
        var scalable = map.gameObject.AddComponent<ScalableScrollRect>();
        f.Host.RunFrame();
        return scalable;
    }

    /// <summary>
    /// Replaces the whole set of fingers and runs one frame. Ids follow the order of the arguments,
    /// so a finger keeps its identity between calls as long as that order is kept.
    /// </summary>
    private static void Touches(ScriptFixture f, params Vector2[] at)
    {
        InputState.SetTouches(at.Select((p, i) => new Touch { fingerId = i, position = p, phase = TouchPhase.Moved }));
        f.Host.RunFrame();
    }

    /// <summary>
    /// The scale is the final spread divided by 120: 156 / 120 gives 1.3, and the other two rows
    /// run into the limits.
    /// </summary>
    public static TheoryData<float, float> Pinches() => new()
    {
        // finger spread at the end of a pinch whose first report is 120 apart -> scale reached
        { 240f, 1.5f },    // would be 2x: stops at the upper limit
        { 156f, 1.3f },
        { 60f, 0.75f },    // would be 0.5x: stops at the lower limit
    };

    [Theory]
    [MemberData(nameof(Pinches))]
    public void A_pinch_zooms_within_the_limits_keeping_the_point_under_the_fingers(float spread, float scale)
    {
        using var f = new ScriptFixture();
        ScrollExports.Register(f.State.Binder);
        ScalableScrollRect scalable = Map(f, out RectTransform map);
        Assert.Equal(Vector2.One, scalable.targetToScreenRatio);
        f.State.SetGlobal("map", scalable);
        f.State.DoString("scales = {} touching = {} map:RegOnScaleChanaged(function(s) scales[#scales + 1] = s end) map:RegOnTouchStateChanaged(function(t) touching[#touching + 1] = tostring(t) end)");
        // The fingers' centre is off the middle of the screen, so a zoom around the middle of the
        // map would be noticed.
        var centre = new Vector2(Screen.width / 2f - 60f, Screen.height / 2f + 40f);
        // Remembers which map point lies under the fingers, in the map's own coordinates, before
        // anything is scaled.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(map, centre, null, out Vector2 underFingers);

        Touches(f, centre - new Vector2(50, 0), centre + new Vector2(50, 0));
        Touches(f, centre - new Vector2(60, 0), centre + new Vector2(60, 0));          // the first report only starts the pinch
        Touches(f, centre - new Vector2(spread / 2f, 0), centre + new Vector2(spread / 2f, 0));
        Assert.True(scalable.IsTouching());
        // The fingers stay down during this time, which gives the scale time to reach its end
        // value.
        f.Host.RunFor(0.3);
        Assert.Equal(scale, map.localScale.X, 3);
        Assert.Equal(scale, map.localScale.Y, 3);
        // The map point that was under the fingers' centre still is.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(map, centre, null, out Vector2 nowUnder);
        Assert.Equal(underFingers.X, nowUnder.X, 1);
        Assert.Equal(underFingers.Y, nowUnder.Y, 1);
        Assert.Equal(scale, Convert.ToSingle(f.State.Eval("return scales[#scales]")[0]), 3);

        InputState.SetTouches([]);
        f.Host.RunFrame();
        Assert.False(scalable.IsTouching());
        // The state is reported on changes only: many frames passed with the fingers down, yet
        // there is a single true and a single false.
        Assert.Equal("true,false", f.State.Eval("return table.concat(touching, ',')")[0]);
    }

    [Fact]
    public void A_drag_pans_the_map_but_never_past_its_edges_and_a_move_is_clamped_the_same_way()
    {
        using var f = new ScriptFixture();
        ScalableScrollRect scalable = Map(f, out RectTransform map);
        // The map is centred and 2000 wide, so it can move by half its size less half the screen
        // before an edge would come into view.
        float maxX = 1000f - Screen.width / 2f, maxY = 1000f - Screen.height / 2f;
        Vector2 start = new(200, 300);
        Touches(f, start);
        Touches(f, start + new Vector2(30, -20));
        Touches(f, start + new Vector2(80, -50));
        // The pan equals the whole way from the first touch, (80, -50), and not just the last
        // step.
        Assert.Equal(new Vector2(80, -50), map.anchoredPosition);
        // Far past the limit on both axes, so each one stops at its own maximum.
        Touches(f, start + new Vector2(5000, 5000));
        Assert.Equal(new Vector2(maxX, maxY), map.anchoredPosition);
        InputState.SetTouches([]);
        f.Host.RunFrame();

        // Off: fingers move nothing.
        scalable.touchEnable = false;
        Touches(f, start);
        Touches(f, start - new Vector2(100, 0));
        Assert.Equal(new Vector2(maxX, maxY), map.anchoredPosition);
        InputState.SetTouches([]);
        f.Host.RunFrame();

        // The low bound mirrors the high one: -9000 stops at -maxX. The move is immediate, so no
        // frame is run.
        scalable.MoveToTargetDirectly(new Vector3(-9000, 0, 0));
        Assert.Equal(new Vector2(-maxX, 0), map.anchoredPosition);
        bool done = false;
        f.State.SetGlobal("map", scalable);
        f.State.SetGlobal("done", false);
        // The target is limited before or during the move, so it ends at (100, maxY); the Lua
        // function is called on completion.
        scalable.MoveToTarget(new Vector3(100, 9000, 0), 0.5f, f.Fn("function() done = true end"));
        f.Host.RunFor(0.25);
        // Half of the 0.5 seconds has passed, so x is half way between -maxX and 100, within
        // rounding to a whole unit.
        Assert.Equal(-maxX + (100 + maxX) / 2f, map.anchoredPosition.X, 0);
        // Together with the first 0.25 seconds this goes past the duration, so the move and its
        // callback must be done.
        f.Host.RunFor(0.3);
        done = f.State.GetGlobal("done") is true;
        Assert.True(done);
        Assert.Equal(new Vector2(100, maxY), map.anchoredPosition);

        // A map smaller than the screen at this scale sits at the low bound on that axis.
        scalable.SetTargetSize(new Vector2(100, 2000));
        // For a width of 100 the low bound is -(50 - Screen.width / 2), which is above the high
        // bound on a wider screen. The low one wins, so targets far to either side give the same
        // x.
        Assert.Equal(Screen.width / 2f - 50f, scalable.ClampPos(new Vector3(-9000, 0, 0), Vector3.One).X);
        Assert.Equal(Screen.width / 2f - 50f, scalable.ClampPos(new Vector3(9000, 0, 0), Vector3.One).X);
    }
}
