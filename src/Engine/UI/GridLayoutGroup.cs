/*
 * Arranges child rectangles in a grid whose cells share one size, without asking the children for
 * their own sizes. The two calculate methods turn the child count and constraint into cell counts,
 * which Span converts to lengths including padding and gaps. Both set methods then go through
 * SetCellsAlongAxis: the horizontal pass writes only widths, and the vertical pass computes and
 * writes positions on both axes. In flexible mode the vertical calculation reads the rectangle's
 * current width, so that width must be settled before it runs.
 */
using System.Numerics;
using DiceHost.Engine.Core;

namespace DiceHost.Engine.UI;

/// <summary>
/// Places its children in a grid of equal cells, filling rows (or columns) from a start corner.
/// Without a constraint the grid takes as many columns as fit the width; a fixed column or row
/// count fixes that side instead. The grid block is aligned by the child alignment.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers matter: SetCellsAlongAxis reads an odd value as right and a value of 2 or 3 as
    /// lower, so LowerRight = 3 gives both. Renumbering would flip the fill direction.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    private Corner _startCorner = Corner.UpperLeft;
    private Axis _startAxis = Axis.Horizontal;
    private Vector2 _cellSize = new(100f, 100f);
    private Vector2 _spacing = Vector2.Zero;
    private Constraint _constraint = Constraint.Flexible;
    private int _constraintCount = 2;

    /// <summary>The corner the first child goes in.</summary>
    public Corner startCorner
    {
        get => _startCorner;
        set => SetProperty(ref _startCorner, value);
    }

    /// <summary>Horizontal fills a row before starting the next; vertical fills columns.</summary>
    public Axis startAxis
    {
        get => _startAxis;
        set => SetProperty(ref _startAxis, value);
    }

    public Vector2 cellSize
    {
        get => _cellSize;
        set => SetProperty(ref _cellSize, value);
    }

    public Vector2 spacing
    {
        get => _spacing;
        set => SetProperty(ref _spacing, value);
    }

    public Constraint constraint
    {
        get => _constraint;
        set => SetProperty(ref _constraint, value);
    }

    /// <summary>The fixed number of columns or rows (at least 1).</summary>
    public int constraintCount
    {
        get => _constraintCount;
        // The floor of 1 keeps the count usable as a divisor in CeilDiv and in the index
        // arithmetic of SetCellsAlongAxis.
        set => SetProperty(ref _constraintCount, System.Math.Max(1, value));
    }

    /// <summary>
    /// The target must be a GridLayoutGroup or the cast throws. Fields are written directly, so
    /// SetProperty does not run on the target; a new setting has to be added here to be copied.
    /// </summary>
    public override void CopyTo(Component target, IReferenceMap map)
    {
        base.CopyTo(target, map);
        var t = (GridLayoutGroup)target;
        t._startCorner = _startCorner;
        t._startAxis = _startAxis;
        t._cellSize = _cellSize;
        t._spacing = _spacing;
        t._constraint = _constraint;
        t._constraintCount = _constraintCount;
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int count = rectChildren.Count;
        int minColumns, preferredColumns;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case Constraint.FixedRowCount:
                minColumns = preferredColumns = CeilDiv(count, _constraintCount);
                break;
            default:
                minColumns = 1;
                // Prefers a roughly square block: 10 children give ceil(3.16) = 4 columns, while
                // the minimum stays at one column.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }
        // A fixed column count keeps its width when empty; otherwise an empty grid needs only its padding.
        if (count == 0 && _constraint != Constraint.FixedColumnCount) minColumns = preferredColumns = 0;
        SetLayoutInputForAxis(Span(0, minColumns), Span(0, preferredColumns), -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int count = rectChildren.Count;
        int minRows;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minRows = CeilDiv(count, _constraintCount);
                break;
            case Constraint.FixedRowCount:
                minRows = _constraintCount;
                break;
            default:
                // The row count follows from the columns that fit the current width. With an inner
                // width of 350, cells of 100 and gaps of 10, 3 columns fit, so 10 children need 4
                // rows.
                minRows = CeilDiv(count, FittingCells(0));
                break;
        }
        // With a fixed row count an empty grid still reserves the height of those rows.
        if (count == 0 && _constraint != Constraint.FixedRowCount) minRows = 0;
        float space = Span(1, minRows);
        SetLayoutInputForAxis(space, space, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    /// <summary>
    /// Axis 0 sets widths at offset 0 as a placeholder; axis 1 overwrites those offsets, so both
    /// passes must run, horizontal first.
    /// </summary>
    private void SetCellsAlongAxis(int axis)
    {
        List<RectTransform> children = rectChildren;
        int count = children.Count;
        if (count == 0) return;
        // Sizes first, so anything measured between the passes sees the cell size; places need both axes.
        if (axis == 0)
        {
            foreach (RectTransform child in children) SetChildAlongAxis(child, 0, 0f, _cellSize.X);
            return;
        }

        int cellsX, cellsY;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                cellsX = _constraintCount;
                cellsY = count > cellsX ? CeilDiv(count, cellsX) : 1;
                break;
            case Constraint.FixedRowCount:
                cellsY = _constraintCount;
                cellsX = count > cellsY ? CeilDiv(count, cellsY) : 1;
                break;
            default:
                cellsX = FittingCells(0);
                cellsY = FittingCells(1);
                break;
        }

        // perMainAxis is how many cells are filled before the index wraps. The actual counts are
        // cut down to what the children occupy, so 2 children where 5 columns fit are aligned as a
        // block 2 wide. The clamps also bring an int.MaxValue from FittingCells down to a usable
        // number.
        int perMainAxis, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            perMainAxis = cellsX;
            actualX = System.Math.Clamp(cellsX, 1, count);
            actualY = System.Math.Clamp(cellsY, 1, CeilDiv(count, perMainAxis));
        }
        else
        {
            perMainAxis = cellsY;
            actualY = System.Math.Clamp(cellsY, 1, count);
            actualX = System.Math.Clamp(cellsX, 1, CeilDiv(count, perMainAxis));
        }

        // Size of the occupied block without padding: 3 columns of 100 with gaps of 10 need 320.
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        bool fromRight = (int)_startCorner % 2 == 1, fromBottom = (int)_startCorner / 2 == 1;
        for (int i = 0; i < count; i++)
        {
            int x, y;
            // With 3 cells per row, child 5 lands at x = 2, y = 1.
            if (_startAxis == Axis.Horizontal) { x = i % perMainAxis; y = i / perMainAxis; }
            else { x = i / perMainAxis; y = i % perMainAxis; }
            // Mirroring happens within the occupied block, so in 3 columns the first child moves
            // from x = 0 to x = 2.
            if (fromRight) x = actualX - 1 - x;
            if (fromBottom) y = actualY - 1 - y;
            SetChildAlongAxis(children[i], 0, start.X + (_cellSize.X + _spacing.X) * x, _cellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * y, _cellSize.Y);
        }
    }

    /// <summary>How many cells fit across the padded rectangle on one axis (at least 1).</summary>
    private int FittingCells(int axis)
    {
        float step = _cellSize[axis] + _spacing[axis];
        // Cells that take no room would divide by zero or less below. The int.MaxValue result
        // means no limit, which CeilDiv and the clamps in SetCellsAlongAxis handle.
        if (step <= 0f) return int.MaxValue;
        float inner = rectTransform.rect.size[axis] - (axis == 0 ? padding.horizontal : padding.vertical);
        // One extra gap is added because the last cell has none after it, and 0.001 keeps rounding
        // from losing a cell that fits exactly: inner 320, cell 100, gap 10 gives 330.001 / 110,
        // so 3.
        return System.Math.Max(1, (int)MathF.Floor((inner + _spacing[axis] + 0.001f) / step));
    }

    /// <summary>
    /// Length of a run of cells with padding and the gaps between them. Zero cells return the
    /// padding alone, since the formula would otherwise subtract a gap that was never added.
    /// </summary>
    private float Span(int axis, int cells)
    {
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        return cells <= 0 ? pad : pad + (_cellSize[axis] + _spacing[axis]) * cells - _spacing[axis];
    }

    /// <summary>
    /// Division rounded up, for a &gt;= 0 and b &gt;= 1: 7 items by 3 gives 3. A huge b is answered
    /// directly because a + b - 1 could overflow.
    /// </summary>
    private static int CeilDiv(int a, int b) => b >= int.MaxValue / 2 ? (a > 0 ? 1 : 0) : (a + b - 1) / b;
}
