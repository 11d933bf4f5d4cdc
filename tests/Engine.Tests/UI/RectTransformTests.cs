/*
 * Checks the rectangle arithmetic of RectTransform: how anchors, pivot, anchored position and size
 * delta give a local rect and world corners, and how writing positions, offsets or insets leads
 * back to those fields. Most tests hang a node under the 400 by 200 rectangle built by Parent and
 * compare against numbers worked out by hand. Others cover which nodes recompute after a change,
 * reparenting, replacing a plain transform, and copying. A UiScene is created first in each test
 * and disposed at its end.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.UI;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.Tests.UI;

public class RectTransformTests
{
    private static RectTransform Parent(UiScene _)
    {
        // A 400 x 200 parent whose pivot sits at its bottom-left corner, at the world origin.
        RectTransform p = UiScene.Node(null, "parent");
        // With the pivot in the corner and at the world origin, the parent's local space matches
        // world space. Children's corners can then be read directly against 0 to 400 and 0 to 200,
        // and the parent's centre is (200, 100).
        p.pivot = Vector2.Zero;
        p.sizeDelta = new Vector2(400, 200);
        return p;
    }

    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect (local) and world bottom-left / top-right
    public static TheoryData<float[], float[]> LayoutCases => new()
    {
        // centred 100x50 box at the parent's centre
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50], [-50, -25, 100, 50, 150, 75, 250, 125] },
        // bottom-left anchored, pivot bottom-left, moved by (10, 20)
        { [0, 0, 0, 0, 0, 0, 10, 20, 30, 40], [0, 0, 30, 40, 10, 20, 40, 60] },
        // top-right anchored, pivot top-right, inset by (-5, -5)
        { [1, 1, 1, 1, 1, 1, -5, -5, 60, 30], [-60, -30, 60, 30, 335, 165, 395, 195] },
        // full stretch: sizeDelta is added to the parent's size
        { [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0], [-200, -100, 400, 200, 0, 0, 400, 200] },
        // stretch with 10-unit margins (sizeDelta -20, -20)
        { [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -20], [-190, -90, 380, 180, 10, 10, 390, 190] },
        // horizontal stretch over the top half, pivot at the top
        { [0, 0.5f, 1, 1, 0.5f, 1, 0, 0, 0, 0], [-200, -100, 400, 100, 0, 100, 400, 200] },
        // off-centre pivot shifts the rect around the same anchored point
        { [0.25f, 0.5f, 0.25f, 0.5f, 0.2f, 0.8f, 0, 0, 50, 50], [-10, -40, 50, 50, 90, 60, 140, 110] },
    };

    /// <summary>
    /// The input holds five x, y pairs in the order they are assigned. The expected array holds the
    /// local rect as x, y, width, height, then world left, bottom, right, top. In the last case the
    /// anchor point is (100, 100) and the pivot lies 0.2 x 50 = 10 from the left and 0.8 x 50 = 40
    /// from the bottom, so the box runs from (90, 60) to (140, 110).
    /// </summary>
    [Theory]
    [MemberData(nameof(LayoutCases))]
    public void Layout_gives_expected_rect_and_world_corners(float[] input, float[] expected)
    {
        using var scene = new UiScene();
        RectTransform parent = Parent(scene);
        RectTransform rt = UiScene.Node(parent);
        rt.anchorMin = new Vector2(input[0], input[1]);
        rt.anchorMax = new Vector2(input[2], input[3]);
        rt.pivot = new Vector2(input[4], input[5]);
        rt.anchoredPosition = new Vector2(input[6], input[7]);
        rt.sizeDelta = new Vector2(input[8], input[9]);

        Assert.Equal(new Rect(expected[0], expected[1], expected[2], expected[3]), rt.rect);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Corners come in the order bottom-left, top-left, top-right, bottom-right; the other
        // tests rely on 0 and 2 being opposite.
        AssertNear(new Vector3(expected[4], expected[5], 0), corners[0]);
        AssertNear(new Vector3(expected[4], expected[7], 0), corners[1]);
        AssertNear(new Vector3(expected[6], expected[7], 0), corners[2]);
        AssertNear(new Vector3(expected[6], expected[5], 0), corners[3]);
    }

    [Fact]
    public void World_corners_follow_parent_rotation_and_scale()
    {
        using var scene = new UiScene();
        RectTransform parent = Parent(scene);
        parent.localScale = new Vector3(2, 2, 1);
        parent.localRotation = VectorEx.Euler(0, 0, 90);
        RectTransform rt = UiScene.Node(parent);
        // Anchor and pivot both sit on the parent's own pivot, so scaling and turning the parent
        // leave corner 0 at the origin.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(10, 20);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // local (10, 0) scaled by 2 and turned a quarter counter-clockwise lands on (0, 20).
        AssertNear(Vector3.Zero, corners[0]);
        AssertNear(new Vector3(0, 20, 0), corners[3]);
        // Local (10, 20) doubles to (20, 40), and the quarter turn maps (x, y) to (-y, x).
        AssertNear(new Vector3(-40, 20, 0), corners[2]);
    }

    [Fact]
    public void Offsets_round_trip_and_move_the_edges()
    {
        using var scene = new UiScene();
        RectTransform parent = Parent(scene);
        RectTransform rt = UiScene.Node(parent);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        // An uneven pivot makes the test stricter: setting one offset must move its own edge and
        // leave the opposite one in place, wherever the pivot is.
        rt.pivot = new Vector2(0.25f, 0.75f);
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        AssertNear(new Vector3(10, 20, 0), corners[0]);
        // The upper offset counts from the parent's top-right corner: 400 - 30 = 370 and 200 - 40
        // = 160.
        AssertNear(new Vector3(370, 160, 0), corners[2]);
    }

    [Fact]
    public void SetSizeWithCurrentAnchors_sets_the_size_whatever_the_anchor_span()
    {
        using var scene = new UiScene();
        RectTransform parent = Parent(scene);
        RectTransform rt = UiScene.Node(parent);
        rt.anchorMin = new Vector2(0.25f, 0);
        rt.anchorMax = new Vector2(0.75f, 1);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 50);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 300);
        Assert.Equal(new Vector2(50, 300), rt.rect.size);
        // Size delta is the size minus the anchor span. Horizontally the span is half of 400, so
        // 50 - 200 = -150; vertically it is the full 200, so 300 - 200 = 100.
        Assert.Equal(new Vector2(-150, 100), rt.sizeDelta);
    }

    /// <summary>
    /// The inset is measured inwards from the named edge. For the right edge the box ends at 400 -
    /// 10 = 390 and starts 30 earlier, at 360; for the top it spans 175 to 195.
    /// </summary>
    [Theory]
    [InlineData(RectTransform.Edge.Left, 10, 30, 10, 40)]
    [InlineData(RectTransform.Edge.Right, 10, 30, 360, 390)]
    [InlineData(RectTransform.Edge.Bottom, 5, 20, 5, 25)]
    [InlineData(RectTransform.Edge.Top, 5, 20, 175, 195)]
    public void SetInsetAndSizeFromParentEdge_places_against_the_edge(RectTransform.Edge edge, float inset, float size, float lo, float hi)
    {
        using var scene = new UiScene();
        RectTransform parent = Parent(scene);
        RectTransform rt = UiScene.Node(parent);
        // The off-centre pivot checks that the inset is kept between edges, not between an edge
        // and the pivot.
        rt.pivot = new Vector2(0.3f, 0.6f);
        rt.SetInsetAndSizeFromParentEdge(edge, inset, size);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Top and bottom insets act on y only, so just that axis of the two opposite corners is
        // compared.
        bool vertical = edge is RectTransform.Edge.Top or RectTransform.Edge.Bottom;
        Assert.Equal(lo, vertical ? corners[0].Y : corners[0].X, 3);
        Assert.Equal(hi, vertical ? corners[2].Y : corners[2].X, 3);
    }

    [Fact]
    public void Parent_resize_reaches_stretched_descendants_and_only_the_changed_subtree_recomputes()
    {
        using var scene = new UiScene();
        RectTransform root = Parent(scene);
        RectTransform a = UiScene.Node(root, "a");
        RectTransform b = UiScene.Node(root, "b");
        foreach (RectTransform n in new[] { a, b })
        {
            n.anchorMin = Vector2.Zero;
            n.anchorMax = Vector2.One;
            n.sizeDelta = Vector2.Zero;
        }
        RectTransform aChild = UiScene.Node(a, "a1");
        aChild.anchorMin = Vector2.Zero;
        aChild.anchorMax = new Vector2(0.5f, 1);
        aChild.sizeDelta = Vector2.Zero;
        RectTransform bChild = UiScene.Node(b, "b1");
        RectTransform fixedInA = UiScene.Node(a, "fixed");   // centre-anchored: a's resize moves it, but its size stays

        // Baselines are taken after the tree is complete, so that later differences come from the
        // resize alone.
        int bBefore = b.computeCount, bChildBefore = bChild.computeCount;
        int fixedBefore = fixedInA.computeCount;
        a.sizeDelta = new Vector2(-100, 0);

        // Node a shrinks to 300 wide and its child spans half of it, giving 150. Its sibling b
        // depends only on the root, so neither b nor b's child may recompute.
        Assert.Equal(new Vector2(150, 200), aChild.rect.size);
        Assert.Equal(bBefore, b.computeCount);
        Assert.Equal(bChildBefore, bChild.computeCount);
        Assert.True(fixedInA.computeCount > fixedBefore);

        // A move that keeps a's rect leaves its children alone.
        int aChildBefore = aChild.computeCount;
        a.anchoredPosition = new Vector2(7, 0);
        Assert.Equal(aChildBefore, aChild.computeCount);
        // The child still follows in world space without recomputing: a is 300 wide and centred at
        // 207, so its left edge is at 57, and the middle of the child's 150 is at 57 + 75 = 132.
        Assert.Equal(132f, aChild.position.X, 3);
    }

    [Fact]
    public void Setting_local_or_world_position_updates_anchored_position()
    {
        using var scene = new UiScene();
        RectTransform parent = Parent(scene);
        RectTransform rt = UiScene.Node(parent);
        // The anchors are at the parent's centre (200, 100), so local (210, 100) reads back as
        // (10, 0); the depth of 5 has no part in the anchored position.
        rt.localPosition = new Vector3(210, 100, 5);
        Assert.Equal(new Vector2(10, 0), rt.anchoredPosition);
        rt.position = new Vector3(200, 130, 0);
        Assert.Equal(new Vector2(0, 30), rt.anchoredPosition);
        rt.sizeDelta = new Vector2(10, 10);
        // Resizing grows the box around its pivot, so the position stays where it was put.
        Assert.Equal(new Vector3(200, 130, 0), rt.position);
    }

    [Fact]
    public void Reparenting_keeps_anchored_position_or_world_position_as_asked()
    {
        using var scene = new UiScene();
        RectTransform p1 = Parent(scene);
        RectTransform p2 = UiScene.Node(null, "p2");
        p2.sizeDelta = new Vector2(100, 100);
        // With no parent this position is taken from the world origin, which puts the centre of p2
        // at (1000, 0).
        p2.anchoredPosition = new Vector2(1000, 0);
        RectTransform rt = UiScene.Node(p1);
        rt.anchoredPosition = new Vector2(5, 6);

        rt.SetParent(p2, false);
        Assert.Equal(new Vector2(5, 6), rt.anchoredPosition);
        Assert.Equal(new Vector3(1005, 6, 0), rt.position);

        // Keeping the world position means the anchored one is recalculated from p1's centre: 1005
        // - 200 = 805 and 6 - 100 = -94.
        rt.SetParent(p1, true);
        Assert.Equal(new Vector3(1005, 6, 0), rt.position);
        Assert.Equal(new Vector2(805, -94), rt.anchoredPosition);
    }

    [Fact]
    public void Adding_a_rect_transform_replaces_the_plain_transform_and_keeps_the_tree()
    {
        using var scene = new UiScene();
        RectTransform parent = Parent(scene);
        var go = new GameObject("plain");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(250, 120, 0);
        var child = new GameObject("child", typeof(RectTransform));
        child.transform.SetParent(go.transform, false);

        // The child was attached to the transform that is replaced here, so both its parent link
        // and the object's own place under the parent have to carry over to the new one.
        var rt = go.AddComponent<RectTransform>();

        Assert.Same(rt, go.transform);
        Assert.Same(parent, rt.parent);
        Assert.Same(rt, child.transform.parent);
        // The local position is kept and expressed from the parent's centre: 250 - 200 = 50 and
        // 120 - 100 = 20.
        Assert.Equal(new Vector2(50, 20), rt.anchoredPosition);
        Assert.Equal(new Vector3(250, 120, 0), rt.position);
        // The child now lays out inside the new 100x100 rect.
        var c = (RectTransform)child.transform;
        c.anchorMin = Vector2.Zero;
        c.anchorMax = Vector2.One;
        c.sizeDelta = Vector2.Zero;
        Assert.Equal(new Vector2(100, 100), c.rect.size);
    }

    [Fact]
    public void Instantiate_copies_layout_fields()
    {
        using var scene = new UiScene();
        RectTransform parent = Parent(scene);
        RectTransform rt = UiScene.Node(parent);
        rt.anchorMin = new Vector2(0.1f, 0.2f);
        rt.anchorMax = new Vector2(0.9f, 0.8f);
        rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(-4, -6);
        rt.anchoredPosition = new Vector2(3, 2);

        var copy = (RectTransform)Object.Instantiate(rt.gameObject, parent).transform;

        Assert.Equal(rt.anchorMin, copy.anchorMin);
        Assert.Equal(rt.anchorMax, copy.anchorMax);
        Assert.Equal(rt.pivot, copy.pivot);
        // Both copies hang under the same parent, so equal fields must give equal rects. The
        // anchored position is checked through the world position that follows.
        Assert.Equal(rt.rect, copy.rect);
        AssertNear(rt.position, copy.position);
    }

    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        // The tolerance limits the straight-line distance over the three axes together, which
        // absorbs rounding from rotations. A NaN coordinate fails too, because the comparison is
        // then false.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
