/*
 * Offers a bench tab with a fixed notice, two threshold sliders and two clean-up buttons, and a
 * dock item that draws no text. DiagnosticsSystem adds the same object to both the dock and the
 * bench, so both work on one set of fields.
 */
using System;
using KilnEngine;

namespace Vantor
{
    /// The memory panel. The system has no memory profiler for it, so the dock shows no line and
    /// the tab says so, with the warning thresholds and buttons to collect garbage and unload assets.
    [StoredRecord]
    public sealed class DiagnosticsMemoryProfiler : IDiagnosticsDockable, IDiagnosticsBenchTab
    {
        /// <summary>
        /// Aliases of the frame-rate panel's constants, so a colour changed there changes here too.
        /// </summary>
        public const string GoodColor = DiagnosticsFPSProfiler.GoodColor, WarningColor = DiagnosticsFPSProfiler.WarningColor,
            CriticalColor = DiagnosticsFPSProfiler.CriticalColor;
        public const string DisabledText = "<color=#FF4747FF><b>The kiln profiler is disabled, can not show memory information.</b></color>";

        /// <summary>
        /// The thresholds are fractions from 0 to 1, the range of the sliders in DrawTab: 0.6
        /// stands for 60 percent.
        /// </summary>
        public float warningMemoryPercent = 0.6f;
        public float criticalMemoryPercent = 0.85f;
        public DiagnosticsDockAnchor dockAnchor = DiagnosticsDockAnchor.None;
        public int dockFontSize = 12;
        public bool dockTotalMemory = true;
        public bool dockMonoMemory = true;

        public string TabName => "Memory";
        public DiagnosticsDockAnchor DockAnchor => dockAnchor;

        public void DrawDock(GuiStyle style)
        {
            // Written into the caller's style object, so the size stays on it after this call.
            style.FontSize = dockFontSize;
            var saved = Gui.Color;
            Gui.Color = saved;
        }

        public void DrawTab()
        {
            GuiLayout.Label(DisabledText);
            warningMemoryPercent = DiagnosticsGUI.SliderLabel(warningMemoryPercent, "Memory Warning Percent: ", 0f, 1f);
            criticalMemoryPercent = DiagnosticsGUI.SliderLabel(criticalMemoryPercent, "Critical Warning Percent: ", 0f, 1f);
            GuiLayout.BeginHorizontal();
            // A full, blocking collection inside the GUI pass: the frame waits until it is done.
            if (GuiLayout.Button("Collect GC", DiagnosticsSkin.BenchButton)) GC.Collect();
            if (GuiLayout.Button("Unload Unused Assets", DiagnosticsSkin.BenchButton)) AssetHousekeeping.UnloadUnusedAssets();
            GuiLayout.EndHorizontal();
        }
    }
}
