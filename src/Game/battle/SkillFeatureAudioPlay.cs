using System;
using KilnEngine;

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

    /// Plays the sound through the game's sound front end. The sound kind throws no "Triggered":
    /// nothing chains after a sound.
    public class SkillFeatureAudioPlayInst : SkillFeatureInst
    {
        public SkillFeatureAudioPlayInst(SkillFeature feature, int index) : base(feature, index) { }

        protected override void performTrigger(SkillFeatureInst? sourceFeatureInstance, SkillPlayParam param)
        {
            var path = ((SkillFeatureAudioPlay)data).audioItem;
            var front = AudioManager.Singleton;
            if (!string.IsNullOrEmpty(path) && front.IsAlive()) front.PlayEffect(path);
        }
    }
}
