using System;

namespace Game
{
    /// Tells the scripts that the attacker strikes one, all or none of the targets, or itself.
    [Serializable]
    public class SkillFeatureHitEvent : SkillFeature
    {
        public enum Mode
        {
            None = 0,
            AllTarget = 1,
            One = 2,
            Self = 3,
        }

        public Mode triggerMode;

        public Mode TriggerMode => triggerMode;
    }

    public class SkillFeatureHitEventInst : SkillFeatureInst
    {
        public SkillFeatureHitEventInst(SkillFeature feature, int index) : base(feature, index) { }

        // The hit report comes with the skill features; until then the instance only chains.
        protected override void performTrigger(SkillFeatureInst? sourceFeatureInstance, SkillPlayParam param) =>
            ThrowTrigger(SkillFeatureCommonTriggerKey.Triggered);
    }
}
