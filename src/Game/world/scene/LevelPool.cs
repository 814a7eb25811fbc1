using System;
using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// Hands out levels by name, a cached one when it has one; levels handed back wait hidden, a
    /// limited number per cache-count type (newest first), until their release timer runs out or a
    /// newer level pushes them out. One cached level per name.
    public sealed class LevelPool : SingletonT<LevelPool>
    {
        readonly Dictionary<string, Level> levelCache = new Dictionary<string, Level>(StringComparer.Ordinal);
        readonly Dictionary<int, LinkedList<Level>> levelCountCache = new Dictionary<int, LinkedList<Level>>();

        public Level Get(string levelName, bool sync, Action<Level, string?>? onLoaded)
        {
            if (levelCache.TryGetValue(levelName, out var level))
            {
                level.StopRleaseTimer();
                Drop(level);
                level.SetActive(true);
                // Still loading: answered when the load ends, with its result.
                level.WhenLoaded(onLoaded);
                return level;
            }
            level = new Level(levelName);
            level.Load(sync, onLoaded);
            return level;
        }

        public void Receive(Level level)
        {
            if (level.LoadState == Level.State.Disposed || IsCached(level)) return;
            // A failed level is not kept: the next request loads it afresh.
            if (level.HasFailed)
            {
                level.Dispose();
                return;
            }
            int max = SceneManager.Singleton.IsAlive() ? SceneManager.Singleton.GetMaxCacheCount(level.MaxCacheCountType) : 0;
            if (max <= 0)
            {
                level.Dispose();
                return;
            }
            // One level per name: the older one goes now rather than later by name.
            if (levelCache.TryGetValue(level.Name, out var older)) Release(older);
            int type = level.MaxCacheCountType;
            if (!levelCountCache.TryGetValue(type, out var list))
            {
                list = new LinkedList<Level>();
                levelCountCache.Add(type, list);
            }
            while (list.Count >= max) Release(list.Last!.Value);

            level.SetActive(false);
            levelCache[level.Name] = level;
            level.CacheNode = list.AddFirst(level);
            // Handed back while loading: a load that then fails is not kept either.
            if (level.LoadState == Level.State.Loading && !level.HasFailed)
                level.WhenLoaded((l, error) =>
                {
                    if (!string.IsNullOrEmpty(error) && IsCached(l)) Release(l);
                });
            level.StartReleaseTimer(() => Release(level));
        }

        bool IsCached(Level level) => levelCache.TryGetValue(level.Name, out var cached) && cached == level;

        void Release(Level level)
        {
            Drop(level);
            level.Dispose();
        }

        // Out of the name map and out of the list it was put in (its type may have changed since).
        void Drop(Level level)
        {
            if (IsCached(level)) levelCache.Remove(level.Name);
            var node = level.CacheNode;
            level.CacheNode = null;
            node?.List?.Remove(node);
        }

        internal int CachedCount => levelCache.Count;

        internal bool Holds(string levelName) => levelCache.ContainsKey(levelName);

        /// The cached levels of one cache-count type, newest first.
        internal IEnumerable<Level> CachedOfType(int type) =>
            levelCountCache.TryGetValue(type, out var list) ? list : (IEnumerable<Level>)Array.Empty<Level>();
    }
}
