using System.Collections.Generic;
using System.Text.Json;

namespace Game
{
    /// The mini-game audio map: a sound's resource path (without "audio/") to its file below the audio base address.
    public sealed class WebGLAudioMap
    {
        public sealed class Entry
        {
            public string bundlePath { get; set; } = "";
            public string resPath { get; set; } = "";
        }

        sealed class File
        {
            public List<Entry>? datas { get; set; }
        }

        public readonly Dictionary<string, Entry> data = new Dictionary<string, Entry>();

        /// The map of the JSON text; a repeated bundle path keeps its first entry. Null when the text is not such a map.
        public static WebGLAudioMap? Parse(string json)
        {
            File? file;
            try { file = JsonSerializer.Deserialize<File>(json); }
            catch (JsonException) { return null; }
            if (file?.datas == null) return null;
            var map = new WebGLAudioMap();
            foreach (var e in file.datas)
                if (e != null && !string.IsNullOrEmpty(e.bundlePath)) map.data.TryAdd(e.bundlePath, e);
            return map;
        }

        public string GetResPath(string bundlePath) => data.TryGetValue(bundlePath, out var e) ? e.resPath : "";
    }
}
