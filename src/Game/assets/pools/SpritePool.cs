using System;
using System.Collections;
using System.Collections.Generic;
using KilnEngine;

namespace Vantor
{
    /// One sprite of the sprite pool; once loaded it stays for the whole run.
    public class SpriteEntry
    {
        Sprite? sprite;
        int refCount;

        /// Set when the load failed, so that waits end instead of polling for ever.
        public string? Error { get; private set; }

        public int RefCount => refCount;

        public void Retain() => refCount++;

        public int Release() => --refCount;

        public void Load(AssetID assetID) => Scheduler.RunCoroutine(LoadRoutine(assetID));

        IEnumerator LoadRoutine(AssetID assetID)
        {
            var wait = Game.PoolAssets.LoadObject(assetID, typeof(Sprite));
            yield return wait;
            sprite = wait.GetObject() as Sprite;
            if (sprite == null) Error = string.IsNullOrEmpty(wait.Error) ? PoolLoadErrors.NoObject(assetID) : wait.Error;
        }

        public bool IsLoaded => sprite != null;

        public Sprite? Sprite => sprite;
    }

    /// Waits for a sprite entry: done with the sprite, or with the entry's error and no sprite.
    public class WaitLoadSprite : IEnumerator
    {
        readonly SpriteEntry entry;

        public WaitLoadSprite(SpriteEntry entry) => this.entry = entry;

        public Sprite? LoadedObject { get; private set; }

        public string? Error => entry.Error;

        public object? Current => null;

        public bool MoveNext()
        {
            if (entry.IsLoaded)
            {
                LoadedObject = entry.Sprite;
                return false;
            }
            return string.IsNullOrEmpty(entry.Error);
        }

        public void Reset() { }
    }

    /// Loaded sprites by asset id, counted by holders but never dropped.
    public class SpritePool : Singleton<SpritePool>, IHeldState
    {
        static readonly Logger logger = LogSystem.GetLogger("SpritePool");
        readonly Dictionary<AssetID, SpriteEntry> entries = new Dictionary<AssetID, SpriteEntry>();

        public WaitLoadSprite Load(AssetID assetID)
        {
            if (!entries.TryGetValue(assetID, out var entry))
            {
                entry = new SpriteEntry();
                entries.Add(assetID, entry);
                entry.Load(assetID);
            }
            entry.Retain();
            return new WaitLoadSprite(entry);
        }

        /// After a failed load the completion gets none.
        public void Load(AssetID assetID, Action<Sprite?> complete) => Scheduler.RunCoroutine(LoadRoutine(assetID, complete));

        IEnumerator LoadRoutine(AssetID assetID, Action<Sprite?> complete)
        {
            var wait = Load(assetID);
            yield return wait;
            complete(wait.LoadedObject);
        }

        public void Free(AssetID assetID)
        {
            if (!entries.TryGetValue(assetID, out var entry)) return;
            if (entry.RefCount <= 0)
            {
                logger.LogError(PoolLoadErrors.Unbalanced("SpritePool", assetID));
                return;
            }
            entry.Release();
        }

        internal SpriteEntry? Find(AssetID assetID) => entries.TryGetValue(assetID, out var e) ? e : null;

        void IHeldState.ResetHeld() => ResetForTests();

        internal void ResetForTests() => entries.Clear();
    }
}
