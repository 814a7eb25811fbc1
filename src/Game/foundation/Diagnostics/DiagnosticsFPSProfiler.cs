/*
 * Turns the figures of an FPSCounter into coloured rich text for a screen corner and for a page of
 * the bench. The counter does the measuring; the code here picks a colour and a text for each
 * figure and lays them out. DrawDock prints one or two compact lines according to the dock
 * switches, while DrawTab shows the full statistics, a bar chart and the settings. The settings
 * widgets write straight back into the fields and the counter, so a change shows from the next
 * draw on.
 */
using System;
using System.Globalization;
using System.Text;
using KilnEngine;

namespace Vantor
{
    /// The frame-rate panel: dock lines with the current, average, lowest and highest rate, and a
    /// tab with the statistics, a chart of the kept samples and the sampler's settings. Before the
    /// first sample, and where the frame time is zero, figures read "no data".
    [StoredRecord]
    public sealed class DiagnosticsFPSProfiler : IDiagnosticsDockable, IDiagnosticsBenchTab
    {
        /// <summary>
        /// RRGGBBAA hex digits without the leading #, which the text templates supply.
        /// </summary>
        public const string GoodColor = "47FF6EFF", WarningColor = "FFAD1CFF", CriticalColor = "FF4747FF";
        public const string NoData = "no data";
        /// <summary>
        /// Placeholders 0 to 8 follow the argument order in StatisticsLine; both templates must
        /// keep the same numbering, as they share that one argument list.
        /// </summary>
        const string StatisticsFormat =
            "<color=#{0}><b>FPS: {1} [{2}ms]</b></color> <color=#{3}><b>AVG: {4}</b></color> <color=#{5}><b>MIN: {6}</b></color> <color=#{7}><b>MAX: {8}</b></color>";
        const string StatisticsFormatNoTime =
            "<color=#{0}><b>FPS: {1} [{2}]</b></color> <color=#{3}><b>AVG: {4}</b></color> <color=#{5}><b>MIN: {6}</b></color> <color=#{7}><b>MAX: {8}</b></color>";
        const float ChartHeight = 120f;

        public FPSCounter fpsCounter = new FPSCounter();
        public int warningFPSValue = 50;
        public int criticalFPSValue = 20;
        public DiagnosticsDockAnchor dockAnchor = DiagnosticsDockAnchor.None;
        public int dockFontSize = 12;
        public bool dockFPSMillisecond = true;
        public bool dockFPSAverage = true;
        public bool dockFPSMinMax = true;
        /// <summary>
        /// Reused by both dock lines. Each clears it first and returns a finished string, so the
        /// next call cannot alter an earlier result.
        /// </summary>
        readonly StringBuilder builder = new StringBuilder();

        public string TabName => "FPS";
        public DiagnosticsDockAnchor DockAnchor => dockAnchor;

        public void StartSampling() => fpsCounter.StartSampling();

        internal void StopSampling() => fpsCounter.StopSampling();

        /// <summary>
        /// Both limits are exclusive. With the defaults 50 and 20, a rate of 51 is good, 50 and 21
        /// are warnings, and 20 is critical.
        /// </summary>
        public string ColorOf(int fps) => fps > warningFPSValue ? GoodColor : fps > criticalFPSValue ? WarningColor : CriticalColor;

        bool HasData => fpsCounter.SampleCount > 0;

        string Figure(int value) => HasData ? value.ToString(CultureInfo.InvariantCulture) : NoData;

        // A figure that has no data is coloured as a rate of 0.
        string ColorOfFigure(int value) => ColorOf(HasData ? value : 0);

        /// <summary>
        /// Milliseconds per frame, unrounded: 50 FPS gives 20, 60 FPS gives about 16.67. It tests
        /// the rate and not HasData, because a kept rate of 0 would otherwise divide by zero.
        /// </summary>
        string FrameTime => fpsCounter.CurrentFPS > 0 ? (1000f / fpsCounter.CurrentFPS).ToString(CultureInfo.InvariantCulture) : NoData;

        internal string DockLine()
        {
            var c = fpsCounter;
            builder.Clear();
            builder.Append("<color=#").Append(ColorOfFigure(c.CurrentFPS)).Append("><b>FPS: ").Append(Figure(c.CurrentFPS));
            if (dockFPSMillisecond)
            {
                builder.Append(" [").Append(FrameTime);
                // The unit is left out when FrameTime has no number, which gives "[no data]" and
                // not "[no datams]".
                builder.Append(c.CurrentFPS > 0 ? "ms] " : "] ");
            }
            builder.Append("</b></color>");
            if (dockFPSAverage)
                builder.Append("<color=#").Append(ColorOfFigure(c.AverageFPS)).Append("><b>AVG: ").Append(Figure(c.AverageFPS)).Append("</b></color>");
            return builder.ToString();
        }

