/*
 * Keeps freed scene-object instances for reuse, one GameObjectCache per template. A spawn by asset
 * id returns a wait that makes its instance once the template has loaded, while a spawn by prefab
 * returns one at once. Both record the instance in a shared lookup, which Free uses to find the
 * cache it belongs to. A freed instance stays inactive under the pool's object until a later spawn
 * takes it or a sweep destroys it. Asset caches also hold a reference in PrefabPool, returned when
 * the load fails or the pool is destroyed.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using KilnEngine;

namespace Vantor
{
    /// The template and the released instances of one template of the framework object pool.
    public class GameObjectCache
    {
        GameObject? prefab;
        /// <summary>
        /// Read from the template in SetPrefab; none means PutBack applies no cap.
        /// </summary>
        PoolStrategy? strategy;
        // The last put back is at the end.
        readonly List<GameObject> freeList = new List<GameObject>();
        /// <summary>
        /// Meaningful only while holdsPrefabReference is set.
        /// </summary>
        AssetID loadedId;
        bool holdsPrefabReference;

        public bool HasPrefab => prefab != null;

        /// <summary>
        /// Counts instances destroyed elsewhere too, until Instantiate or a sweep comes across
        /// them.
        /// </summary>
        public int CachedCount => freeList.Count;

        /// Set when the template could not be loaded; waits then end with it.
        public string? Error { get; private set; }

        public void SetPrefab(GameObject prefab)
        {
            this.prefab = prefab;
            strategy = prefab.GetComponent<PoolStrategy>();
        }

        public PoolStrategy? GetPoolStrategy() => strategy;

        public void LoadPrefab(AssetID assetID) => Scheduler.RunCoroutine(LoadPrefabRoutine(assetID));

        IEnumerator LoadPrefabRoutine(AssetID assetID)
        {
            var wait = PrefabPool.Instance.Load(assetID);
            loadedId = assetID;
            // Set before the yield, so that a pool destroyed while the load is still running gives
            // the reference back as well.
            holdsPrefabReference = true;
            yield return wait;
            if (wait.LoadedObject != null)
            {
                SetPrefab(wait.LoadedObject);
                yield break;
            }
            Error = wait.Error;
            // No template will ever be kept: the prefab pool's reference goes back at once.
            ReleasePrefab();
        }

        /// Gives back the prefab pool's reference when this cache lets its template go.
        internal void ReleasePrefab()
        {
            // Both a failed load and the pool's OnDestroy come here; the flag lets only the first
            // of them free the reference.
            if (!holdsPrefabReference) return;
            holdsPrefabReference = false;
            PrefabPool.Instance.Free(loadedId);
        }

        /// <summary>
        /// The template must be set before the call: WaitSpawnGameObject checks HasPrefab first,
        /// and Spawn by prefab calls SetPrefab on a new cache.
        /// </summary>
        public GameObject Instantiate()
        {
            while (freeList.Count > 0)
            {
                // The instance freed last goes out first, so those at the front keep ageing
                // towards their release by the sweep.
                var last = freeList[freeList.Count - 1];
                freeList.RemoveAt(freeList.Count - 1);
                // A cached instance destroyed by someone else is skipped, never handed out.
                if (!last.IsAlive()) continue;
                last.SetActive(true);
                last.Transform.SetParent(null, true);
                return last;
            }
            return EngineObject.Instantiate(prefab!);
        }

        public void PutBack(GameObject instance)
        {
            // The cap comes from the template's strategy: with InstancePoolCount 2 and two
            // instances free, a third is destroyed instead of kept.
            if (strategy != null && freeList.Count >= strategy.InstancePoolCount)
            {
                EngineObject.Destroy(instance);
                return;
            }
            var own = instance.GetComponent<PoolStrategy>();
            // The sweep measures age from this stamp. An instance without its own strategy gets
            // none and is not aged out.
            if (own != null) own.LastFreeTime = Time.UnscaledElapsed;
            freeList.Add(instance);
        }

        public void SweepCache()
        {
            float now = Time.UnscaledElapsed;
            for (int i = 0; i < freeList.Count; i++)
            {
                var inst = freeList[i];
                if (!inst.IsAlive())
                {
                    // Stepping back keeps the loop from skipping the instance that RemoveAt moves
                    // into this index.
                    freeList.RemoveAt(i--);
                    continue;
                }
                var own = inst.GetComponent<PoolStrategy>();
                if (own == null) continue;
                // Freed at 100 with a release time of 30, an instance survives a sweep at 130 and
                // goes at the first one after it.
                if (now > own.LastFreeTime + own.InstanceReleaseAfterFree)
                {
                    EngineObject.Destroy(inst);
                    freeList.RemoveAt(i--);
                }
            }
        }
    }

    /// Waits until the cache has its template, then spawns one instance; ends with Error when the
    /// template could not be loaded.
    public class WaitSpawnGameObject : IEnumerator
    {
        readonly GameObjectCache cache;
        /// <summary>
        /// The pool's own instanceLookup, not a copy, so what is spawned here can be given to Free.
        /// </summary>
        readonly Dictionary<GameObject, GameObjectCache> lookup;
        bool done;

        public WaitSpawnGameObject(GameObjectCache cache, Dictionary<GameObject, GameObjectCache> lookup)
        {
            this.cache = cache;
            this.lookup = lookup;
        }

        public GameObject? Instance { get; private set; }

        public string? Error { get; private set; }

        public object? Current => null;

        /// <summary>
        /// The instance is made by the poll that finds the template, so a wait nobody polls spawns
        /// nothing.
        /// </summary>
        public bool MoveNext()
        {
            // One wait yields one instance, however often it is polled.
            if (done) return false;
            if (cache.HasPrefab)
            {
                Instance = cache.Instantiate();
                lookup[Instance] = cache;
                done = true;
                return false;
            }
            if (!string.IsNullOrEmpty(cache.Error))
            {
                Error = cache.Error;
                done = true;
                return false;
            }
            return true;
        }

        public void Reset() { }
    }

    /// The framework's pool of scene-object instances, per template, on its own persistent object.
    public sealed class GameObjectPool : KilnSingleton<GameObjectPool>
    {
        static readonly Logger logger = LogSystem.GetLogger("GameObjectPool");
        readonly Dictionary<AssetID, GameObjectCache> assetCaches = new Dictionary<AssetID, GameObjectCache>();
        readonly Dictionary<GameObject, GameObjectCache> objectCaches = new Dictionary<GameObject, GameObjectCache>();
        /// <summary>
        /// Holds only instances that are handed out: each spawn adds its entry and Free removes it.
        /// </summary>
        readonly Dictionary<GameObject, GameObjectCache> instanceLookup = new Dictionary<GameObject, GameObjectCache>();
        RepeatedTimer? sweepTimer;

        public Dictionary<AssetID, GameObjectCache> AssetCahces => assetCaches; // name kept as scripts know it

        public Dictionary<GameObject, GameObjectCache> ObjectCaches => objectCaches;

        protected override void OnWake() => sweepTimer = RepeatedTimer.Repeat(10f, SweepCaches);

        protected override void OnDestroy()
        {
            base.OnDestroy();
            sweepTimer?.Dispose();
            sweepTimer = null;
            // Caches in objectCaches are skipped because their templates came from the caller and
            // hold no PrefabPool reference.
            foreach (var cache in assetCaches.Values) cache.ReleasePrefab();
        }

        public WaitSpawnGameObject Spawn(AssetID assetID)
        {
            // Requests made during the load share its cache, so each id is loaded once. A cache
            // whose load failed stays, and later spawns of that id end with its stored error.
            if (!assetCaches.TryGetValue(assetID, out var cache))
            {
                cache = new GameObjectCache();
                assetCaches.Add(assetID, cache);
                cache.LoadPrefab(assetID);
            }
            return new WaitSpawnGameObject(cache, instanceLookup);
        }

        public GameObject Spawn(GameObject prefab)
        {
            if (!objectCaches.TryGetValue(prefab, out var cache))
            {
                cache = new GameObjectCache();
                cache.SetPrefab(prefab);
                objectCaches.Add(prefab, cache);
            }
            var instance = cache.Instantiate();
            instanceLookup[instance] = cache;
            return instance;
        }

        public T? Spawn<T>(T prefab) where T : Component
        {
            // Keyed by the component's whole object, so spawns through different components of one
            // prefab share a cache.
            var instance = Spawn(prefab.GameObject);
            var c = instance.GetComponent<T>();
            if (c == null) logger.LogError("Can not load prefab with componet: {0}", typeof(T).Name);
            return c;
        }

        public void Free(GameObject? instance)
        {
            if (instance != null && instanceLookup.Remove(instance, out var cache))
            {
                // Destroyed by someone else while handed out: nothing is left to cache.
                if (!instance.IsAlive()) return;
                instance.SetActive(false);
                instance.Transform.SetParent(Transform, true);
                cache.PutBack(instance);
                return;
            }
            // A second Free of the same instance also ends here, as the first removed its lookup
            // entry; the object is destroyed, not just refused.
            logger.LogWarning("Try to free an instance not allocated by this pool.");
            Destroy(instance);
        }

        void SweepCaches()
        {
            foreach (var cache in assetCaches.Values) cache.SweepCache();
            foreach (var cache in objectCaches.Values) cache.SweepCache();
        }
    }
}
