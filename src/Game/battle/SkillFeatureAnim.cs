using System;

namespace Game
{
    /// Plays an animator state on the caster, at a speed scale, optionally held open until the
    /// state's "end".
    [Serializable]
    public class SkillFeatureAnim : SkillFeature
    {
        public string animName = "";
        public float animSpeedScale = 1;
        public bool completeImmediately;
        public float crossFadeTime;

        public string AnimName => animName;
        public float AnimSpeedScale => animSpeedScale;
        public bool CompleteImmediately => completeImmediately;
        public float CrossFadeTime => crossFadeTime;
    }

    public class SkillFeatureAnimInst : SkillFeatureInst
    {
        public SkillFeatureAnimInst(SkillFeature feature, int index) : base(feature, index) { }

        // The state's play comes with the skill features; until then the instance only chains.
        protected override void performTrigger(SkillFeatureInst? sourceFeatureInstance, SkillPlayParam param) =>
            ThrowTrigger(SkillFeatureCommonTriggerKey.Triggered);
    }
}
