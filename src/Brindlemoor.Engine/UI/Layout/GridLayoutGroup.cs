/*
 * Arranges children in a grid of equal cells. The horizontal calculation collects the children and
 * reports a width from a column count, the vertical one reports a height from a row count, and the
 * two set steps then write sizes and positions. The order matters, because the flexible row count
 * is worked out from the rectangle's width, which must be set by then. ComputeCellCounts settles
 * the grid during placement, and the start axis and corner map each child's index to a cell.
 */
using System.Numerics;

namespace Brindlemoor.Engine.UI;

/// <summary>
/// SetLayoutVertical does arithmetic on these values, so their order matters: value % 2 is 1 for
/// the right-hand corners and value / 2 is 1 for the lower ones. LowerLeft is 2, which gives 0 and
/// 1.
/// </summary>
public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}

public enum GridAxis
{
    Horizontal,
    Vertical,
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Places its children in cells of one size, filling rows (or columns) and wrapping.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100f, 100f);
    private Vector2 _spacing;
    private GridCorner _startCorner;
    private GridAxis _startAxis;
    private GridConstraint _constraint;
    /// <summary>
    /// Divides child counts in the fixed modes, so the setter keeps it from falling below 1.
    /// </summary>
    private int _constraintCount = 2;

    public Vector2 CellSize
    {
        get => _cellSize;
        set => Set(ref _cellSize, value);
    }

    public Vector2 Spacing
    {
        get => _spacing;
        set => Set(ref _spacing, value);
    }

    public GridCorner StartCorner
    {
        get => _startCorner;
        set => Set(ref _startCorner, value);
    }

    /// <summary>Which way cells fill first.</summary>
    public GridAxis StartAxis
    {
        get => _startAxis;
        set => Set(ref _startAxis, value);
    }

    public GridConstraint Constraint
    {
        get => _constraint;
        set => Set(ref _constraint, value);
    }

    /// <summary>Columns (or rows) for a fixed constraint; at least 1.</summary>
    public int ConstraintCount
    {
        get => _constraintCount;
        set => Set(ref _constraintCount, Math.Max(1, value));
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var count = RectChildren.Count;
        int minColumns;
        int preferredColumns;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case GridConstraint.FixedRowCount:
                minColumns = preferredColumns = LayoutMath.CeilDiv(count, _constraintCount);
                break;
            default:
                // One column is the narrowest the grid can wrap to. The preferred width aims at a
                // square, so 10 children ask for 4 columns, the root 3.16 rounded up.
                minColumns = 1;
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }

        // Each column counts a cell plus a gap, and the one gap too many is taken off: 3 columns
        // of 100 with spacing 10 give 330 - 10 = 320 plus padding. LayoutUtility skips the
        // flexible size of -1 as no value, leaving it to other elements.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X,
            -1f,
            0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var count = RectChildren.Count;
        int minRows;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                minRows = LayoutMath.CeilDiv(count, _constraintCount);
                break;
            case GridConstraint.FixedRowCount:
                minRows = _constraintCount;
                break;
            default:
                // Depends on the width already set in this pass: a narrower rectangle fits fewer
                // columns and so needs more rows.
                var columns = LayoutMath.FittingCells(RectTransform.Rect.Width - Padding.Horizontal, _cellSize.X, _spacing.X);
                minRows = LayoutMath.CeilDiv(count, columns);
                break;
        }

        var space = Padding.Vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(space, space, -1f, 1);
    }

    // Sizes on the horizontal step, positions on both axes in the vertical step: moving a child
    // sideways does not change any width, so the horizontal-before-vertical order still holds.
    public override void SetLayoutHorizontal()
    {
        var children = RectChildren;
        for (var i = 0; i < children.Count; i++)
        {
            var rect = children[i];
            rect.AnchorMin = new Vector2(0f, 1f);
            rect.AnchorMax = new Vector2(0f, 1f);
            rect.SizeDelta = _cellSize;
        }
    }

    public override void SetLayoutVertical()
    {
        var children = RectChildren;
        var count = children.Count;
        // ComputeCellCounts clamps between 1 and count, and Math.Clamp throws when the maximum is
        // below the minimum.
        if (count == 0)
        {
            return;
        }

        var size = RectTransform.Rect.Size;
        var (columns, rows, perMainAxis) = ComputeCellCounts(count, size);
        var required = new Vector2(
            columns * _cellSize.X + (columns - 1) * _spacing.X,
            rows * _cellSize.Y + (rows - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        var cornerX = (int)_startCorner % 2;
        var cornerY = (int)_startCorner / 2;
        for (var i = 0; i < count; i++)
        {
            int x;
            int y;
            if (_startAxis == GridAxis.Horizontal)
            {
                // With 3 cells per line, index 5 lands in column 2 of row 1; filling vertically
                // swaps the two results.
                x = i % perMainAxis;
                y = i / perMainAxis;
            }
            else
            {
                x = i / perMainAxis;
                y = i % perMainAxis;
            }

            if (cornerX == 1)
            {
                // Counting from the far side mirrors the grid: with 3 columns, column 2 becomes 0.
                // A partly filled last line therefore keeps to the start corner.
                x = columns - 1 - x;
            }

            if (cornerY == 1)
            {
                y = rows - 1 - y;
            }

            SetChildAlongAxis(children[i], 0, start.X + (_cellSize.X + _spacing.X) * x, _cellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * y, _cellSize.Y);
        }
    }

    /// <summary>Columns and rows actually used by <paramref name="count"/> cells in a rectangle of <paramref name="size"/>, and the cells per filled line.</summary>
    public (int Columns, int Rows, int PerMainAxis) ComputeCellCounts(int count, Vector2 size)
    {
        // These begin as capacity, which may exceed the number of children, and are cut down
        // further on. In the fixed modes the other count stays 1 while the children fit in one
        // line.
        var cellCountX = 1;
        var cellCountY = 1;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                cellCountX = _constraintCount;
                if (count > cellCountX)
                {
                    cellCountY = LayoutMath.CeilDiv(count, cellCountX);
                }

                break;
            case GridConstraint.FixedRowCount:
                cellCountY = _constraintCount;
                if (count > cellCountY)
                {
                    cellCountX = LayoutMath.CeilDiv(count, cellCountY);
                }

                break;
            default:
                cellCountX = LayoutMath.FittingCells(size.X - Padding.Horizontal, _cellSize.X, _spacing.X);
                cellCountY = LayoutMath.FittingCells(size.Y - Padding.Vertical, _cellSize.Y, _spacing.Y);
                break;
        }

        int perMainAxis;
        int columns;
        int rows;
        if (_startAxis == GridAxis.Horizontal)
        {
            // The line length stays uncut, while columns cannot exceed the children: 3 children
            // under a fixed count of 5 columns give 5 per line but 3 columns and 1 row, so the
            // space to align covers three cells rather than five.
            perMainAxis = cellCountX;
            columns = Math.Clamp(cellCountX, 1, count);
            rows = _constraint == GridConstraint.FixedRowCount
                ? Math.Min(cellCountY, count)
                : Math.Clamp(cellCountY, 1, LayoutMath.CeilDiv(count, perMainAxis));
        }
        else
        {
            perMainAxis = cellCountY;
            rows = Math.Clamp(cellCountY, 1, count);
            columns = _constraint == GridConstraint.FixedColumnCount
                ? Math.Min(cellCountX, count)
                : Math.Clamp(cellCountX, 1, LayoutMath.CeilDiv(count, perMainAxis));
        }

        return (columns, rows, perMainAxis);
    }
}
