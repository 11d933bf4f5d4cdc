/*
 * Tests a scrolling list that keeps objects for just the rows near the view while its content
 * stays as tall as the whole item count. ListScene supplies the scroll view, the Lua callbacks and
 * the counters they raise. A test sets the templates, registers callbacks, calls Rebuild and then
 * lets Seconds run frames, because the list fills itself over time and not inside Rebuild.
 * AssertConsistent is the shared check on a settled list; tests of immediate effects look before
 * running more frames.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Platform;
using DiceHost.Engine.UI;
using DiceHost.Widgets;

namespace DiceHost.Host.Tests.Widgets;

public class VirtualListTests
{
    /// <summary>
    /// The shown items are a run of consecutive indices, each shown by one active object named after it,
    /// the boxes add up to the stored sizes before, inside and after that run, and the run covers the view.
    /// </summary>
    private static void AssertConsistent(ListScene s)
    {
        VirtualList list = s.List;
        IReadOnlyList<VirtualListItem> items = list.shownItems;
        // The steps below read the first and last shown item, so this helper cannot be used on a
        // list that shows nothing.
        Assert.NotEmpty(items);
        for (int i = 1; i < items.Count; i++) Assert.Equal(items[i - 1].index + 1, items[i].index);
        Assert.Equal(items.Count, items.Select(it => it.gameObject).Distinct().Count());
        Transform inner = items[0].transform.parent!;
        // Children are read in sibling order and compared as a sequence, so the shown items must
        // be ordered alike in the hierarchy and in the list, and an idle object left active fails
        // the check.
        VirtualListItem[] active = Enumerable.Range(0, inner.childCount).Select(inner.GetChild)
            .Where(t => t.gameObject.activeSelf).Select(t => t.GetComponent<VirtualListItem>()!).ToArray();
        Assert.Equal(items, active);
        foreach (VirtualListItem it in items) Assert.Equal(it.index.ToString(), it.gameObject.name);

        int first = items[0].index, last = items[^1].index;
        // With 1000 rows of 50 and rows 0 to 11 shown, the three sums are 0, 600 and 49,400. They
        // are rebuilt from the single sizes, so a box that drifted from them shows up.
        float before = Enumerable.Range(0, first).Sum(list.GetItemSize);
        float shown = Enumerable.Range(first, last - first + 1).Sum(list.GetItemSize);
        float after = Enumerable.Range(last + 1, list.itemCount - last - 1).Sum(list.GetItemSize);
        var (front, inList, behind) = list.boxSizes;
        Assert.Equal(before, front, 1);
        Assert.Equal(shown, inList, 1);
        Assert.Equal(after, behind, 1);

        float pad = s.Group.padding.top;
        float top = s.ViewTop;
        // Distances run downwards from the top of the content. A run that begins at item 0 is
        // exempt, since nothing could be shown above it; half a unit absorbs rounding.
        Assert.True(first == 0 || front + pad <= top + 0.5f, $"shown run starts at {front + pad}, below the view top {top}");
        // The end to reach is the nearer of the view's bottom and the last row's bottom, so a list
        // shorter than the view, or one scrolled to its end, still passes.
        Assert.True(front + pad + inList >= System.Math.Min(top + s.ViewHeight, s.Content.rect.height - s.Group.padding.bottom) - 0.5f,
            $"shown run ends at {front + pad + inList}, above the view bottom {top + s.ViewHeight}");
    }

    [Fact]
    public void A_thousand_items_show_the_view_plus_two_items_of_margin_and_the_content_spans_all_of_them()
    {
        using var s = new ListScene(padTop: 10, padBottom: 20);
        s.List.SetItemPrefabs([s.Template("Row", 50)]);
        s.Callbacks();
        s.List.Rebuild(1000);
        s.Seconds(1f);

        Assert.True(s.List.initialized);
        Assert.Equal(50f, s.List.itemDefaultSize);
        // 500 of view plus 100 of margin below it: twelve rows, starting at the top.
        Assert.Equal(Enumerable.Range(0, 12), s.List.shownItems.Select(i => i.index));
        // 50,000 for the rows plus 10 and 20 of padding gives 50,030, although twelve rows have
        // objects.
        Assert.Equal(1000 * 50 + 30, s.Content.rect.height, 1);
        AssertConsistent(s);
        // One object was made to measure the template; it was reused for the first row.
        Assert.Equal(12, s.Count("inits"));
        Assert.Equal(12, s.Count("requests"));
        Assert.Equal(12, s.Count("refreshes"));
    }

    [Fact]
    public void Rows_sit_below_the_top_padding_one_default_size_plus_spacing_apart()
    {
        using var s = new ListScene(padTop: 10, padBottom: 20, spacing: 5);
        s.List.SetItemPrefabs([s.Template("Row", 50)]);
        s.Callbacks();
        s.List.Rebuild(100);
        s.Seconds(1f);

        Assert.Equal(55f, s.List.itemDefaultSize);
        // The spacing is part of each item's size, the last one included: 100 times 55 is 5500,
        // and the padding brings it to 5530.
        Assert.Equal(100 * 55 + 30, s.Content.rect.height, 1);
        foreach (VirtualListItem item in s.List.shownItems)
        {
            // Takes the middle of the row's top edge into the content's space, where y falls going
            // down. Row 2 should be at -(10 + 110), which is -120.
            Vector3 local = s.Content.InverseTransformPoint(item.rectTransform.TransformPoint(new Vector3(0, item.rectTransform.rect.yMax, 0)));
            Assert.Equal(-(10 + item.index * 55f), local.Y, 1);
        }
        AssertConsistent(s);
    }

    /// <summary>
    /// Each array is one run of the theory, visited in order on the same list. Values are fractions
    /// of the way down, 0 being the start and 1 the end.
    /// </summary>
    public static TheoryData<float[]> Jumps() => new()
    {
        // far jumps, back, to the ends, and a sweep of small steps
        new[] { 0.5f, 0.9f, 0.1f, 1f, 0f, 0.75f },
        new[] { 0.3f, 0.301f, 0.302f, 0.31f, 0.33f, 0.36f, 0.4f, 0.2f },
        new[] { 1f, 0.999f, 0.001f, 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void After_jumps_and_fast_scrolls_the_view_is_covered_once_and_objects_are_recycled(float[] positions)
    {
        using var s = new ListScene();
        s.List.SetItemPrefabs([s.Template("Row", 50)]);
        s.Callbacks();
        s.List.Rebuild(1000);
        s.Seconds(1f);
        int mostShown = s.List.shownItems.Count;
        foreach (float p in positions)
        {
            // The scroll view counts the other way, with 1 at the top, so the fraction is turned
            // round before it is set.
            s.Scroll.verticalNormalizedPosition = 1f - p;
            s.Seconds(1.5f);
            AssertConsistent(s);
            // Each object is taken from its queue once per showing: no slot gets a second object.
            Assert.Equal(s.Count("requests") - s.Count("releases"), s.List.shownItems.Count);
            mostShown = System.Math.Max(mostShown, s.List.shownItems.Count);
        }
        // Never more objects than the most ever shown at once, plus the one being exchanged.
        Assert.InRange(s.Count("inits"), mostShown, mostShown + 1);
    }

    [Fact]
    public void Measured_sizes_replace_the_estimate_once_and_keep_the_content_exact_on_return()
    {
        using var s = new ListScene();
        s.List.SetItemPrefabs([s.Template("Row", 50)]);
        s.Callbacks("function(i) return 30 + (i % 4) * 25 end");
        // Must stay the same formula as the Lua callback above. It repeats 30, 55, 80, 105, so no
        // row has the template's height of 50 and a measured row can be told from an estimated
        // one.
        static float Height(int i) => 30 + (i % 4) * 25;
        s.List.Rebuild(400);
        s.Seconds(1f);
        AssertConsistent(s);
        var seen = new HashSet<int>(s.List.shownItems.Select(i => i.index));

        foreach (float p in new[] { 0.5f, 1f, 0.25f, 0f })
        {
            s.Scroll.verticalNormalizedPosition = 1f - p;
            s.Seconds(2f);
            AssertConsistent(s);
            seen.UnionWith(s.List.shownItems.Select(i => i.index));
        }
        // A row that has been shown has its real height; one that never was keeps the estimate of
        // 50. Rows are noted at the stops, so one measured in passing and missing from the set
        // would fail here.
        for (int i = 0; i < 400; i++) Assert.Equal(seen.Contains(i) ? Height(i) : 50f, s.List.GetItemSize(i));
        float expected = Enumerable.Range(0, 400).Sum(s.List.GetItemSize);
        Assert.Equal(expected, s.Content.rect.height, 1);

        // Back at the start: every row sits where the measured rows before it put it.
        foreach (VirtualListItem item in s.List.shownItems)
        {
            Vector3 local = s.Content.InverseTransformPoint(item.rectTransform.TransformPoint(new Vector3(0, item.rectTransform.rect.yMax, 0)));
            // For row 3 the rows before it add up to 30 + 55 + 80, so its top should be at -165.
            Assert.Equal(-Enumerable.Range(0, item.index).Sum(Height), local.Y, 1);
        }
    }

    [Fact]
    public void Two_templates_come_from_the_script_choice_and_are_recycled_per_template()
    {
        using var s = new ListScene();
        GameObject a = s.Template("A", 40), b = s.Template("B", 80);
        s.List.SetItemPrefabs([a, b]);
        s.Callbacks();
        s.List.Rebuild(300);
        s.Seconds(0.5f);
        // With two templates the list cannot choose by itself, so it stays uninitialized until a
        // chooser is registered. The message must appear at least twice, which shows that the list
        // keeps trying instead of giving up.
        Assert.False(s.List.initialized);
        Assert.True(s.F.Log.Lines.Count(l => l.text.Contains("[VirtualList] Must call RegGetItemPrefabIndex.")) >= 2);

        // Registering the chooser is enough to let the waiting list start; no second Rebuild is
        // needed. Row 6 gets template 1 at 80 high, row 7 template 0 at 40.
        s.F.State.DoString("list:RegGetItemPrefabIndex(function(i) return i % 3 == 0 and 1 or 0 end)");
        s.Seconds(1f);
        Assert.True(s.List.initialized);
        foreach (float p in new[] { 0.4f, 0.8f, 0.2f })
        {
            s.Scroll.verticalNormalizedPosition = 1f - p;
            s.Seconds(1.5f);
            AssertConsistent(s);
        }
        foreach (VirtualListItem item in s.List.shownItems)
        {
            Assert.Equal(item.index % 3 == 0 ? 1 : 0, item.prefabIndex);
            Assert.Equal(item.index % 3 == 0 ? 80f : 40f, item.size);
        }
    }

    [Fact]
    public void Missing_callbacks_are_reported_in_order_and_the_list_waits_for_them()
    {
        using var s = new ListScene();
        s.List.SetItemPrefabs([s.Template("Row", 50)]);
        // Rebuild comes before the callbacks on purpose. The list names one missing callback at a
        // time, so each registration below brings out the next message, and initialization follows
        // the third.
        s.List.Rebuild(10);
        s.Seconds(0.2f);
        Assert.True(s.F.Log.Has("[VirtualList] Must call RegOnInitializeItem.", LogType.Error));
        s.F.State.DoString("list:RegOnInitializeItem(function() return {} end)");
        s.Seconds(0.2f);
        Assert.True(s.F.Log.Has("[VirtualList] Must call RegOnRequestItem.", LogType.Error));
        s.F.State.DoString("list:RegOnRequestItem(function() end)");
        s.Seconds(0.2f);
        Assert.True(s.F.Log.Has("[VirtualList] Must call RegOnDestroyItem.", LogType.Error));
        Assert.False(s.List.initialized);
        s.F.State.DoString("list:RegOnDestroyItem(function() end)");
        s.Seconds(0.5f);
        Assert.True(s.List.initialized);
        Assert.Equal(10, s.List.shownItems.Count);

        // Templates are fixed once the list is initialized: the call is logged and refused, and
        // the first template is still Row.
        s.List.SetItemPrefabs([s.Template("Other", 10)]);
        Assert.True(s.F.Log.Has("[VirtualList] Call SetItemPrefabs is not allowed After Initialize."));
        Assert.Equal("Row", s.List.GetItemPrefabs()[0]!.name);
    }

    [Fact]
    public void Reverse_mode_shows_the_last_items_first_and_anchors_the_content_at_its_bottom()
    {
        using var s = new ListScene(reverse: true);
        s.List.SetItemPrefabs([s.Template("Row", 50)]);
        s.Callbacks();
        s.List.Rebuild(100);
        s.Seconds(1f);
        // Index 99 ends the run, so reverse mode changes where the list starts and not the order
        // of its indices.
        Assert.Equal(99, s.List.shownItems[^1].index);
        Assert.Equal(0f, s.Content.pivot.Y);
        Assert.Equal(1f, s.List.ScrollValue());
        AssertConsistent(s);

        // Fewer rows than the view holds: the content is anchored at its top again.
        s.List.Rebuild(3);
        s.Seconds(1f);
        Assert.Equal(1f, s.Content.pivot.Y);
        Assert.Equal([0, 1, 2], s.List.shownItems.Select(i => i.index));
    }

    [Fact]
    public void Jumps_after_measuring_and_deleting_land_where_the_sizes_before_them_now_say()
    {
        using var s = new ListScene();
        s.List.SetItemPrefabs([s.Template("Row", 50)]);
        s.Callbacks("function(i) return 30 + (i % 4) * 25 end");
        s.List.Rebuild(400);
        s.Seconds(1f);
        // Forward walks (positions up to the middle) over sizes measured, then shifted by deletions before them.
        foreach (float p in new[] { 0.2f, 0.45f, 0.05f, 0.3f })
        {
            s.Scroll.verticalNormalizedPosition = 1f - p;
            s.Seconds(1.5f);
            AssertConsistent(s);
            s.List.DeleteItemByIndex(1);
            // The index is read after the deletion above, which may already have renumbered the
            // run. It names a row just before the shown ones, so the stops must be far enough down
            // for the first index to be at least 3.
            s.List.DeleteItemByIndex(s.List.shownItems[0].index - 3);
            // Going to the very end makes the next stop a long jump back instead of a short step.
            // Each round removes two rows, so the four rounds leave 392.
            s.Scroll.verticalNormalizedPosition = 0f;
            s.Seconds(1.5f);
        }
        s.Scroll.verticalNormalizedPosition = 1f - 0.25f;
        s.Seconds(1.5f);
        AssertConsistent(s);
    }

    [Fact]
    public void Deleting_renumbers_only_the_items_after_the_deleted_one()
    {
        using var s = new ListScene();
        s.List.SetItemPrefabs([s.Template("Row", 50)]);
        s.Callbacks();
        s.List.Rebuild(100);
        s.Seconds(0.5f);
        s.Scroll.verticalNormalizedPosition = 0.5f;
        s.Seconds(1.5f);
        int first = s.List.shownItems[0].index, last = s.List.shownItems[^1].index;
        GameObject lastObject = s.List.shownItems[^1].gameObject;
        float front = s.List.boxSizes.front;

        // The last shown item: gone from the view, nobody renumbered.
        s.List.DeleteItemByIndex(last);
        Assert.Equal(99, s.List.itemCount);
        // No frame has run since the deletion, so the object must be hidden within the call
        // itself; the refilling of the view waits for the frames run further down.
        Assert.False(lastObject.activeSelf);
        Assert.Equal(Enumerable.Range(first, last - first), s.List.shownItems.Select(i => i.index));
        Assert.Equal(front, s.List.boxSizes.front);

        // One before the shown range: Front shrinks and every shown item moves up one index.
        GameObject firstObject = s.List.shownItems[0].gameObject;
        s.List.DeleteItemByIndex(0);
        // Row 0 lies before the run, so its 50 leaves the front box at once, without a frame.
        Assert.Equal(front - 50f, s.List.boxSizes.front);
        Assert.Equal(first - 1, s.List.shownItems[0].index);
        Assert.Equal((first - 1).ToString(), firstObject.name);
        Assert.Equal(99 - 1, s.List.itemCount);
        s.Seconds(1f);
        AssertConsistent(s);

        // An index past the end is ignored and the count stays at 98.
        s.List.DeleteItemByIndex(500);
        Assert.Equal(98, s.List.itemCount);
    }

    [Fact]
    public void A_script_error_in_the_request_callback_stops_the_filling_until_the_next_rebuild()
    {
        using var s = new ListScene();
        s.List.SetItemPrefabs([s.Template("Row", 50)]);
        s.Callbacks();
        // Replaces the request callback set by Callbacks. It counts before it raises, so rows 0 to
        // 3 give four requests, and the row that failed is still among the four shown.
        s.F.State.DoString("""
            fail = true
            list:RegOnRequestItem(function(item) requests = requests + 1 if fail and item.index == 3 then error("broken row") end end)
            """);
        s.List.Rebuild(100);
        s.Seconds(1f);
        Assert.Equal(4, s.List.shownItems.Count);
        Assert.Equal(4, s.Count("requests"));

        s.F.State.DoString("fail = false");
        // Curing the script is not enough: the list stays stopped at four rows until Rebuild
        // starts it again.
        s.Seconds(1f);
        Assert.Equal(4, s.List.shownItems.Count);

        s.List.Rebuild(100);
        s.Seconds(1f);
        Assert.Equal(12, s.List.shownItems.Count);
        AssertConsistent(s);
    }

    [Fact]
    public void Adding_items_grows_the_end_and_a_size_change_reaches_the_box_that_holds_the_item()
    {
        using var s = new ListScene();
        s.List.SetItemPrefabs([s.Template("Row", 50)]);
        s.Callbacks();
        s.List.Rebuild(5);
        s.Seconds(0.5f);
        Assert.Equal(5, s.List.shownItems.Count);
        s.List.AddItems(20);
        // A negative amount changes nothing, so 5 + 20 leaves 25 items.
        s.List.AddItems(-3);
        s.Seconds(1f);
        Assert.Equal(25, s.List.itemCount);
        Assert.Equal(25 * 50f, s.Content.rect.height, 1);
        AssertConsistent(s);

        VirtualListItem third = s.List.GetItemByIndex(2)!;
        third.GetComponent<LayoutElement>()!.preferredHeight = 120;
        // The list learns of the new height through this call, which has it measure row 2 again:
        // 24 rows of 50 and one of 120 make 1320.
        s.List.NotifyItemSizeChanged(2);
        s.Seconds(0.5f);
        Assert.Equal(24 * 50f + 120f, s.Content.rect.height, 1);
        // Row 24 starts at 1270, far below the view, and looking up an item that is not shown
        // gives null.
        Assert.Null(s.List.GetItemByIndex(24));
        AssertConsistent(s);
    }

    [Fact]
    public void Destroying_the_list_calls_the_destroy_callback_for_shown_and_idle_items()
    {
        using var s = new ListScene();
        s.List.SetItemPrefabs([s.Template("Row", 50)]);
        s.Callbacks();
        s.List.Rebuild(100);
        s.Seconds(1f);
        s.Scroll.verticalNormalizedPosition = 0.5f;
        s.Seconds(1.5f);
        // Counts the objects made so far, shown or idle, and each must be destroyed exactly once.
        long made = s.Count("inits");
        DiceHost.Engine.Core.Object.Destroy(s.List);
        // Destroy takes effect when a frame runs, so the callbacks cannot be counted before this.
        s.F.Host.RunFrame();
        Assert.Equal(made, s.Count("destroys"));
    }

    [Fact]
    public void An_item_slides_in_from_its_width_to_the_left_and_reports_its_object_when_done()
    {
        using var s = new ListScene();
        GameObject row = s.Template("Row", 50);
        // Placed beside the content instead of inside it, so the list does not lay the row out
        // while the animation moves it.
        row.transform.SetParent(s.Content.parent, false);
        var ani = row.AddComponent<VirtualListItemAni>();
        ani.showAniType = VirtualListItemAni.ShowDefault;
        ani.hideAniType = "None";
        s.F.Host.RunFrame();
        s.F.State.SetGlobal("ani", ani);
        s.F.State.DoString("shown = nil hidden = nil ani:ShowWithAni(function(go) shown = go end)");
        var rt = (RectTransform)row.transform;
        // Read with no frame in between: ShowWithAni itself moves the row to its starting place,
        // so it is not seen at rest first.
        Assert.Equal(-300f, rt.anchoredPosition.X, 1);
        s.Seconds(0.15f);
        // A wide range around the halfway point, since the exact position depends on how the
        // frames divide the time.
        Assert.InRange(rt.anchoredPosition.X, -200f, -100f);
        s.Seconds(0.3f);
        Assert.Equal(0f, rt.anchoredPosition.X, 1);
        Assert.Same(row, s.F.Global("shown"));

        s.F.State.DoString("ani:HideWithAni(function(go) hidden = go end)");
        // With the hide type None there is nothing to play, so the callback runs inside
        // HideWithAni and the row stays where it is.
        Assert.Same(row, s.F.Global("hidden"));
        Assert.Equal(0f, rt.anchoredPosition.X, 1);
    }
}
