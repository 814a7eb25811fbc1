using System;
using System.Collections.Generic;
using System.Text.Json;
using KilnEngine;

namespace Game
{
    /// Where each script lives: script name (module a.b as a/b) to the bundle holding it, read from
    /// the text asset "bundle_map.txt" in bundle "lua/bundle_map".
    public sealed class LuaBundleAssetMap
    {
        public static readonly string postfix = ".lua.bytes";
        public static readonly string mapFileName = "bundle_map.txt";
        public static readonly string mapBundleName = "lua/bundle_map";
        public static readonly string fileNameToAssetNameFormat = "Assets/" + LuaConst.BundlePath + "/{0}" + postfix;

        public Data? data;

        /// The bundle names of the loaded map, each once in order of first use; null before loading.
        public List<string>? BundleList => data?.BundleNames;

        /// Loads the map synchronously and unloads its bundle at once.
        public void SetupData()
        {
            var asset = Vantor.AssetManager.LoadObjectSync(mapBundleName, mapFileName, typeof(TextAsset)) as TextAsset;
            try
            {
                // A missing map asset fails here like any other unreadable map: start-up cannot go on without it.
                if (asset == null) throw new InvalidOperationException("the bundle map " + mapFileName + " is missing from bundle " + mapBundleName);
                data = Data.FromJson(asset.Text);
            }
            finally
            {
                Vantor.AssetManager.UnloadAsseBundleImmediate(mapBundleName);
            }
        }

        /// The bundle and asset names of a script; a script the map does not list is an error.
        public void GetAssetNameAndBundleName(string fileName, out string bundleName, out string assetName)
        {
            if (data == null || !data.TryGetBundle(fileName, out bundleName))
                throw new KeyNotFoundException("the script '" + fileName + "' is not in the bundle map");
            assetName = string.Format(fileNameToAssetNameFormat, fileName);
        }

        /// The map's data: two parallel serialised lists and the dictionary built from them.
        public sealed class Data : ISerializationHooks
        {
            public List<string> _mapKeys = new List<string>();
            public List<string> _mapValues = new List<string>();
            public List<string>? BundleNames;
            readonly Dictionary<string, string> map = new Dictionary<string, string>(StringComparer.Ordinal);

            public IReadOnlyDictionary<string, string> Map => map;

            public bool TryGetBundle(string fileName, out string bundleName) => map.TryGetValue(fileName, out bundleName!);

            /// Parses the map file's JSON object and builds the dictionary.
            public static Data FromJson(string json)
            {
                var d = new Data();
                using (var doc = JsonDocument.Parse(json, ContentJson.DocumentOptions))
                {
                    var root = doc.RootElement;
                    if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the bundle map is no JSON object");
                    ReadList(root, "_mapKeys", d._mapKeys);
                    ReadList(root, "_mapValues", d._mapValues);
                }
                d.OnAfterDeserialize();
                return d;
            }

            static void ReadList(JsonElement root, string key, List<string> into)
            {
                if (!root.TryGetProperty(key, out var arr)) return;
                if (arr.ValueKind != JsonValueKind.Array) throw new FormatException("\"" + key + "\" of the bundle map is no array");
                foreach (var e in arr.EnumerateArray())
                    into.Add(e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new FormatException("\"" + key + "\" of the bundle map holds a non-string"));
            }

            /// Builds the dictionary from the lists (pairs beyond the shorter list are ignored), then empties the lists.
            public void OnAfterDeserialize()
            {
                int n = Math.Min(_mapKeys.Count, _mapValues.Count);
                if (BundleNames == null) BundleNames = new List<string>();
                else BundleNames.Clear();
                map.Clear();
                for (int i = 0; i < n; i++)
                {
                    string key = _mapKeys[i], value = _mapValues[i];
                    if (!BundleNames.Contains(value)) BundleNames.Add(value);
                    // A script listed twice could be served from either bundle: refuse the map.
                    if (map.ContainsKey(key)) throw new FormatException("the bundle map lists the script '" + key + "' twice");
                    map.Add(key, value);
                    if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(value))
                        EngineLog.Error(string.Format("ERROR Key==={0},value={1}", key, value));
                }
                _mapKeys.Clear();
                _mapValues.Clear();
            }

            /// Rebuilds both lists from the dictionary.
            public void OnBeforeSerialize()
            {
                _mapKeys.Clear();
                _mapValues.Clear();
                foreach (var pair in map)
                {
                    _mapKeys.Add(pair.Key);
                    _mapValues.Add(pair.Value);
                }
            }
        }
    }
}
