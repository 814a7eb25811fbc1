using System;
using System.Collections.Generic;
using KilnEngine;
using EngineScene = KilnEngine.Scene;

namespace Game
{
    /// One engine scene loaded additively by name, handed out and taken back by the level pool.
    public sealed class Level
    {
        public enum State
        {
            Unload = 0,
            Loading = 1,
            Loaded = 2,
            Disposed = 3,
        }

        static SyncSceneLoader? syncLoader;
        static AsyncSceneLoader? asyncLoader;
        // Loaded levels by the hash code of their engine scene, for strategies placed in them.
        static readonly Dictionary<int, Level> loadedLevels = new Dictionary<int, Level>();

        EngineScene scene;
        Vantor.Timer? timer;
        // Callers that asked while the load runs: each answered once, when it ends.
        List<Action<Level, string?>>? waiting;
        bool loadEnded;
        readonly Action<EngineScene, string> loadComplete;

        public Level(string name)
        {
            Name = name;
            loadComplete = OnLoadComplete;
        }

        public string Name { get; }
        public bool IsActived { get; private set; } = true;
        public State LoadState { get; private set; } = State.Unload;
        /// The text of the last load answer: empty or none on success.
        public string? Error { get; private set; }
        public LevelStrategy? Strategy { get; private set; }

        /// The engine scene: the default handle until loaded.
        public EngineScene Scene => scene;

        public bool IsLoaded => LoadState == State.Loaded;

        /// A load that ended with an error.
        public bool HasFailed => loadEnded && !string.IsNullOrEmpty(Error);

        /// While the level waits in the pool: the node of its cache-count list.
        internal LinkedListNode<Level>? CacheNode { get; set; }

        internal static SyncSceneLoader SyncLoader => syncLoader ??= new SyncSceneLoader();
        internal static AsyncSceneLoader AsyncLoader => asyncLoader ??= new AsyncSceneLoader();

        /// From Unload only: starts the load. A level still loading answers when its load ends, with
        /// its result; a loaded, failed or disposed one answers at once.
        public void Load(bool sync, Action<Level, string?>? onLoaded)
        {
            if (LoadState != State.Unload)
            {
                WhenLoaded(onLoaded);
                return;
            }
            LoadState = State.Loading;
            if (onLoaded != null) (waiting ??= new List<Action<Level, string?>>(1)).Add(onLoaded);
            ISceneLoader loader = sync ? SyncLoader : AsyncLoader;
            loader.LoadScene(Name, SceneLoadMode.Additive, loadComplete);
        }

        /// Answers once the load has ended: at once when it has, else when it does.
        internal void WhenLoaded(Action<Level, string?>? onLoaded)
        {
            if (onLoaded == null) return;
            if (LoadState == State.Loading && !loadEnded)
            {
                (waiting ??= new List<Action<Level, string?>>(1)).Add(onLoaded);
                return;
            }
            onLoaded(this, LoadState == State.Loading ? Error : "");
        }

        void OnLoadComplete(EngineScene loaded, string error)
        {
            Error = error;
            loadEnded = true;
            if (string.IsNullOrEmpty(error))
            {
                if (LoadState == State.Loading)
                {
                    scene = loaded;
                    LoadState = State.Loaded;
                    loadedLevels[scene.GetHashCode()] = this;
                    // Hidden while it loaded (handed back to the pool): its objects are hidden too.
                    if (!IsActived) SetRootsActive(scene, false);
                }
                else if (LoadState == State.Disposed)
                {
                    SetRootsActive(loaded, false);
                    Scenes.UnloadAsync(loaded, SceneUnloadOptions.FreeEmbeddedObjects);
                }
            }
            var answer = waiting;
            waiting = null;
            if (answer == null) return;
            foreach (var onLoaded in answer) onLoaded(this, Error);
        }

        public void SetActive(bool act)
        {
            if (act == IsActived) return;
            IsActived = act;
            if (scene.IsLoaded) SetRootsActive(scene, act);
        }

        static void SetRootsActive(EngineScene scene, bool act)
        {
            var roots = ListPool<GameObject>.Get();
            scene.GetRootGameObjects(roots);
            foreach (var root in roots) root.SetActive(act);
            ListPool<GameObject>.Release(roots);
        }

        public void Dispose()
        {
            if (LoadState == State.Disposed) return;
            if (scene.IsValid) SetRootsActive(scene, false);
            if (scene.IsLoaded) Scenes.UnloadAsync(scene, SceneUnloadOptions.FreeEmbeddedObjects);
            if (loadedLevels.TryGetValue(scene.GetHashCode(), out var entered) && entered == this) loadedLevels.Remove(scene.GetHashCode());
            StopRleaseTimer();
            LoadState = State.Disposed;
        }

        public void StartReleaseTimer(Action onComp)
        {
            StopRleaseTimer();
            int delay = Strategy != null && Strategy.AutoReleaseTime != 0
                ? Strategy.AutoReleaseTime
                : SceneManager.Singleton.IsAlive() ? SceneManager.Singleton.DefaultLevelCacheTime : 0;
            if (delay < 1)
            {
                onComp();
                return;
            }
            Vantor.Timer? mine = null;
            mine = Vantor.Timer.Delay(delay, () =>
            {
                // A pooled timer serves later delays once it ran: forget it first.
                if (timer == mine) timer = null;
                onComp();
            });
            timer = mine;
        }

        public void StopRleaseTimer()
        {
            var t = timer;
            timer = null;
            t?.Dispose();
        }

        internal bool HasReleaseTimer => timer != null;

        public int MaxCacheCountType =>
            Strategy != null && Strategy.MaxCacheCountType != 0
                ? Strategy.MaxCacheCountType
                : SceneManager.Singleton.IsAlive() ? SceneManager.Singleton.DefaultCacheCountType : 0;

        /// Gives the strategy to the loaded level whose engine scene holds it; nothing when none does.
        public static void RegisterStrategy(LevelStrategy strategy)
        {
            if (loadedLevels.TryGetValue(strategy.GameObject.Scene.GetHashCode(), out var level)) level.Strategy = strategy;
        }

        internal static int LoadedLevelCount => loadedLevels.Count;

        [ProcessStateReset]
        internal static void ResetForTests()
        {
            loadedLevels.Clear();
            syncLoader = null;
            asyncLoader = null;
        }

        public override string ToString() => Name + " (" + LoadState + ")";
    }

    /// Placed in a level's scene: that level's release delay and cache-count type.
    [ContentType]
    public sealed class LevelStrategy : Behaviour
    {
        /// Read by nothing.
        public bool IsActiveLevel;
        public int AutoReleaseTime;
        public int MaxCacheCountType;

        protected override void OnStart() => Level.RegisterStrategy(this);
    }
}
