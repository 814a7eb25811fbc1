using System;
using System.Collections.Generic;
using System.Text.Json;
using System.Text.Json.Nodes;
using KilnEngine;

namespace Game
{
    /// Finds shaders by shader name: through the "shaders" bundle and its map "ShaderBundleMap",
    /// falling back to the engine's lookup by name; every answer (also a miss) is remembered per
    /// name, except answers given while there is no bundle yet.
    public class ShaderHolder
    {
        public static string bundleName = "shaders";
        public static string bundleMapName = "ShaderBundleMap";
        static ShaderHolder? p_Singleton;

        // The services the holder uses; tests put stand-ins here.
        internal static Func<bool> hasManifest = () => Vantor.AssetManager.HasManifest;
        internal static Func<string, AssetBundle?> loadBundleSync = Vantor.AssetManager.LoadBundleSync;
        internal static Action<string> releaseBundle = name => Vantor.AssetManager.UnloadAsseBundle(name);
        internal static Func<string, Shader?> engineLookup = ShaderLibrary.Find;

        readonly Dictionary<string, Shader?> shaderDic = new Dictionary<string, Shader?>();
        BundleMap? bundleMap;
        AssetBundle? shaderBundle;
        // The map asset was there but could not be read: said once, then the engine answers.
        bool mapBroken;

        public static ShaderHolder Singleton() => p_Singleton ??= new ShaderHolder();

        [ProcessStateReset]
        internal static void ResetForTests() => p_Singleton = null;

        AssetBundle? AB
        {
            get
            {
                // A bundle unloaded behind the holder's back (all bundles dropped at a restart)
                // takes its shaders with it: forget them and load it again.
                if (shaderBundle != null && !shaderBundle.IsLoaded)
                {
                    shaderBundle = null;
                    shaderDic.Clear();
                    bundleMap = null;
                    mapBroken = false;
                }
                if (shaderBundle == null && hasManifest()) shaderBundle = loadBundleSync(bundleName);
                return shaderBundle;
            }
        }

        BundleMap? BM
        {
            get
            {
                if (bundleMap != null || mapBroken) return bundleMap;
                var ab = AB;
                if (ab == null) return null;
                var text = ab.LoadAsset<TextAsset>(bundleMapName);
                if (text == null)
                {
                    Broken("is missing");
                    return null;
                }
                try
                {
                    if (ContentJson.Parse(text.Text) is not JsonObject o) throw new JsonException("the text is not a JSON object");
                    var map = new BundleMap();
                    ContentSerializer.Populate(map, o, new ResolveContext());
                    bundleMap = map;
                }
                catch (Exception e) when (e is JsonException or SceneDataException or InvalidOperationException or FormatException)
                {
                    Broken("is not valid JSON (" + e.Message + ")");
                }
                return bundleMap;
            }
        }

        void Broken(string what)
        {
            mapBroken = true;
            EngineLog.Error($"ShaderHolder: the map \"{bundleMapName}\" of bundle \"{bundleName}\" {what}; shaders are found by the engine's lookup.");
        }

        public Shader? Find(string? name)
        {
            // No name finds nothing; nothing is loaded, asked or remembered for it.
            if (string.IsNullOrEmpty(name))
            {
                EngineLog.Error("ShaderHolder::Find error!no shader name given");
                return null;
            }
            var ab = AB;
            if (shaderDic.TryGetValue(name, out var cached) && (cached == null || cached.IsAlive())) return cached;
            if (ab == null) return engineLookup(name);
            Shader? shader = null;
            string? assetName = BM?.GetAssetName(name);
            if (!string.IsNullOrEmpty(assetName)) shader = ab.LoadAsset<Shader>(assetName);
            if (shader == null) shader = engineLookup(name);
            shaderDic[name] = shader;
            return shader;
        }

        /// Forgets bundle, answers and map, so the next Find loads and reads them again; the
        /// bundle's reference taken by the load is given back here, so loads and releases pair up.
        public void Clean()
        {
            if (shaderBundle != null) releaseBundle(bundleName);
            shaderBundle = null;
            shaderDic.Clear();
            bundleMap = null;
            mapBroken = false;
        }

        [StoredRecord]
        public class BundleMap : ISerializationHooks
        {
            public List<Data>? data;
            [NonSerialized] internal Dictionary<string, Data> shaderNameLookup = new Dictionary<string, Data>();

            internal string? GetAssetName(string shaderName) => shaderNameLookup.TryGetValue(shaderName, out var d) ? d.assetName : null;

            public void OnBeforeSerialize() { }

            public void OnAfterDeserialize()
            {
                if (data == null) return;
                // The first entry of a shader name wins; later duplicates are ignored.
                foreach (var d in data)
                    if (d?.shaderName != null && !shaderNameLookup.ContainsKey(d.shaderName)) shaderNameLookup.Add(d.shaderName, d);
            }

            [StoredRecord]
            public class Data
            {
                public string? assetName;
                public string? shaderName;
            }
        }
    }
}
