/*
 * Lays out children in a grid of equally sized cells and reports the size such a grid needs.
 * UiLayout calls Measure while sizing objects and Arrange once the rectangle is known. Both take
 * the column count from Columns, so at the same width the measured height matches the rows placed.
 * The children's own sizes are not read.
 */
namespace Platform.Engine.UI.Layout;

/// <summary>Children in cells of one size, row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vec2 cellSize = new(100, 100);
    public Vec2 spacing = Vec2.Zero;
    public GridConstraint constraint = GridConstraint.Flexible;
    public int constraintCount = 2;

    internal override void Arrange(UiRect rect, List<LayoutRect> children)
    {
        var n = children.Count;
        var innerWidth = rect.Width - padding.left - padding.right;
        var innerHeight = rect.Height - padding.top - padding.bottom;
        var columns = Columns(n, innerWidth);
        var rows = n == 0 ? 0 : (n + columns - 1) / columns;
        var usedWidth = (columns * cellSize.X) + (Math.Max(0, columns - 1) * spacing.X);
        var usedHeight = (rows * cellSize.Y) + (Math.Max(0, rows - 1) * spacing.Y);
        var x0 = padding.left + (MathF.Max(0, innerWidth - usedWidth) * UiAlignments.Horizontal(childAlignment));
        var y0 = padding.top + (MathF.Max(0, innerHeight - usedHeight) * UiAlignments.Vertical(childAlignment));
        for (var i = 0; i < n; i++)
        {
            var column = i % columns;
            var row = i / columns;
            Place(children[i], x0 + (column * (cellSize.X + spacing.X)), y0 + (row * (cellSize.Y + spacing.Y)), cellSize.X, cellSize.Y);
        }
    }

    internal override float Measure(int axis, float width, bool minimum, List<LayoutRect> children)
    {
        var n = children.Count;
        if (axis == 0)
        {
            // No width is considered here, so a flexible grid reports one column as its minimum
            // and a near-square shape as its preference: 7 children give 3 columns.
            var columns = constraint switch
            {
                GridConstraint.FixedColumnCount => Math.Max(1, constraintCount),
                GridConstraint.FixedRowCount => Math.Max(1, (n + Math.Max(1, constraintCount) - 1) / Math.Max(1, constraintCount)),
                _ => minimum ? 1 : Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n))),
            };
            return padding.left + padding.right + (columns * cellSize.X) + (Math.Max(0, columns - 1) * spacing.X);
        }

        var perRow = Columns(n, width - padding.left - padding.right);
        var rows = n == 0 ? 0 : (n + perRow - 1) / perRow;
        return padding.top + padding.bottom + (rows * cellSize.Y) + (Math.Max(0, rows - 1) * spacing.Y);
    }

    /// <summary>
    /// A row has one gap fewer than cells, so one spacing is added before dividing: width 320,
    /// cells of 100 and spacing 10 give 330 / 110 = 3. The 0.001 keeps an exact fit from rounding
    /// down. The result is at least 1, because callers divide by it.
    /// </summary>
    private int Columns(int n, float innerWidth)
    {
        return constraint switch
        {
            GridConstraint.FixedColumnCount => Math.Max(1, constraintCount),
            GridConstraint.FixedRowCount => Math.Max(1, (n + Math.Max(1, constraintCount) - 1) / Math.Max(1, constraintCount)),
            _ => float.IsFinite(innerWidth) ? Math.Max(1, (int)((innerWidth + spacing.X + 0.001f) / (cellSize.X + spacing.X))) : Math.Max(1, n),
        };
    }
}
