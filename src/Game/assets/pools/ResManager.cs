using System;
using System.Collections.Generic;
using KilnEngine;
using Vantor;

namespace Game
{
    /// The naming rules that turn effect ids, skill ids, asset names, scene names and paths into the
    /// bundle and asset names of the content, and the game layer's shortcut to the asset manager.
    /// Lower-casing is culture-invariant: content names must not change with the device's language.
    public static class ResManager
    {
        // Path exactly as given (case counts) -> id; entries are never removed or replaced.
        [StaysAcrossResets("a path always gives the same asset id")]
        static readonly Dictionary<string, AssetID> s_AssetMap = new Dictionary<string, AssetID>();

        public static AssetID PathToAssetID(string path)
        {
            if (s_AssetMap.TryGetValue(path, out var id)) return id;
            id = new AssetID(PathToAssetBundleName(path), PathToAssetName(path));
            s_AssetMap.Add(path, id);
            return id;
        }

        public static string PathToAssetBundleName(string path) => path.ToLowerInvariant();

        /// The file name without directory and extension, case kept.
        public static string PathToAssetName(string path)
        {
            string file = FileNamePart(path);
            int dot = file.LastIndexOf('.');
            return dot < 0 ? file : file.Substring(0, dot);
        }

        public static string SceneNameToBundleName(string sceneName) => string.Format("levels/{0}", sceneName.ToLowerInvariant());

        public static AssetID EffectIdToAssetId(int effId)
        {
            string n = effId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return new AssetID(string.Format("effect/{0}.prefab", n), n);
        }

        public static AssetID SkillAssetIdToAssetId(string skillAssetId) =>
            new AssetID(string.Format("actor/skill/{0}.asset", skillAssetId.ToLowerInvariant()), FileNamePart(skillAssetId));

        /// The bundle of a plain asset name by the asset type asked for; none for a type without a rule.
        public static string? NameToAssetBundleName<T>(string assetName)
        {
            string format;
            if (typeof(T) == typeof(Material)) format = "material/{0}.mat";
            else if (typeof(T) == typeof(AnimationClip)) format = "anim/{0}.anim";
            else if (typeof(T) == typeof(BuffAsset)) format = "actor/buff/{0}.asset";
            else return null;
            return string.Format(format, assetName.ToLowerInvariant());
        }

        public static void LoadObject(string path, Type type, Action<EngineObject?, string?> completion) =>
            LoadObjectByAssetID(PathToAssetID(path), type, completion);

        public static void LoadObjectByAssetID(AssetID assetId, Type type, Action<EngineObject?, string?> completion) =>
            PoolAssets.LoadObject(assetId, type, completion);

        public static void LoadObjectByAssetID(string bundleName, string assetName, Type type, Action<EngineObject?, string?> completion) =>
            LoadObjectByAssetID(new AssetID(bundleName, assetName), type, completion);

        public static bool EditorHasBundle(string bundleName) => false;

        // Content paths separate folders with '/' only.
        static string FileNamePart(string path)
        {
            int slash = path.LastIndexOf('/');
            return slash < 0 ? path : path.Substring(slash + 1);
        }
    }
}
