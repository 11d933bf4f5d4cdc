/*
 * Checks where a grid layout group places its cells and what size it asks for. The first theory
 * lays out five cells in a grid of fixed size and compares each cell's left and top edges after a
 * frame. The second adds a content size fitter, so the grid's own rect shows the preferred size
 * computed from rows, columns and spacing. Edges measures from the upper left, with top growing
 * downwards.
 */
using System.Numerics;
using DiceHost.Engine.Text;
using DiceHost.Engine.UI;
using static DiceHost.Engine.Tests.UI.Layout.LayoutFixture;
using Corner = DiceHost.Engine.UI.GridLayoutGroup.Corner;
using Constraint = DiceHost.Engine.UI.GridLayoutGroup.Constraint;
using GridAxis = DiceHost.Engine.UI.GridLayoutGroup.Axis;

namespace DiceHost.Engine.Tests.UI.Layout;

public class GridLayoutGroupTests
{
    // Five cells of 100 x 50 with spacing (10, 5) in a 320 x 240 grid: three columns fit.
    [Theory]
    // flexible
    [InlineData(Constraint.Flexible, 2, Corner.UpperLeft, GridAxis.Horizontal, TextAnchor.UpperLeft, 0, 0,
        new[] { 0f, 0, 110, 0, 220, 0, 0, 55, 110, 55 })]
    // two fixed columns
    [InlineData(Constraint.FixedColumnCount, 2, Corner.UpperLeft, GridAxis.Horizontal, TextAnchor.UpperLeft, 0, 0,
        new[] { 0f, 0, 110, 0, 0, 55, 110, 55, 0, 110 })]
    // two fixed rows, filled by columns
    [InlineData(Constraint.FixedRowCount, 2, Corner.UpperLeft, GridAxis.Vertical, TextAnchor.UpperLeft, 0, 0,
        new[] { 0f, 0, 0, 55, 110, 0, 110, 55, 220, 0 })]
    // from the lower right corner
    [InlineData(Constraint.Flexible, 2, Corner.LowerRight, GridAxis.Horizontal, TextAnchor.UpperLeft, 0, 0,
        new[] { 220f, 55, 110, 55, 0, 55, 220, 0, 110, 0 })]
    // block centred
    [InlineData(Constraint.Flexible, 2, Corner.UpperLeft, GridAxis.Horizontal, TextAnchor.MiddleCenter, 0, 0,
        new[] { 0f, 67.5f, 110, 67.5f, 220, 67.5f, 0, 122.5f, 110, 122.5f })]
    // padding leaves room for two columns
    [InlineData(Constraint.Flexible, 2, Corner.UpperLeft, GridAxis.Horizontal, TextAnchor.UpperLeft, 10, 20,
        new[] { 10f, 20, 120, 20, 10, 75, 120, 75, 10, 130 })]
    public void Cells_fill_from_the_start_corner_along_the_start_axis(Constraint constraint, int count, Corner corner,
        GridAxis axis, TextAnchor alignment, int padLeft, int padTop, float[] expected)
    {
        // The expected array holds a left and top pair for each cell, in child order. Three
        // columns need 3 * 100 + 2 * 10 = 320, exactly the grid's width, so a left padding of 10
        // leaves room for only two. Centring moves the two rows, 105 high in all, down by (240 -
        // 105) / 2 = 67.5.
        using var scene = new UiScene();
        var grid = Group<GridLayoutGroup>(scene, new Vector2(320, 240));
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 5);
        grid.constraint = constraint;
        // The flexible rows pass 2 here as well but still expect three columns where they fit, so
        // the count must have no effect in that mode.
        grid.constraintCount = count;
        grid.startCorner = corner;
        grid.startAxis = axis;
        grid.childAlignment = alignment;
        grid.padding = new RectOffset(padLeft, 0, padTop, 0);
        RectTransform[] cells = Enumerable.Range(0, 5).Select(i => UiScene.Node(grid.transform, $"cell{i}")).ToArray();

        scene.Frame();

        for (int i = 0; i < cells.Length; i++)
        {
            var (left, top, width, height) = Edges(cells[i]);
            Assert.Equal((expected[2 * i], expected[2 * i + 1]), (left, top));
            // The nodes are created without a size, so 100 x 50 has to come from the grid.
            Assert.Equal((100f, 50f), (width, height));
        }
    }

    /// <summary>
    /// Five cells in two columns need three rows: 2 * 100 + 10 = 210 wide and 3 * 50 + 2 * 5 = 160
    /// high. With two fixed rows the same cells make three columns, 320 x 105.
    /// </summary>
    [Theory]
    [InlineData(Constraint.FixedColumnCount, 2, 5, 210f, 160f)]   // 2 columns, 3 rows
    [InlineData(Constraint.FixedRowCount, 2, 5, 320f, 105f)]      // 3 columns, 2 rows
    [InlineData(Constraint.FixedColumnCount, 3, 0, 320f, 0f)]     // empty: the fixed columns keep their width, no rows
    [InlineData(Constraint.Flexible, 3, 0, 0f, 0f)]               // empty and flexible: nothing (no negative spacing)
    public void A_fitted_grid_takes_the_size_of_its_rows_and_columns(Constraint constraint, int count, int cells, float width, float height)
    {
        using var scene = new UiScene();
        // The starting size of 50 x 50 matches no expected result, so a fitter that did nothing
        // would fail every row.
        var grid = Group<GridLayoutGroup>(scene, new Vector2(50, 50));
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 5);
        grid.constraint = constraint;
        grid.constraintCount = count;
        var fitter = grid.gameObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < cells; i++) UiScene.Node(grid.transform, $"cell{i}");

        scene.Frame();

        Assert.Equal(width, grid.rectTransform.rect.width, 3);
        Assert.Equal(height, grid.rectTransform.rect.height, 3);
    }

    [Fact]
    public void The_constraint_count_is_at_least_one()
    {
        using var scene = new UiScene();
        var grid = Group<GridLayoutGroup>(scene, new Vector2(50, 50));
        // The setter raises 0 to 1 straight away, so the value can be read back without running a
        // frame.
        grid.constraintCount = 0;
        Assert.Equal(1, grid.constraintCount);
    }
}
