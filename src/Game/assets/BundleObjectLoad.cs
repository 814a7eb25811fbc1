using System;
using KilnEngine;

namespace Vantor
{
    /// Loads one asset from a bundle once the bundle and its dependencies are loaded; holds the
    /// bundle reference that the load took and gives it back when the asset load is done.
    public class BundleObjectLoad : WaitLoadObject
    {
        protected readonly AssetBundleManager? bundleManager;
        protected readonly string bundleName;
        protected readonly string assetName;
        protected readonly Type assetType;
        protected AssetLoadOperation? request;
        protected bool finished;

        public BundleObjectLoad(AssetBundleManager bundleManager, string bundleName, string assetName, Type assetType)
        {
            this.bundleManager = bundleManager;
            this.bundleName = bundleName;
            this.assetName = assetName;
            this.assetType = assetType;
        }

        /// The failed form: failed from the start, with no bundle work to do.
        public BundleObjectLoad(string format, params object[] args)
        {
            error = string.Format(format, args);
            bundleName = assetName = "";
            assetType = typeof(EngineObject);
        }

        public string BundleName => bundleName;
        public string AssetName => assetName;

        public override bool Update()
        {
            if (bundleManager == null) return false;
            var status = bundleManager.GetLoadStatus(bundleName);
            if (status == null) return true;
            if (status.Error != null)
            {
                error = status.Error;
                return false;
            }
            request = status.Bundle!.LoadAssetAsync(assetName, assetType);
            return false;
        }

        public override bool KeepWaiting
        {
            get
            {
                if (finished) return false;
                if (request != null)
                {
                    if (!request.IsDone) return true;
                    finished = true;
                    bundleManager!.Release(bundleName);
                    return false;
                }
                if (error == null) return true;
                finished = true;
                bundleManager?.UnloadImmediate(bundleName);
                return false;
            }
        }

        /// The asset once its load is done; null for a missing asset (which is not an error).
        public override EngineObject? GetObject() => request != null && request.IsDone ? request.Asset : null;
    }

    /// Loads the manifest of a manifest bundle into the bundle manager, then unloads that bundle.
    public sealed class BundleManifestLoad : BundleObjectLoad
    {
        public const string ManifestAssetName = "AssetBundleManifest";

        public BundleManifestLoad(AssetBundleManager bundleManager, string bundleName)
            : base(bundleManager, bundleName, ManifestAssetName, typeof(AssetBundleManifest)) { }

        public override bool KeepWaiting
        {
            get
            {
                if (finished) return false;
                if (request != null)
                {
                    if (!request.IsDone) return true;
                    finished = true;
                    var manifest = request.Asset as AssetBundleManifest;
                    bundleManager!.Manifest = manifest;
                    bundleManager.UnloadImmediate(bundleName);
                    if (manifest == null)
                    {
                        // A cached copy that opens but holds no manifest would fail every later
                        // start the same way: delete it, so the next one fetches it again.
                        error = string.Format("The manifest bundle {0} holds no manifest.", bundleName);
                        bundleManager.Provider.Cache?.DeleteUnversioned(bundleName);
                    }
                    return false;
                }
                if (error == null) return true;
                finished = true;
                bundleManager!.UnloadImmediate(bundleName);
                return false;
            }
        }
    }
}
