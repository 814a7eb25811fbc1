using System;
using System.Collections.Generic;
using KilnEngine;
using Vantor;

namespace Game
{
    /// The game's pool of scene objects, one pool per asset id or per handed-over prototype, counted by
    /// references: callers register a key before taking instances and unregister when done. Requests
    /// made before a prototype has loaded wait in two lists served once per frame.
    [ContentType]
    public sealed partial class GameObjectPool : MonoSingleton<GameObjectPool>
    {
        Dictionary<AssetID, Pool>? m_Data = new Dictionary<AssetID, Pool>();
        // Scene objects are keys by identity; the identity comparer spares a virtual Equals per look-up.
        Dictionary<GameObject, Pool>? m_GameObjectPool = new Dictionary<GameObject, Pool>(ReferenceEqualityComparer.Instance);
        // Shared by every pool of this component: instance -> its pool, in use or cached.
        Dictionary<GameObject, Pool>? m_LookUp = new Dictionary<GameObject, Pool>(ReferenceEqualityComparer.Instance);
        LinkedList<PoolWaitGetObj>? waitGetObj = new LinkedList<PoolWaitGetObj>();
        LinkedList<PoolWaitCreate>? waitCreatePool = new LinkedList<PoolWaitCreate>();
        bool residentLoaded;
        Transform? cacheTransform;
        public AssetID[] m_AlwaysInPool = Array.Empty<AssetID>();
        public PoolStrategy? defaultPoolStrategy = new PoolStrategy(10, 5, 30);
        public float m_TrashRecycleInterval = 10f;
        List<GameObject>? trashRecycleRemoveKeys = new List<GameObject>();
        RepeatedTimer? repeatTimer;

        public Transform? poolParent => cacheTransform;

        protected override void OnWake()
        {
            base.OnWake();
            cacheTransform = Transform;
            repeatTimer = RepeatedTimer.Repeat(m_TrashRecycleInterval, trashRecycle);
        }

        protected override void OnUpdate()
        {
            ServeWaits(waitGetObj, static w => w.Serve());
            ServeWaits(waitCreatePool, static w => w.Serve());
        }

        static void ServeWaits<TWait>(LinkedList<TWait>? list, Func<TWait, bool> serve)
        {
            if (list == null || list.Count == 0) return;
            // The successor is taken first, so a served node can leave the list during the walk.
            var node = list.First;
            while (node != null)
            {
                var next = node.Next;
                bool done = serve(node.Value);
                // A callback that destroyed the pool component emptied the list: stop there.
                if (node.List != list) break;
                if (done) list.Remove(node);
                node = next;
            }
        }

        protected override void OnDestroy()
        {
            repeatTimer?.Dispose();
            repeatTimer = null;
            m_LookUp?.Clear();
            m_LookUp = null;
            if (m_Data != null) foreach (var p in m_Data.Values) p.OnParentDestroy();
            if (m_GameObjectPool != null) foreach (var p in m_GameObjectPool.Values) p.OnParentDestroy();
            m_Data?.Clear();
            m_Data = null;
            m_GameObjectPool?.Clear();
            m_GameObjectPool = null;
            // Dropped without calling back: nobody is left to serve them.
            waitGetObj?.Clear();
            waitCreatePool?.Clear();
            cacheTransform = null;
            defaultPoolStrategy = null;
            trashRecycleRemoveKeys?.Clear();
            trashRecycleRemoveKeys = null;
            base.OnDestroy();
        }

        // ---- registration ----

        public void RegisterPool(AssetID path, bool freeLoad, Action<string>? callBack)
        {
            var pool = getPool(path);
            if (pool != null)
            {
                pool.RefCount++;
                if (callBack == null) return;
                if (pool.IsLoading) waitCreatePool?.AddLast(new PoolWaitCreate(pool, callBack));
                else callBack(pool.Error);
                return;
            }
            if (m_Data == null) return;
            pool = createPool(path, freeLoad);
            pool.RefCount = 1;
            m_Data[path] = pool;
            // Queued even when the load failed at once: the wait list reports it on the next frame.
            if (callBack != null) waitCreatePool?.AddLast(new PoolWaitCreate(pool, callBack));
        }

        public void RegisterPool(string path, bool freeLoad, Action<string>? callBack) =>
            RegisterPool(ResManager.PathToAssetID(path), freeLoad, callBack);

        public void RegisterPool(string bundleName, string assetName, bool freeLoad, Action<string>? callBack) =>
            RegisterPool(new AssetID(bundleName, assetName), freeLoad, callBack);

