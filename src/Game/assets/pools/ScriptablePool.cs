using System;
using System.Collections;
using System.Collections.Generic;
using KilnEngine;

namespace Vantor
{
    /// One data asset of the data-asset pool; once loaded it stays for the whole run.
    public class ScriptableCache
    {
        DataAsset? asset;
        public int ReferenceCount;
        public string? Error;

        public void Retain() => ReferenceCount++;

        public int Release() => --ReferenceCount;

        public void LoadObject(AssetID assetID) => Scheduler.RunCoroutine(LoadRoutine(assetID));

        IEnumerator LoadRoutine(AssetID assetID)
        {
            var wait = Game.PoolAssets.LoadObject(assetID, typeof(DataAsset));
            yield return wait;
            if (!string.IsNullOrEmpty(wait.Error))
            {
                Error = wait.Error;
                yield break;
            }
            asset = wait.GetObject() as DataAsset;
            // Without an object and without an error HasLoaded would never turn true.
            if (asset == null) Error = PoolLoadErrors.NoObject(assetID);
        }

        public bool HasLoaded => asset != null || !string.IsNullOrEmpty(Error);

        public DataAsset? GetObject() => asset;
    }

    /// Waits for a data-asset entry; after a failure LoadedObject is none and Error tells why.
    public class WaitLoadScriptable : IEnumerator
    {
        ScriptableCache entry;

        public WaitLoadScriptable(ScriptableCache entry) => this.entry = entry;

        /// The same wait over another entry (or again), for an owner that hands it to nobody.
        internal void Rebind(ScriptableCache onEntry)
        {
            entry = onEntry;
            LoadedObject = null;
        }

        public DataAsset? LoadedObject { get; private set; }

        public string? Error => entry.Error;

        public object? Current => null;

        public bool MoveNext()
        {
            if (!entry.HasLoaded) return true;
            LoadedObject = entry.GetObject();
            return false;
        }

        public void Reset() { }
    }

    /// Loaded data assets by asset id, counted by holders but never dropped.
    public class ScriptablePool : Singleton<ScriptablePool>, IHeldState
    {
        static readonly Logger logger = LogSystem.GetLogger("ScriptablePool");
        readonly Dictionary<AssetID, ScriptableCache> entries = new Dictionary<AssetID, ScriptableCache>();

        public WaitLoadScriptable Load(AssetID assetID) => new WaitLoadScriptable(Retain(assetID));

        /// Load into a wait the caller keeps and hands to nobody: the same count (+1), no new wait.
        internal WaitLoadScriptable Load(AssetID assetID, WaitLoadScriptable into)
        {
            into.Rebind(Retain(assetID));
            return into;
        }

        ScriptableCache Retain(AssetID assetID)
        {
            if (!entries.TryGetValue(assetID, out var entry))
            {
                entry = new ScriptableCache();
                entries.Add(assetID, entry);
                entry.LoadObject(assetID);
            }
            entry.Retain();
            return entry;
        }

        public void Load(AssetID assetID, Action<DataAsset?> complete) => Scheduler.RunCoroutine(LoadRoutine(assetID, complete));

        IEnumerator LoadRoutine(AssetID assetID, Action<DataAsset?> complete)
        {
            var wait = Load(assetID);
            yield return wait;
            complete(wait.LoadedObject);
        }

        public void Free(AssetID assetID)
        {
            if (!entries.TryGetValue(assetID, out var entry)) return;
            if (entry.ReferenceCount <= 0)
            {
                logger.LogError(PoolLoadErrors.Unbalanced("ScriptablePool", assetID));
                return;
            }
            entry.Release();
        }

        internal ScriptableCache? Find(AssetID assetID) => entries.TryGetValue(assetID, out var e) ? e : null;

        void IHeldState.ResetHeld() => ResetForTests();

        internal void ResetForTests() => entries.Clear();
    }
}
