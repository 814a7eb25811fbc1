using System;
using System.Collections.Generic;
using KilnEngine;
using Vantor;
using EngineScene = KilnEngine.Scene;

namespace Game
{
    /// Loads an engine scene by name; onComplete gets the scene and an error text that is empty on
    /// success (the scene is the default, invalid handle on failure).
    public interface ISceneLoader
    {
        void LoadScene(string sceneName, SceneLoadMode laodMode, Action<EngineScene, string> onComplete);
    }

    /// Loads the scene's bundle and then the scene, both blocking; success is the engine's loaded event.
    public sealed class SyncSceneLoader : ISceneLoader
    {
        // The bundle reference each loaded scene holds, given back when that scene is unloaded.
        readonly Dictionary<int, string> heldBundles = new Dictionary<int, string>();

        public SyncSceneLoader() => KilnSceneEventListener.SceneUnloaded += GiveBack;

        public void LoadScene(string sceneName, SceneLoadMode laodMode, Action<EngineScene, string> onComplete)
        {
            string bundleName = ResManager.SceneNameToBundleName(sceneName);
            if (AssetManager.LoadBundleSync(bundleName) == null)
            {
                onComplete(default, string.Format("SyncSceneLoader::Scene bundle load failed:{0}", sceneName));
                return;
            }
            Action<EngineScene> waiter = scene =>
            {
                heldBundles[scene.Handle] = bundleName;
                onComplete(scene, "");
            };
            KilnSceneEventListener.WaitSceneLoad(sceneName, waiter);
            try { Scenes.Load(sceneName, laodMode); }
            catch (SceneDataException e)
            {
                // The bundle holds no such level (or a broken one): no loaded event will come.
                if (!KilnSceneEventListener.RemoveWait(sceneName, waiter)) return;
                AssetManager.UnloadAsseBundle(bundleName);
                onComplete(default, string.Format("SyncSceneLoader::Scene load failed:{0}.{1}", sceneName, e.Message));
            }
        }

        void GiveBack(EngineScene scene)
        {
            if (!heldBundles.Remove(scene.Handle, out var bundleName)) return;
            if (AssetManager.BundleManager != null) AssetManager.UnloadAsseBundle(bundleName);
        }

        internal int HeldCount => heldBundles.Count;
    }

    /// Loads the scene through the asset manager's level loads; success is the engine's loaded event.
    public class AsyncSceneLoader : ISceneLoader
    {
        readonly bool syncSceneLoad;
        readonly string prefix;

        public AsyncSceneLoader() : this(false, "AsyncSceneLoader::") { }

        protected AsyncSceneLoader(bool syncSceneLoad, string prefix)
        {
            this.syncSceneLoad = syncSceneLoad;
            this.prefix = prefix;
        }

        public void LoadScene(string sceneName, SceneLoadMode laodMode, Action<EngineScene, string> onComplete)
        {
            Action<EngineScene> waiter = scene => onComplete(scene, "");
            KilnSceneEventListener.WaitSceneLoad(sceneName, waiter);
            WaitLoadLevel? wait = null;
            wait = AssetManager.LoadLevelWatched(ResManager.SceneNameToBundleName(sceneName), sceneName, laodMode, syncSceneLoad, error =>
            {
                if (running.TryGetValue(sceneName, out var latest) && latest == wait) running.Remove(sceneName);
                if (string.IsNullOrEmpty(error)) return;
                // A waiter already answered (the level loaded and was then taken out again) is not answered twice.
                if (!KilnSceneEventListener.RemoveWait(sceneName, waiter)) return;
                onComplete(default, string.Format(prefix + "Scene bundle load failed:{0}.AssetManagereError:{1}", sceneName, error));
            });
            running[sceneName] = wait;
        }

        // The latest running level request of each scene name, for progress shown while it loads.
        static readonly Dictionary<string, WaitLoadLevel> running = new Dictionary<string, WaitLoadLevel>(StringComparer.Ordinal);

        /// How far the latest running load of that scene has come: its bundle, then the scene's build.
        public static bool TryGetProgress(string sceneName, out float download, out float build)
        {
            download = build = 0f;
            if (!running.TryGetValue(sceneName, out var wait) || wait is not BundleLevelLoad level) return false;
            download = level.DownloadProgress;
            build = level.BuildProgress;
            return true;
        }

        [ProcessStateReset]
        internal static void ResetForTests() => running.Clear();
    }

    /// The asynchronous loader with the scene itself built in one step once its bundle is in.
    public sealed class FastAsyncSceneLoader : AsyncSceneLoader
    {
        public FastAsyncSceneLoader() : base(true, "FastAsyncSceneLoader::") { }
    }
}