        internal string DockMinMaxLine()
        {
            var c = fpsCounter;
            builder.Clear();
            builder.Append("<color=#").Append(ColorOfFigure(c.MinFPS)).Append("><b>MIN: ").Append(Figure(c.MinFPS))
                .Append("</b></color> <color=#").Append(ColorOfFigure(c.MaxFPS)).Append("><b>MAX: ").Append(Figure(c.MaxFPS)).Append("</b></color>");
            return builder.ToString();
        }

        internal string StatisticsLine()
        {
            var c = fpsCounter;
            // Uses the same test as FrameTime, so the template with "ms" is taken only when there
            // is a number to put before it.
            return string.Format(CultureInfo.InvariantCulture, c.CurrentFPS > 0 ? StatisticsFormat : StatisticsFormatNoTime,
                ColorOfFigure(c.CurrentFPS), Figure(c.CurrentFPS), FrameTime,
                ColorOfFigure(c.AverageFPS), Figure(c.AverageFPS),
                ColorOfFigure(c.MinFPS), Figure(c.MinFPS),
                ColorOfFigure(c.MaxFPS), Figure(c.MaxFPS));
        }

        public void DrawDock(GuiStyle style)
        {
            // The style is shared with the other dock items, so the size is set again at each
            // draw.
            style.FontSize = dockFontSize;
            var saved = Gui.Color;
            GuiLayout.Label(DockLine(), style);
            if (dockFPSMinMax) GuiLayout.Label(DockMinMaxLine(), style);
            Gui.Color = saved;
        }

        public void DrawTab()
        {
            GuiLayout.Label("Statistics: ", DiagnosticsSkin.MemoryTitleLabel);
            GuiLayout.Label(StatisticsLine());

            GuiLayout.Label("Profile Chart: ", DiagnosticsSkin.MemoryTitleLabel);
            // The rate that fills the chart's full height: the highest of the maximum, the warning
            // value and 1, where the 1 rules out a division by zero. With a maximum of 30 and a
            // warning value of 50 the top is 50, so a sample of 30 becomes a bar of 30 / 50 * 120
            // = 72 units.
            float top = Math.Max(Math.Max(fpsCounter.SampleCount > 0 ? fpsCounter.MaxFPS : 0, warningFPSValue), 1);
            GuiLayout.BeginHorizontal(GuiLayout.Height(ChartHeight));
            foreach (int sample in fpsCounter.Samples)
                DiagnosticsGUI.ChartPillar(Math.Clamp(sample / top, 0f, 1f) * ChartHeight, ChartHeight);
            GuiLayout.EndHorizontal();

            GuiLayout.Label("Settings: ", DiagnosticsSkin.MemoryTitleLabel);
            fpsCounter.SampleInterval = DiagnosticsGUI.SliderLabel(fpsCounter.SampleInterval, "Sample Interval: ", 0.1f, 5f);
            // The slider works in floats, so the result is rounded to a whole count: 24.6 becomes
            // 25. The length is assigned after the chart loop, so it does not change while Samples
            // is being enumerated.
            fpsCounter.SampleWindowLength = (int)Math.Round(DiagnosticsGUI.SliderLabel(fpsCounter.SampleWindowLength, "Samples Window Length: ", 10, 200));
            warningFPSValue = (int)Math.Round(DiagnosticsGUI.SliderLabel(warningFPSValue, "FPS Warning Value: ", 1, 120));

            GuiLayout.Label("Docker: ", DiagnosticsSkin.MemoryTitleLabel);
            dockAnchor = DiagnosticsGUI.Anchor(dockAnchor, "Dock Anchor: ");
            dockFontSize = (int)Math.Round(DiagnosticsGUI.SliderLabel(dockFontSize, "Dock Font Size", 8, 32));
            dockFPSAverage = DiagnosticsGUI.Toggle(dockFPSAverage, "Dock FPS Average");
            dockFPSMinMax = DiagnosticsGUI.Toggle(dockFPSMinMax, "Dock FPS Min Max");
        }
    }
}
