using System;
using System.Collections.Generic;
using KilnEngine;
using EngineScene = KilnEngine.Scene;

namespace Game
{
    /// Matches the engine's scene-loaded events to the loads waiting for them, by exact scene name;
    /// carries the scripts' level hooks and one deferred request to make a scene the active one.
    public static class KilnSceneEventListener
    {
        // Every load waits on its own: the loaded event answers the oldest waiter of that name.
        static readonly Dictionary<string, List<Action<EngineScene>>> waitLoads = new Dictionary<string, List<Action<EngineScene>>>(StringComparer.Ordinal);
        static int activeSceneHashCode = -1;

        /// Told of every unloaded scene after the scripts' hook (the sync loader gives bundles back).
        internal static event Action<EngineScene>? SceneUnloaded;

        static KilnSceneEventListener() => Subscribe();

        static void Subscribe()
        {
            Scenes.Loaded += OnSceneLoaded;
            Scenes.Unloaded += OnSceneUnloaded;
        }

        /// Adds a waiter for the next load of that name; waiters already stored keep their places.
        public static void WaitSceneLoad(string sceneName, Action<EngineScene> complete)
        {
            if (!waitLoads.TryGetValue(sceneName, out var list))
            {
                list = new List<Action<EngineScene>>(1);
                waitLoads.Add(sceneName, list);
            }
            list.Add(complete);
        }

        /// Takes a waiter out again (a load that failed); false when it was answered or never stored.
        public static bool RemoveWait(string sceneName, Action<EngineScene> complete) =>
            waitLoads.TryGetValue(sceneName, out var list) && list.Remove(complete);

        /// A loaded scene becomes the active one now; any other is remembered until it loads.
        public static void SetActiveScene(EngineScene scene)
        {
            if (scene.IsLoaded)
            {
                activeSceneHashCode = -1;
                Scenes.SetActiveScene(scene);
            }
            else activeSceneHashCode = scene.GetHashCode();
        }

        /// The pending active-scene request's hash code, -1 when there is none.
        public static int PendingActiveScene => activeSceneHashCode;

        static void OnSceneLoaded(EngineScene scene, SceneLoadMode mode)
        {
            SceneManager.RaiseLevelHook(SceneManager.OnLevelLoaded, scene);
            if (activeSceneHashCode != -1 && activeSceneHashCode == scene.GetHashCode())
            {
                activeSceneHashCode = -1;
                Scenes.SetActiveScene(scene);
            }
            if (!waitLoads.TryGetValue(scene.Name, out var list) || list.Count == 0) return;
            // Out of the list before the call: a waiter may register again for its own name.
            var waiter = list[0];
            list.RemoveAt(0);
            waiter(scene);
        }

        static void OnSceneUnloaded(EngineScene scene)
        {
            SceneManager.RaiseLevelHook(SceneManager.OnLevelUnloaded, scene);
            SceneUnloaded?.Invoke(scene);
        }

        internal static int WaitingCount(string sceneName) => waitLoads.TryGetValue(sceneName, out var list) ? list.Count : 0;

        /// The engine forgets its subscribers when it is reset: subscribe again, with nothing waiting.
        [ProcessStateReset]
        internal static void ResetForTests()
        {
            waitLoads.Clear();
            activeSceneHashCode = -1;
            Scenes.Loaded -= OnSceneLoaded;
            Scenes.Unloaded -= OnSceneUnloaded;
            Subscribe();
        }
    }
}
