using KilnEngine;

namespace Game
{
    /// The receiver of animation-clip events by key: each key plays its pooled effects and its
    /// positional sounds. Clip events call <see cref="OnEvent"/> by name.
    [ContentType]
    public class AnimationEventHandler : Behaviour
    {
        public AnimationEventEffect effects = new AnimationEventEffect();
        public AnimationEventAudio audios = new AnimationEventAudio();
        Transform? cacheTran;

        protected override void OnWake()
        {
            cacheTran = Transform;
            (effects ??= new AnimationEventEffect()).Init(cacheTran);
            audios ??= new AnimationEventAudio();
        }

        protected override void OnEnable() => effects.enabled = true;

        protected override void OnDisable() => effects.enabled = false;

        protected override void OnDestroy() => effects.destroyed = true;

        public void OnEvent(string key)
        {
            if (!IsActiveAndEnabled) return;
            effects.OnEffect(key);
            audios.OnAudio(key, cacheTran);
        }
    }
}
