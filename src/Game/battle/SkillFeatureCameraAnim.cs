using System;
using KilnEngine;

namespace Game
{
    /// Plays an animation clip on the battle camera, optionally from an anchor, and puts the camera back.
    [Serializable]
    public class SkillFeatureCameraAnim : SkillFeature
    {
        /// The clip's resource path.
        public string animName = "";
        public SkillPosAnchor posAnchor;
        public Vector3 posAnchorOffset;
        // Filled by the set-up's load, counted by its frame wait: neither is content.
        [NonSerialized] protected AnimationClip? animClip;
        [NonSerialized] protected int initFrameCount;

        public string AnimName => animName;
        public SkillPosAnchor PosAnchor => posAnchor;
        public Vector3 PosAnchorOffset => posAnchorOffset;
        public AnimationClip? AnimClip { get => animClip; set => animClip = value; }
    }

    public class SkillFeatureCameraAnimInst : SkillFeatureInst
    {
        public SkillFeatureCameraAnimInst(SkillFeature feature, int index) : base(feature, index) { }

        // The camera's move comes with the skill features; until then the instance only chains.
        protected override void performTrigger(SkillFeatureInst? sourceFeatureInstance, SkillPlayParam param) =>
            ThrowTrigger(SkillFeatureCommonTriggerKey.Triggered);
    }
}
