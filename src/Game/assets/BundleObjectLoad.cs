using System;
using KilnEngine;

namespace Vantor
{
    /// Loads one asset from a bundle once the bundle and its dependencies are loaded; holds the
    /// bundle reference that the load took and gives it back when the asset load is done.
    public class BundleObjectLoad : WaitLoadObject
    {
        protected AssetBundleManager? bundleManager;
        protected string bundleName;
        protected string assetName;
        protected Type assetType;
        protected AssetLoadOperation? request;
        protected bool finished;
        // The asset load of a request run again (Restart), kept with it.
        AssetLoadOperation? keptRequest;

        public BundleObjectLoad(AssetBundleManager bundleManager, string bundleName, string assetName, Type assetType)
        {
            this.bundleManager = bundleManager;
            this.bundleName = bundleName;
            this.assetName = assetName;
            this.assetType = assetType;
        }

        /// A spare request, finished, for Restart.
        internal BundleObjectLoad()
        {
            bundleName = assetName = "";
            assetType = typeof(EngineObject);
            finished = true;
        }

        /// A finished request made new for another load, for a caller that hands it to nobody: it
        /// loads through an asset load kept with it.
        internal void Restart(AssetBundleManager manager, string bundle, string asset, Type type)
        {
            bundleManager = manager;
            bundleName = bundle;
            assetName = asset;
            assetType = type;
            request = null;
            finished = false;
            error = null;
            keptRequest ??= new AssetLoadOperation();
        }

        /// Done and not waiting for its asset load any more: it may be restarted.
        internal bool Reusable => finished && (request == null || request.IsDone);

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
            if (keptRequest != null)
            {
                status.Bundle!.LoadAssetAsync(assetName, assetType, keptRequest);
                request = keptRequest;
            }
            else request = status.Bundle!.LoadAssetAsync(assetName, assetType);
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
