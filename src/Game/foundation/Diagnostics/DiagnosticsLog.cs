/*
 * Collects the engine's console messages and shows them in a bench tab. Attach hooks
 * EngineLog.MessageLogged; each message becomes an entry, is handed to the main thread if need be,
 * and is added to entries, where the oldest are trimmed. What gets drawn is shown: either the very
 * same list as entries, so new messages appear by themselves, or a separate list that Refilter
 * builds from it. DrawTab calls Refilter when the text or a switch has changed, then draws the
 * tail of shown.
 */
using System;
using System.Collections.Generic;
using KilnEngine;

namespace Vantor
{
    /// The log console: every engine console message, kept up to a limit, filtered by text and
    /// kind, with the last ones shown in a scroll view.
    [StoredRecord]
    public sealed class DiagnosticsLog : IDiagnosticsBenchTab
    {
        /// <summary>
        /// Inside this class the short name LogEntry means this type, so OnMessageLogged has to
        /// spell out KilnEngine.LogEntry for the engine's own.
        /// </summary>
        public sealed class LogEntry
        {
            public LogType Type;
            public string Condition = "";
            public string StackTrace = "";
            public DateTime Time;
        }

        static readonly Color ErrorSwitchColor = new Color(0.75f, 0.5f, 0.5f, 1f);
        static readonly Color WarningSwitchColor = new Color(0.95f, 0.95f, 0.3f, 1f);
        static readonly Color DebugSwitchColor = new Color(0.5f, 0.75f, 0.5f, 1f);

        public bool showInfo = true;
        public bool showWarning = true;
        public bool showError = true;
        public string filter = "";
        public int memoryLimit = 2000;
        public int showLimit = 200;

        Vector2 scrollPosition;
        readonly List<LogEntry> entries = new List<LogEntry>();
        List<LogEntry> shown;
        bool filtering;
        Texture2D? errorIcon, warningIcon, infoIcon;
        bool attached;

        public DiagnosticsLog() => shown = entries;

        public string TabName => "Log";

        /// Set by an Error or Exception message; the bench clears it once the tester has seen it.
        public bool HasNewError { get; set; }

        internal IReadOnlyList<LogEntry> Entries => entries;
        internal IReadOnlyList<LogEntry> Shown => shown;
        internal bool Filtering => filtering;

        /// <summary>
        /// May be called again: attached keeps the handler from being added twice, which would
        /// store each message twice. The icons are made anew and the view returns to the full list
        /// on each call.
        /// </summary>
        public void Attach()
        {
            errorIcon = TextureMaker.Dot(64, new Color(1f, 0f, 0f, 1f), Color.Clear);
            warningIcon = TextureMaker.Dot(64, new Color(1f, 0.92156863f, 0.015686275f, 1f), Color.Clear);
            infoIcon = TextureMaker.Dot(64, new Color(0f, 1f, 1f, 1f), Color.Clear);
            shown = entries;
            filtering = false;
            if (attached) return;
            EngineLog.MessageLogged += OnMessageLogged;
            attached = true;
        }

        internal void Detach()
        {
            if (!attached) return;
            EngineLog.MessageLogged -= OnMessageLogged;
            attached = false;
        }

        void OnMessageLogged(KilnEngine.LogEntry e)
        {
            // The time is read on the thread that logged, so a posted entry keeps the moment of
            // its message, not of its arrival in the list.
            var entry = new LogEntry { Type = e.Level.ToLogType(), Condition = e.Message, StackTrace = e.StackTrace, Time = DateTime.Now };
            // The console takes messages from any thread; the lists belong to the main thread.
            if (MainThread.IsMainThread) Add(entry);
            else MainThread.Post(() => Add(entry));
        }

        internal void Add(string condition, string stackTrace, LogType type) =>
            Add(new LogEntry { Type = type, Condition = condition, StackTrace = stackTrace, Time = DateTime.Now });

        void Add(LogEntry entry)
        {
            // Trims before adding. With a limit of 2000 the list grows to 2002; the next call
            // removes 2002 - 2000 + 1 = 3, leaving 1999, and the add makes 2000. Math.Min matters
            // for limits of 0 or less: 2 entries at limit 0 would ask for 3.
            if (entries.Count > memoryLimit + 1) entries.RemoveRange(0, Math.Min(entries.Count, entries.Count - memoryLimit + 1));
            entries.Add(entry);
            if (entry.Type == LogType.Error || entry.Type == LogType.Exception) HasNewError = true;
        }

