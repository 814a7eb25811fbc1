using System;
using System.Collections;
using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// A reference-counted cache of loaded assets of one type, keyed by the asset's plain name; it
    /// forgets only entries nobody holds, and only when it is over its capacity.
    /// The resets of every resource pool made, whatever its kind.
    static class ResourcePools
    {
        [StaysAcrossResets("the pools themselves stay; their resets empty them")]
        internal static readonly List<Action> Made = new List<Action>();

        [ProcessStateReset]
        internal static void ResetAll()
        {
            Action[] all;
            lock (Made) all = Made.ToArray();
            foreach (var reset in all) reset();
        }
    }

    public class ResourcePool<T> where T : EngineObject
    {
        public static readonly ResourcePool<T> Instance = new ResourcePool<T>(10);


        LRUCache<string, Resource> cache;
        readonly int capacity;

        public ResourcePool(int capacity)
        {
            this.capacity = capacity;
            cache = NewCache(capacity);
            lock (ResourcePools.Made) ResourcePools.Made.Add(ResetForTests);
        }

        static LRUCache<string, Resource> NewCache(int capacity) =>
            new LRUCache<string, Resource>(capacity, static r => r.refNum <= 0, static r => r.OnRemove());

        public class Resource
        {
            public T? proto;
            public int refNum;
            HashSet<T>? actives;
            Stack<T>? inactives;

            /// Set when the load ended without an asset (its error, or a note that none came);
            /// a waiting Register is then told so, and not called with an asset.
            public string? Error;

            public T? Pop()
            {
                if (proto == null) return null;
                if (inactives != null && inactives.Count > 0)
                {
                    var res = inactives.Pop();
                    (actives ??= new HashSet<T>()).Add(res);
                    return res;
                }
                var copy = EngineObject.Instantiate(proto);
                copy.Name = proto.Name;
                return copy;
            }

            public void Push(T res)
            {
                actives?.Remove(res);
                inactives ??= new Stack<T>();
                // Pushing a copy twice would hand it to two callers.
                if (inactives.Contains(res))
                {
                    EngineLog.Error("ResourcePool::Release ERROR: object is already released to pool: " + res.Name);
                    return;
                }
                inactives.Push(res);
            }

            /// Nothing to unload: the cache only drops its references.
            public void OnRemove() { }
        }

        public virtual void Register(string name, Action<T>? callback) => Register(name, callback, null);

        /// Register, and when the load fails (or the type has no naming rule) <paramref name="failed"/>
        /// gets the error text instead of <paramref name="callback"/> getting the asset: a waiter that
        /// counts on the load must not wait for ever.
        public void Register(string name, Action<T>? callback, Action<string>? failed)
        {
            if (string.IsNullOrEmpty(name)) return;
            var res = cache.Get(name);
            if (res == null)
            {
                // Counted before it is stored, so that its own store cannot evict the entry being
                // registered: when every older entry is held the cache stays above capacity instead.
                res = new Resource { refNum = 1 };
                cache.Set(name, res);
                Load(name, res);
                if (callback != null || failed != null) Lumora.Scheduler.RunCoroutine(WaitLoaded(res, callback, failed));
                return;
            }
            if (callback != null || failed != null) Lumora.Scheduler.RunCoroutine(WaitLoaded(res, callback, failed));
            // After the wait started: one that finds the asset at once calls back before the count is taken.
            res.refNum++;
        }

        static void Load(string name, Resource res)
        {
            string? bundleName = ResManager.NameToAssetBundleName<T>(name);
            if (bundleName == null)
            {
                res.Error = "No bundle name rule for " + typeof(T).Name + ": " + name;
                return;
            }
            ResManager.LoadObject(bundleName, typeof(T), (obj, error) =>
            {
                if (string.IsNullOrEmpty(error)) res.proto = obj as T;
                if (res.proto == null) res.Error = string.IsNullOrEmpty(error) ? "No " + typeof(T).Name + " loaded from " + bundleName : error;
            });
        }

        // The callback gets only the asset; a load that failed is told to the failure callback.
        static IEnumerator WaitLoaded(Resource res, Action<T>? callback, Action<string>? failed)
        {
            while (true)
            {
                if (res.proto != null)
                {
                    callback?.Invoke(res.proto);
                    yield break;
                }
                if (res.Error != null)
                {
                    failed?.Invoke(res.Error);
                    yield break;
                }
                yield return null;
            }
        }

        public void Unregister(string name)
        {
            var res = cache.Get(name);
            if (res == null) return;
            if (res.refNum <= 0)
            {
                EngineLog.Error("ResourcePool::Unregister ERROR: no registration left to release for " + name);
                return;
            }
            res.refNum--;
        }

        public void Unregister(T res) => Unregister(res.Name);

        public bool Get(string name, out T? res, bool getInstance)
        {
            var entry = cache.Get(name);
            if (entry?.proto == null)
            {
                res = null;
                return false;
            }
            res = getInstance ? entry.Pop() : entry.proto;
            return true;
        }

        public bool ContainsKey(string name) => cache.Get(name)?.proto != null;

        /// The entry exists and its load ended without an asset.
        public bool HasFailed(string name) => cache.Get(name) is { proto: null, Error: not null };

        public void Release(T res)
        {
            beforeRelease(res);
            var entry = cache.Get(res.Name);
            if (entry != null && !ReferenceEquals(res, entry.proto)) entry.Push(res);
        }

        protected virtual void beforeRelease(T res) { }

        internal int Count => cache.Count;

        internal bool Holds(string name) => cache.ContainsKey(name);

        internal int RefCountOf(string name) => cache.ContainsKey(name) ? cache.Get(name).refNum : 0;

        /// The shared caches outlive a test's world: each test starts with an empty one.
        internal void ResetForTests() => cache = NewCache(capacity);
    }
}
