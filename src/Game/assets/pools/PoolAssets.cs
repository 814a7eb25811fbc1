using System;
using KilnEngine;
using Vantor;

namespace Game
{
    /// The pools' one way into the asset manager. Tests put their own loader here to decide when and
    /// how a load ends; the program never sets it.
    internal static class PoolAssets
    {
        internal static Func<AssetID, Type, WaitLoadObject>? WaitOverride;
        internal static Action<AssetID, Type, Action<EngineObject?, string?>>? CallbackOverride;

        [ProcessStateReset]
        internal static void ResetForTests() { WaitOverride = null; CallbackOverride = null; }

        public static WaitLoadObject LoadObject(AssetID assetId, Type type) =>
            WaitOverride != null ? WaitOverride(assetId, type) : AssetManager.LoadObject(assetId, type);

        public static void LoadObject(AssetID assetId, Type type, Action<EngineObject?, string?> complete)
        {
            if (CallbackOverride != null) CallbackOverride(assetId, type, complete);
            else AssetManager.LoadObject(assetId, type, complete);
        }
    }
}
