/*
 * Reports how much room a grid of equal cells needs, then puts each child in its cell, with
 * separate passes for the two axes. The Calculate methods turn the child count and the constraint
 * into column and row counts and hand the resulting sizes to SetLayoutInputForAxis. Both SetLayout
 * methods go through SetCells, which works the grid out again from the rectangle as it is at that
 * moment. No counts are kept between passes, so a change to a counting formula has to be made in
 * the Calculate methods and in SetCells alike.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;

namespace Engine.Widgets;

/// <summary>
/// Children in cells of one size, filled row by row (or column by column) from a start corner; the number of
/// columns or rows is fixed by the constraint or follows from the space available.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// SetCells decodes these numbers: the remainder by 2 is 1 for the right-hand corners, and the
    /// half is 1 for the lower ones. Renumbering them would mirror the grid the wrong way.
    /// </summary>
    public enum Corner
    {
        UpperLeft = 0,
        UpperRight = 1,
        LowerLeft = 2,
        LowerRight = 3,
    }

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum ConstraintKind
    {
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }

    private Vector2 m_cellSize = new(100f, 100f);
    private Vector2 m_spacing;

    public Vector2 CellSize { get => m_cellSize; set { m_cellSize = value; SetDirty(); } }
    public Vector2 Spacing { get => m_spacing; set { m_spacing = value; SetDirty(); } }
    [field: SerializeField] public Corner StartCorner { get; set; }
    [field: SerializeField] public Axis StartAxis { get; set; }
    [field: SerializeField] public ConstraintKind Constraint { get; set; }
    [field: SerializeField] public int ConstraintCount { get; set; } = 2;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        // The count is raised to at least 1 because it serves as a divisor elsewhere. For fixed
        // rows, 7 children in 3 rows need 3 columns (2.33 rounded up); the small subtraction keeps
        // an exact quotient such as 6 / 3 from being rounded up to 3 by float error.
        if (Constraint == ConstraintKind.FixedColumnCount) minColumns = preferredColumns = Math.Max(1, ConstraintCount);
        else if (Constraint == ConstraintKind.FixedRowCount)
            minColumns = preferredColumns = (int)MathF.Ceiling(RectChildren.Count / (float)Math.Max(1, ConstraintCount) - 0.001f);
        else
        {
            // A flexible grid can shrink to one column but prefers a roughly square shape: 10
            // children give a root of 3.16, so 4 columns.
            minColumns = 1;
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(RectChildren.Count));
        }
        // Each column is counted with a gap after it and the last gap is taken off again: 3
        // columns of 100 with spacing 10 make 110 * 3 - 10 = 320, plus padding. The -1 means no
        // opinion on flexible width.
        SetLayoutInputForAxis(
            Padding.Horizontal + (m_cellSize.X + m_spacing.X) * minColumns - m_spacing.X,
            Padding.Horizontal + (m_cellSize.X + m_spacing.X) * preferredColumns - m_spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int rows;
        if (Constraint == ConstraintKind.FixedColumnCount)
            rows = (int)MathF.Ceiling(RectChildren.Count / (float)Math.Max(1, ConstraintCount) - 0.001f);
        else if (Constraint == ConstraintKind.FixedRowCount) rows = Math.Max(1, ConstraintCount);
        else
        {
            // The row count depends on the width the rectangle has now, so the horizontal pass
            // must have set it before this runs.
            float width = RectTransform.Rect.Width;
            // Spacing is added to the available width because the last column has no gap after it:
            // 320 wide with cells of 100 and spacing 10 gives 330 / 110 = 3 columns. The 0.001
            // keeps an exact fit from being floored to 2.
            int columns = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + m_spacing.X + 0.001f) / (m_cellSize.X + m_spacing.X)));
            rows = (int)MathF.Ceiling(RectChildren.Count / (float)columns);
        }
        float height = Padding.Vertical + (m_cellSize.Y + m_spacing.Y) * rows - m_spacing.Y;
        SetLayoutInputForAxis(height, height, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);

    public override void SetLayoutVertical() => SetCells(1);

    private void SetCells(int axis)
    {
        var size = RectTransform.Rect.Size;
        int count = RectChildren.Count;
        if (count == 0) return;
        int columns, rows;
        if (Constraint == ConstraintKind.FixedColumnCount)
        {
            columns = Math.Max(1, ConstraintCount);
            rows = (int)MathF.Ceiling(count / (float)columns - 0.001f);
        }
        else if (Constraint == ConstraintKind.FixedRowCount)
        {
            rows = Math.Max(1, ConstraintCount);
            columns = (int)MathF.Ceiling(count / (float)rows - 0.001f);
        }
        else
        {
            // When cell plus spacing is not positive, any number of cells fits and the division
            // would be meaningless. The huge count is cut down to the child count further on.
            columns = m_cellSize.X + m_spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + m_spacing.X + 0.001f) / (m_cellSize.X + m_spacing.X)));
            rows = m_cellSize.Y + m_spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + m_spacing.Y + 0.001f) / (m_cellSize.Y + m_spacing.Y)));
        }
        int cornerX = (int)StartCorner % 2, cornerY = (int)StartCorner / 2;
        int cellsPerMainAxis, actualColumns, actualRows;
        if (StartAxis == Axis.Horizontal)
        {
            // Limiting the line length to the child count makes the block as wide as the cells in
            // use, so 2 children in a 5-column space are aligned as 2 columns. The number of lines
            // is capped at what fits; in a flexible grid, children beyond that still get a
            // position, outside the aligned block.
            cellsPerMainAxis = Math.Min(columns, count);
            actualColumns = cellsPerMainAxis;
            actualRows = Math.Clamp((int)MathF.Ceiling(count / (float)cellsPerMainAxis), 1, rows);
        }
        else
        {
            cellsPerMainAxis = Math.Min(rows, count);
            actualRows = cellsPerMainAxis;
            actualColumns = Math.Clamp((int)MathF.Ceiling(count / (float)cellsPerMainAxis), 1, columns);
        }
        // This is the size of the block without padding; n cells have n - 1 gaps between them.
        var required = new Vector2(
            actualColumns * m_cellSize.X + (actualColumns - 1) * m_spacing.X,
            actualRows * m_cellSize.Y + (actualRows - 1) * m_spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < count; i++)
        {
            // With 3 cells per line, child 4 lands at column 1, row 1 when filling by rows.
            // Filling by columns swaps the roles of quotient and remainder.
            int x = StartAxis == Axis.Horizontal ? i % cellsPerMainAxis : i / cellsPerMainAxis;
            int y = StartAxis == Axis.Horizontal ? i / cellsPerMainAxis : i % cellsPerMainAxis;
            if (cornerX == 1) x = actualColumns - 1 - x;
            if (cornerY == 1) y = actualRows - 1 - y;
            // The whole grid is worked out in both passes because a child's column can depend on
            // the row count, but only the coordinate of the requested axis is written.
            if (axis == 0) SetChildAlongAxis(RectChildren[i], 0, start.X + (m_cellSize.X + m_spacing.X) * x, m_cellSize.X);
            else SetChildAlongAxis(RectChildren[i], 1, start.Y + (m_cellSize.Y + m_spacing.Y) * y, m_cellSize.Y);
        }
    }
}
