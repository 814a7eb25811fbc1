using KilnEngine;

namespace Game
{
    /// Plays one sound when enabled and another when disabled.
    [ContentType]
    public sealed class AudioEnablePlay : Behaviour
    {
        public string enableAudio = "";
        public string disableAudio = "";

        protected override void OnEnable() => AudioPaths.Play(enableAudio);
        protected override void OnDisable() => AudioPaths.Play(disableAudio);
    }
}
