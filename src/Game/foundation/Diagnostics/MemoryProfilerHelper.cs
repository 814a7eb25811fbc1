/*
 * Shows memory figures on screen for testers. OnUpdate calls Sample when nextFlushTime is reached;
 * Sample stores the latest readings and raises their highest values, and DrawGui, registered with
 * Gui on waking, prints them through Text on every GUI pass. OnStart lets one read-out live on
 * across scenes and destroys a surplus one. ClearMaxSize can be called from anywhere to start the
 * highest values again.
 */
using System;
using System.Globalization;
using System.Text;
using KilnEngine;

namespace Game
{
    /// The testers' memory read-out: the Lua heap and the engine's memory counters, each with the
    /// highest value seen, in large red text in a corner of the screen.
    [ContentType]
    public sealed class MemoryProfilerHelper : Behaviour
    {
        public int maxLuaMem;
        public int curLuaMem;
        public long monoHeapReservedVal;
        public long monoHeapReservedMaxVal;
        public long monoHeapUsedVal;
        public long monoHeapUsedMaxVal;
        public long nativeReservedVal;
        public long nativeReservedMaxVal;
        public long nativeUnusedVal;
        public long nativeUnusedMaxVal;
        public long nativeAllocatedVal;
        public long nativeAllocatedMaxVal;
        public long graphicsAllocatedVal;
        public long graphicsAllocatedMaxVal;
        public int audioPlayerCacheCount;
        public int audioPlayerCacheCountMax;
        /// <summary>
        /// Seconds between samples. The default is far shorter than a frame, so in practice each
        /// update takes a sample; raise it to sample less often.
        /// </summary>
        public float flashSpace = 0.0001f;
        public float nextFlushTime;
        /// <summary>
        /// Divisors for the display: the Lua count is divided by 1024, the engine's byte counts by
        /// 1048576 (1024 x 1024). Zero would print no usable number.
        /// </summary>
        public float KbToMb = 1024f;
        public float bToMb = 1048576f;
        public Rect lblRect = new Rect(501, 10, 700, 500);

        readonly Func<long> monoHeapReservedReader, monoHeapUsedReader, nativeReservedReader, nativeUnusedReader, nativeAllocatedReader, graphicsAllocatedReader;
        readonly StringBuilder text = new StringBuilder();
        GuiStyle? labelStyle;
        GuiStyle? labelSource;
        bool leaving;

        public MemoryProfilerHelper()
        {
            // The delegates are made once here, so Sample passes ready ones to Take each time.
            monoHeapReservedReader = Profiler.GetMonoHeapSizeLong;
            monoHeapUsedReader = Profiler.GetMonoUsedSizeLong;
            nativeReservedReader = Profiler.GetTotalReservedMemoryLong;
            nativeUnusedReader = Profiler.GetTotalUnusedReservedMemoryLong;
            nativeAllocatedReader = Profiler.GetTotalAllocatedMemoryLong;
            graphicsAllocatedReader = Profiler.GetAllocatedMemoryForGraphicsDriver;
        }

        protected override void OnWake() => Gui.AddDrawer(this, DrawGui);

        protected override void OnStart()
        {
            // Another read-out that is not itself on its way out wins; two starting together keep one.
            foreach (var other in GameObject.FindAll<MemoryProfilerHelper>())
                if (other != this && !other.leaving)
                {
                    // Set before Destroy, because the object can still be found for a while
                    // afterwards. If A and B start together, A sees B, marks itself and goes; B
                    // then finds A leaving, ignores it and stays. Without the mark both would go.
                    leaving = true;
                    Destroy(GameObject);
                    return;
                }
            KeepAcrossScenes(GameObject);
        }

        protected override void OnDestroy() => Gui.RemoveDrawer(this, DrawGui);

        protected override void OnUpdate()
        {
            if (Time.UnscaledElapsed >= nextFlushTime) Sample();
        }

