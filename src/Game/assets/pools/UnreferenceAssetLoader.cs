using KilnEngine;
using Lumora;

namespace Game
{
    /// The program's loader of keyed asset fields: a key is an asset path, turned into an asset id by
    /// the naming rules and loaded through the asset manager.
    public static class UnreferenceAssetLoader
    {
        [AfterFirstSceneLoad]
        internal static void InstallOnStart()
        {
            // A loader installed before start-up (a tool, a test) is kept.
            UnreferenceAssetFieldFuncs.SerializeStringToAssetFunc ??= Load;
        }

        public static void Load(string assetKey, System.Action<EngineObject?> complete) =>
            ResManager.LoadObject(assetKey, typeof(EngineObject), (obj, error) => complete(obj));
    }
}