        public void RegisterPool(GameObject obj)
        {
            var pool = getPool(obj);
            if (pool != null)
            {
                pool.RefCount++;
                return;
            }
            if (m_GameObjectPool == null || m_LookUp == null) return;
            pool = new Pool(m_LookUp, this);
            pool.SetPrototype(obj);
            pool.RefCount = 1;
            obj.SetActive(false);
            obj.Transform.SetParent(cacheTransform, true);
            m_GameObjectPool[obj] = pool;
        }

        public void UnregisterPool(AssetID path)
        {
            var pool = getPool(path);
            if (pool != null && HasReference(pool, path)) pool.RefCount--;
        }

        public void UnregisterPool(string path) => UnregisterPool(ResManager.PathToAssetID(path));

        public void UnregisterPool(string bundleName, string assetName) => UnregisterPool(new AssetID(bundleName, assetName));

        public void UnregisterPool(GameObject obj)
        {
            var pool = getPool(obj);
            if (pool == null || !HasReference(pool, obj)) return;
            // The last holder: bring the object out before the pool (and its cache parent) lets go of it.
            if (pool.RefCount <= 1) obj.Transform.SetParent(null, false);
            pool.RefCount--;
        }

        // A release without a registration would push the count below zero and destroy a pool that
        // others still hold: refuse it.
        static bool HasReference(Pool pool, object key)
        {
            if (pool.RefCount > 0) return true;
            EngineLog.Error("GameObjectPool::UnregisterPool ERROR: no registration left to release for " + key);
            return false;
        }

        public void LoadResident()
        {
            if (residentLoaded) return;
            residentLoaded = true;
            foreach (var id in m_AlwaysInPool) RegisterPool(id, true, null);
        }

        public void SetPoolStrategy(string path, PoolStrategy strategy) => SetPoolStrategy(ResManager.PathToAssetID(path), strategy);

        public void SetPoolStrategy(AssetID assetId, PoolStrategy strategy)
        {
            ArgumentNullException.ThrowIfNull(strategy);
            var pool = getPool(assetId);
            if (pool != null) pool.Strategy = strategy;
        }

        public void SetPoolStrategy(GameObject obj, PoolStrategy strategy)
        {
            ArgumentNullException.ThrowIfNull(strategy);
            var pool = getPool(obj);
            if (pool != null) pool.Strategy = strategy;
        }

        // ---- taking and giving back ----

        public GameObject? Get(AssetID key, GameObject? parent, bool active) => Take(getPool(key), parent, active);

        public GameObject? Get(string key, GameObject? parent) => Get(ResManager.PathToAssetID(key), parent, true);

        public GameObject? Get(string bundleName, string assetName, GameObject? parent, bool active) =>
            Get(new AssetID(bundleName, assetName), parent, active);

        public GameObject? Get(GameObject key, GameObject? parent) => Take(getPool(key), parent, true);

        static GameObject? Take(Pool? pool, GameObject? parent, bool active)
        {
            var instance = pool?.pop();
            if (instance == null) return null;
            // The local pose is reset right after, so keeping the world pose on the way would be
            // work without effect; the result is the same as parenting with the world pose kept.
            var holder = parent != null ? parent.Transform : ResidentObjectManager.Singleton?.Transform;
            if (holder != null) instance.Transform.SetParent(holder, false);
            ResetPose(instance);
            instance.SetActive(active);
            return instance;
        }

        static void ResetPose(GameObject instance)
        {
            var t = instance.Transform;
            // An instance that nobody moved already has the reset pose: skip the three writes (exact tests).
            if (t.LocalPosition.Equals(Vector3.Zero) && t.LocalRotation.Equals(Quaternion.Identity) && t.LocalScale.Equals(Vector3.One)) return;
            instance.ResetTransform();
        }

        /// An instance delivered by AsyncGet: under the resident holder, reset and active.
        internal static void HandOut(GameObject instance)
        {
            var holder = ResidentObjectManager.Singleton;
            if (holder != null) instance.Transform.SetParent(holder.Transform, false); // reset follows, as in Take
            ResetPose(instance);
            instance.SetActive(true);
        }

        public void AsyncGet(AssetID assetId, Action<GameObject?> callBack, bool freeLoad)
        {
            ArgumentNullException.ThrowIfNull(callBack);
            var pool = getPool(assetId);
            if (pool == null)
            {
                if (m_Data == null) return;
                pool = createPool(assetId, freeLoad);
                pool.RefCount = 1;
                m_Data[assetId] = pool;
                waitGetObj?.AddLast(new PoolWaitGetObj(pool, callBack));
                return;
            }
            pool.RefCount++;
            if (pool.IsLoading)
            {
                // The reference stays held until the wait is served.
                waitGetObj?.AddLast(new PoolWaitGetObj(pool, callBack));
                return;
            }
            GameObject? instance = null;
            if (pool.IsLoaded)
            {
                instance = pool.pop();
                if (instance != null) HandOut(instance);
            }
            pool.RefCount--;
            callBack(instance);
        }

