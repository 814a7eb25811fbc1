using System;
using KilnEngine;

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
        // Counted by the set-up's frame wait; not content.
        [NonSerialized] protected int initFrameCount;

        public int EffectId => effectId;
        public SkillPosAnchor PosAnchor => posAnchor;
        public Vector3 PosAnchorOffset => posAnchorOffset;
        public bool EndEventComplete => endEventComplete;
    }

    public class SkillFeatureEffectInst : SkillFeatureInst
    {
        public SkillFeatureEffectInst(SkillFeature feature, int index) : base(feature, index) { }

        // The effect's placing comes with the skill features; until then the instance only chains.
        protected override void performTrigger(SkillFeatureInst? sourceFeatureInstance, SkillPlayParam param) =>
            ThrowTrigger(SkillFeatureCommonTriggerKey.Triggered);
    }
}
