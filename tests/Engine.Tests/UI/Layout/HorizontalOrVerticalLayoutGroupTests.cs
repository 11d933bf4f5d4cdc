/*
 * Checks how row and column layout groups place and size their children, by building a small tree,
 * running a frame and reading the child edges back. The table-driven test states its expectations
 * along and across the group, so one table serves both directions: the helpers swap x and y when
 * setting up, and AlongGroup swaps them back when reading. The other tests cover the sharing of
 * width, children that opt out of layout, and changes to the child list. In those, settings and
 * tree changes come first and take effect at the next scene.Frame(), so the assertions have to
 * follow it.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Text;
using DiceHost.Engine.UI;
using static DiceHost.Engine.Tests.UI.Layout.LayoutFixture;

namespace DiceHost.Engine.Tests.UI.Layout;

public class HorizontalOrVerticalLayoutGroupTests
{
    /// <summary>
    /// One arrangement of three children (each preferring 50 along the group and 20 across it) in a
    /// group 300 long and 100 across, stated in main/cross terms so that it holds for rows and columns alike.
    /// </summary>
    public sealed record Arrangement(
        string Name,
        Action<HorizontalOrVerticalLayoutGroup, RectTransform[], bool> Setup,
        float[] MainStart, float[] MainSize, float[] CrossStart, float[] CrossSize, float PreferredMain)
    {
        /// <summary>
        /// The name stands for the whole row in test output; the text a record generates would
        /// print its arrays only as type names.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Expansion is on unless switched off, as the first arrangement shows by stretching children
    /// of 50 to 100. Cases about alignment or preferred size need it off, or no room is left over
    /// to align in.
    /// </summary>
    private static void NoExpand(HorizontalOrVerticalLayoutGroup g) => g.childForceExpandWidth = g.childForceExpandHeight = false;

    /// <summary>
    /// RectOffset takes left, right, top, bottom, so a column passes the cross pair first. With 10,
    /// 20, 5, 15 a row gets left 10 and top 5, while a column gets left 5 and top 10.
    /// </summary>
    private static void Pad(HorizontalOrVerticalLayoutGroup g, bool vertical, int mainLo, int mainHi, int crossLo, int crossHi) =>
        g.padding = vertical ? new RectOffset(crossLo, crossHi, mainLo, mainHi) : new RectOffset(mainLo, mainHi, crossLo, crossHi);

    private static void OwnSize(RectTransform rt, bool vertical, float main, float cross) =>
        rt.sizeDelta = vertical ? new Vector2(cross, main) : new Vector2(main, cross);

    /// <summary>
    /// The figures follow from 300 by 100. With padding 10 and 20 and two gaps of 6, 258 remains,
    /// so expanded children get 86 each and start at 10, 102 and 194. The preferred length stays 30
    /// + 12 + 150 = 192 with or without expansion, as it does not depend on the room available.
    /// </summary>
    private static readonly Arrangement[] s_arrangements =
    [
        new("defaults control and expand", (_, _, _) => { },
            [0, 100, 200], [100, 100, 100], [0, 0, 0], [100, 100, 100], 150),
        new("padding and spacing", (g, _, v) => { NoExpand(g); Pad(g, v, 10, 20, 5, 15); g.spacing = 6; },
            [10, 66, 122], [50, 50, 50], [5, 5, 5], [20, 20, 20], 192),
        new("padding and spacing with expand", (g, _, v) => { Pad(g, v, 10, 20, 5, 15); g.spacing = 6; },
            [10, 102, 194], [86, 86, 86], [5, 5, 5], [80, 80, 80], 192),
        new("middle centre", (g, _, _) => { NoExpand(g); g.childAlignment = TextAnchor.MiddleCenter; },
            [75, 125, 175], [50, 50, 50], [40, 40, 40], [20, 20, 20], 150),
        new("lower right", (g, _, _) => { NoExpand(g); g.childAlignment = TextAnchor.LowerRight; },
            [150, 200, 250], [50, 50, 50], [80, 80, 80], [20, 20, 20], 150),
        new("reverse arrangement", (g, _, _) => { NoExpand(g); g.reverseArrangement = true; },
            [100, 50, 0], [50, 50, 50], [0, 0, 0], [20, 20, 20], 150),
        new("sizes not controlled, centred in expanded cells", (g, kids, v) =>
            {
                // Without control the group reads each child's own size, not its layout element:
                // the preferred length is 3 x 40 = 120 instead of 150. Each expanded cell is 100
                // long, so a centred child starts 30 into it, and (100 - 30) / 2 = 35 across.
                g.childControlWidth = g.childControlHeight = false;
                g.childAlignment = TextAnchor.MiddleCenter;
                foreach (RectTransform k in kids) OwnSize(k, v, 40, 30);
            },
            [30, 130, 230], [40, 40, 40], [35, 35, 35], [30, 30, 30], 120),
        new("child scale", (g, kids, _) =>
            {
                NoExpand(g);
                g.childScaleWidth = g.childScaleHeight = true;
                // With scale counted, the first child takes 2 x 50 = 100 along and 40 across. The
                // second therefore starts at 100 and the preferred length grows to 200.
                kids[0].localScale = new Vector3(2, 2, 1);
            },
            [0, 100, 150], [100, 50, 50], [0, 0, 0], [40, 20, 20], 200),
    ];

    /// <summary>
    /// Each arrangement runs once as a row and once as a column, so a new table entry adds two
    /// cases and must hold in both directions.
    /// </summary>
    public static TheoryData<Arrangement, bool> Cases()
    {
        var data = new TheoryData<Arrangement, bool>();
        foreach (Arrangement a in s_arrangements)
        {
            data.Add(a, false);
            data.Add(a, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Children_are_arranged_by_the_group_settings(Arrangement c, bool vertical)
    {
        using var scene = new UiScene();
        HorizontalOrVerticalLayoutGroup group = vertical
            ? Group<VerticalLayoutGroup>(scene, new Vector2(100, 300))
            : Group<HorizontalLayoutGroup>(scene, new Vector2(300, 100));
        RectTransform[] kids = Enumerable.Range(0, 3)
            .Select(i => vertical ? Child(group.transform, $"c{i}", prefW: 20, prefH: 50) : Child(group.transform, $"c{i}", prefW: 50, prefH: 20))
            .ToArray();
        // Setup has to run after the children exist, because some arrangements resize or scale
        // them, and before the frame that lays them out.
        c.Setup(group, kids, vertical);

        scene.Frame();

        for (int i = 0; i < 3; i++)
        {
            var (mainStart, mainSize, crossStart, crossSize) = AlongGroup(kids[i], vertical);
            Assert.Equal(c.MainStart[i], mainStart, 3);
            Assert.Equal(c.MainSize[i], mainSize, 3);
            Assert.Equal(c.CrossStart[i], crossStart, 3);
            Assert.Equal(c.CrossSize[i], crossSize, 3);
        }
        // Axis 1 is vertical and 0 horizontal, so this reads the group's own request along its
        // main axis.
        Assert.Equal(c.PreferredMain, LayoutUtility.GetPreferredSize(group.rectTransform, vertical ? 1 : 0), 3);
    }

    /// <summary>
    /// Minimums total 60 and preferred widths 200. At 130 the children have (130 - 60) / (200 - 60)
    /// = half of the way to go: a gets 20 + 20, b stays at 40, c gets 50. At 280 the spare 80
    /// splits 0 : 1 : 3 into 0, 20 and 60.
    /// </summary>
    [Theory]
    [InlineData(50f, new[] { 20f, 40f, 0f })]      // below the total minimum: everyone at minimum, the row overflows
    [InlineData(130f, new[] { 40f, 40f, 50f })]    // halfway from minimum to preferred
    [InlineData(200f, new[] { 60f, 40f, 100f })]   // exactly the preferred sizes
    [InlineData(280f, new[] { 60f, 60f, 160f })]   // the spare 80 shared 1 : 3 by flexible size
    public void Width_goes_to_minimums_then_towards_preferred_then_by_flexible_share(float width, float[] expected)
    {
        using var scene = new UiScene();
        var group = Group<HorizontalLayoutGroup>(scene, new Vector2(width, 50));
        // Only the children's own flexible sizes may share the spare width here; child a has 0 and
        // must stay at 60.
        group.childForceExpandWidth = false;
        RectTransform[] kids =
        [
            Child(group.transform, "a", minW: 20, prefW: 60, flexW: 0),
            Child(group.transform, "b", minW: 40, prefW: 40, flexW: 1),
            Child(group.transform, "c", minW: 0, prefW: 100, flexW: 3),
        ];
        scene.Frame();

        // The running sum checks that children touch without gaps from the left edge, even at
        // width 50, where they reach 60.
        float left = 0;
        for (int i = 0; i < 3; i++)
        {
            var (l, _, w, _) = Edges(kids[i]);
            Assert.Equal(expected[i], w, 3);
            Assert.Equal(left, l, 3);
            left += expected[i];
        }
        // The group reports plain sums of its children, the same for every width tested: 20 + 40 +
        // 0, 60 + 40 + 100 and 0 + 1 + 3.
        Assert.Equal(60f, group.minWidth);
        Assert.Equal(200f, group.preferredWidth);
        Assert.Equal(4f, group.flexibleWidth);
    }

    [Fact]
    public void An_ignoring_child_keeps_its_own_place_and_the_others_close_up()
    {
        using var scene = new UiScene();
        var group = Group<HorizontalLayoutGroup>(scene, new Vector2(300, 100));
        RectTransform a = Child(group.transform, "a"), b = Child(group.transform, "b"), c = Child(group.transform, "c");
        var ignorer = b.GetComponent<LayoutElement>()!;
        // With b left out, a and c split the 300 into 150 each; once it counts again the three get
        // 100 each.
        ignorer.ignoreLayout = true;
        b.anchoredPosition = new Vector2(7, 9);
        b.sizeDelta = new Vector2(33, 44);
        scene.Frame();

        Assert.Equal((0f, 150f), (Edges(a).left, Edges(a).width));
        Assert.Equal((150f, 150f), (Edges(c).left, Edges(c).width));
        Assert.Equal(new Vector2(7, 9), b.anchoredPosition);
        Assert.Equal(new Vector2(33, 44), b.sizeDelta);

        ignorer.ignoreLayout = false;
        scene.Frame();
        Assert.Equal([0f, 100f, 200f], new[] { a, b, c }.Select(r => Edges(r).left));
    }

    [Fact]
    public void Hiding_adding_moving_and_reordering_children_lay_the_group_out_again()
    {
        using var scene = new UiScene();
        var group = Group<VerticalLayoutGroup>(scene, new Vector2(100, 300));
        // Without expansion the children keep their height of 40, so each top is the sum of the
        // heights before it.
        group.childForceExpandHeight = false;
        RectTransform a = Child(group.transform, "a", prefH: 40), b = Child(group.transform, "b", prefH: 40), c = Child(group.transform, "c", prefH: 40);
        scene.Frame();
        Assert.Equal(80f, Edges(c).top);

        b.gameObject.SetActive(false);
        scene.Frame();
        Assert.Equal(40f, Edges(c).top);

        b.gameObject.SetActive(true);
        scene.Frame();
        Assert.Equal(80f, Edges(c).top);

        // A bare rectangle with no layout components is still placed; it has no size to ask for.
        RectTransform bare = UiScene.Node(group.transform, "bare");
        scene.Frame();
        Assert.Equal((120f, 0f), (Edges(bare).top, Edges(bare).height));

        Transform elsewhere = UiScene.Node(group.transform.parent, "elsewhere");
        // Losing a child must trigger a new layout as hiding one does: b moves up to 0, c to 40
        // and the bare node to 80.
        a.SetParent(elsewhere, false);
        scene.Frame();
        Assert.Equal([0f, 40f, 80f], new[] { b, c, bare }.Select(r => Edges(r).top));

        // The bare node has height 0, so as first child it shares top 0 with b and pushes nothing
        // down.
        bare.SetAsFirstSibling();
        scene.Frame();
        Assert.Equal([0f, 0f, 40f], new[] { bare, b, c }.Select(r => Edges(r).top));
    }

    [Fact]
    public void Hiding_an_image_in_a_row_gives_its_share_to_the_others()
    {
        using var scene = new UiScene();
        var group = Group<HorizontalLayoutGroup>(scene, new Vector2(300, 100));
        Image[] images = Enumerable.Range(0, 3).Select(i => UiScene.Add<Image>(group.transform, $"img{i}", new Vector2(10, 10))).ToArray();
        scene.Frame();
        Assert.Equal(100f, images[2].rectTransform.rect.width);

        // Two active images split 300 into 150 each, against 100 for three.
        images[1].gameObject.SetActive(false);
        scene.Frame();
        Assert.Equal((150f, 150f), (Edges(images[2].rectTransform).left, images[2].rectTransform.rect.width));

        images[1].enabled = false;   // a disabled image still takes its place: only the object's activity counts
        images[1].gameObject.SetActive(true);
        scene.Frame();
        Assert.Equal(200f, Edges(images[2].rectTransform).left);
    }
}