        public void AsyncGet(string path, Action<GameObject?> callBack, bool freeLoad) =>
            AsyncGet(ResManager.PathToAssetID(path), callBack, freeLoad);

        public void AsyncGet(string bundleName, string assetName, Action<GameObject?> callBack, bool freeLoad) =>
            AsyncGet(new AssetID(bundleName, assetName), callBack, freeLoad);

        public void Release(GameObject? obj)
        {
            if (!obj.IsAlive()) return;
            var pool = getPoolInLoockUp(obj);
            if (obj.IsBeingDestroyed)
            {
                // Given back from a destroy callback of its own destruction: it cannot be kept, and a
                // cached dead object would be handed out again.
                if (pool != null) m_LookUp?.Remove(obj);
                return;
            }
            if (pool == null)
            {
                Destroy(obj);
                return;
            }
            if (pool.IsCached(obj))
            {
                // Pushing it again would hand one object to two callers.
                EngineLog.Error("GameObjectPool::Release ERROR: object is already released to pool: " + obj.Name);
                return;
            }
            obj.SetActive(false);
            // Parented without keeping the world pose: a cached instance is inactive and its pose is
            // never read, since every way out of the cache resets it. The result is otherwise the same.
            obj.Transform.SetParent(cacheTransform, false);
            pool.push(obj);
        }

        /// Whether the object is given back already and waits in its pool's cache.
        internal bool IsReleased(GameObject obj) => getPoolInLoockUp(obj)?.IsCached(obj) == true;

        // ---- owner operations ----

        internal Pool createPool(AssetID resPath, bool freeLoad)
        {
            var pool = new Pool(resPath, m_LookUp!, this);
            // The asset layer may run the completion before this returns, when the load fails at once.
            ResManager.LoadObjectByAssetID(resPath, typeof(GameObject), (obj, error) => OnPrototypeLoaded(pool, obj, error));
            return pool;
        }

        void OnPrototypeLoaded(Pool pool, EngineObject? obj, string? error)
        {
            if (obj is not GameObject prototype)
            {
                pool.SetFailed(string.Format("PoolObj Loaded failed!AssetID={0},ErrorStr={1}", pool.AssetID, error));
                EngineLog.Error("GameObjectPool::createPool ERROR:" + pool.Error);
                return;
            }
            pool.SetPrototype(prototype);
            // A pool destroyed while loading keeps its prototype for the waits that still hold it, but
            // takes no strategy: that would start a trim timer nobody stops.
            if (pool.Strategy == null && !pool.IsDestroyed)
            {
                var own = prototype.GetComponent<PoolStrategyComponent>();
                var strategy = own?.Data ?? defaultPoolStrategy;
                if (strategy != null) pool.Strategy = strategy;
            }
        }

        internal void destroyAssetIdPool(AssetID assetId, Pool pool)
        {
            if (m_Data != null && m_Data.TryGetValue(assetId, out var p) && p == pool) m_Data.Remove(assetId);
        }

        internal void destroyGameObjectPool(GameObject obj, Pool pool)
        {
            if (m_GameObjectPool != null && m_GameObjectPool.TryGetValue(obj, out var p) && p == pool) m_GameObjectPool.Remove(obj);
        }

        internal Pool? getPool(AssetID key) => m_Data != null && m_Data.TryGetValue(key, out var p) ? p : null;

        internal Pool? getPool(GameObject key)
        {
            if (m_GameObjectPool == null) return null;
            return m_GameObjectPool.TryGetValue(key, out var p) ? p : getPoolInLoockUp(key);
        }

        internal Pool? getPoolInLoockUp(GameObject insObj) => m_LookUp != null && m_LookUp.TryGetValue(insObj, out var p) ? p : null;

        void trashRecycle()
        {
            if (m_LookUp == null || trashRecycleRemoveKeys == null) return;
            foreach (var kv in m_LookUp)
                if (!kv.Key.IsAlive()) trashRecycleRemoveKeys.Add(kv.Key);
            foreach (var key in trashRecycleRemoveKeys) m_LookUp.Remove(key);
            trashRecycleRemoveKeys.Clear();
        }

        internal int LookUpCount => m_LookUp?.Count ?? 0;
    }
}
