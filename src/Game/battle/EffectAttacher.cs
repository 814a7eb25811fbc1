/*
 * Keeps an actor's lasting effects by matching each entry's settings to a pooled object that
 * arrives asynchronously. Waking records each entry's starting visibility, and starting asks for
 * the objects of visible entries. Later changes by key update the entry first and then go through
 * Refresh, which requests an object only when the entry is both dirty and visible. OnLoaded
 * finishes the request, checking that the entry still wants that object before hanging it under
 * its bone. The dirty flag ties these together: set, it asks for a new load and also disowns one
 * still under way.
 */
using System;
using KilnEngine;

namespace Game
{
    /// Lasting effects attached to an actor (an aura, a weapon glow): each entry names an effect and
    /// a bone; the entry's object comes from the game object pool, hangs under the bone and is shown
    /// or hidden. Scripts change, show, hide and clear entries by key.
    [ContentType]
    public class EffectAttacher : Behaviour
    {
        [Serializable]
        public class Data
        {
            public string key = "";
            public int effectId;
            public Transform? parent;
            public bool visible = true;
            public Vector3 offset;
            // What follows is the entry's state at run time, not content.
            [NotStored] public GameObject? obj;
            /// <summary>
            /// Cleared when the request is made, not when it completes, so false with no object can
            /// mean that a load is still pending.
            /// </summary>
            [NotStored] public bool dirty = true;
            [NotStored] public bool defaultVisble;   // the system's spelling
        }

        public Data[] m_Data = Array.Empty<Data>();
        [NotStored] public bool m_Destroyed;
        public bool m_FreeLoad = true;
        [Stored] EffectLevelFilter.LevelType m_FixedLevel = EffectLevelFilter.LevelType.None;

        public EffectLevelFilter.LevelType FixedLevel
        {
            get => m_FixedLevel;
            set
            {
                if (m_FixedLevel == value) return;
                m_FixedLevel = value;
                foreach (var d in m_Data)
                {
                    // An entry still loading has no filter to update here; OnLoaded applies the
                    // level when its object arrives.
                    var filter = d?.obj.IsAlive() == true ? d.obj!.GetComponent<EffectLevelFilter>() : null;
                    if (filter != null) filter.FixedLevel = value;
                }
            }
        }

        protected override void OnWake()
        {
            m_Data ??= Array.Empty<Data>();
            foreach (var d in m_Data)
                if (d != null) d.defaultVisble = d.visible;
        }

        protected override void OnStart()
        {
            foreach (var d in m_Data)
                if (d != null) Refresh(d);
        }

        protected override void OnDestroy() => m_Destroyed = true;

        public void ChangeData(string key, int effectId)
        {
            foreach (var d in m_Data)
            {
                if (d == null || d.key != key || d.effectId == effectId) continue;
                GiveBack(d);
                d.dirty = true;
                // Set before Refresh, so a late result for the old id no longer matches. Changing
                // 5 to 7 during a load requests 7, and the arriving 5 is released.
                d.effectId = effectId;
                Refresh(d);
            }
        }

        public void SetVisible(string key, bool visible)
        {
            foreach (var d in m_Data)
                if (d != null && d.key == key) Show(d, visible);
        }

        public void SetAllVisible(bool visible)
        {
            foreach (var d in m_Data)
                if (d != null) Show(d, visible);
        }

        void Show(Data d, bool visible)
        {
            // Must precede Refresh, which skips hidden entries; the first showing of a hidden
            // entry is what loads it. Hiding keeps the loaded object attached, only inactive.
            d.visible = visible;
            Refresh(d);
            if (d.obj.IsAlive()) d.obj.SetActive(visible);
        }

        /// An empty key cleans every entry.
        public void CleanData(string key)
        {
            bool all = string.IsNullOrEmpty(key);
            int kept = 0;
            foreach (var d in m_Data)
            {
                if (d != null && (all || d.key == key))
                {
                    GiveBack(d);
                    d.dirty = true;
                }
                else kept++;
            }
            // Nothing matched, so the array stays as it is. Null slots count as kept, even when
            // every entry is cleaned.
            if (kept == m_Data.Length) return;
            var rest = new Data[kept];
            int k = 0;
            foreach (var d in m_Data)
                if (!(d != null && (all || d.key == key))) rest[k++] = d!;
            m_Data = rest;
        }

        public void ClearAllData()
        {
            // The entries stay in the array and nothing is reloaded here; a dirty entry loads
            // again at its next Refresh while visible. Entries without a key are left untouched.
            foreach (var d in m_Data)
            {
                if (d == null || string.IsNullOrEmpty(d.key)) continue;
                GiveBack(d);
                d.dirty = true;
                d.visible = d.defaultVisble;
            }
        }

        /// For editor tooling: one empty slot per entry.
        public GameObject[] getEditorObject() => new GameObject[m_Data.Length];

        static void GiveBack(Data d)
        {
            if (d.obj != null) Release(d.obj);
            // Forgetting the object keeps a second call from releasing it twice.
            d.obj = null;
        }

        static void Release(GameObject obj)
        {
            var pool = GameObjectPool.Singleton;
            if (pool != null) pool.Release(obj);
            else Destroy(obj);
        }

        void Refresh(Data d)
        {
            // A hidden entry stays dirty, which postpones its load until it is shown.
            if (!d.dirty || !d.visible) return;
            d.dirty = false;
            GiveBack(d);
            // An id of zero or less means no effect: the old object is already returned and
            // nothing is requested.
            if (d.effectId <= 0) return;
            var assetId = ResManager.PathToAssetID("effect/" + d.effectId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".prefab");
            int asked = d.effectId;
            var pool = GameObjectPool.Singleton;
            if (pool == null) return;
            pool.AsyncGet(assetId, obj => OnLoaded(d, asked, assetId, obj), m_FreeLoad);
        }

        void OnLoaded(Data d, int asked, Vantor.AssetID assetId, GameObject? obj)
        {
            if (obj != null && m_FixedLevel != EffectLevelFilter.LevelType.None)
            {
                var filter = obj.GetComponent<EffectLevelFilter>();
                if (filter != null) filter.FixedLevel = m_FixedLevel;
            }
            // The entry may have been removed, changed or cleared during the load; the object then
            // goes straight back.
            bool stale = m_Destroyed || IsDestroyed || Array.IndexOf(m_Data, d) < 0 || d.effectId != asked || d.dirty;
            if (stale)
            {
                if (obj != null) Release(obj);
                return;
            }
            // Two requests for one id can both pass the check, as when 5 becomes 7 and then 5
            // again mid-load; the later arrival replaces the earlier.
            if (d.obj != null) GiveBack(d);
            if (obj != null)
            {
                d.obj = obj;
                var parent = d.parent.IsAlive() ? d.parent : Transform;
                var t = obj.Transform;
                t.SetParent(parent, false);
                t.LocalPosition = d.offset;
                t.LocalRotation = Quaternion.Identity;
                t.LocalScale = Vector3.One;
                // Reads the current flag, since the entry may have been hidden while loading.
                obj.SetActive(d.visible);
            }
            else EngineLog.Error(string.Format("EffectAttacher ERROR,eff load Failed,assetId={0},myName={1}", assetId, Name));
        }
    }
}
