using System;

namespace Game
{
    /// Plays a one-shot effect sound.
    [Serializable]
    public class SkillFeatureAudioPlay : SkillFeature
    {
        /// A sound resource path.
        public string audioItem = "";

        public string AudioItem => audioItem;
    }

    /// The sound kind throws no "Triggered": nothing chains after a sound.
    public class SkillFeatureAudioPlayInst : SkillFeatureInst
    {
        public SkillFeatureAudioPlayInst(SkillFeature feature, int index) : base(feature, index) { }
    }
}
