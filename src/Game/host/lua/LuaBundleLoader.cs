using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using System.Text;
using KilnEngine;
using KilnLua;

namespace Game
{
    /// The one reader of every script the Lua state loads: loose files in the two "ExternalLua"
    /// folders first, then scripts downloaded for debugging, then the script bundles through the
    /// bundle map. Names arrive without ".lua", module dots turned into slashes.
    public sealed class LuaBundleLoader : LuaFileUtils
    {
        public readonly LuaBundleAssetMap bundleMap = new LuaBundleAssetMap();
        public Dictionary<string, string>? debugLuaData;
        public readonly Dictionary<string, object> lookup = new Dictionary<string, object>();

        public static string ExLuaPath => Path.Combine(Application.PersistentDataFolder, "ExternalLua");
        public static string ExStreamLuaPath => Path.Combine(Application.StreamingAssetsFolder, "ExternalLua");

        /// A folder of loose scripts read in place of the bundles (development runs and tests); null in a normal run.
        public string? ScriptFolder { get; set; }

        /// The package settings' debug scripts (base URL and names), or null while there are none.
        /// Set by the package settings once they exist.
        public static Func<DebugScripts?>? PackageDebugScripts { get; set; }

        [ProcessStateReset]
        internal static void ResetForTests() => PackageDebugScripts = null;

        public LuaBundleLoader()
        {
            // The loader is the binding runtime's one script reader from its creation on.
            Instance = this;
        }

        public override byte[]? ReadFile(string fileName)
        {
            CheckName(fileName);
            string path = Path.Combine(ExLuaPath, fileName + ".lua");
            if (File.Exists(path))
            {
                EngineLog.Error("Find External Lua:" + path);
                return File.ReadAllBytes(path);
            }
            path = Path.Combine(ExStreamLuaPath, fileName + ".lua");
            if (File.Exists(path))
            {
                EngineLog.Error("Find STREAM External Lua:" + path);
                return File.ReadAllBytes(path);
            }
            if (debugLuaData != null && debugLuaData.TryGetValue(fileName, out var text))
            {
                EngineLog.Error("Find WebGL External Lua:" + fileName);
                return Encoding.UTF8.GetBytes(text);
            }
            if (ScriptFolder != null) return ReadLoose(ScriptFolder, fileName);
            return ReadFromBundle(fileName);
        }

        byte[]? ReadFromBundle(string fileName)
        {
            // Before the map is loaded (while the state is being prepared) no script comes from bundles.
            if (bundleMap.data == null) return null;
            bundleMap.GetAssetNameAndBundleName(fileName, out var bundleName, out var assetName);
            var asset = Vantor.AssetManager.LoadObjectSync(bundleName, assetName, typeof(TextAsset)) as TextAsset;
            if (asset == null)
            {
                EngineLog.Error(string.Format("Load lua file failed: {0}, can not load asset fomr bundle.bundleName={1},assetName={2}", fileName, bundleName, assetName));
                return null;
            }
            var bytes = asset.Bytes;
            // The text asset goes; its bundle stays under the asset layer's reference counting.
            EngineObject.DestroyNow(asset);
            return bytes;
        }

        static byte[]? ReadLoose(string folder, string fileName)
        {
            string root = Path.GetFullPath(folder);
            string path = Path.GetFullPath(Path.Combine(root, fileName + ".lua"));
            return path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(path) ? File.ReadAllBytes(path) : null;
        }

        /// A script name stays inside the script folders: no rooted path, no "..", no empty part.
        public static void CheckName(string fileName)
        {
            if (string.IsNullOrEmpty(fileName) || fileName.IndexOf('\0') >= 0 || Path.IsPathRooted(fileName) || fileName[0] == '\\')
                throw new ArgumentException("invalid script name '" + fileName + "'");
            foreach (var part in fileName.Split('/', '\\'))
                if (part.Length == 0 || part == "." || part == "..")
                    throw new ArgumentException("invalid script name '" + fileName + "'");
        }

        /// Loads the bundle map.
        public void SetupLoadTable() => bundleMap.SetupData();

        public void Destroy() => lookup.Clear();

        /// Downloads the debug scripts that the package settings list (none: nothing happens).
        public IEnumerator LoadDebugLuaScript() => LoadDebugLuaScript(PackageDebugScripts?.Invoke());

        public IEnumerator LoadDebugLuaScript(DebugScripts? settings)
        {
            if (settings == null || settings.Names == null || settings.Names.Count == 0) yield break;
            // Downloaded scripts run with the host's rights: only over a checked connection.
            if (!IsTrustedBase(settings.Url))
            {
                EngineLog.Error("Put debugLuaData ERROR,url=" + settings.Url + ",err=debug scripts load only from https addresses");
                yield break;
            }
            debugLuaData = new Dictionary<string, string>();
            foreach (var name in settings.Names)
            {
                if (!IsScriptName(name))
                {
                    EngineLog.Error("Put debugLuaData ERROR,url=" + settings.Url + ",err=invalid debug script name '" + name + "'");
                    continue;
                }
                string url = string.Format("{0}/{1}.lua?v={2}", settings.Url!.TrimEnd('/'), EscapePath(name), DateTime.Now.Ticks);
                using var request = WebRequest.Get(url);
                yield return request.SendWebRequest();
                // Only a whole 2xx answer is a script; anything else is logged and not stored.
                if (request.Result != WebRequestResult.Success || request.ResponseCode is < 200 or >= 300)
                {
                    string err = string.IsNullOrEmpty(request.Error) ? "HTTP " + request.ResponseCode : request.Error;
                    EngineLog.Error(string.Format("Put debugLuaData ERROR,url={0},err={1}", url, err));
                    continue;
                }
                if (debugLuaData.ContainsKey(name))
                {
                    EngineLog.Error("Put debugLuaData ERROR,url=" + url + ",err=the debug script '" + name + "' is listed twice");
                    yield break;
                }
                debugLuaData.Add(name, request.DownloadHandler.Text);
            }
        }

        static bool IsTrustedBase(string? url) => TrustedAddress.IsTrusted(url);

        static bool IsScriptName(string? name)
        {
            if (string.IsNullOrEmpty(name)) return false;
            try { CheckName(name); }
            catch (ArgumentException) { return false; }
            return true;
        }

        static string EscapePath(string name)
        {
            var parts = name.Split('/');
            for (int i = 0; i < parts.Length; i++) parts[i] = Uri.EscapeDataString(parts[i]);
            return string.Join("/", parts);
        }

        /// The debug-script part of the package settings.
        public sealed class DebugScripts
        {
            public DebugScripts(string? url, IReadOnlyList<string>? names)
            {
                Url = url;
                Names = names;
            }

            /// "debugLuaUrl": the download base.
            public string? Url { get; }
            /// "debugLuas": the script names, as the loader is asked for them.
            public IReadOnlyList<string>? Names { get; }
        }
    }
}
