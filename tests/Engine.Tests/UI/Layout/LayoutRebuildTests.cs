/*
 * Checks when layout is recomputed and which parts of a tree a pass reaches. Small subclasses
 * count their layout callbacks, or disturb the pass from inside it, while plain components stand
 * in for layout parts that are not behaviours. Changes are applied in two ways: scene.Frame()
 * handles what was marked as changed, and ForceRebuildLayoutImmediate lays out the given tree at
 * once, which is also needed after changes that notify nobody. The pass counts are exact, so an
 * additional frame or rebuild in a test shifts the later expectations.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.UI;
using static DiceHost.Engine.Tests.UI.Layout.LayoutFixture;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.Tests.UI.Layout;

public class LayoutRebuildTests
{
    /// <summary>
    /// SetLayoutHorizontal runs once for a group in each pass, so counting it counts passes. The
    /// base call still has to do the real layout, because the tests check positions as well.
    /// </summary>
    private sealed class CountingColumn : VerticalLayoutGroup
    {
        public int passes;
        public override void SetLayoutHorizontal()
        {
            passes++;
            base.SetLayoutHorizontal();
        }
    }

    private sealed class CountingRow : HorizontalLayoutGroup
    {
        public int passes;
        public override void SetLayoutHorizontal()
        {
            passes++;
            base.SetLayoutHorizontal();
        }
    }

    // Lays out another tree from inside its own pass and adds a component to its object, or throws.
    private sealed class IntrusiveColumn : VerticalLayoutGroup
    {
        public RectTransform? nested;
        public bool fail;
        public override void SetLayoutHorizontal()
        {
            // Throwing before the base call leaves this group's horizontal step undone, so the
            // pass breaks off midway.
            if (fail) throw new InvalidOperationException("layout callback failed");
            // This starts a second rebuild while the outer one is still running.
            if (nested is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(nested);
            // The check limits the addition to the first pass; later passes find the CanvasGroup
            // already there.
            if (GetComponent<CanvasGroup>() is null) gameObject.AddComponent<CanvasGroup>();
            base.SetLayoutHorizontal();
        }
    }

    // Layout parts that are no behaviours: they always count, having no enabled state.
    private sealed class FixedHeight : Component, ILayoutElement
    {
        /// <summary>
        /// A plain field that notifies nobody: a new value shows only when a later pass reads
        /// preferredHeight. The sizes of -1 mean that this element reports nothing for them.
        /// </summary>
        public float height = 25;
        public void CalculateLayoutInputHorizontal() { }
        public void CalculateLayoutInputVertical() { }
        public float minWidth => -1;
        public float preferredWidth => -1;
        public float flexibleWidth => -1;
        public float minHeight => -1;
        public float preferredHeight => height;
        public float flexibleHeight => -1;
        public int layoutPriority => 1;
    }

    private sealed class Ignorer : Component, ILayoutIgnorer
    {
        /// <summary>
        /// Changing this marks nothing for rebuild, so a test has to force a pass afterwards.
        /// </summary>
        public bool ignoreLayout { get; set; } = true;
    }

    /// <summary>
    /// The column stacks 25 + 40 and skips the ignored child, so the last one starts at 65. After
    /// the changes it stacks 15 + 0 + 30 = 45, and with the toggled element back 15 + 40 + 30 = 85.
    /// </summary>
    [Fact]
    public void Elements_ignorers_and_disabled_elements_count_by_what_they_are_and_their_state_now()
    {
        using var scene = new UiScene();
        var column = Group<VerticalLayoutGroup>(scene, new Vector2(100, 200));
        column.childForceExpandHeight = false;
        RectTransform plain = UiScene.Node(column.transform, "plain");
        FixedHeight fixedHeight = plain.gameObject.AddComponent<FixedHeight>();
        RectTransform toggled = Child(column.transform, "toggled", prefH: 40);
        RectTransform ignored = Child(column.transform, "ignored", prefH: 30);
        Ignorer ignorer = ignored.gameObject.AddComponent<Ignorer>();
        RectTransform last = Child(column.transform, "last", prefH: 10);
        scene.Frame();
        Assert.Equal((0f, 25f), (Edges(plain).top, Edges(plain).height));
        Assert.Equal((65f, 10f), (Edges(last).top, Edges(last).height));

        // A disabled element leaves its object at the default size; the ignorer's switch is read on each pass.
        toggled.GetComponent<LayoutElement>()!.enabled = false;
        ignorer.ignoreLayout = false;
        fixedHeight.height = 15;
        // Forced because the ignorer and the fixed height are bare members that announce no
        // change.
        LayoutRebuilder.ForceRebuildLayoutImmediate(column.rectTransform);
        Assert.Equal((15f, 0f), (Edges(toggled).top, Edges(toggled).height));
        Assert.Equal((15f, 30f), (Edges(ignored).top, Edges(ignored).height));
        Assert.Equal(45f, Edges(last).top);

        // Enabling a LayoutElement is enough to have the next frame lay out again, with no forced
        // rebuild.
        toggled.GetComponent<LayoutElement>()!.enabled = true;
        scene.Frame();
        Assert.Equal(85f, Edges(last).top);
    }

    private sealed class CountingElement : LayoutElement
    {
        public int calculations;
        /// <summary>
        /// Counts how often a pass asks this element for its vertical input, which shows whether
        /// the pass reached it at all.
        /// </summary>
        public override void CalculateLayoutInputVertical() => calculations++;
    }

    [Fact]
    public void A_pass_reaches_controllers_and_calculating_elements_that_came_into_a_plain_subtree_after_it_was_laid_out()
    {
        using var scene = new UiScene();
        var column = Group<VerticalLayoutGroup>(scene, new Vector2(200, 200));
        // The row has a layout element but no group, and the nodes below it have no layout parts
        // at all. The first rebuild thus sees a subtree with nothing to call, and later rebuilds
        // must still notice what is added there.
        RectTransform row = Child(column.transform, "row", prefH: 40);
        RectTransform cell = UiScene.Node(row, "cell");
        RectTransform holder = UiScene.Node(row, "holder");
        LayoutRebuilder.ForceRebuildLayoutImmediate(column.rectTransform);

        // Each way a laid-out plain subtree gains a part: a component on an old node, a moved-in subtree, a new child.
        var added = cell.gameObject.AddComponent<CountingRow>();
        LayoutRebuilder.ForceRebuildLayoutImmediate(column.rectTransform);
        Assert.Equal(1, added.passes);

        // The group starts on a canvas of its own and no frame runs in this test, so its count is
        // still 0 when it moves in.
        var moved = Group<CountingRow>(scene, new Vector2(50, 50));
        moved.transform.SetParent(holder, false);
        LayoutRebuilder.ForceRebuildLayoutImmediate(column.rectTransform);
        Assert.Equal((2, 1), (added.passes, moved.passes));

        Object.DestroyImmediate(moved.gameObject);
        var element = UiScene.Node(holder, "leaf").gameObject.AddComponent<CountingElement>();
        LayoutRebuilder.ForceRebuildLayoutImmediate(column.rectTransform);
        // The counter of the destroyed group can still be read and must stay at 1, while the leaf
        // added in its place is asked once.
        Assert.Equal((3, 1, 1), (added.passes, moved.passes, element.calculations));

        // Gone again: the pass no longer meets it.
        Object.DestroyImmediate(added);
        LayoutRebuilder.ForceRebuildLayoutImmediate(column.rectTransform);
        Assert.Equal((3, 2), (added.passes, element.calculations));
    }

    [Fact]
    public void A_pass_survives_a_callback_that_lays_out_another_tree_adds_a_component_or_throws()
    {
        using var scene = new UiScene();
        var other = Group<HorizontalLayoutGroup>(scene, new Vector2(100, 20));
        other.childForceExpandWidth = false;
        RectTransform o1 = Child(other.transform, "o0", prefW: 30), o2 = Child(other.transform, "o1", prefW: 30);
        // The outer column is intrusive too, but without a nested tree it only adds a CanvasGroup
        // to itself.
        var column = Group<IntrusiveColumn>(scene, new Vector2(200, 200));
        column.childForceExpandHeight = false;
        var inner = UiScene.Node(column.transform, "inner").gameObject.AddComponent<IntrusiveColumn>();
        inner.childForceExpandHeight = false;
        Child(inner.transform, "a", prefH: 20);
        RectTransform b = Child(inner.transform, "b", prefH: 30);
        RectTransform after = Child(column.transform, "after", prefH: 10);
        // Laying out the inner column now also rebuilds the unrelated row. Both must come out
        // right: the row's second child at 30, and the inner column 20 + 30 = 50 high with the
        // next child below it.
        inner.nested = other.rectTransform;
        scene.Frame();
        Assert.Equal(30f, Edges(o2).left);
        Assert.Equal((20f, 30f), (Edges(b).top, Edges(b).height));
        Assert.Equal(50f, Edges(after).top);
        Assert.NotNull(inner.GetComponent<CanvasGroup>());

        // A failing callback stops that rebuild; the next ones lay out in full.
        inner.fail = true;
        // The exception reaches whoever called for the rebuild.
        Assert.Throws<InvalidOperationException>(() => LayoutRebuilder.ForceRebuildLayoutImmediate(column.rectTransform));
        inner.fail = false;
        // One change in each tree shows that neither is stuck after the failure: the inner column
        // grows to 20 + 50 = 70, and the row's second child moves to 45.
        b.GetComponent<LayoutElement>()!.preferredHeight = 50;
        o1.GetComponent<LayoutElement>()!.preferredWidth = 45;
        scene.Frame();
        Assert.Equal((20f, 50f), (Edges(b).top, Edges(b).height));
        Assert.Equal(70f, Edges(after).top);
        Assert.Equal(45f, Edges(o2).left);
    }

    [Fact]
    public void Nested_groups_rebuild_once_per_frame_from_the_outermost_group_and_not_when_nothing_changed()
    {
        using var scene = new UiScene();
        var column = Group<CountingColumn>(scene, new Vector2(200, 200));
        column.childForceExpandHeight = false;
        var rows = new CountingRow[2];
        var cells = new RectTransform[2, 2];
        for (int r = 0; r < 2; r++)
        {
            rows[r] = UiScene.Node(column.transform, $"row{r}").gameObject.AddComponent<CountingRow>();
            // Without expansion the cells keep their preferred sizes, so the positions below are
            // plain sums.
            rows[r].childForceExpandWidth = rows[r].childForceExpandHeight = false;
            for (int c = 0; c < 2; c++) cells[r, c] = Child(rows[r].transform, $"cell{r}{c}", prefW: 30, prefH: 20);
        }
        scene.Frame();
        Assert.Equal((1, 1, 1), (column.passes, rows[0].passes, rows[1].passes));
        Assert.Equal((30f, 20f), (Edges(cells[1, 1]).left, Edges(rows[1].rectTransform).top));

        // Changes deep in both rows and on the column itself: one pass each, all in this frame.
        cells[0, 0].GetComponent<LayoutElement>()!.preferredWidth = 50;
        cells[1, 0].GetComponent<LayoutElement>()!.preferredHeight = 40;
        column.spacing = 5;
        rows[1].spacing = 3;
        scene.Frame();
        Assert.Equal((2, 2, 2), (column.passes, rows[0].passes, rows[1].passes));
        Assert.Equal(50f, Edges(cells[0, 1]).left);
        Assert.Equal(33f, Edges(cells[1, 1]).left);
        // The second row starts below the first one's 20 plus the spacing of 5, and is as high as
        // its tallest cell, 40.
        Assert.Equal((25f, 40f), (Edges(rows[1].rectTransform).top, Edges(rows[1].rectTransform).height));

        // Two idle frames must leave the counts unchanged.
        scene.Frame();
        scene.Frame();
        Assert.Equal((2, 2, 2), (column.passes, rows[0].passes, rows[1].passes));

        // The immediate rebuild lays out now, without waiting for the frame.
        cells[0, 0].GetComponent<LayoutElement>()!.preferredWidth = 10;
        LayoutRebuilder.ForceRebuildLayoutImmediate(column.rectTransform);
        Assert.Equal(10f, Edges(cells[0, 1]).left);
    }

    [Fact]
    public void A_root_group_follows_the_screen_size()
    {
        using var scene = new UiScene(300, 400);
        var row = Group<HorizontalLayoutGroup>(scene, Vector2.Zero);
        // Anchors at opposite corners and a size of zero make the row as large as the canvas, so a
        // new resolution alone has to move its children: 300 / 2 = 150, then 500 / 2 = 250.
        row.rectTransform.anchorMin = Vector2.Zero;
        row.rectTransform.anchorMax = Vector2.One;
        RectTransform a = Child(row.transform, "a"), b = Child(row.transform, "b");
        scene.Frame();
        Assert.Equal(150f, Edges(b).left);

        DiceHost.Engine.Platform.Screen.SetResolution(500, 400);
        scene.Frame();
        Assert.Equal((250f, 250f), (Edges(b).left, Edges(a).width));
    }

    [Fact]
    public void Copies_of_a_laid_out_tree_keep_the_settings_and_lay_out_alike()
    {
        using var scene = new UiScene();
        // Of 300, padding takes 20, spacing 20 and the preferred widths 100; the spare 160 goes to
        // a. Reversed, b lies at 10 with width 60 and a at 90 with width 200.
        var row = Group<HorizontalLayoutGroup>(scene, new Vector2(300, 100));
        row.padding = new RectOffset(10, 10, 0, 0);
        row.spacing = 20;
        row.childForceExpandWidth = false;
        row.reverseArrangement = true;
        Child(row.transform, "a", prefW: 40, flexW: 1);
        Child(row.transform, "b", prefW: 60);
        scene.Frame();

        var copy = Object.Instantiate(row.gameObject, row.transform.parent).GetComponent<HorizontalLayoutGroup>()!;
        // A shared padding object would let an edit through one group alter the other.
        Assert.NotSame(row.padding, copy.padding);
        Assert.Equal((10, 20f, true), (copy.padding.left, copy.spacing, copy.reverseArrangement));
        Assert.Equal(1f, copy.transform.GetChild(0).GetComponent<LayoutElement>()!.flexibleWidth);
        scene.Frame();
        for (int i = 0; i < 2; i++)
            Assert.Equal(Edges((RectTransform)row.transform.GetChild(i)), Edges((RectTransform)copy.transform.GetChild(i)));

        // The copy's padding is its own.
        copy.padding = new RectOffset(0, 0, 0, 0);
        Assert.Equal(10, row.padding.left);
    }
}
