using System;
using System.Collections.Generic;
using KilnEngine;
using KilnLua;
using Vantor;

namespace Game
{
    /// Plays effect objects from the game's object pool on a UI screen, by effect id: configured
    /// entries (a load mode, a default parent and reactions to the effect's time events) through
    /// `Play`, any effect under a parent through `PlayByEffectId`. Each play gives a handle to stop
    /// it with; time events reach one script function of the screen, or stop the effect.
    [ContentType]
    public class UIEffectTool : Behaviour
    {
        /// One configured effect.
        [StoredRecord]
        public sealed class EffectData
        {
            public int effId;
            /// 0: load on the first play; 1: load at creation; 2: load at creation and play once under `parent`.
            public int mode;
            public GameObject? parent;
            public Event[] events = Array.Empty<Event>();
            [NotStored] public AssetID assetId;
            /// 0 never requested, 1 requested from the pool, 2 answered (loaded or failed).
            [NotStored] public int loadState;
            [NotStored] public List<Handle>? playing;
            // Whether a pool reference was taken: only that one is given back.
            [NotStored] internal bool registered;
        }

        /// A reaction to a time event: behaviour 0 stops the effect, any other value calls the script.
        [StoredRecord]
        public struct Event
        {
            public string key;
            public int behaviour;
            /// An authoring aid for picking keys; not read when the game runs.
            public List<string> draw_key_list;
        }

        /// One play request.
        public sealed class Handle
        {
            public int effId;
            public GameObject? obj;
            public GameObject? parent;

            public Handle(int effId, GameObject? parent)
            {
                this.effId = effId;
                this.parent = parent;
            }
        }

        public EffectData[] effectCfg = Array.Empty<EffectData>();
        public LuaMonoBehaviour? eventLuaBeh;
        public string eventLuaFuncName = "";
        [NotStored] readonly Dictionary<int, EffectData> dataDic = new Dictionary<int, EffectData>();
        [NotStored] readonly Dictionary<Handle, AssetID> handleDic = new Dictionary<Handle, AssetID>();
        [NotStored] bool destroyed;

        /// The configured entry of an effect id, for tests and tools.
        public EffectData? Entry(int effId) => dataDic.TryGetValue(effId, out var d) ? d : null;

        /// Whether a run-time handle is held (played by id and not stopped).
        public bool HoldsRunTime(Handle handle) => handleDic.ContainsKey(handle);

        protected override void OnWake()
        {
            foreach (var data in effectCfg)
            {
                if (data == null) continue;
                if (!dataDic.TryAdd(data.effId, data))
                {
                    // Skipped, so the entries after it are still set up and disabling or destroying
                    // walks only entries that were.
                    EngineLog.Error($"UIEffectTool {Name}: the effect id {data.effId} is configured twice; the later entry is skipped.", this);
                    continue;
                }
                data.assetId = ResManager.EffectIdToAssetId(data.effId);
                data.playing = ListPool<Handle>.Get();
                if (data.mode <= 0) continue;
                if (data.mode == 2) data.playing.Add(new Handle(data.effId, null));
                RequestLoad(data);
            }
        }

        void RequestLoad(EffectData data)
        {
            if (data.loadState != 0) return;
            data.loadState = 1;
            var pool = GameObjectPool.Singleton;
            if (!pool.IsAlive()) return;
            data.registered = true;
            pool.RegisterPool(data.assetId, true, _ => OnLoaded(data));
        }

        void OnLoaded(EffectData data)
        {
            data.loadState = 2;
            if (destroyed || data.playing == null || data.playing.Count == 0) return;
            // A copy: a handle that gets no object is stopped, which takes it out of the list.
            var waiting = ListPool<Handle>.Get();
            waiting.AddRange(data.playing);
            foreach (var h in waiting) PlayHandle(data, h);
            ListPool<Handle>.Release(waiting);
        }

        void PlayHandle(EffectData data, Handle handle)
        {
            var pool = GameObjectPool.Singleton;
            var parent = handle.parent.IsAlive() ? handle.parent : data.parent.IsAlive() ? data.parent : null;
            handle.obj = pool.IsAlive() ? pool.Get(data.assetId, parent, true) : null;
            if (handle.obj == null)
            {
                Stop(handle);
                return;
            }
            var timeEvent = handle.obj.GetComponent<TimeEvent>();
            if (timeEvent != null) timeEvent.del = (key, time) => OnConfiguredEvent(data, handle, key, time);
        }

