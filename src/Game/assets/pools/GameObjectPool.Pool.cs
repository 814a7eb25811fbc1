using System;
using System.Collections.Generic;
using KilnEngine;
using Vantor;

namespace Game
{
    public sealed partial class GameObjectPool
    {
        /// How many released instances a pool keeps, how often it trims the surplus and how long it
        /// lives once nobody holds it. Seconds.
        [Serializable]
        public class PoolStrategy
        {
            // 0 or less: no trim timer.
            [Stored] int cacheReleaseTime;
            // Kept by trimming; without a trim timer also the most the cache takes. Negative: no limit.
            [Stored] int cacheMinCount;
            // Unheld life: 0 destroys at once, negative never.
            [Stored] int poolReleaseTime;

            PoolStrategy() { }

            public PoolStrategy(int cacheReleaseTime, int cacheMinCount, int poolReleaseTime)
            {
                this.cacheReleaseTime = cacheReleaseTime;
                this.cacheMinCount = cacheMinCount;
                this.poolReleaseTime = poolReleaseTime;
            }

            public int CacheReleaseTime => cacheReleaseTime;

            public int CacheMinCount => cacheMinCount;

            public int PoolReleaseTime => poolReleaseTime;
        }

        /// The instances of one key: the prototype, the released instances and the timers.
        public class Pool
        {
            readonly AssetID assetId;
            int refCount;
            GameObject? clone;
            public string Error = "";
            readonly Stack<GameObject> caches = new Stack<GameObject>();
            Dictionary<GameObject, Pool>? lookUp;
            Vantor.Timer? poolReleaseTimer;
            RepeatedTimer? cacheReleaseTimer;
            GameObjectPool? poolCollect;
            PoolStrategy? strategy;
            readonly Action onReleaseDelay, trim;
            // Set once the prototype arrived or failed; a pool destroyed later stays "not loading".
            bool loadEnded;

            public Pool(AssetID assetId, Dictionary<GameObject, Pool> lookUp, GameObjectPool poolCollect)
                : this(lookUp, poolCollect) => this.assetId = assetId;

            public Pool(Dictionary<GameObject, Pool> lookUp, GameObjectPool poolCollect)
            {
                assetId = AssetID.Empty;
                this.lookUp = lookUp;
                this.poolCollect = poolCollect;
                onReleaseDelay = OnReleaseDelay;
                trim = Trim;
            }

            public AssetID AssetID => assetId;

            public GameObject? Prototype => clone;

            internal bool IsLoaded => clone != null;

            internal bool IsLoading => !loadEnded;

            internal bool IsDestroyed => poolCollect == null;

            internal int CachedCount => caches.Count;

            internal bool IsCached(GameObject obj) => caches.Contains(obj);

            internal void SetPrototype(GameObject prototype)
            {
                clone = prototype;
                loadEnded = true;
            }

            internal void SetFailed(string error)
            {
                Error = error;
                loadEnded = true;
            }

            /// Every change applies the release rule.
            public int RefCount
            {
                get => refCount;
                set
                {
                    refCount = value;
                    if (refCount > 0)
                    {
                        poolReleaseTimer?.Dispose();
                        poolReleaseTimer = null;
                        return;
                    }
                    if (IsDestroyed) return;
                    if (strategy == null || strategy.PoolReleaseTime == 0) Destroy();
                    // A pending delay is kept, not restarted.
                    else if (strategy.PoolReleaseTime > 0 && poolReleaseTimer == null)
                        poolReleaseTimer = Vantor.Timer.Delay(strategy.PoolReleaseTime, onReleaseDelay);
                }
            }

            public PoolStrategy? Strategy
            {
                get => strategy;
                set
                {
                    strategy = value;
                    cacheReleaseTimer?.Dispose();
                    cacheReleaseTimer = null;
                    if (value != null && value.CacheReleaseTime > 0)
                        cacheReleaseTimer = RepeatedTimer.Repeat(value.CacheReleaseTime, trim);
                }
            }

            void OnReleaseDelay()
            {
                // The timer is spent once its task runs; drop the handle before Destroy disposes timers.
                poolReleaseTimer = null;
                Destroy();
            }

            // One instance per tick, so a surplus drains gradually.
            void Trim()
            {
                if (strategy == null || caches.Count == 0 || caches.Count <= strategy.CacheMinCount) return;
                var obj = caches.Pop();
                lookUp?.Remove(obj);
                EngineObject.Destroy(obj);
            }

            public GameObject? pop()
            {
                if (caches.Count > 0) return caches.Pop();
                if (!clone.IsAlive()) return null;
                var copy = EngineObject.Instantiate(clone);
                copy.Name = clone.Name;
                // A destroyed pool forgets its instances: a later Release destroys them.
                if (lookUp != null) lookUp[copy] = this;
                return copy;
            }

            public void push(GameObject obj)
            {
                if (strategy == null || cacheReleaseTimer != null || strategy.CacheMinCount < 0 || caches.Count < strategy.CacheMinCount)
                {
                    caches.Push(obj);
                    return;
                }
                lookUp?.Remove(obj);
                EngineObject.Destroy(obj);
            }

            public void Destroy()
            {
                if (IsDestroyed) return;
                DisposeTimers();
                if (lookUp != null)
                {
                    // Instances still held by callers are forgotten too: their Release destroys them.
                    var mine = new List<GameObject>();
                    foreach (var kv in lookUp) if (kv.Value == this) mine.Add(kv.Key);
                    foreach (var key in mine) lookUp.Remove(key);
                }
                DestroyCaches();
                if (!assetId.IsEmpty) poolCollect!.destroyAssetIdPool(assetId, this);
                else if (clone != null) poolCollect!.destroyGameObjectPool(clone, this);
                clone = null;
                lookUp = null;
                poolCollect = null;
                strategy = null;
                refCount = 0;
            }

            public void OnParentDestroy()
            {
                DisposeTimers();
                DestroyCaches();
            }

            void DisposeTimers()
            {
                poolReleaseTimer?.Dispose();
                poolReleaseTimer = null;
                cacheReleaseTimer?.Dispose();
                cacheReleaseTimer = null;
            }

            void DestroyCaches()
            {
                while (caches.Count > 0) EngineObject.Destroy(caches.Pop());
            }
        }
    }
}
