/*
 * Plays one chosen sub-item of a sound asset on a pooled source, with an AudioFader handling its
 * delay and fades. The constructor and Restart only set the source up; Play starts it, and Update
 * must then run each frame to follow a transform and move the fader on. Once FinshAudio in the
 * base has given the source back, it is null and the calls here do nothing until Restart brings
 * another.
 */
using KilnEngine;

namespace Vantor
{
    /// Plays one sub-item of a sound asset on one pooled source.
    public sealed class ClipAudioController : PooledAudioController
    {
        AudioSubItem subItem;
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

        /// A finished controller set up for another start of the asset, with a new source from the pool.
        internal ClipAudioController Restart(AudioItem onItem, AudioSubItem onSubItem, bool loop)
        {
            var s = Pool.Acquire(onItem.Name);
            // Reuse swaps in the new source and puts volumeScale back to 1, which is why the
            // volume is not multiplied here.
            Reuse(onItem, s);
            subItem = onSubItem;
            onItem.SetupAudioSource(s, onSubItem);
            s.Loop = loop;
            fader.Reset(s, onItem.delay + onSubItem.GetDelay(), onSubItem.GetFadeInTime(), onSubItem.GetFadeOutTime());
            return this;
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
