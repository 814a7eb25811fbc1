using KilnEngine;

namespace Game
{
    /// Plays one sound when the toggle on its object turns on and another when it turns off.
    [ContentType]
    public sealed class AudioTogglePlay : Behaviour
    {
        public Toggle? toggle;
        public string onAudio = "";
        public string inAudio = "";

        protected override void OnWake()
        {
            toggle = GetComponent<Toggle>();
            toggle?.OnValueChanged.AddListener(OnToggle);
        }

        protected override void OnDestroy() => toggle?.OnValueChanged.RemoveListener(OnToggle);

        void OnToggle(bool on) => AudioPaths.Play(on ? onAudio : inAudio);
    }
}
