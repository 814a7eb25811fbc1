using System;
using System.Text;
using System.Text.RegularExpressions;
using KilnEngine;

namespace Game
{
    /// String, path and scene-object functions of the game layer (main thread only: one shared buffer).
    public static class GameTools
    {
        [StaysAcrossResets("a scratch buffer, cleared before each use")]
        static readonly StringBuilder s_StrBuilder = new StringBuilder(200);

        public static string formatString(string format, object? arg0)
        {
            s_StrBuilder.Clear();
            s_StrBuilder.AppendFormat(format, arg0);
            return s_StrBuilder.ToString();
        }

        public static string formatString(string format, object? arg0, object? arg1)
        {
            s_StrBuilder.Clear();
            s_StrBuilder.AppendFormat(format, arg0, arg1);
            return s_StrBuilder.ToString();
        }

        public static string formatString(string format, object? arg0, object? arg1, object? arg2)
        {
            s_StrBuilder.Clear();
            s_StrBuilder.AppendFormat(format, arg0, arg1, arg2);
            return s_StrBuilder.ToString();
        }

        public static string formatString(string format, params object?[] args)
        {
            s_StrBuilder.Clear();
            s_StrBuilder.AppendFormat(format, args);
            return s_StrBuilder.ToString();
        }

        /// Sets the layer of the object and, depth-first in child order, of all its descendants.
        public static void setLayerRecursively(GameObject? go, int layer)
        {
            if (!go.IsAlive()) return;
            go.Layer = layer;
            var t = go.Transform;
            for (int i = 0; i < t.ChildCount; i++) setLayerRecursively(t.GetChild(i).GameObject, layer);
        }

        /// "[RRGGBB]" from the colour's channels times 255, truncated; alpha is ignored.
        public static string ColorToBBCode(Color color) =>
            string.Format("[{0:X2}{1:X2}{2:X2}]", (int)(color.r * 255f), (int)(color.g * 255f), (int)(color.b * 255f));

        public static bool isDisLonger(float dis, Vector3 from, Vector3 to) => dis * dis > (from - to).SqrMagnitude;

        /// The file name without folder and extension; without a point after the last slash, the whole name.
        public static string GetPathFileName(string filePath)
        {
            int start = filePath.LastIndexOf('/') + 1;
            int dot = filePath.LastIndexOf('.');
            if (dot < start) dot = filePath.Length;
            return filePath.Substring(start, dot - start);
        }

        /// The path up to and including its last "/" (else its last backslash); null, with an error logged, when it has neither.
        public static string? GetPathForder(string filePath)
        {
            int at = filePath.LastIndexOf('/');
            if (at < 0) at = filePath.LastIndexOf('\\');
            if (at < 0)
            {
                EngineLog.Error("Tool::GetPathForder error!invalid file path=" + filePath);
                return null;
            }
            return filePath.Substring(0, at + 1);
        }

        /// The relative path from the application's data folder to the folder, unescaped.
        public static string A2RPath(string folderPath)
        {
            var relative = new Uri(Application.DataPath).MakeRelativeUri(new Uri(folderPath));
            return Uri.UnescapeDataString(relative.ToString());
        }

        /// The names from just below parent down to ch, joined by "/"; from the root when parent is no ancestor.
        public static string? FindChildPath(Transform? ch, Transform? parent)
        {
            if (!ch.IsAlive()) return null;
            var path = new StringBuilder(ch.Name);
            for (var t = ch.Parent; t != null && t != parent; t = t.Parent) path.Insert(0, '/').Insert(0, t.Name);
            return path.ToString();
        }

        /// Whether the word occurs as a whole word. The word is matched as literal text (escaped),
        /// so a word with pattern characters neither fails nor matches more than itself.
        public static bool IsWholeWordMatch(string text, string word) => WholeWord(word).IsMatch(text);

        public static int GetWholeWordMatchCount(string text, string word) => WholeWord(word).Matches(text).Count;

        static Regex WholeWord(string word) => new Regex(string.Format(@"\b{0}\b", Regex.Escape(word)));
    }
}
