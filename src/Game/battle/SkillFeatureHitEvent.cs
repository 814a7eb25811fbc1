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

    /// Tells the scripts whom the attacker strikes: the target of the instance's index (the last
    /// one past the end), every target, none, or the attacker itself. Targets, not the struck.
    public class SkillFeatureHitEventInst : SkillFeatureInst
    {
        public SkillFeatureHitEventInst(SkillFeature feature, int index) : base(feature, index) { }

        protected override void performTrigger(SkillFeatureInst? sourceFeatureInstance, SkillPlayParam param)
        {
            var targets = param.targetIdxs;
            switch (((SkillFeatureHitEvent)data).triggerMode)
            {
                case SkillFeatureHitEvent.Mode.Self:
                    SkillManager.OnHitEventTrigger(param.playerIdx, param.playerIdx);
                    break;
                case SkillFeatureHitEvent.Mode.One:
                    if (targets is { Length: > 0 }) SkillManager.OnHitEventTrigger(param.playerIdx, targets[Math.Min(Index, targets.Length - 1)]);
                    break;
                case SkillFeatureHitEvent.Mode.AllTarget:
                    if (targets != null) foreach (var t in targets) SkillManager.OnHitEventTrigger(param.playerIdx, t);
                    break;
            }
            ThrowTrigger(SkillFeatureCommonTriggerKey.Triggered);
        }
    }
}
