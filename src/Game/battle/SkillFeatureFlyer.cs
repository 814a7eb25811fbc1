using System;
using KilnEngine;

namespace Game
{
    /// Launches projectiles from anchors, at once or target by target.
    [Serializable]
    public class SkillFeatureFlyer : SkillFeature
    {
        public SkillPosAnchor posAnchor;
        public Vector3 posAnchorOffset;
        public SkillFlyerLaunchType launchType;
        public float launchDelayTime;

        public SkillPosAnchor PosAnchor => posAnchor;
        public Vector3 PosAnchorOffset => posAnchorOffset;
        public SkillFlyerLaunchType LaunchType => launchType;
        public float LaunchDelayTime => launchDelayTime;
    }

    public class SkillFeatureFlyerInst : SkillFeatureInst
    {
        public SkillFeatureFlyerInst(SkillFeature feature, int index) : base(feature, index) { }

        // The launches come with the projectiles; until then the instance only chains.
        protected override void performTrigger(SkillFeatureInst? sourceFeatureInstance, SkillPlayParam param) =>
            ThrowTrigger(SkillFeatureCommonTriggerKey.Triggered);
    }
}
