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

        AssetID EffectAssetId => ResManager.EffectIdToAssetId(effectId);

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
                timeEvent.SetTimeEvent((key, _) =>
                {
                    if (key != EndKey) return;
                    // The effect goes back now, whatever its projectile does; the callback goes with
                    // it, so a later user of the pooled effect is not reached.
                    timeEvent.SetTimeEvent(null);
                    if (follow.IsAlive()) follow.target = null;
                    ReleaseEffect(effect);
                });
            }
            else playingEffectObjs[effect] = follow;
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
