using System;
using KilnEngine;

namespace Game
{
    /// Shakes the battle camera along a curve when the play struck someone.
    [Serializable]
    public class SkillFeatureCameraEffect : SkillFeature
    {
        public enum Type
        {
            Shake = 0,
        }

        public Type type;
        public KeyframeCurve shakeCurve = new KeyframeCurve();
        public Vector3 shakeDirectionStrength;
        public float shakeSpeed;
        public float shakeDuration;

        public KeyframeCurve ShakeCurve => shakeCurve;
        public Vector3 ShakeDirectionStrength => shakeDirectionStrength;
        public float ShakeSpeed => shakeSpeed;
        public float ShakeDuration => shakeDuration;
    }

    public class SkillFeatureCameraEffectInst : SkillFeatureInst
    {
        public SkillFeatureCameraEffectInst(SkillFeature feature, int index) : base(feature, index) { }

        // The shake comes with the skill features; until then the instance only chains.
        protected override void performTrigger(SkillFeatureInst? sourceFeatureInstance, SkillPlayParam param) =>
            ThrowTrigger(SkillFeatureCommonTriggerKey.Triggered);
    }
}
