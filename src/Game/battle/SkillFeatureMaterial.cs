using System;
using KilnEngine;

namespace Game
{
    /// Makes a frozen copy of the caster and lays a skill material over, or in place of, its materials.
    [Serializable]
    public class SkillFeatureMaterial : SkillFeature
    {
        public enum GenerateType
        {
            /// The copy is made where the actor stands.
            OnSite = 0,
        }

        public enum ChangeType
        {
            Replace = 0,
            Add = 1,
        }

        public Material? material;
        public GenerateType generateType;
        public ChangeType changeType;
        public bool customPos;
        public SkillPosAnchor posAnchor;
        public Vector3 posAnchorOffset;

        public Material? Material => material;
        public GenerateType GenType => generateType;
        public ChangeType ChgType => changeType;
        public bool CustomPos => customPos;
        public SkillPosAnchor PosAnchor => posAnchor;
        public Vector3 PosAnchorOffset => posAnchorOffset;
    }

    public class SkillFeatureMaterialInst : SkillFeatureInst
    {
        public SkillFeatureMaterialInst(SkillFeature feature, int index) : base(feature, index) { }

        // The after-image comes with the skill features; until then the instance only chains.
        protected override void performTrigger(SkillFeatureInst? sourceFeatureInstance, SkillPlayParam param) =>
            ThrowTrigger(SkillFeatureCommonTriggerKey.Triggered);
    }
}
