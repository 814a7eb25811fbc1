/*
 * Holds back the Lua host until the listed bundles are loaded. With IsMicroPlayer set, OnStart
 * runs Preload, which starts one PreloadBundle routine per name, and these report back only
 * through bundleCompleteCount. Once the count reaches the list's length, Preload waits for the
 * debug scripts and then starts Lua. Otherwise Lua starts at once and nothing is preloaded.
 */
using System.Collections;
using KilnEngine;
using Vantor;

namespace Game
{
    /// The game manager of the first level: preloads the listed bundles, then starts the Lua host.
    [ContentType]
    public sealed class GameManager : MonoSingleton<GameManager>
    {
        /// Counted as finished without a load.
        public const string UpdatePrefab = "preload/update.prefab";
        /// <summary>
        /// Retries after the first attempt: retry runs from 0 to 5, so a failing bundle is
        /// requested six times before the dialog.
        /// </summary>
        const int PreloadRetries = 5;
        const float PreloadRetryPause = 0.1f;

        public string[]? preloadBundles;
        public int bundleCompleteCount;

        protected override void OnStart()
        {
            if (!RunTimeDetails.IsMicroPlayer)
            {
                Application.BackgroundLoadingPriority = ThreadPriority.Normal;
                LuaManager.Singleton?.InitStart();
                return;
            }
            StartRoutine(Preload());
        }

        IEnumerator Preload()
        {
            if (preloadBundles != null)
            {
                int expected = preloadBundles.Length;
                // Zeroed before any routine starts, since each success adds one. A name listed
                // twice counts twice, matching expected, and an empty list ends the wait at once.
                bundleCompleteCount = 0;
                foreach (var name in preloadBundles)
                {
                    if (name == UpdatePrefab) bundleCompleteCount++;
                    else StartRoutine(PreloadBundle(name));
                }
                while (bundleCompleteCount < expected) yield return null;
            }

            var lua = LuaManager.Singleton;
            // Yielding here makes InitStart wait until the debug scripts' load has ended.
            if (lua != null) yield return lua.LoadDebugLuaScript();

            // GameStart raised this to High for the start-up loads; it drops back before Lua runs.
            Application.BackgroundLoadingPriority = ThreadPriority.Normal;
            LuaManager.Singleton?.InitStart();
        }

        IEnumerator PreloadBundle(string name)
        {
            for (int retry = 0; ; retry++)
            {
                var wait = AssetManager.LoadBundle(name);
                yield return wait;
                if (string.IsNullOrEmpty(wait.Error))
                {
                    bundleCompleteCount++;
                    yield break;
                }
                EngineLog.Error("load preload Bundle ERR===" + wait.Error + "\nreTryTimes " + retry);
                if (retry >= PreloadRetries)
                {
                    // Not counted: the start-up waits here until the user quits.
                    DialogManager.showMessage("资源加载失败", string.Format("资源\n{0}\n加载失败,请检查网络后重试", name), "退出游戏", Util.StopGame);
                    yield break;
                }
                yield return Wait.Seconds(PreloadRetryPause);
            }
        }

        /// Releases every preloaded bundle; true without preloads, else the last release's answer.
        public bool UnloadPreloadBundles(bool immediate)
        {
            // Outside the micro player OnStart preloads nothing, so there is nothing to release.
            if (!RunTimeDetails.IsMicroPlayer || preloadBundles == null || preloadBundles.Length == 0) return true;
            bool result = true;
            foreach (var name in preloadBundles)
                result = immediate ? AssetManager.UnloadAsseBundleImmediate(name) : AssetManager.UnloadAsseBundle(name);
            return result;
        }

        public void StopGame() => Application.Quit();
    }
}
