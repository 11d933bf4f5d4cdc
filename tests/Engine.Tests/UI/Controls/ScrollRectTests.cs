/*
 * Checks how a scroll view moves its content by position, wheel, drag, spring, inertia and
 * scrollbar, by driving a scene frame by frame. List builds a masked view with top-left anchored
 * content; VerticalList and LaidOutList turn it into a list of fixed height or one sized by
 * layout. Tests then send input through the scene and compare anchoredPosition with the normalized
 * position, which runs from 1 at the top to 0 at the end. Input calls and Frames both advance the
 * list, so the order of calls in a test matters.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.UI;

namespace DiceHost.Engine.Tests.UI.Controls;

public class ScrollRectTests
{
    /// <summary>A 200 x 200 view at the screen centre over a 200 x 1000 list whose top starts at the view's top.</summary>
    private static ScrollRect List(Transform parent, string name, Vector2 viewSize, Vector2 contentSize, Vector2 position = default)
    {
        var view = ControlScene.Add<Image>(parent, name, viewSize, position);
        view.gameObject.AddComponent<RectMask2D>();
        var content = UiScene.Node(view.transform, name + "-content");
        // With anchors and pivot at the top-left corner, anchoredPosition is the scroll offset
        // itself: Y = 60 means the list has moved up 60 px, and X goes negative as a list scrolls
        // right. The expected numbers in the tests depend on this.
        content.anchorMin = content.anchorMax = new Vector2(0f, 1f);
        content.pivot = new Vector2(0f, 1f);
        content.sizeDelta = contentSize;
        content.anchoredPosition = Vector2.Zero;
        var sr = view.gameObject.AddComponent<ScrollRect>();
        sr.content = content;
        return sr;
    }

    private static (ControlScene, ScrollRect) VerticalList()
    {
        // The caller has to dispose the returned scene. The frame lets the view settle before a
        // test touches it; 1000 of content over a 200 view leaves 800 to scroll, the divisor used
        // in the tests.
        var s = new ControlScene();
        ScrollRect sr = List(s.Root, "list", new Vector2(200, 200), new Vector2(200, 1000));
        sr.horizontal = false;
        s.Frame();
        return (s, sr);
    }

    /// <summary>
    /// A 200 x 200 view over 11 rows of 50 with 10 between, stacked by a vertical layout group and
    /// sized by a content size fitter: 650 tall once laid out, so 450 can scroll. Nothing is laid
    /// out yet when this returns.
    /// </summary>
    private static ScrollRect LaidOutList(ControlScene s)
    {
        // The content starts 0 tall, shorter than the view, so a position set before the first
        // frame lies outside the bounds known at that moment.
        ScrollRect sr = List(s.Root, "rows", new Vector2(200, 200), new Vector2(200, 0));
        sr.horizontal = false;
        RectTransform content = sr.content!;
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 10;
        layout.childControlHeight = true;
        layout.childControlWidth = true;
        layout.childForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The group controls child heights, so each row gets its preferredHeight of 50: 11 * 50 +
        // 10 * 10 = 650.
        for (int i = 0; i < 11; i++)
            ControlScene.Add<Image>(content, "row" + i, new Vector2(200, 50)).gameObject.AddComponent<LayoutElement>().preferredHeight = 50;
        return sr;
    }

    public static TheoryData<string, ScrollRect.MovementType> PositionsSetBeforeTheFirstLayout() => new()
    {
        { "anchored", ScrollRect.MovementType.Elastic },
        { "anchored", ScrollRect.MovementType.Clamped },
        { "normalized", ScrollRect.MovementType.Elastic },
        { "normalized", ScrollRect.MovementType.Clamped },
    };

    /// <summary>
    /// A position that is valid for the finished list must survive the time when its height is not
    /// yet known, whichever way it is set and whether the list clamps or springs.
    /// </summary>
    [Theory]
    [MemberData(nameof(PositionsSetBeforeTheFirstLayout))]
    public void A_position_set_in_the_frame_the_list_is_built_holds_once_the_layout_settles(string how, ScrollRect.MovementType type)
    {
        using var s = new ControlScene();
        ScrollRect sr = LaidOutList(s);
        sr.movementType = type;
        // Opening the list at a row: third row at the top, or scrolled to the end.
        float expected;
        if (how == "anchored")
        {
            sr.content!.anchoredPosition = new Vector2(0, 60);
            expected = 60f;
        }
        else
        {
            // 0 is the end of the list. It is requested while the height is unknown, yet has to
            // come out as the full 650 - 200 = 450.
            sr.verticalNormalizedPosition = 0f;
            expected = 450f;
        }
        // Half a second, long enough for a wrong clamp or spring to show as a changed position.
        s.Frames(30);
        Assert.Equal(650f, sr.content!.rect.height, 2);
        Assert.Equal(expected, sr.content.anchoredPosition.Y, 1);
        // The two ways of reading the position must agree: 60 gives 1 - 60 / 450 = 0.867, and 450
        // gives 0.
        Assert.Equal(1f - expected / 450f, sr.verticalNormalizedPosition, 3);
        // A leftover velocity would mean that the list is still on its way and only passing the
        // expected place.
        Assert.Equal(Vector2.Zero, sr.velocity);

        // Settled bounds still bound the list: a drag past the end springs back to it.
        sr.movementType = ScrollRect.MovementType.Elastic;
        // Without inertia, the spring is the only thing that can move the list after the release.
        sr.inertia = false;
        sr.verticalNormalizedPosition = 0f;
        s.Drag(ControlScene.Centre, ControlScene.Centre + new Vector2(0, 100));
        Assert.True(sr.content.anchoredPosition.Y > 451f, $"stretched to {sr.content.anchoredPosition.Y}");
        s.Frames(60);
        Assert.Equal(450f, sr.content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void A_position_past_the_settled_end_set_before_the_first_layout_springs_back_to_the_end()
    {
        using var s = new ControlScene();
        ScrollRect sr = LaidOutList(s);
        // 600 is 150 past the real end of 450. Unlike the valid positions above, it must not be
        // kept; the test leaves movementType alone and so relies on the default springing back.
        sr.content!.anchoredPosition = new Vector2(0, 600);
        s.Frames(60);
        Assert.Equal(450f, sr.content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void The_wheel_scrolls_by_the_sensitivity_and_reports_the_normalized_position()
    {
        var (s, sr) = VerticalList();
        using var _ = s;
        // Each wheel step moves 30 px, so -2 steps give 60 and a normalized position of 1 - 60 /
        // 800 = 0.925.
        sr.scrollSensitivity = 30;
        sr.movementType = ScrollRect.MovementType.Clamped;
        var reported = new List<Vector2>();
        sr.onValueChanged.AddListener(reported.Add);
        Assert.Equal(1f, sr.verticalNormalizedPosition, 3);

        s.Scroll(ControlScene.Centre, -2);                 // wheel down: the list moves up
        Assert.Equal(60f, sr.content!.anchoredPosition.Y, 3);
        Assert.Equal(1f - 60f / 800f, sr.verticalNormalizedPosition, 3);
        // The last report has to carry the position after the move, so a listener sees the same
        // value as the property.
        Assert.Equal(1f - 60f / 800f, reported[^1].Y, 3);

        // 5 steps are worth 150 px, which from 60 would end at -90 if nothing clamped it.
        s.Scroll(ControlScene.Centre, 5);                  // past the top: clamped at it
        Assert.Equal(0f, sr.content.anchoredPosition.Y, 3);
        // The list stands at 0 and -5 steps would take it to 150, so an unchanged 0 shows that the
        // view ignored the event.
        s.Scroll(new Vector2(5, 5), -5);                   // outside the view: nothing
        Assert.Equal(0f, sr.content.anchoredPosition.Y, 3);
    }

    /// <summary>
    /// The range states how much of the 80 px pull gets through: none when clamped, a part when
    /// elastic, all of it when unrestricted.
    /// </summary>
    [Theory]
    [InlineData(ScrollRect.MovementType.Clamped, 0f, 0f)]
    [InlineData(ScrollRect.MovementType.Elastic, -99f, -1f)]
    [InlineData(ScrollRect.MovementType.Unrestricted, -80f, -80f)]
    public void Dragging_past_the_top_follows_the_movement_type(ScrollRect.MovementType type, float min, float max)
    {
        var (s, sr) = VerticalList();
        using var _ = s;
        sr.movementType = type;
        sr.inertia = false;
        // Five steps of 20 px: the drag begins at the first, so the content follows the last 80 px.
        s.Drag(ControlScene.Centre, ControlScene.Centre - new Vector2(0, 100), release: false);
        // Read while the button is still down, because the spring would start to pull an elastic
        // list back after the release.
        float y = sr.content!.anchoredPosition.Y;
        Assert.InRange(y, min, max);

        // The release happens where the drag stopped, so it adds no movement of its own.
        s.Release(ControlScene.Centre - new Vector2(0, 100));
        s.Frames(60);                                      // one second: an elastic list is back by then
        Assert.Equal(type == ScrollRect.MovementType.Unrestricted ? -80f : 0f, sr.content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void Elastic_spring_back_takes_about_the_elasticity_time()
    {
        var (s, sr) = VerticalList();
        using var _ = s;
        sr.elasticity = 0.5f;
        sr.inertia = false;
        s.Drag(ControlScene.Centre, ControlScene.Centre - new Vector2(0, 150));
        // The stretch is less than the pointer's travel because of the elastic resistance, so the
        // test measures it and compares ratios instead of fixed distances.
        float start = sr.content!.anchoredPosition.Y;
        Assert.True(start < -30f, $"stretched to {start}");
        // A critically damped spring: after one elasticity period (0.5 s) about 40% of the stretch is left.
        s.Frames(30);
        // Both values are negative, so the ratio is the share of the stretch still left. A
        // critically damped spring with a rate of 2 / elasticity leaves (1 + 2) * e^-2 = 0.41
        // after one period.
        Assert.InRange(sr.content.anchoredPosition.Y / start, 0.3f, 0.5f);
        // This makes 180 frames, or 3 seconds and six periods. The upper bound of 0 also rules out
        // an overshoot past the top.
        s.Frames(150);
        Assert.InRange(sr.content.anchoredPosition.Y, -0.5f, 0f);
    }

    [Fact]
    public void Inertia_keeps_a_released_list_moving_and_slows_it_by_the_deceleration_rate()
    {
        var (s, sr) = VerticalList();
        using var _ = s;
        sr.decelerationRate = 0.135f;
        // 120 px upward in six steps of 20; the steady motion gives the list a velocity to keep at
        // the release.
        s.Drag(ControlScene.Centre - new Vector2(0, 60), ControlScene.Centre + new Vector2(0, 60), steps: 6);
        float atRelease = sr.content!.anchoredPosition.Y;
        float v0 = sr.velocity.Y;
        Assert.True(v0 > 100f, $"velocity {v0}");
        s.Frames(30);                                      // half a second of coasting
        float coasted = sr.content.anchoredPosition.Y - atRelease;
        Assert.True(coasted > 20f, $"coasted {coasted}");
        // The rate is the share of speed left after one second, so half a second leaves 0.135^0.5
        // = 0.37 of v0; 10% either way is allowed.
        Assert.InRange(sr.velocity.Y, v0 * MathF.Pow(0.135f, 0.5f) * 0.9f, v0 * MathF.Pow(0.135f, 0.5f) * 1.1f);

        // The list must still be coasting here, which the velocity check above ensures; otherwise
        // standing still would prove nothing.
        sr.StopMovement();
        float stopped = sr.content.anchoredPosition.Y;
        s.Frames(10);
        Assert.Equal(stopped, sr.content.anchoredPosition.Y);

        // The same drag without inertia must leave the list exactly where the release found it.
        sr.inertia = false;
        s.Drag(ControlScene.Centre - new Vector2(0, 60), ControlScene.Centre + new Vector2(0, 60), steps: 6);
        float released = sr.content.anchoredPosition.Y;
        s.Frames(10);
        Assert.Equal(released, sr.content.anchoredPosition.Y);
    }

    [Fact]
    public void Dragging_an_inner_vertical_list_inside_a_horizontal_pager_scrolls_only_the_list()
    {
        using var s = new ControlScene();
        ScrollRect pager = List(s.Root, "pager", new Vector2(400, 400), new Vector2(1200, 400));
        pager.vertical = false;
        pager.inertia = false;
        // The inner list sits in the first page, centred on the screen.
        ScrollRect inner = List(pager.content!, "inner", new Vector2(200, 200), new Vector2(200, 1000), new Vector2(200, -200));
        var innerRect = (RectTransform)inner.transform;
        // Anchored to the content's top-left corner, (200, -200) is the middle of the first 400 x
        // 400 page. The position is set again because its meaning changes with the anchors.
        innerRect.anchorMin = innerRect.anchorMax = new Vector2(0f, 1f);
        innerRect.anchoredPosition = new Vector2(200, -200);
        inner.horizontal = false;
        inner.inertia = false;
        s.Frame();

        s.Drag(ControlScene.Centre, ControlScene.Centre + new Vector2(0, 100));
        Assert.Equal(80f, inner.content!.anchoredPosition.Y, 1);  // the first 20 px step starts the drag
        Assert.Equal(0f, pager.content!.anchoredPosition.X, 3);

        // Outside the inner list the pager takes the drag.
        s.Drag(ControlScene.Centre + new Vector2(150, 0), ControlScene.Centre + new Vector2(50, 0));
        Assert.Equal(-80f, pager.content.anchoredPosition.X, 1);
        Assert.Equal(80f, inner.content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void Normalized_position_and_a_scrollbar_move_the_content_and_follow_it()
    {
        var (s, sr) = VerticalList();
        using var _ = s;
        var track = ControlScene.Add<Image>(s.Root, "track", new Vector2(20, 200), new Vector2(150, 0));
        var handle = ControlScene.Add<Image>(track.transform, "handle", Vector2.Zero);
        var bar = track.gameObject.AddComponent<Scrollbar>();
        bar.handleRect = handle.rectTransform;
        bar.direction = Scrollbar.Direction.BottomToTop;
        sr.verticalScrollbar = bar;
        s.Frame();
        // The handle shows the visible share, 200 / 1000 = 0.2. The value is 1 at the top because
        // the bar runs from bottom to top.
        Assert.Equal(0.2f, bar.size, 3);
        Assert.Equal(1f, bar.value, 3);

        // The content moves at once, while the bar is checked only after the next frame.
        sr.verticalNormalizedPosition = 0f;
        Assert.Equal(800f, sr.content!.anchoredPosition.Y, 2);
        s.Frame();
        Assert.Equal(0f, bar.value, 3);

        // The other way round needs no frame: the bar's value moves the content directly, to (1 -
        // 0.5) * 800 = 400.
        bar.value = 0.5f;
        Assert.Equal(400f, sr.content.anchoredPosition.Y, 2);
        Assert.Equal(0.5f, sr.normalizedPosition.Y, 3);
        // Content no wider than the view: the horizontal position is 0 and setting it does nothing.
        sr.horizontalNormalizedPosition = 1f;
        Assert.Equal(0f, sr.content.anchoredPosition.X, 3);
    }

    [Fact]
    public void Dragging_the_scrollbar_handle_or_pressing_its_track_scrolls_the_list()
    {
        var (s, sr) = VerticalList();
        using var _ = s;
        var track = ControlScene.Add<Image>(s.Root, "track", new Vector2(20, 200), new Vector2(150, 0));
        var handle = ControlScene.Add<Image>(track.transform, "handle", Vector2.Zero);
        var bar = track.gameObject.AddComponent<Scrollbar>();
        bar.targetGraphic = handle;
        bar.handleRect = handle.rectTransform;
        bar.direction = Scrollbar.Direction.BottomToTop;
        sr.verticalScrollbar = bar;
        sr.inertia = false;
        s.Frame();
        Vector2 trackCentre = ControlScene.Centre + new Vector2(150, 0);

        // The handle covers the top fifth (y 60..100 of the track); drag its middle down 80 px.
        s.Drag(trackCentre + new Vector2(0, 80), trackCentre, steps: 4);
        Assert.Equal(0.5f, bar.value, 3);
        Assert.Equal(400f, sr.content!.anchoredPosition.Y, 1);

        // The handle now covers -20 to 20, so -95 hits the bare track. A page is the handle's
        // size: 0.5 - 0.2 = 0.3, which puts the content at 0.7 * 800 = 560.
        s.Click(trackCentre + new Vector2(0, -95));          // below the handle: one page down
        Assert.Equal(0.3f, bar.value, 3);
        Assert.Equal(560f, sr.content.anchoredPosition.Y, 1);
    }
}
