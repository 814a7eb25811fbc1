using KilnEngine;

namespace Vantor
{
    /// Plays one sub-item of a sound asset on one pooled source.
    public sealed class ClipAudioController : PooledAudioController
    {
        readonly AudioSubItem subItem;
        readonly AudioFader fader;

        public ClipAudioController(AudioSourcePool pool, AudioItem item, AudioSubItem subItem, bool loop)
            : base(pool, item, pool.Acquire(item.Name))
        {
            this.subItem = subItem;
            var s = source!;
            item.SetupAudioSource(s, subItem);
            s.Loop = loop;
            s.Volume *= volumeScale;
            fader = new AudioFader(s, item.delay + subItem.GetDelay(), subItem.GetFadeInTime(), subItem.GetFadeOutTime());
        }

        protected override AudioFader? Fader => fader;

        protected override AudioSubItem CurrentSubItem => subItem;

        public override void Play()
        {
            if (source != null) fader.Play();
        }

        public override void Stop()
        {
            if (source != null) fader.Stop();
        }

        public override void Update()
        {
            if (source == null) return;
            Follow();
            fader.Update();
        }

        public override bool IsPlaying() => source != null && source.IsPlaying;
    }
}
