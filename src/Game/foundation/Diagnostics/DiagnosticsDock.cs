/*
 * Draws registered read-outs in the four corners of the screen. Draw makes one pass per corner: it
 * sets the alignment on a single shared label style, opens an area over the full screen, pads it
 * with flexible space towards that corner and lets DrawItems call the items anchored there. Items
 * choose their corner through DockAnchor, which is read anew in each pass, so a changed anchor
 * needs no registration.
 */
using System.Collections.Generic;
using KilnEngine;

namespace Vantor
{
    /// <summary>
    /// The numbers double as toolbar positions in DiagnosticsGUI.Anchor, so they must stay 0 to 4
    /// without gaps and in the order of its icons.
    /// </summary>
    public enum DiagnosticsDockAnchor
    {
        None = 0,
        TopLeft = 1,
        TopRight = 2,
        BottomLeft = 3,
        BottomRight = 4,
    }

    /// A read-out that the dock draws in a screen corner.
    public interface IDiagnosticsDockable
    {
        DiagnosticsDockAnchor DockAnchor { get; }
        void DrawDock(GuiStyle style);
    }

    /// The always-on read-outs in the screen corners.
    public sealed class DiagnosticsDock
    {
        readonly List<IDiagnosticsDockable> items = new List<IDiagnosticsDockable>();
        /// <summary>
        /// Shared by the items: a FontSize set by one stays for the next, so an item sets its own
        /// before drawing.
        /// </summary>
        GuiStyle? labelStyle;

        internal IReadOnlyList<IDiagnosticsDockable> Items => items;

        public void Add(IDiagnosticsDockable item) => items.Add(item);

        public void Draw()
        {
            labelStyle ??= new GuiStyle(Gui.Skin.Label);
            // The areas cover the whole screen in GUI units, so the corners are the screen's corners
            // whatever the GUI matrix scales by.
            var m = Gui.Matrix;
            // At a scale of 1.5, a screen 1920 pixels wide gives an area 1280 units wide. A factor
            // of 0 counts as 1 to avoid dividing by zero.
            var full = new Rect(0, 0, Screen.Width / (m.m00 == 0 ? 1 : m.m00), Screen.Height / (m.m11 == 0 ? 1 : m.m11));

            labelStyle.Alignment = TextAlign.UpperLeft;
            GuiLayout.BeginArea(full);
            DrawItems(DiagnosticsDockAnchor.TopLeft);
            GuiLayout.EndArea();

            labelStyle.Alignment = TextAlign.UpperRight;
            GuiLayout.BeginArea(full);
            GuiLayout.BeginHorizontal();
            // Takes up the free width, which pushes the group to the right edge.
            GuiLayout.FlexibleSpace();
            GuiLayout.BeginVertical();
            DrawItems(DiagnosticsDockAnchor.TopRight);
            GuiLayout.EndVertical();
            GuiLayout.EndHorizontal();
            GuiLayout.EndArea();

            labelStyle.Alignment = TextAlign.LowerLeft;
            GuiLayout.BeginArea(full);
            GuiLayout.BeginVertical();
            // Takes up the free height, so the lines end at the bottom edge.
            GuiLayout.FlexibleSpace();
            DrawItems(DiagnosticsDockAnchor.BottomLeft);
            GuiLayout.EndVertical();
            GuiLayout.EndArea();

            labelStyle.Alignment = TextAlign.LowerRight;
            GuiLayout.BeginArea(full);
            GuiLayout.BeginHorizontal();
            GuiLayout.FlexibleSpace();
            GuiLayout.BeginVertical();
            GuiLayout.FlexibleSpace();
            DrawItems(DiagnosticsDockAnchor.BottomRight);
            GuiLayout.EndVertical();
            GuiLayout.EndHorizontal();
            GuiLayout.EndArea();
        }

        /// <summary>
        /// No pass asks for None, so items with that anchor are not drawn. Items in the same corner
        /// come in the order they were added.
        /// </summary>
        void DrawItems(DiagnosticsDockAnchor anchor)
        {
            foreach (var item in items)
                if (item.DockAnchor == anchor) item.DrawDock(labelStyle!);
        }
    }
}
