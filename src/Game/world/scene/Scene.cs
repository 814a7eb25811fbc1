using System;
using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// A logical scene: its main level and further levels, all taken from the level pool.
    public sealed class Scene
    {
        Action<string?>? onLoadComplete;
        readonly SceneResMap.Data resData;
        // Every level this scene asked the pool for.
        readonly HashSet<Level> levels = new HashSet<Level>();
        string? error;
        bool hasDisposed;
        int waitCount;
        bool importantRequired;
        bool syncLoad;
        // Off while the scene waits hidden behind the other slot's: levels that arrive then are hidden too.
        bool active = true;

        public Scene(SceneResMap.Data resData) => this.resData = resData;

        public SceneResMap.Data Data() => resData;

        public bool HasDisposed => hasDisposed;

        /// The first non-empty level error, none while every level loaded.
        public string? Error => error;

        internal IReadOnlyCollection<Level> Levels => levels;

        public void Load(Action<string?> onComplete)
        {
            onLoadComplete = onComplete;
            loadImportant();
        }

        public void Active(bool active)
        {
            this.active = active;
            foreach (var level in levels) level.SetActive(active);
            if (!active) return;
            foreach (var level in levels)
                if (level.Name == resData.main && level.Scene.IsLoaded)
                {
                    Scenes.SetActiveScene(level.Scene);
                    break;
                }
        }

        /// True when every level's engine scene is valid (so false while one still loads).
        public bool IsSceneValid()
        {
            foreach (var level in levels)
                if (!level.Scene.IsValid) return false;
            return true;
        }

        /// Hands every level back to the pool; a second call does nothing.
        public void Dispose()
        {
            if (hasDisposed) return;
            hasDisposed = true;
            onLoadComplete = null;
            foreach (var level in levels) LevelPool.Singleton.Receive(level);
        }

        /// While the first load runs: the first level still loading and how far it has come.
        public bool TryGetLoadProgress(out string levelName, out float download, out float build)
        {
            foreach (var level in levels)
                if (level.LoadState == Level.State.Loading && !level.HasFailed && AsyncSceneLoader.TryGetProgress(level.Name, out download, out build))
                {
                    levelName = level.Name;
                    return true;
                }
            levelName = "";
            download = build = 0f;
            return false;
        }

        void loadImportant()
        {
            var manager = SceneManager.Singleton;
            importantRequired = manager.IsAlive() && manager.ImportanSceneRequire;
            syncLoad = manager.IsAlive() && manager.AllowSyncLoad;
            waitCount = importantRequired ? Count(resData.important) + 1 : 1;
            Track(LevelPool.Singleton.Get(resData.main, syncLoad, OnMainLoaded));
        }

        static int Count(List<string>? names) => names?.Count ?? 0;

        // A level that answered inside the pool's call was tracked there already.
        void Track(Level level)
        {
            if (hasDisposed || !levels.Add(level)) return;
            // A level that arrives for a scene switched away from stays hidden with the rest of it.
            if (!active) level.SetActive(false);
        }

        void OnMainLoaded(Level level, string? levelError)
        {
            if (hasDisposed) return;
            Track(level);
            Record(levelError);
            KilnSceneEventListener.SetActiveScene(level.Scene);
            if (--waitCount == 0) Complete();
            if (!importantRequired || resData.important == null) return;
            foreach (var name in resData.important)
            {
                if (hasDisposed) return;
                Track(LevelPool.Singleton.Get(name, syncLoad, OnImportantLoaded));
            }
        }

        void OnImportantLoaded(Level level, string? levelError)
        {
            if (hasDisposed) return;
            Track(level);
            Record(levelError);
            if (--waitCount == 0) Complete();
        }

        void Record(string? levelError)
        {
            if (string.IsNullOrEmpty(error) && !string.IsNullOrEmpty(levelError)) error = levelError;
        }

        void Complete()
        {
            var complete = onLoadComplete;
            onLoadComplete = null;
            complete?.Invoke(error);
            Lumora.Scheduler.Delay(LoadRest);
        }

        // The levels after the first load, one at a time on later frames.
        void LoadRest()
        {
            if (!importantRequired && resData.important != null)
                foreach (var name in resData.important) Queue(name);
            if (resData.unimportant != null)
                foreach (var name in resData.unimportant) Queue(name);
        }

        void Queue(string name) => AsyncQueue.ExeAsync(() => LoadLater(name));

        void LoadLater(string name)
        {
            if (hasDisposed)
            {
                AsyncQueue.AsyncComplete();
                return;
            }
            Track(LevelPool.Singleton.Get(name, false, (level, levelError) =>
            {
                Track(level);
                Record(levelError);
                AsyncQueue.AsyncComplete();
            }));
        }

        public override string ToString() => "Scene(" + resData.main + ")";
    }
}
