using System;
using System.Collections.Generic;

namespace Game
{
    /// The base of the nine feature kinds of a skill asset: the key that starts it and its delay,
    /// an optional end key, whether it needs struck targets, and trigger points of its own.
    [Serializable]
    public class SkillFeature
    {
        public SkillAnimTriggerData animTriggerData = new SkillAnimTriggerData();
        public bool hasEndTrigger;
        public bool triggerIfHit;
        public SkillAnimTriggerData endTriggerData = new SkillAnimTriggerData();
        public bool hasThrowTriggerPoints;
        public SkillAssetTriggerPoint[] throwTriggerPoints = Array.Empty<SkillAssetTriggerPoint>();
        // Set by the set-up (OnInit, or a kind's loading), never by content.
        [NonSerialized] protected bool inited;

        // Instances of this feature that no play holds now; plays of every player take from here.
        [NonSerialized] internal readonly Stack<SkillFeatureInst> freeInstances = new Stack<SkillFeatureInst>();

        public string TriggerPointKey => animTriggerData.eventName;
        public float DelayTime => animTriggerData.delayTime;
        public bool HasEndTrigger => hasEndTrigger;
        public bool TriggerIfHit => triggerIfHit;
        public string EndTriggerPointKey => endTriggerData.eventName;
        public float EndDelayTime => endTriggerData.delayTime;
        public bool HasThrowTriggerPoints => hasThrowTriggerPoints;
        public bool Inited => inited;

        /// Prepares the feature's resources; the base only counts it as ready.
        public virtual void OnInit() => inited = true;

        /// Lets the resources go; the base has none.
        public virtual void OnDispose() { }

        public void ForeachThrowTriggerPoint(Action<SkillAssetTriggerPoint> callback)
        {
            if (!hasThrowTriggerPoints || throwTriggerPoints == null) return;
            foreach (var point in throwTriggerPoints) callback(point);
        }
    }
}
