using System;
using System.Collections.Generic;
using KilnEngine;

namespace Vantor
{
    /// The desktop host's own one-button dialog, drawn by the immediate-mode GUI over everything
    /// and written to the log. Dialogs asked for while one is shown wait their turn; the button
    /// closes the dialog and runs its action.
    public sealed class BuiltInDialog : Behaviour
    {
        sealed class Entry
        {
            public string title = "", message = "", buttonLabel = "";
            public Action? listener;
        }

        const float Width = 460f;
        static BuiltInDialog? instance;
        readonly Queue<Entry> waiting = new Queue<Entry>();
        GuiStyle? titleStyle, messageStyle;

        /// The dialog shown now, or null.
        public static BuiltInDialog? Current => instance.IsAlive() && instance!.waiting.Count > 0 ? instance : null;

        public string Title => waiting.Count > 0 ? waiting.Peek().title : "";
        public string Message => waiting.Count > 0 ? waiting.Peek().message : "";
        public string ButtonLabel => waiting.Count > 0 ? waiting.Peek().buttonLabel : "";

        public static void Show(string title, string message, string buttonLabel, Action? listener)
        {
            EngineLog.Error("[dialog] " + title + ": " + message + " [" + buttonLabel + "]");
            if (!instance.IsAlive())
            {
                var go = new GameObject("BuiltInDialog");
                KeepAcrossScenes(go);
                instance = go.AddComponent<BuiltInDialog>();
            }
            instance!.waiting.Enqueue(new Entry { title = title ?? "", message = message ?? "", buttonLabel = buttonLabel ?? "", listener = listener });
        }

        protected override void OnWake() => Gui.AddDrawer(this, Draw);

        protected override void OnDestroy()
        {
            Gui.RemoveDrawer(this, Draw);
            if (ReferenceEquals(instance, this)) instance = null;
        }

        /// What the button does: closes the dialog shown and runs its action.
        public void Press()
        {
            if (waiting.Count == 0) return;
            var entry = waiting.Dequeue();
            entry.listener?.Invoke();
        }

        void Draw()
        {
            if (waiting.Count == 0) return;
            var entry = waiting.Peek();
            // Other drawers may leave a scaled matrix behind: this one is drawn in screen pixels.
            Gui.Matrix = Matrix4x4.Identity;
            titleStyle ??= new GuiStyle(Gui.Skin.Label) { FontSize = 20, FontStyle = FontStyle.Bold, RichText = false };
            messageStyle ??= new GuiStyle(Gui.Skin.Label) { FontSize = 16, RichText = false };

            // The labels do not wrap: long lines (a logged error) are broken here.
            string message = Wrap(entry.message, MaxLineLength);
            int lines = message.Split('\n').Length;
            float height = Math.Min(Screen.Height, 150f + lines * MathF.Ceiling(16 * 1.25f));
            GuiLayout.BeginArea(new Rect(0, 0, Screen.Width, Screen.Height), Gui.Skin.Box);
            GuiLayout.EndArea();
            var rect = new Rect((Screen.Width - Width) / 2, (Screen.Height - height) / 2, Width, height);
            GuiLayout.BeginArea(rect, Gui.Skin.Window);
            GuiLayout.Label(entry.title, titleStyle);
            GuiLayout.Space(8);
            GuiLayout.Label(message, messageStyle);
            GuiLayout.FlexibleSpace();
            if (GuiLayout.Button(entry.buttonLabel, GuiLayout.Height(40))) Press();
            GuiLayout.EndArea();
        }

        const int MaxLineLength = 48;

        internal static string Wrap(string text, int max)
        {
            var sb = new System.Text.StringBuilder(text.Length + 8);
            foreach (var line in text.Split('\n'))
            {
                if (sb.Length > 0) sb.Append('\n');
                for (int i = 0; i < line.Length; i += max)
                {
                    if (i > 0) sb.Append('\n');
                    sb.Append(line, i, Math.Min(max, line.Length - i));
                }
            }
            return sb.ToString();
        }

        [ProcessStateReset]
        internal static void ResetForTests() => instance = null;
    }
}
