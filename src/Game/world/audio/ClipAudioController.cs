using KilnEngine;

namespace Vantor
{
    /// Plays one sub-item of a sound asset on one pooled source.
    public sealed class ClipAudioController : IAudioController
    {
        AudioSubItem subItem;
        readonly AudioSourcePool pool;
        SoundSource? source;
        readonly AudioFader fader;
        Transform? followTransform;
        float volumeScale = 1f;

        public ClipAudioController(AudioSourcePool pool, AudioItem item, AudioSubItem subItem, bool loop)
        {
            this.item = item;
            this.subItem = subItem;
            this.pool = pool;
            var s = pool.Acquire(item.Name);
            source = s;
            item.SetupAudioSource(s, subItem);
            s.Loop = loop;
            s.Volume *= volumeScale;
            fader = new AudioFader(s, item.delay + subItem.GetDelay(), subItem.GetFadeInTime(), subItem.GetFadeOutTime());
        }

        /// The pooled source, until the controller has finished.
        public SoundSource? Source => source;

        public override void SetPosition(Vector3 position)
        {
            if (source != null) source.Transform.Position = position;
        }

        public override void SetTransform(Transform? transform)
        {
            followTransform = transform;
            Follow(source, followTransform);
        }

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
            Follow(source, followTransform);
            fader.Update();
        }

        public override bool IsPlaying() => source != null && source.IsPlaying;

        public override CustomWait? WaitFinish() => Wait.While(IsPlaying);

        public override void FinshAudio()
        {
            if (source == null) return;
            if (item.IsAlive()) item.ReleasePlayCount();
            pool.Release(source);
            source = null;
        }

        public override float GetVolume() => volumeScale;

        public override void SetVolume(float volume)
        {
            volumeScale = volume;
            if (source == null) return;
            float v = volume * (item.IsAlive() ? item.volume : 1f) * subItem.GetVolume();
            source.Volume = v;
            fader.targetVolume = v;
        }

        internal static void Follow(SoundSource? source, Transform? target)
        {
            if (source == null || !target.IsAlive()) return;
            var t = source.Transform;
            t.SetPositionAndRotation(target.Position, target.Rotation);
            t.LocalScale = target.LossyScale;
        }
    }
}
