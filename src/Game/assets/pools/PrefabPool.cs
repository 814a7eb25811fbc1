using System;
using System.Collections;
using System.Collections.Generic;
using KilnEngine;

namespace Vantor
{
    /// One loaded (or loading) template of the prefab pool and its holders.
    public class PrefabEntry
    {
        GameObject? prefab;
        int refCount;
        PoolStrategy? strategy;
        float lastFreeTime = -1f;
        string? error;

        public string? Error
        {
            get => error;
            set => error = value;
        }

        public int RefCount => refCount;

        public float LastFreeTime => lastFreeTime;

        public bool IsLoaded => prefab != null;

        public GameObject? Prefab => prefab;

        public PoolStrategy? Strategy => strategy;

        public void Retain() => refCount++;

        public void Release()
        {
            if (refCount == 1) lastFreeTime = Time.UnscaledElapsed;
            refCount--;
        }

        public void Load(AssetID assetID) => Scheduler.RunCoroutine(LoadRoutine(assetID));

        IEnumerator LoadRoutine(AssetID assetID)
        {
            var wait = Game.PoolAssets.LoadObject(assetID, typeof(GameObject));
            yield return wait;
            if (!string.IsNullOrEmpty(wait.Error))
            {
                error = wait.Error;
                yield break;
            }
            prefab = wait.GetObject() as GameObject;
            if (prefab == null)
            {
                // Without a template and without an error the waits would never end.
                error = PoolLoadErrors.NoObject(assetID);
                yield break;
            }
            strategy = prefab.GetComponent<PoolStrategy>();
        }
    }

    /// Waits for a prefab-pool entry: done with the template or with the entry's error.
    public class WaitLoadPrefab : IEnumerator
    {
        readonly PrefabEntry entry;

        public WaitLoadPrefab(PrefabEntry entry) => this.entry = entry;

        public GameObject? LoadedObject { get; private set; }

        public string? Error { get; private set; }

        public object? Current => null;

        public bool MoveNext()
        {
            if (!string.IsNullOrEmpty(entry.Error))
            {
                Error = entry.Error;
                return false;
            }
            if (entry.IsLoaded)
            {
                LoadedObject = entry.Prefab;
                return false;
            }
            return true;
        }

        public void Reset() { }
    }

    /// Loaded templates by asset id, counted by holders; one nobody holds is dropped a while after
    /// its last release when it carries a PoolStrategy, checked every 10 seconds.
    public class PrefabPool : Singleton<PrefabPool>, IHeldState
    {
        static readonly Logger logger = LogSystem.GetLogger("PrefabPool");
        readonly Dictionary<AssetID, PrefabEntry> entries = new Dictionary<AssetID, PrefabEntry>();
        readonly List<AssetID> removeList = new List<AssetID>();
        RepeatedTimer? sweepTimer;

        public PrefabPool() => sweepTimer = RepeatedTimer.Repeat(10f, SweepUnused);

        public WaitLoadPrefab Load(AssetID assetID)
        {
            if (!entries.TryGetValue(assetID, out var entry))
            {
                entry = new PrefabEntry();
                entries.Add(assetID, entry);
                entry.Load(assetID);
            }
            entry.Retain();
            return new WaitLoadPrefab(entry);
        }

        /// The reference taken is kept; the caller gives it back with Free.
        public void Load(AssetID assetID, Action<GameObject?> complete) => Scheduler.RunCoroutine(LoadRoutine(assetID, complete));

        IEnumerator LoadRoutine(AssetID assetID, Action<GameObject?> complete)
        {
            var wait = Load(assetID);
            yield return wait;
            if (!string.IsNullOrEmpty(wait.Error))
            {
                logger.LogError(wait.Error);
                complete(null);
            }
            else complete(wait.LoadedObject);
        }

        public void Free(AssetID assetID)
        {
            if (!entries.TryGetValue(assetID, out var entry)) return;
            // Below zero the entry could never be swept again (the sweep wants exactly 0): refuse it.
            if (entry.RefCount <= 0)
            {
                logger.LogError(PoolLoadErrors.Unbalanced("PrefabPool", assetID));
                return;
            }
            entry.Release();
        }

        void SweepUnused()
        {
            float now = Time.UnscaledElapsed;
            foreach (var kv in entries)
            {
                var e = kv.Value;
                if (e.Strategy == null || e.RefCount != 0) continue;
                if (now > e.LastFreeTime + e.Strategy.PrefabReleaseAfterFree) removeList.Add(kv.Key);
            }
            foreach (var id in removeList) entries.Remove(id);
            removeList.Clear();
        }

        internal PrefabEntry? Find(AssetID assetID) => entries.TryGetValue(assetID, out var e) ? e : null;

        internal int Count => entries.Count;

        /// The framework statics of a test run are reset between tests; the singleton is not.
        void IHeldState.ResetHeld() => ResetForTests();

        internal void ResetForTests()
        {
            entries.Clear();
            sweepTimer?.Dispose();
            sweepTimer = RepeatedTimer.Repeat(10f, SweepUnused);
        }
    }

    static class PoolLoadErrors
    {
        /// The load ended without an error text but gave no object of the wanted type.
        public static string NoObject(AssetID id) => string.Format("Load asset {0} failed: no object of that type.", id);

        public static string Unbalanced(string pool, AssetID id) => string.Format("{0}::Free {1}: no reference left to free.", pool, id);
    }
}
