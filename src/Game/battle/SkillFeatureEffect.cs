using System;
using System.Collections.Generic;
using KilnEngine;
using Vantor;

namespace Game
{
    /// Shows a pooled effect at every anchor of a kind.
    [Serializable]
    public class SkillFeatureEffect : SkillFeature
    {
        public int effectId;
        public bool endEventComplete;
        public SkillPosAnchor posAnchor;
        public Vector3 posAnchorOffset;
        // The template's pool, named once at set-up: plays take from it without a new name each time.
        [NonSerialized] internal AssetID effectAssetId;
        [NonSerialized] bool poolRegistered;

        public int EffectId => effectId;
        public SkillPosAnchor PosAnchor => posAnchor;
        public Vector3 PosAnchorOffset => posAnchorOffset;
        public bool EndEventComplete => endEventComplete;

        /// Registers the template's pool; ready once it has loaded or failed, or after the frame wait.
        public override void OnInit()
        {
            // Set up already, and not disposed since: one pool reference is enough.
            if (poolRegistered) return;
            inited = false;
            effectAssetId = ResManager.EffectIdToAssetId(effectId);
            var pools = GameObjectPool.Singleton;
            if (pools.IsAlive())
            {
                poolRegistered = true;
                pools.RegisterPool(effectAssetId, false, PoolAnswered);
            }
            else PoolAnswered("no GameObjectPool in the scene for " + effectAssetId);
            BeginInitFrameWait();
        }

        // A failure still counts as ready: the pool then gives nothing, so nothing is shown.
        void PoolAnswered(string? error)
        {
            inited = true;
            if (!string.IsNullOrEmpty(error)) EngineLog.Error("SkillFeatureEffect:OnInit Reg Res Pool ERROR:" + error);
        }

        public override void OnDispose()
        {
            EndInitFrameWait();
            if (poolRegistered)
            {
                poolRegistered = false;
                GameObjectPool.Singleton?.UnregisterPool(effectAssetId);
            }
            base.OnDispose();
        }
    }

    /// Places a pooled effect at every anchor. An effect whose time events have an "end" point goes
    /// back to its pool at that point (and, with endEventComplete, ends the instance); one without
    /// goes back when the play stops.
    public class SkillFeatureEffectInst : SkillFeatureInst
    {
        public const string NoEndError = "SkillFeatureEffectInst:Trigger ERROR:战斗特效{0}必须挂有TimeEvent并添加end事件，否则无法正常回收";
        const string EndPoint = "end";

        // Placed objects that will never report "end": given back at the release.
        readonly List<GameObject> unended = new List<GameObject>();

        public SkillFeatureEffectInst(SkillFeature feature, int index) : base(feature, index) { }

        SkillFeatureEffect Feature => (SkillFeatureEffect)data;

        GameObject? getEffect()
        {
            var pools = GameObjectPool.Singleton;
            return pools.IsAlive() ? pools.Get(Feature.effectAssetId, null, true) : null;
        }

        static void releaseEffect(GameObject obj)
        {
            var pools = GameObjectPool.Singleton;
            if (pools.IsAlive()) pools.Release(obj);
            else EngineObject.Destroy(obj);
        }

        protected override void performTrigger(SkillFeatureInst? sourceFeatureInstance, SkillPlayParam param)
        {
            base.performTrigger(sourceFeatureInstance, param);
            var f = Feature;
            var anchors = ListPool<Transform>.Get();
            bool attach = SkillManager.GetAnchorPos(param, (int)f.posAnchor, anchors);
            for (int i = 0; i < anchors.Count; i++)
            {
                if (param.shiledEffect) break;
                var anchor = anchors[i];
                if (!anchor.IsAlive()) continue;
                var obj = getEffect();
                if (obj == null) break;
                SkillManager.PlaceAt(obj.Transform, anchor, attach, f.posAnchorOffset);
                var events = obj.GetComponent<TimeEvent>();
                if (events != null && events.HasEvent(EndPoint))
                {
                    events.del = Placement.Rent(this, obj, events).OnEvent;
                    // Only an object that will report its end may hold the instance open: a shielded
                    // play, an empty pool or an effect without end would leave it waiting for ever.
                    if (f.endEventComplete) Start();
                }
                else
                {
                    EngineLog.Error(string.Format(NoEndError, obj.Name));
                    unended.Add(obj);
                }
            }
            ListPool<Transform>.Release(anchors);
            ThrowTrigger(SkillFeatureCommonTriggerKey.Triggered);
        }

        protected override void OnRelease()
        {
            foreach (var obj in unended) releaseEffect(obj);
            unended.Clear();
        }

        /// One placed object waiting for its "end"; pooled with its callback, so a placing allocates nothing.
        sealed class Placement
        {
            [StaysAcrossResets("spare runs, handed out again only once finished")]
            static readonly Stack<Placement> free = new Stack<Placement>();
            public readonly Action<string, float> OnEvent;
            SkillFeatureEffectInst? inst;
            int use;
            GameObject? obj;
            TimeEvent? events;

            Placement() => OnEvent = Fired;

            public static Placement Rent(SkillFeatureEffectInst inst, GameObject obj, TimeEvent events)
            {
                var p = free.Count > 0 ? free.Pop() : new Placement();
                p.inst = inst;
                p.use = inst.Use;
                p.obj = obj;
                p.events = events;
                return p;
            }

            void Fired(string key, float time)
            {
                if (!string.Equals(key, EndPoint, StringComparison.Ordinal)) return;
                var i = inst;
                var o = obj;
                var e = events;
                bool ends = i != null && i.Use == use && i.Feature.endEventComplete;
                inst = null;
                obj = null;
                events = null;
                // Points after "end" in this walk must not reach a placement that serves another object by then.
                if (e != null && ReferenceEquals(e.del, OnEvent)) e.del = null;
                free.Push(this);
                // A later play of the instance is not ended by this play's effect.
                if (ends) i!.Terminate();
                if (o.IsAlive()) releaseEffect(o);
            }
        }
    }
}
