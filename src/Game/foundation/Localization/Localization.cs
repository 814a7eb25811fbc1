using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// The process-wide table of display texts by key, filled from "key,text" lines.
    public static class Localization
    {
        // Made once and never replaced: loads clear and refill this same map.
        public static readonly Dictionary<string, string> data = new Dictionary<string, string>();

        [ProcessStateReset]
        internal static void ResetForTests() => data.Clear();

        public static void SetupData(TextAsset asset) => fileDataToDic(data, asset.Text);

        /// Clears the map and fills it from the text. Keys and texts are kept exactly as written.
        public static void fileDataToDic(Dictionary<string, string> map, string data)
        {
            map.Clear();
            foreach (var line in data.Split(LineEnds, System.StringSplitOptions.RemoveEmptyEntries))
            {
                if (line.StartsWith("//", System.StringComparison.Ordinal)) continue;
                if (!SplitAtFirstComma(line, out var key, out var text))
                {
                    EngineLog.Warning("localization data error:" + line);
                    continue;
                }
                if (map.ContainsKey(key))
                {
                    EngineLog.Warning("localization data same key:" + key);
                    continue;
                }
                map.Add(key, text);
            }
        }

        /// The text under the key, or null when the table lacks it.
        public static string? Get(string key) => data.TryGetValue(key, out var text) ? text : null;

        // A lone carriage return is no line end; "\r\n" is tried before "\n" at each position.
        static readonly string[] LineEnds = { "\r\n", "\n" };

        /// The pieces before and after the first comma; both must be non-empty.
        static bool SplitAtFirstComma(string line, out string key, out string text)
        {
            int comma = line.IndexOf(',');
            key = comma < 0 ? line : line.Substring(0, comma);
            text = comma < 0 ? "" : line.Substring(comma + 1);
            return key.Length > 0 && text.Length > 0;
        }
    }
}