        internal void Sample()
        {
            var lua = LuaManager.Singleton;
            // Without a live Lua manager the last Lua value and its highest stay as they were; the
            // engine counters are still read.
            if (lua.IsAlive())
            {
                curLuaMem = lua.LuaGCCount();
                if (curLuaMem >= maxLuaMem) maxLuaMem = curLuaMem;
            }
            Take(monoHeapReservedReader, ref monoHeapReservedVal, ref monoHeapReservedMaxVal);
            Take(monoHeapUsedReader, ref monoHeapUsedVal, ref monoHeapUsedMaxVal);
            Take(nativeReservedReader, ref nativeReservedVal, ref nativeReservedMaxVal);
            Take(nativeAllocatedReader, ref nativeAllocatedVal, ref nativeAllocatedMaxVal);
            Take(graphicsAllocatedReader, ref graphicsAllocatedVal, ref graphicsAllocatedMaxVal);
            nextFlushTime = Time.UnscaledElapsed + flashSpace;
        }

        /// <summary>
        /// Calls the reader once, so both fields come from the same reading. With a highest of 500,
        /// a reading of 400 changes last alone; 600 then sets both.
        /// </summary>
        static void Take(Func<long> reader, ref long last, ref long max)
        {
            last = reader();
            if (last >= max) max = last;
        }

        /// Sets every highest value to 0; the last values stay. Does nothing without a read-out.
        public static void ClearMaxSize()
        {
            // Works on the first read-out found. The next Sample lifts each highest value it takes
            // from 0 to the current reading, so the peaks count from that point on.
            var helper = GameObject.FindFirst<MemoryProfilerHelper>();
            if (helper == null) return;
            helper.maxLuaMem = 0;
            helper.monoHeapReservedMaxVal = 0;
            helper.monoHeapUsedMaxVal = 0;
            helper.nativeReservedMaxVal = 0;
            helper.nativeUnusedMaxVal = 0;
            helper.nativeAllocatedMaxVal = 0;
            helper.graphicsAllocatedMaxVal = 0;
            helper.audioPlayerCacheCountMax = 0;
        }

        /// <summary>
        /// Reuses one StringBuilder, so it must be cleared first or the lines would pile up from
        /// pass to pass. The graphics line is left out while its last reading is 0.
        /// </summary>
        internal string Text()
        {
            text.Clear();
            Line("Lua", curLuaMem, maxLuaMem, KbToMb);
            Line("MHReserved", monoHeapReservedVal, monoHeapReservedMaxVal, bToMb);
            Line("MHUsed", monoHeapUsedVal, monoHeapUsedMaxVal, bToMb);
            Line("NReserved", nativeReservedVal, nativeReservedMaxVal, bToMb);
            Line("NAllocated", nativeAllocatedVal, nativeAllocatedMaxVal, bToMb);
            if (graphicsAllocatedVal != 0) Line("GfxAllocated", graphicsAllocatedVal, graphicsAllocatedMaxVal, bToMb);
            return text.ToString();
        }

        /// <summary>
        /// Dividing by a float keeps the fraction: 1536 and 2048 with unit 1024 print as
        /// "[1.5M|2.0M]". The invariant culture keeps the decimal point the same on each device.
        /// </summary>
        void Line(string title, long last, long max, float unit) =>
            text.AppendFormat(CultureInfo.InvariantCulture, "{0}:[{1}M|{2}M]\n", title,
                (last / unit).ToString("F1", CultureInfo.InvariantCulture), (max / unit).ToString("F1", CultureInfo.InvariantCulture));

        void DrawGui()
        {
            var skinLabel = Gui.Skin.Label;
            // The enlarged style is a copy, so the skin's own label keeps its size. It is kept
            // between passes and made again when the current skin has another label object.
            if (labelStyle == null || !ReferenceEquals(labelSource, skinLabel))
            {
                labelStyle = new GuiStyle(skinLabel) { FontSize = 28 };
                labelSource = skinLabel;
            }
            var saved = Gui.Color;
            Gui.Color = new Color(1f, 0f, 0f, 1f);
            Gui.Label(lblRect, Text(), labelStyle);
            // Gui.Color is shared, so without this whatever is drawn next would be red as well.
            Gui.Color = saved;
        }
    }
}
