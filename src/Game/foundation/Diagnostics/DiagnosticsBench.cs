/*
 * Draws one window that hosts the pages registered through AddTab and shows a single page at a
 * time. Draw lays out a title row, the tab bar and the selected page inside a scroll view, in that
 * order. Its result tells the caller whether to keep the window open, as no open state is kept
 * here.
 */
using System.Collections.Generic;
using KilnEngine;

namespace Vantor
{
    /// A page of the bench window.
    public interface IDiagnosticsBenchTab
    {
        string TabName { get; }
        void DrawTab();
    }

    /// The bench window: a title with a close button, a tab bar and the selected tab in a scroll view.
    public sealed class DiagnosticsBench
    {
        readonly List<IDiagnosticsBenchTab> tabs = new List<IDiagnosticsBenchTab>();
        string[] tabNames = System.Array.Empty<string>();
        /// <summary>
        /// Set by AddTab and cleared in Draw, so TabName is read again only after a tab was added.
        /// </summary>
        bool tabNamesStale;
        int selectedIndex;
        /// <summary>
        /// One offset serves the whole window, so it carries over when another tab is selected.
        /// </summary>
        Vector2 scrollPosition;

        internal IReadOnlyList<IDiagnosticsBenchTab> Tabs => tabs;

        internal int SelectedIndex
        {
            get => selectedIndex;
            set => selectedIndex = value;
        }

        public void AddTab(IDiagnosticsBenchTab tab)
        {
            tabs.Add(tab);
            tabNamesStale = true;
        }

        /// False when the close button was pressed during this draw.
        public bool Draw()
        {
            bool portrait = Screen.Height > Screen.Width;
            GuiLayout.BeginArea(portrait ? new Rect(50, 50, 668, 1180) : new Rect(50, 50, 1180, 668), DiagnosticsSkin.BenchPanel);

            GuiLayout.BeginHorizontal(DiagnosticsSkin.BenchTitle);
            GuiLayout.Space(20);
            GuiLayout.Label("Diagnostics Bench", DiagnosticsSkin.BenchTitleLabel);
            // Only noted here: the layout still runs to its end, so that the Begin calls meet
            // their End calls.
            bool closed = DiagnosticsGUI.CloseButton();
            GuiLayout.EndHorizontal();

            if (tabNamesStale)
            {
                tabNames = new string[tabs.Count];
                for (int i = 0; i < tabs.Count; i++) tabNames[i] = tabs[i].TabName;
                tabNamesStale = false;
            }
            selectedIndex = GuiLayout.Toolbar(selectedIndex, tabNames, DiagnosticsSkin.BenchTabbar);

            GuiLayout.BeginVertical(DiagnosticsSkin.BenchContent);
            scrollPosition = GuiLayout.BeginScrollView(scrollPosition);
            // With no tabs, or an index out of range, the page stays blank instead of throwing.
            if (selectedIndex >= 0 && selectedIndex < tabs.Count) tabs[selectedIndex].DrawTab();
            GuiLayout.EndScrollView();
            GuiLayout.Space(10);
            GuiLayout.EndVertical();

            GuiLayout.EndArea();
            return !closed;
        }
    }
}
