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

        // ---- the set-up's frame wait of the kinds that load (effect, camera animation) ----

        // Frames counted by the wait; not content.
        [NonSerialized] protected int initFrameCount;
        [NonSerialized] Action? frameWait;

        /// With SkillManager.InitWaitFrame W of 0 or more, the feature counts as ready on the
        /// (W+1)-th frame from now, whether or not its load has answered; negative: only the load decides.
        protected void BeginInitFrameWait()
        {
            if (SkillManager.InitWaitFrame < 0) return;
            initFrameCount = 0;
            frameWait ??= InitFrameWaitStep;
            // Set up twice (the default asset standing in again): one wait.
            Vantor.Scheduler.FrameEvent -= frameWait;
            Vantor.Scheduler.FrameEvent += frameWait;
        }

        protected void EndInitFrameWait()
        {
            if (frameWait != null) Vantor.Scheduler.FrameEvent -= frameWait;
        }

        void InitFrameWaitStep()
        {
            int wait = SkillManager.InitWaitFrame;
            if (wait >= 0)
            {
                if (initFrameCount++ < wait) return;
                inited = true;
            }
            EndInitFrameWait();
        }

        public void ForeachThrowTriggerPoint(Action<SkillAssetTriggerPoint> callback)
        {
            if (!hasThrowTriggerPoints || throwTriggerPoints == null) return;
            foreach (var point in throwTriggerPoints) callback(point);
        }
    }
}
