using System;
using System.Collections.Generic;
using KilnEngine;

namespace Lumora
{
    /// A stored field that names an asset by a text key instead of referencing it, so the data asset
    /// holding it does not pull the asset into its own bundle. Resolved on first request through the
    /// program-wide loader; every callback waiting for one load is answered when it arrives.
    [Serializable]
    public class UnreferenceAssetsField<T> where T : EngineObject
    {
        [Stored] string? assetKey = "";
        bool isLoading;
        List<Action<T?>>? loadCallbacks;
        T? asset;

        public string? AssetKey => assetKey;

        public bool IsEmpty => string.IsNullOrEmpty(assetKey);

        public void GetAsset(Action<T?> asyncGet)
        {
            if (asset != null)
            {
                asyncGet(asset);
                return;
            }
            var loader = UnreferenceAssetFieldFuncs.SerializeStringToAssetFunc;
            // Without a loader nothing can resolve the key: answer none now, and load once one is installed.
            if (string.IsNullOrEmpty(assetKey) || loader == null)
            {
                asyncGet(null);
                return;
            }
            (loadCallbacks ??= new List<Action<T?>>()).Add(asyncGet);
            if (isLoading) return;
            isLoading = true;
            // The loader may complete before it returns.
            loader(assetKey, OnLoaded);
        }

        void OnLoaded(EngineObject? loaded)
        {
            asset = loaded as T;
            isLoading = false;
            if (loadCallbacks == null) return;
            // Callbacks may ask again (and queue behind a new load); answer only those queued so far.
            var waiting = loadCallbacks.ToArray();
            loadCallbacks.Clear();
            foreach (var cb in waiting) cb(asset);
        }
    }

    /// The loader shared by every keyed asset field: the key and a completion taking the object or none.
    public static class UnreferenceAssetFieldFuncs
    {
        public static Action<string, Action<EngineObject?>>? SerializeStringToAssetFunc;

        [ProcessStateReset]
        internal static void ResetForTests() => SerializeStringToAssetFunc = null;
    }

    [Serializable]
    public class UnreferenceMaterialField : UnreferenceAssetsField<Material> { }

    [Serializable]
    public class UnreferenceTexturelField : UnreferenceAssetsField<Texture> { }

    /// The engine has no separate cube map asset: a cube map is a texture.
    [Serializable]
    public class UnreferenceCubmapField : UnreferenceAssetsField<Texture> { }
}
