using KilnEngine;

namespace Vantor
{
    /// Loads a level from a bundle once the bundle is loaded and the level queues allow it.
    public sealed class BundleLevelLoad : WaitLoadLevel
    {
        readonly AssetBundleManager? bundleManager;
        readonly bool syncLoad;
        SceneLoadOperation? operation;
        int syncStep;
        bool finished;

        public BundleLevelLoad(AssetBundleManager bundleManager, string assetbundleName, string sceneName, SceneLoadMode loadMode, bool syncLoad)
            : base(assetbundleName, sceneName, loadMode)
        {
            this.bundleManager = bundleManager;
            this.syncLoad = syncLoad;
        }

        /// The failed form: failed from the start, never queued.
        public BundleLevelLoad(string format, params object[] args) : base("", "", SceneLoadMode.Single)
        {
            error = string.Format(format, args);
        }

        /// How far the level's bundle has come, 0 to 1.
        public float DownloadProgress => finished || syncStep != 0 || operation != null ? 1f : bundleManager?.GetEntry(assetbundleName)?.LoadProgress ?? 0f;

        /// How far the scene's build has come once its bundle is in, 0 to 1.
        public float BuildProgress => finished ? 1f : syncStep != 0 ? 1f : operation?.Progress ?? 0f;

        public override bool Update()
        {
            if (bundleManager == null) return false;
            var status = bundleManager.GetLoadStatus(assetbundleName);
            if (status == null) return true;
            if (status.Error != null)
            {
                error = status.Error;
                bundleManager.Release(assetbundleName);
                return false;
            }
            switch (onUpdate())
            {
                case 1: return true;
                case 0:
                    bundleManager.Release(assetbundleName);
                    return false;
            }
            if (syncLoad)
            {
                try { Scenes.Load(levelName, loadMode); }
                catch (SceneDataException e)
                {
                    // The bundle does not hold the level (or it is broken): fail instead of waiting for ever.
                    EngineLog.Error(e.Message);
                    error = string.Format("Load Level {0}:{1} failed.", assetbundleName, levelName);
                }
                syncStep = 1;
            }
            else operation = Scenes.LoadAsync(levelName, loadMode);
            return false;
        }

        public override bool KeepWaiting
        {
            get
            {
                if (finished) return false;
                if (error != null)
                {
                    finished = true;
                    LeaveCollections();
                    // A level that could not be built after its bundle loaded still holds the bundle's reference.
                    if (syncStep != 0) bundleManager?.Release(assetbundleName);
                    return false;
                }
                if (syncLoad)
                {
                    if (syncStep == 0) return true;
                    if (syncStep == 1) { syncStep = 2; return true; }
                }
                else
                {
                    if (operation == null || !operation.IsDone) return true;
                    if (operation.Error != null)
                    {
                        finished = true;
                        error = string.Format("Load Level {0}:{1} failed.", assetbundleName, levelName);
                        LeaveCollections();
                        bundleManager!.Release(assetbundleName);
                        return false;
                    }
                }
                finished = true;
                onKeepWaitingIsDone();
                bundleManager!.Release(assetbundleName);
                return false;
            }
        }
    }
}
