using KilnEngine;

namespace Vantor
{
    /// The diagnostics overlay for testers: the dock in the screen corners, always drawn, and the
    /// bench window, opened by the hidden gesture and closed by its close button. Placed in a scene.
    [ContentType]
    public sealed class DiagnosticsSystem : Behaviour
    {
        static DiagnosticsSystem? instance;

        [ProcessStateReset]
        internal static void ResetForTests() => instance = null;

        public DiagnosticsHotspot hotspot = new DiagnosticsHotspot();
        public DiagnosticsGeneric generic = new DiagnosticsGeneric();
        public DiagnosticsFPSProfiler fpsProfiler = new DiagnosticsFPSProfiler();
        public DiagnosticsMemoryProfiler memoryProfiler = new DiagnosticsMemoryProfiler
        {
            dockTotalMemory = true, dockMonoMemory = true, dockFontSize = 12, warningMemoryPercent = 0.6f, criticalMemoryPercent = 0.85f,
        };
        public DiagnosticsLog log = new DiagnosticsLog();
        readonly DiagnosticsBench bench = new DiagnosticsBench();
        readonly DiagnosticsDock dock = new DiagnosticsDock();
        bool benchOpen;

        public static DiagnosticsSystem? Instance => instance;

        public bool BenchOpen => benchOpen;

        internal DiagnosticsBench Bench => bench;
        internal DiagnosticsDock Dock => dock;

        /// Opens the bench as the gesture does (tests and tools).
        internal void OpenBench() => benchOpen = true;

        protected override void OnWake()
        {
            instance = this;
            KeepAcrossScenes(GameObject);
            fpsProfiler.StartSampling();
            log.Attach();
            Gui.AddDrawer(this, DrawGui);
        }

        protected override void OnStart()
        {
            dock.Add(generic);
            dock.Add(fpsProfiler);
            dock.Add(memoryProfiler);
            bench.AddTab(generic);
            bench.AddTab(fpsProfiler);
            bench.AddTab(memoryProfiler);
            bench.AddTab(log);
        }

        protected override void OnUpdate()
        {
            if (!benchOpen)
            {
                // The gesture is not watched while the bench is open.
                if (hotspot.Advance()) benchOpen = true;
                if (!benchOpen) return;
            }
            if (generic.ErrorTips && log.HasNewError) log.HasNewError = false;
        }

        void DrawGui()
        {
            if (generic.ErrorTips && log.HasNewError) hotspot.DrawErrorTip();
            else if (generic.HotspotTips) hotspot.DrawHotspotTip();

            var saved = Gui.Matrix;
            Gui.Matrix = Matrix4x4.Scale(GuiScale(Screen.Width, Screen.Height));
            dock.Draw();
            if (benchOpen) benchOpen = bench.Draw();
            Gui.Matrix = saved;
        }

        /// 768 x 1280 when the screen is taller than wide, else 1280 x 768 (a square screen counts as landscape).
        public static Vector2 ReferenceSize(int screenWidth, int screenHeight) =>
            screenHeight > screenWidth ? new Vector2(768, 1280) : new Vector2(1280, 768);

        /// The GUI scale from the reference space to the screen.
        public static Vector3 GuiScale(int screenWidth, int screenHeight)
        {
            Vector2 r = ReferenceSize(screenWidth, screenHeight);
            return new Vector3(screenWidth / r.x, screenHeight / r.y, 1f);
        }

        protected override void OnDestroy()
        {
            if (ReferenceEquals(instance, this)) instance = null;
            // Leave the engine's events, so a destroyed bench neither samples nor collects logs.
            fpsProfiler.StopSampling();
            log.Detach();
            Gui.RemoveDrawer(this, DrawGui);
        }
    }
}