        void OnConfiguredEvent(EffectData data, Handle handle, string key, float time)
        {
            // Every matching reaction acts, in order.
            foreach (var e in data.events)
            {
                if (!string.Equals(e.key, key, StringComparison.Ordinal)) continue;
                if (e.behaviour != 0) CallScript(handle, time, key);
                else Stop(handle);
            }
        }

        void CallScript(Handle handle, float time, string key)
        {
            if (!eventLuaBeh.IsAlive()) return;
            var table = eventLuaBeh.Table;
            try { LuaManager.Call(table, eventLuaFuncName, table, handle, time, key); }
            catch (LuaException e)
            {
                // Reported here: thrown on, it would leave the time point unfired and call again each frame.
                EngineLog.Error($"UIEffectTool {Name}: the script function \"{eventLuaFuncName}\" failed on the time event \"{key}\": {e.Message}", this);
            }
        }

        public Handle? Play(int key, GameObject? parent = null)
        {
            if (!IsActiveAndEnabled)
            {
                EngineLog.Error("UIEffectTool PlayError,Tool Unactive!key=" + key.ToString(System.Globalization.CultureInfo.InvariantCulture), this);
                return null;
            }
            if (!dataDic.TryGetValue(key, out var data)) return null;
            RequestLoad(data);
            var handle = new Handle(data.effId, parent);
            if (data.loadState == 2)
            {
                PlayHandle(data, handle);
                // A handle the pool had no object for is not kept: nothing would ever take it out.
                if (handle.obj == null) return handle;
            }
            data.playing!.Add(handle);
            return handle;
        }

        public Handle? PlayByEffectId(int effectId, GameObject? parent, bool notify = false)
        {
            if (!parent.IsAlive()) return null;
            var handle = new Handle(effectId, parent);
            var pool = GameObjectPool.Singleton;
            // Without a pool nothing would come and no reference is taken: the handle is not held.
            if (!pool.IsAlive()) return handle;
            var assetId = ResManager.EffectIdToAssetId(effectId);
            handleDic[handle] = assetId;
            pool.RegisterPool(assetId, true, _ => OnRunTimeLoaded(handle, assetId, notify));
            return handle;
        }

        void OnRunTimeLoaded(Handle handle, AssetID assetId, bool notify)
        {
            if (destroyed) return;
            var pool = GameObjectPool.Singleton;
            if (!pool.IsAlive()) return;
            handle.obj = pool.Get(assetId, handle.parent.IsAlive() ? handle.parent : null, true);
            if (!handleDic.ContainsKey(handle))
            {
                // Stopped while it loaded.
                Release(handle);
                return;
            }
            if (handle.obj == null) return;
            var timeEvent = handle.obj.GetComponent<TimeEvent>();
            if (timeEvent != null && notify) timeEvent.del = (key, time) => CallScript(handle, time, key);
        }

        public void Stop(Handle? handle)
        {
            if (handle == null) return;
            if (handleDic.Remove(handle, out var assetId))
            {
                Release(handle);
                var pool = GameObjectPool.Singleton;
                if (pool.IsAlive()) pool.UnregisterPool(assetId);
                return;
            }
            if (dataDic.TryGetValue(handle.effId, out var data) && data.playing != null && data.playing.Remove(handle)) Release(handle);
        }

        static void Release(Handle handle)
        {
            var obj = handle.obj;
            handle.obj = null;
            if (!obj.IsAlive()) return;
            var pool = GameObjectPool.Singleton;
            if (pool.IsAlive()) pool.Release(obj);
            else Destroy(obj);
        }

        protected override void OnDisable()
        {
            foreach (var data in dataDic.Values)
            {
                if (data.playing == null || data.playing.Count == 0 || !HasStopEvent(data)) continue;
                for (int i = data.playing.Count - 1; i >= 0; i--)
                    if (i < data.playing.Count) Stop(data.playing[i]);
            }
        }

        static bool HasStopEvent(EffectData data)
        {
            foreach (var e in data.events) if (e.behaviour == 0) return true;
            return false;
        }

        protected override void OnDestroy()
        {
            destroyed = true;
            var pool = GameObjectPool.Singleton;
            foreach (var data in dataDic.Values)
            {
                if (data.playing != null)
                {
                    foreach (var h in data.playing) Release(h);
                    data.playing.Clear();
                    ListPool<Handle>.Release(data.playing);
                    data.playing = null;
                }
                if (data.registered && pool.IsAlive()) pool.UnregisterPool(data.assetId);
                data.registered = false;
            }
            foreach (var (h, assetId) in handleDic)
            {
                Release(h);
                if (pool.IsAlive()) pool.UnregisterPool(assetId);
            }
            handleDic.Clear();
        }
    }
}