        /// <summary>
        /// With nothing to filter, shown becomes entries again and follows it live. Otherwise it is
        /// a result of this moment: Add writes to entries alone, so later messages enter it through
        /// another call.
        /// </summary>
        internal void Refilter()
        {
            if (filter.Length == 0 && showInfo && showWarning && showError)
            {
                shown = entries;
                filtering = false;
                return;
            }
            string needle = filter.ToLowerInvariant();
            var list = new List<LogEntry>();
            foreach (var e in entries)
                if (Matches(e, needle)) list.Add(e);
            shown = list;
            filtering = true;
        }

        /// <summary>
        /// Both sides are lower-cased, so "TIME" finds "Timeout". An empty needle is contained in
        /// every text, which leaves the choice to the switches. Kinds other than error, exception
        /// and warning fall under showInfo.
        /// </summary>
        bool Matches(LogEntry e, string needle)
        {
            bool kind = e.Type switch
            {
                LogType.Error or LogType.Exception => showError,
                LogType.Warning => showWarning,
                _ => showInfo,
            };
            return kind && e.Condition.ToLowerInvariant().Contains(needle, StringComparison.Ordinal);
        }

        internal void Clear()
        {
            entries.Clear();
            // A filtered result is a list of its own and would go on showing the removed entries.
            if (!ReferenceEquals(shown, entries)) shown.Clear();
        }

        /// Index of the first shown entry: only the last showLimit are listed.
        internal int FirstVisible => Math.Max(0, shown.Count - showLimit);

        internal string CountText => filtering ? "Find " + shown.Count + " matching logs" : "Total " + shown.Count + " logs";

        public void DrawTab()
        {
            bool changed = false;
            GuiLayout.BeginHorizontal();
            if (GuiLayout.Button("Clear", DiagnosticsSkin.BenchButton, GuiLayout.Width(60))) Clear();
            string text = GuiLayout.TextField(filter, GuiLayout.Height(20));
            if (text != filter) { filter = text; changed = true; }
            var saved = Gui.Color;
            Gui.Color = ErrorSwitchColor;
            // The |= runs Switch even when changed is already true; a short-circuiting || would
            // leave the later toggles undrawn in that pass.
            changed |= Switch(ref showError, "Error");
            Gui.Color = WarningSwitchColor;
            changed |= Switch(ref showWarning, "Warning");
            Gui.Color = DebugSwitchColor;
            changed |= Switch(ref showInfo, "Debug");
            Gui.Color = saved;
            GuiLayout.EndHorizontal();
            if (changed) Refilter();

            GuiLayout.Label(CountText, GuiLayout.Height(20));
            GuiLayout.Space(5);
            scrollPosition = GuiLayout.BeginScrollView(scrollPosition, Gui.Skin.TextArea);
            for (int i = FirstVisible; i < shown.Count; i++) DrawEntry(i, shown[i]);
            GuiLayout.FlexibleSpace();
            GuiLayout.EndScrollView();
            GuiLayout.Space(10);
        }

        static bool Switch(ref bool value, string label)
        {
            bool next = GuiLayout.Toggle(value, label, DiagnosticsSkin.BenchToggle, GuiLayout.Width(90));
            if (next == value) return false;
            value = next;
            return true;
        }

        void DrawEntry(int index, LogEntry entry)
        {
            var saved = Gui.Color;
            // The stripe follows the index in the list, not the row on screen, so an entry keeps
            // its shade while FirstVisible moves on.
            GuiLayout.BeginHorizontal(index % 2 == 0 ? DiagnosticsSkin.LogItemEvenLine : DiagnosticsSkin.LogItemOddLine);
            var icon = entry.Type switch
            {
                LogType.Error or LogType.Exception => errorIcon,
                LogType.Warning => warningIcon,
                _ => infoIcon,
            };
            if (icon != null) GuiLayout.Label(icon, DiagnosticsSkin.LogIcon);
            GuiLayout.BeginVertical();
            GuiLayout.Label(entry.Time + " | " + entry.Condition);
            GuiLayout.Label(entry.StackTrace);
            GuiLayout.EndVertical();
            GuiLayout.EndHorizontal();
            Gui.Color = saved;
        }
    }
}
