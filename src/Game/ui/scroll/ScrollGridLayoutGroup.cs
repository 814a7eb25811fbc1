/*
 * Lays out a large number of equal cells while keeping live only the items whose cells touch the
 * viewport. The input steps report the size all m_ItemCount cells would need, and setItems adds or
 * returns entries of activedItems as the viewport moves over them. The placement steps then
 * position whatever is live. Visibility and placement both go through Measure and Cell, so an
 * index is tested at the spot where it will be placed. The height follows from the current width,
 * so the width has to be settled before the vertical steps run.
 */
using System;
using KilnEngine;

namespace Game
{
    /// A recycling grid of equal cells whose column count follows the content's width, following
    /// the toolkit's grid rule (flexible count) applied to virtual indices.
    [ContentType]
    public class ScrollGridLayoutGroup : ScrollLayoutGroup
    {
        /// The corner at which index 0 sits.
        public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

        /// Fill rows first and scroll vertically (`Horizontal`), or fill columns first and scroll horizontally (`Vertical`).
        public enum Axis { Horizontal = 0, Vertical = 1 }

        public Corner m_StartCorner = Corner.UpperLeft;
        public Axis m_StartAxis = Axis.Horizontal;
        public Vector2 m_CellSize = new(100, 100);
        public Vector2 m_Spacing = Vector2.Zero;
        /// <summary>
        /// Scratch buffer that setItems hands to ViewportCorners, so a visibility pass allocates no
        /// array.
        /// </summary>
        [NotStored] protected readonly Vector3[] m_ViewportCorners = new Vector3[4];

        /// <summary>
        /// The setters go through SetAndMark; writing the public field directly skips that call.
        /// </summary>
        public Corner startCorner { get => m_StartCorner; set => SetAndMark(ref m_StartCorner, value); }
        public Axis startAxis { get => m_StartAxis; set => SetAndMark(ref m_StartAxis, value); }
        public Vector2 cellSize { get => m_CellSize; set => SetAndMark(ref m_CellSize, value); }
        public Vector2 spacing { get => m_Spacing; set => SetAndMark(ref m_Spacing, value); }

        public override void ComputeHorizontalInput()
        {
            base.ComputeHorizontalInput();
            // The minimum is the padding plus one cell, and the preferred width is that of a
            // nearly square grid. An exception goes to Report instead of breaking off the layout
            // pass.
            try { SetTotals(PaddingTotal(0) + m_CellSize.x, CacuSize(m_ItemCount, 0), -1, 0); }
            catch (Exception e) { Report(e, "horizontal input"); }
        }

        public override void ComputeVerticalInput()
        {
            try
            {
                float size = CacuSize(m_ItemCount, 1);
                SetTotals(size, size, -1, 1);
            }
            catch (Exception e) { Report(e, "vertical input"); }
        }

        public override void PlaceHorizontal() => SetCellsAlongAxis(0);
        public override void PlaceVertical() => SetCellsAlongAxis(1);

        /// <summary>
        /// Measures a grid of any count without storing anything. The width is a guess at a square,
        /// while the height is worked out from the width the rectangle has now.
        /// </summary>
        public override float CacuSize(int count, int axis)
        {
            if (axis == 0)
            {
                // For 10 cells of 100 with spacing 10 and no padding, n is 4 and the width 4 * 110
                // - 10 = 430; the subtraction drops the gap after the last column.
                int n = (int)MathF.Ceiling(MathF.Sqrt(count));
                return PaddingTotal(0) + n * (m_CellSize.x + m_Spacing.x) - m_Spacing.x;
            }
            float w = OwnSize(0);
            // One spacing is added because the last column needs no gap, and 0.001 keeps rounding
            // from losing a column that fits exactly: a width of 430 gives 440.001 / 110, so 4
            // columns, and 10 cells then take 3 rows.
            int columns = Math.Max(1, (int)MathF.Floor((w - PaddingTotal(0) + m_Spacing.x + 0.001f) / (m_CellSize.x + m_Spacing.x)));
            int rows = (int)MathF.Ceiling(count / (float)columns);
            return PaddingTotal(1) + rows * (m_CellSize.y + m_Spacing.y) - m_Spacing.y;
        }

        /// <summary>
        /// PerLine is how many cells a line can hold and drives the index arithmetic. UsedX and
        /// UsedY are the columns and rows taken up, used for alignment and mirroring: 3 cells in
        /// lines of 4 give PerLine 4 but UsedX 3.
        /// </summary>
        struct Grid
        {
            public int PerLine, UsedX, UsedY;
            public float StartX, StartY;
        }

