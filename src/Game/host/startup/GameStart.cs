using System.Collections;
using KilnEngine;
using Vantor;

namespace Game
{
    /// The start-up component of the first scene: settings, the package query, the asset manager
    /// and the first level. Its routines run on the framework scheduler, so they outlive the first
    /// scene, which the first level replaces.
    [ContentType]
    public sealed class GameStart : Behaviour
    {
        public string firstLevelBundleName = "";
        public string firstLevelAssetName = "";

        protected override void OnStart()
        {
            Application.BackgroundLoadingPriority = ThreadPriority.High;
            Application.RunInBackground = true;
            Application.TargetFrameRate = 30;

            if (!SdkChannelEventListener.IsExisted)
            {
                var listener = new GameObject("SdkChannelEventListener");
                listener.AddComponent<SdkChannelEventListener>();
                KeepAcrossScenes(listener);
            }

            if (RunTimeDetails.IsMicroPlayer)
            {
                LuaBundleLoader.PackageDebugScripts = WebGLPkgInfo.DebugScripts;
                Scheduler.RunCoroutine(WebGLPkgInfo.PullData());
            }
            Scheduler.RunCoroutine(StartGame(firstLevelBundleName, firstLevelAssetName));
        }

        /// Set when the package settings cannot be used: the start-up then ends at its dialog.
        sealed class SetupState
        {
            public string? Failure;
        }

        static IEnumerator StartGame(string bundleName, string sceneName)
        {
            Screen.SleepTimeout = Screen.NeverSleep;
            var setup = new SetupState();
            yield return SetupAssetManager(setup);
            if (setup.Failure != null)
            {
                EngineLog.Error(setup.Failure);
                DialogManager.showMessage("获取配置失败", setup.Failure, "退出游戏", Util.StopGame);
                yield break;
            }

            var level = AssetManager.LoadLevel(bundleName, sceneName, SceneLoadMode.Single, true);
            yield return level;
            if (!string.IsNullOrEmpty(level.Error))
            {
                string line = "Load Fist Level Error!=>" + level.Error;
                EngineLog.Error(line);
                // Nothing else would follow: say so on screen, with a way out.
                DialogManager.showMessage("资源加载失败", line, "退出游戏", Util.StopGame);
            }
        }

        static IEnumerator SetupAssetManager(SetupState setup)
        {
            AssetManager.Init(!RunTimeDetails.IsWebGL);
            yield return AssetManager.Dispose();

            if (!RunTimeDetails.IsMicroPlayer)
            {
                AssetManager.UrlAppendHash = false;
                var local = AssetManager.LoadLocalManifest("AssetBundle");
                if (local != null) yield return local;
                AssetManager.LoadLocalBundleFileInfo();
                AssetManager.IgnoreHashCheck = true;
                yield break;
            }

            while (WebGLPkgInfo.Singleton.Info == null) yield return null;
            var info = WebGLPkgInfo.Singleton.Info;
            // The content (scripts included) comes from there: the endpoint's own rule applies.
            string? refused = TrustedAddress.WhyRefused(info.assetUrl);
            if (refused != null)
            {
                setup.Failure = "Config Error!assetUrl=" + info.assetUrl + " is refused: " + refused;
                yield break;
            }
            AssetManager.UrlAppendHash = true;
            // An answer without a worker count would leave every download waiting for a worker.
            if (info.downloadWorkerCount > 0) AssetManager.DownloadWorkerCount = info.downloadWorkerCount;
            else EngineLog.Warning("downloadWorkerCount " + info.downloadWorkerCount + " kept at " + AssetManager.DownloadWorkerCount);
            AssetManager.DownloadingURL = info.assetUrl;
            AssetManager.DefualtUrlVariant = info.assetVersion;

            var manifest = AssetManager.LoadRemoteManifest(string.Format("AssetBundle_{0}", info.manifestMd5));
            if (manifest != null) yield return manifest;
            yield return AssetManager.LoadBundleFileInfo(info.fileJsonMd5);
            EngineLog.Info("Request Version = " + AssetManager.CalculateVersion());
        }
    }
}
