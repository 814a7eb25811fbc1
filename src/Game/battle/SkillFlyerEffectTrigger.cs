using System;
using System.Collections.Generic;
using KilnEngine;
using Vantor;

namespace Game
{
    /// Shows a pooled effect at a projectile's event: following a part of the projectile (Child)
    /// or at the anchors of a kind (World). An effect with an "end" time point goes back to the
    /// pool at that point; the others are kept until the projectile is destroyed.
    [Serializable]
    public class SkillFlyerEffectTrigger : SkillFlyerTrigger
    {
        public enum PosType
        {
            Child = 0,
            World = 1,
        }

        const string EndKey = "end";

        public int effectId;
        public PosType posType;
        public SkillPosAnchor posAnchor;
        public Vector3 posAnchorOffset;
        // Spelled as the content knows it: the part of the projectile a Child effect follows.
        public Transform? parant;
        // The shown effects that do not end by themselves, with their follow component (none for World).
        readonly Dictionary<GameObject, TransformByTarget?> playingEffectObjs = new Dictionary<GameObject, TransformByTarget?>();

        // The pool key of the effect, made again only when the id changes: making it builds its path.
        AssetID EffectAssetId
        {
            get
            {
                if (assetIdOf != effectId || assetId.IsEmpty) { assetId = ResManager.EffectIdToAssetId(effectId); assetIdOf = effectId; }
                return assetId;
            }
        }
        AssetID assetId;
        int assetIdOf;

        /// The number of shown effects this trigger still has to give back.
        internal int PlayingCount => playingEffectObjs.Count;

        public override void Setup() =>
            GameObjectPool.Singleton?.RegisterPool(EffectAssetId, false, static error =>
            {
                if (!string.IsNullOrEmpty(error)) EngineLog.Error("SkillFeatureEffect:OnInit Reg Res Pool ERROR:" + error);
            });

        public override void Unsetup() => GameObjectPool.Singleton?.UnregisterPool(EffectAssetId);

        public override void Trigger()
        {
            if (posType == PosType.Child) ShowOnPart();
            else ShowAtAnchors();
        }

        void ShowOnPart()
        {
            var effect = GetEffect();
            if (effect == null) return;
            var follow = effect.GetComponent<TransformByTarget>() ?? effect.AddComponent<TransformByTarget>();
            ClearTrails(effect);
            follow.target = parant;
            if (parant.IsAlive()) effect.Transform.SetPositionAndRotation(parant.Position, parant.Rotation);
            follow.syncRotation = true;
            follow.syncScale = true;
            effect.SetActive(true);
            KeepUntilEnd(effect, follow);
        }

        void ShowAtAnchors()
        {
            var anchors = ListPool<Transform>.Get();
            bool attach = SkillManager.GetAnchorPos(skillParam, (int)posAnchor, anchors);
            foreach (var anchor in anchors)
            {
                if (!anchor.IsAlive()) continue;
                var effect = GetEffect();
                // The pool has nothing (it failed, or is gone): later anchors get nothing either.
                if (effect == null) break;
                ClearTrails(effect);
                SkillManager.PlaceAt(effect.Transform, anchor, attach, posAnchorOffset);
                effect.SetActive(true);
                KeepUntilEnd(effect, null);
            }
            ListPool<Transform>.Release(anchors);
        }

        void KeepUntilEnd(GameObject effect, TransformByTarget? follow)
        {
            var timeEvent = effect.GetComponent<TimeEvent>();
            if (timeEvent != null && timeEvent.Enabled && timeEvent.HasEvent(EndKey))
            {
                var watch = freeWatches.Count > 0 ? freeWatches.Pop() : new EndWatch(this);
                watch.Watch(timeEvent, effect, follow);
            }
            else playingEffectObjs[effect] = follow;
        }

        // The watches of effects that go back at their "end" point, free for the next effect: a
        // watch is freed only once its callback has left its time event.
        readonly Stack<EndWatch> freeWatches = new Stack<EndWatch>();

        /// Gives one shown effect back to its pool at its "end" point; its callback is made once.
        sealed class EndWatch
        {
            readonly SkillFlyerEffectTrigger owner;
            readonly Action<string, float> callback;
            TimeEvent? timeEvent;
            GameObject? effect;
            TransformByTarget? follow;

            public EndWatch(SkillFlyerEffectTrigger owner)
            {
                this.owner = owner;
                callback = OnTime;
            }

            public void Watch(TimeEvent timeEvent, GameObject effect, TransformByTarget? follow)
            {
                this.timeEvent = timeEvent;
                this.effect = effect;
                this.follow = follow;
                timeEvent.SetTimeEvent(callback);
            }

            void OnTime(string key, float _)
            {
                if (key != EndKey || timeEvent == null) return;
                // The effect goes back now, whatever its projectile does; the callback goes with
                // it, so a later user of the pooled effect is not reached.
                timeEvent.SetTimeEvent(null);
                if (follow.IsAlive()) follow.target = null;
                var shown = effect!;
                timeEvent = null;
                effect = null;
                follow = null;
                owner.freeWatches.Push(this);
                ReleaseEffect(shown);
            }
        }

        public override void Dispose()
        {
            foreach (var (effect, follow) in playingEffectObjs)
            {
                if (follow.IsAlive()) follow.target = null;
                ReleaseEffect(effect);
            }
            playingEffectObjs.Clear();
        }

        GameObject? GetEffect() => GameObjectPool.Singleton?.Get(EffectAssetId, null, false);

        static void ReleaseEffect(GameObject effect)
        {
            if (!effect.IsAlive()) return;
            ClearTrails(effect);
            var pool = GameObjectPool.Singleton;
            if (pool != null) pool.Release(effect);
            else EngineObject.Destroy(effect);
        }

        // A trail kept from the effect's last use would draw a streak from where it was.
        static void ClearTrails(GameObject effect)
        {
            var trails = ListPool<TrailRenderer>.Get();
            effect.GetComponentsInChildren(false, trails);
            foreach (var trail in trails) trail.Clear();
            ListPool<TrailRenderer>.Release(trails);
        }
    }
}