        Grid Measure(int count)
        {
            var rt = RectTransform;
            var size = rt != null ? rt.Rect.Size : Vector2.Zero;
            // A cell plus spacing of zero or less cannot be divided by, so such a line takes any
            // number of cells.
            int cellsX = m_CellSize.x + m_Spacing.x <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.x - PaddingTotal(0) + m_Spacing.x + 0.001f) / (m_CellSize.x + m_Spacing.x)));
            int cellsY = m_CellSize.y + m_Spacing.y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.y - PaddingTotal(1) + m_Spacing.y + 0.001f) / (m_CellSize.y + m_Spacing.y)));
            var g = new Grid();
            if (m_StartAxis == Axis.Horizontal)
            {
                g.PerLine = cellsX;
                g.UsedX = Math.Min(cellsX, count);
                g.UsedY = Math.Min(cellsY, (int)Math.Ceiling(count / (double)cellsX));
            }
            else
            {
                g.PerLine = cellsY;
                g.UsedY = Math.Min(cellsY, count);
                g.UsedX = Math.Min(cellsX, (int)Math.Ceiling(count / (double)cellsY));
            }
            // The used block is its cells plus the gaps between them, and StartOffset turns that
            // extent into the block's starting edge.
            g.StartX = StartOffset(0, g.UsedX * m_CellSize.x + (g.UsedX - 1) * m_Spacing.x);
            g.StartY = StartOffset(1, g.UsedY * m_CellSize.y + (g.UsedY - 1) * m_Spacing.y);
            return g;
        }

        /// <summary>
        /// Finds a cell's left and top edge by arithmetic alone, so an index needs no live item.
        /// With PerLine 4, index 6 in row order is column 2, row 1.
        /// </summary>
        void Cell(in Grid g, int i, out float left, out float top)
        {
            int column, row;
            if (m_StartAxis == Axis.Horizontal) { column = i % g.PerLine; row = i / g.PerLine; }
            else { column = i / g.PerLine; row = i % g.PerLine; }
            // Relies on the numbers of Corner: odd values are the right-hand corners, and values
            // from 2 up the lower ones. With 4 used columns, column 2 mirrors to 1.
            if ((int)m_StartCorner % 2 == 1) column = g.UsedX - 1 - column;
            if ((int)m_StartCorner / 2 == 1) row = g.UsedY - 1 - row;
            left = g.StartX + (m_CellSize.x + m_Spacing.x) * column;
            top = g.StartY + (m_CellSize.y + m_Spacing.y) * row;
        }

        /// <summary>
        /// Axis 0 only takes over anchors and size; both coordinates are set on axis 1, because
        /// Measure needs the final height as well as the width.
        /// </summary>
        protected void SetCellsAlongAxis(int axis)
        {
            var topLeft = new Vector2(0, 1);
            if (axis == 0)
            {
                for (int k = 0; k < activedItems.Count; k++)
                {
                    var item = activedItems.ValueAt(k);
                    Drive(item, DrivenParts.Anchors | DrivenParts.AnchorOffsetX | DrivenParts.AnchorOffsetY | DrivenParts.SizeOffsetX | DrivenParts.SizeOffsetY);
                    item.Place(topLeft, topLeft, item.AnchorOffset, m_CellSize);
                }
                return;
            }
            var g = Measure(m_ItemCount);
            for (int k = 0; k < activedItems.Count; k++)
            {
                Cell(g, activedItems.KeyAt(k), out float left, out float top);
                var item = activedItems.ValueAt(k);
                PlaceChild(item, 0, left, m_CellSize.x);
                PlaceChild(item, 1, top, m_CellSize.y);
            }
        }

        protected override void setItems()
        {
            if (!IsActive() || m_ItemCount <= 0) return;
            var rt = RectTransform;
            if (rt == null || !ViewportCorners(m_ViewportCorners, out var bl, out var tr)) return;
            var g = Measure(m_ItemCount);
            var r = rt.Rect;
            float w = r.width, h = r.height;
            var pivot = rt.Pivot;
            // Turns the corners from pivot-relative coordinates into distances from the left and
            // top edges, the terms Cell uses. With height 1000, pivot y 1 and corners at y -200
            // and -500, the range is 200 to 500.
            float xFrom = MathF.Min(tr.x, bl.x) + w * pivot.x, xTo = MathF.Max(tr.x, bl.x) + w * pivot.x;
            float yFrom = MathF.Min(-tr.y, -bl.y) + h * (1 - pivot.y), yTo = MathF.Max(-tr.y, -bl.y) + h * (1 - pivot.y);
            for (int i = 0; i < m_ItemCount; i++)
            {
                Cell(g, i, out float left, out float top);
                // Tested along the scrolling direction only, and a cell that just touches the edge
                // counts as visible.
                bool visible = m_StartAxis == Axis.Vertical
                    ? !(left > xTo || left + m_CellSize.x < xFrom)
                    : !(top > yTo || top + m_CellSize.y < yFrom);
                bool live = activedItems.Contains(i);
                if (live && !visible)
                {
                    // The entry leaves activedItems before the item is returned, so a returned
                    // item is no longer listed as live.
                    activedItems.Remove(i, out var item);
                    returnItem(item);
                }
                else if (!live && visible) activedItems.Add(i, getItem(i));
            }
        }
    }
}
