/*
 * Arranges a layout group's children in a grid of equal cells and reports how much room that grid
 * wants. Place and Measure share the constraint and the ceiling division that turns a child count
 * into lines, but Place fits the grid to a given size while Measure works from the child count,
 * reading the width only for the height of a flexible grid. Place gets its cell counts from
 * CellCounts, aligns the whole block through StartOffset, then sets each child on both axes. Both
 * methods hold no results between calls and read Children afresh.
 */
using System.Numerics;

namespace QEX.Engine.UI;

/// <summary>
/// Places its children in cells of <see cref="CellSize"/> with <see cref="Spacing"/> between them, row by row
/// (or column by column) from <see cref="StartCorner"/>. With a flexible constraint as many cells fit across
/// as the width allows; otherwise the column or row count is fixed.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private int _constraintCount = 2;

    public Vector2 CellSize { get; set; } = new(100f, 100f);
    public Vector2 Spacing { get; set; }
    public GridCorner StartCorner { get; set; } = GridCorner.UpperLeft;
    public GridAxis StartAxis { get; set; } = GridAxis.Horizontal;
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;
    /// <summary>
    /// Kept at 1 or more because Place and Measure divide by it.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set => _constraintCount = Math.Max(1, value); }

    protected override void Place(Vector2 size)
    {
        var count = Children.Count;
        if (count == 0) return;
        var (columns, rows) = CellCounts(size, count);
        // Cells in one line along the start axis; the loop below wraps to the next line after this
        // many children.
        var mainCount = StartAxis == GridAxis.Horizontal ? columns : rows;
        int actualColumns, actualRows;
        if (StartAxis == GridAxis.Horizontal)
        {
            // These counts only size the block for alignment and mirroring, so columns or rows
            // that stay empty don't shift it. Two children with room for five columns give a block
            // two columns wide.
            actualColumns = Math.Clamp(columns, 1, count);
            actualRows = Math.Clamp(rows, 1, (count + mainCount - 1) / mainCount);
        }
        else
        {
            actualRows = Math.Clamp(rows, 1, count);
            actualColumns = Math.Clamp(columns, 1, (count + mainCount - 1) / mainCount);
        }
        var required = new Vector2(actualColumns * CellSize.X + (actualColumns - 1) * Spacing.X, actualRows * CellSize.Y + (actualRows - 1) * Spacing.Y);
        var start = new Vector2(StartOffset(size, 0, required.X), StartOffset(size, 1, required.Y));
        // The corner's number holds two flags: its remainder by 2 mirrors columns and its half
        // mirrors rows, so 3 mirrors both.
        var cornerX = (int)StartCorner % 2;
        var cornerY = (int)StartCorner / 2;
        for (var i = 0; i < count; i++)
        {
            int x, y;
            // With three cells to a line, child 5 lands at column 2, row 1 here, and at column 1,
            // row 2 when filling by columns.
            if (StartAxis == GridAxis.Horizontal) (x, y) = (i % mainCount, i / mainCount);
            else (x, y) = (i / mainCount, i % mainCount);
            if (cornerX == 1) x = actualColumns - 1 - x;
            if (cornerY == 1) y = actualRows - 1 - y;
            SetChildAlongAxis(Children[i], 0, start.X + (CellSize.X + Spacing.X) * x, CellSize.X);
            SetChildAlongAxis(Children[i], 1, start.Y + (CellSize.Y + Spacing.Y) * y, CellSize.Y);
        }
    }

    protected override (float Min, float Preferred, float Flexible) Measure(Vector2 size, int axis)
    {
        var count = Children.Count;
        float min, preferred;
        if (axis == 0)
        {
            int minColumns, preferredColumns;
            if (Constraint == GridConstraint.FixedColumnCount) minColumns = preferredColumns = _constraintCount;
            else if (Constraint == GridConstraint.FixedRowCount) minColumns = preferredColumns = (count + _constraintCount - 1) / _constraintCount;
            else (minColumns, preferredColumns) = (1, (int)MathF.Ceiling(MathF.Sqrt(count)));
            min = Span(minColumns, CellSize.X, Spacing.X);
            preferred = Span(preferredColumns, CellSize.X, Spacing.X);
        }
        else
        {
            var rows = Constraint switch
            {
                GridConstraint.FixedColumnCount => (count + _constraintCount - 1) / _constraintCount,
                GridConstraint.FixedRowCount => _constraintCount,
                _ => (count + FlexibleColumns(size.X) - 1) / FlexibleColumns(size.X),
            };
            min = preferred = Span(rows, CellSize.Y, Spacing.Y);
        }
        var padding = Padding.Along(axis);
        return (min + padding, preferred + padding, 0f);
    }

    private (int Columns, int Rows) CellCounts(Vector2 size, int count) => Constraint switch
    {
        GridConstraint.FixedColumnCount => (_constraintCount, (count + _constraintCount - 1) / _constraintCount),
        GridConstraint.FixedRowCount => ((count + _constraintCount - 1) / _constraintCount, _constraintCount),
        _ => (FlexibleColumns(size.X), FlexibleRows(size.Y)),
    };

    private int FlexibleColumns(float width) =>
        CellSize.X + Spacing.X <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));

    private int FlexibleRows(float height) =>
        CellSize.Y + Spacing.Y <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((height - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));

    private static float Span(int cells, float cell, float spacing) => cells <= 0 ? 0f : cells * cell + (cells - 1) * spacing;
}
