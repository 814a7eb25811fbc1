/*
 * Formats facts about the device and the application into text lines, and shows them in a screen
 * corner or on a page of the bench. The static line methods read the current values at each call
 * and are shared by DrawDock and DrawTab, so both show the same wording. The dock prints just the
 * groups that are switched on, while the page prints them all and also edits those switches. The
 * two tip flags are only kept and offered here; nothing in this class acts on them.
 */
using System;
using System.Globalization;
using KilnEngine;

namespace Vantor
{
    /// The device read-out: processor, graphics device, memory and screen, and the bench's own switches.
    [StoredRecord]
    public sealed class DiagnosticsGeneric : IDiagnosticsDockable, IDiagnosticsBenchTab
    {
        public bool hotspotTips = true;
        public bool errorTips = true;
        public DiagnosticsDockAnchor dockAnchor = DiagnosticsDockAnchor.None;
        public int dockFontSize = 12;
        public bool dockDeviceCPU = true;
        public bool dockDeviceGPU = true;
        public bool dockDeviceMemory = true;
        public bool dockDeviceScreen = true;

        public bool HotspotTips => hotspotTips;
        public bool ErrorTips => errorTips;
        public string TabName => "Generic";
        public DiagnosticsDockAnchor DockAnchor => dockAnchor;

        /// <summary>
        /// The invariant culture keeps numbers such as the DPI in the same form whatever the system
        /// language is.
        /// </summary>
        static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

        internal static string CpuLine() => F("CPU: {0} [{1}] cores", DeviceInfo.ProcessorType, DeviceInfo.ProcessorCount);
        internal static string GpuLine() => F("GPU: {0}, API: {1}", DeviceInfo.GraphicsDeviceName, DeviceInfo.GraphicsDeviceVersion);
        internal static string ShaderLine() => F("GPU: SM: {0}", ShaderLevelName(DeviceInfo.GraphicsShaderLevel));
        internal static string MemoryLine() => F("RAM: {0}MB, VRAM: {1} MB", DeviceInfo.SystemMemorySize, DeviceInfo.GraphicsMemorySize);

        internal static string ScreenLine()
        {
            // A reported size of 0 or less falls back to the window's size. Width and height are
            // tested separately, so with a display of 0x0 and a window of 1280x720 both pairs read
            // 1280x720.
            int w = DeviceInfo.DisplayWidth > 0 ? DeviceInfo.DisplayWidth : Screen.Width;
            int h = DeviceInfo.DisplayHeight > 0 ? DeviceInfo.DisplayHeight : Screen.Height;
            return F("Screen: {0}x{1}@{2}Hz, Window: {3}x{4}, DPI: {5}", w, h, DeviceInfo.DisplayRefreshRate, Screen.Width, Screen.Height, Screen.Dpi);
        }

        /// <summary>
        /// Matches exact levels and does not round to the nearest: 41 gives "4.1", while 45 gives
        /// "unknown".
        /// </summary>
        public static string ShaderLevelName(int level) => level switch
        {
            20 => "2.0",
            30 => "3.0",
            40 => "4.0",
            41 => "4.1",
            50 => "5.0",
            _ => "unknown",
        };

        public void DrawDock(GuiStyle style)
        {
            // Set before the first label, because the dock hands the same style to other items,
            // which may have left another size in it.
            style.FontSize = dockFontSize;
            var saved = Gui.Color;
            if (dockDeviceCPU) GuiLayout.Label(CpuLine(), style);
            // One switch governs two lines, the device with its API and the shader level.
            if (dockDeviceGPU)
            {
                GuiLayout.Label(GpuLine(), style);
                GuiLayout.Label(ShaderLine(), style);
            }
            if (dockDeviceMemory) GuiLayout.Label(MemoryLine(), style);
            if (dockDeviceScreen) GuiLayout.Label(ScreenLine(), style);
            Gui.Color = saved;
        }

        public void DrawTab()
        {
            GuiLayout.Label("System: ", DiagnosticsSkin.MemoryTitleLabel);
            // These lines ignore the dock switches, which affect the corner read-out alone.
            GuiLayout.Label(CpuLine());
            GuiLayout.Label(GpuLine());
            GuiLayout.Label(ShaderLine());
            GuiLayout.Label(MemoryLine());
            GuiLayout.Label(ScreenLine());

            GuiLayout.Label("Application: ", DiagnosticsSkin.MemoryTitleLabel);
            GuiLayout.Label(F("Product: {0}", Application.ProductName));
            GuiLayout.Label(F("Company: {0}", DeviceInfo.CompanyName));
            GuiLayout.Label(F("Language: {0}", DeviceInfo.SystemLanguage));
            GuiLayout.Label(F("Kiln version: {0}", DeviceInfo.EngineVersion));
            GuiLayout.Label(F("Application version: {0}", Application.Version));

            GuiLayout.Label("Workbench: ", DiagnosticsSkin.MemoryTitleLabel);
            // Toggle returns the state after this draw's input, so the field must take the result
            // for a click to have effect. The same holds for the dock switches below.
            hotspotTips = DiagnosticsGUI.Toggle(hotspotTips, "HotSpot Tips");
            errorTips = DiagnosticsGUI.Toggle(errorTips, "Error Tips");
            // Logs each root canvas's predicted draw calls once its graphics have been measured.
            if (GuiLayout.Button("UI Batching", DiagnosticsSkin.BenchButton, GuiLayout.Width(120))) Game.UIBatchingReport.SimulateAll();

            GuiLayout.Label("Docker: ", DiagnosticsSkin.MemoryTitleLabel);
            dockAnchor = DiagnosticsGUI.Anchor(dockAnchor, "Dock Anchor");
            // Rounded because the slider yields floats while the font size is whole: 12.4 becomes
            // 12. The slider spans 8 to 32.
            dockFontSize = (int)Math.Round(DiagnosticsGUI.SliderLabel(dockFontSize, "Dock Font Size", 8, 32));
            dockDeviceCPU = DiagnosticsGUI.Toggle(dockDeviceCPU, "Dock Device CPU");
            dockDeviceGPU = DiagnosticsGUI.Toggle(dockDeviceGPU, "Dock Device GPU");
            dockDeviceMemory = DiagnosticsGUI.Toggle(dockDeviceMemory, "Dock Device Memory");
            dockDeviceScreen = DiagnosticsGUI.Toggle(dockDeviceScreen, "Dock Device Screen");
        }
    }
}
