/*
 * Lays out children in equal cells over four steps. The two compute steps report the width and
 * height the grid asks for, then PlaceHorizontal gives the children their anchors and size, and
 * PlaceVertical positions them on both axes. Without a fixed count the row count is worked out
 * from the rectangle's current width, so the width must be settled before ComputeVerticalInput.
 * Property setters go through SetAndMark.
 */
namespace KilnEngine;

/// <summary>
/// Puts its children in a grid of equal cells, filling rows or columns first from a start corner;
/// the number of columns (or rows) follows the rectangle's size unless a fixed count is set.
/// </summary>
[ContentType("KilnEngine.GridLayoutGroup")]
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>The corner the first child sits in.</summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

    /// <summary>Which way cells fill first: along rows (horizontal) or down columns (vertical).</summary>
    public enum Axis { Horizontal = 0, Vertical = 1 }

    /// <summary>What fixes the grid's shape: the rectangle's size (none), a column count or a row count.</summary>
    public enum Fixed { None = 0, Columns = 1, Rows = 2 }

    [Stored] Corner startCorner = Corner.UpperLeft;
    [Stored] Axis startAxis = Axis.Horizontal;
    [Stored] Vector2 cellSize = new(100, 100);
    [Stored] Vector2 spacing;
    [Stored] Fixed fixedBy = Fixed.None;
    [Stored] int fixedCount = 2;

    public Corner StartCorner { get => startCorner; set => SetAndMark(ref startCorner, value); }
    public Axis StartAxis { get => startAxis; set => SetAndMark(ref startAxis, value); }
    public Vector2 CellSize { get => cellSize; set => SetAndMark(ref cellSize, value); }
    public Vector2 Spacing { get => spacing; set => SetAndMark(ref spacing, value); }
    public Fixed FixedBy { get => fixedBy; set => SetAndMark(ref fixedBy, value); }
    /// <summary>
    /// Held to at least 1 because the count is used as a divisor.
    /// </summary>
    public int FixedCount { get => fixedCount; set => SetAndMark(ref fixedCount, Math.Max(1, value)); }

    public override void ComputeHorizontalInput()
    {
        base.ComputeHorizontalInput();
        int minColumns, preferredColumns;
        int n = Children.Count;
        if (fixedBy == Fixed.Columns) minColumns = preferredColumns = fixedCount;
        else if (fixedBy == Fixed.Rows) minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)fixedCount - 0.001f);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        // Each column brings one spacing, and the last has none after it, so one is taken off: 3
        // columns of 100 with spacing 10 need 320 plus padding.
        SetTotals(Padding.Horizontal + (cellSize.x + spacing.x) * minColumns - spacing.x,
            Padding.Horizontal + (cellSize.x + spacing.x) * preferredColumns - spacing.x, -1, 0);
    }

    public override void ComputeVerticalInput()
    {
        int n = Children.Count, rows;
        if (fixedBy == Fixed.Columns) rows = (int)MathF.Ceiling(n / (float)fixedCount - 0.001f);
        else if (fixedBy == Fixed.Rows) rows = fixedCount;
        else
        {
            float width = OwnSize(0);
            // Adding one spacing to the room offsets the gap the last column lacks: 320 wide
            // without padding, with cells of 100 and spacing 10, gives 330 / 110 = 3 columns. The
            // 0.001 keeps an exact fit from rounding down to 2.
            int columns = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + spacing.x + 0.001f) / (cellSize.x + spacing.x)));
            rows = (int)MathF.Ceiling(n / (float)columns);
        }
        float size = Padding.Vertical + (cellSize.y + spacing.y) * rows - spacing.y;
        SetTotals(size, size, -1, 1);
    }

    public override void PlaceHorizontal() => PlaceCells(0);
    public override void PlaceVertical() => PlaceCells(1);

    void PlaceCells(int axis)
    {
        // The horizontal step only fixes anchors and sizes; positions need both counts, known in the vertical step.
        if (axis == 0)
        {
            foreach (var child in Children)
            {
                Drive(child, DrivenParts.Anchors | DrivenParts.AnchorOffsetX | DrivenParts.AnchorOffsetY | DrivenParts.SizeOffsetX | DrivenParts.SizeOffsetY);
                var topLeft = new Vector2(0, 1);
                // Both anchors go to the top left corner and the current offset is passed back, as
                // the vertical step sets it.
                child.Place(topLeft, topLeft, child.AnchorOffset, cellSize);
            }
            return;
        }
        float width = OwnSize(0), height = OwnSize(1);
        int n = Children.Count;
        int cellsX, cellsY;
        if (fixedBy == Fixed.Columns)
        {
            cellsX = fixedCount;
            // Whole-number division rounded up: 7 children in 3 columns take 2 full rows and one
            // more.
            cellsY = n > cellsX ? n / cellsX + (n % cellsX > 0 ? 1 : 0) : 1;
        }
        else if (fixedBy == Fixed.Rows)
        {
            cellsY = fixedCount;
            cellsX = n > cellsY ? n / cellsY + (n % cellsY > 0 ? 1 : 0) : 1;
        }
        else
        {
            // A step of zero or less cannot be divided into the room, so the count is unlimited
            // here and the clamp to the child count below brings it down.
            cellsX = cellSize.x + spacing.x <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + spacing.x + 0.001f) / (cellSize.x + spacing.x)));
            cellsY = cellSize.y + spacing.y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((height - Padding.Vertical + spacing.y + 0.001f) / (cellSize.y + spacing.y)));
        }
        // Relies on the Corner values: the remainder by 2 tells right from left and the half tells
        // lower from upper, so LowerRight (3) gives 1 and 1.
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        int perLine, usedX, usedY;
        if (startAxis == Axis.Horizontal)
        {
            perLine = cellsX;
            // Counts only the cells in use, so the start offsets are worked out for the occupied
            // block: 3 children with room for 5 columns use 3 columns and 1 row.
            usedX = Math.Clamp(cellsX, 1, Math.Max(1, n));
            usedY = Math.Clamp(cellsY, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perLine)));
        }
        else
        {
            perLine = cellsY;
            usedY = Math.Clamp(cellsY, 1, Math.Max(1, n));
            usedX = Math.Clamp(cellsX, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perLine)));
        }
        float startX = StartOffset(0, usedX * cellSize.x + (usedX - 1) * spacing.x);
        float startY = StartOffset(1, usedY * cellSize.y + (usedY - 1) * spacing.y);
        for (int i = 0; i < n; i++)
        {
            int x, y;
            // With 3 cells per line, child 5 lands at column 2, row 1 when filling rows, and at
            // column 1, row 2 when filling columns.
            if (startAxis == Axis.Horizontal) { x = i % perLine; y = i / perLine; }
            else { x = i / perLine; y = i % perLine; }
            // Mirrors the index within the used cells, so with 3 columns the first child goes to
            // column 2 and filling runs leftwards.
            if (cornerX == 1) x = usedX - 1 - x;
            if (cornerY == 1) y = usedY - 1 - y;
            PlaceChild(Children[i], 0, startX + (cellSize.x + spacing.x) * x, cellSize.x);
            PlaceChild(Children[i], 1, startY + (cellSize.y + spacing.y) * y, cellSize.y);
        }
    }
}
