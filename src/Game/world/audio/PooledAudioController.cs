using KilnEngine;

namespace Vantor
{
    /// Plays on one source taken from the pool: moves it, or has it follow a transform, and gives it
    /// back (with the asset's play count) when finished.
    public abstract class PooledAudioController : IAudioController
    {
        readonly AudioSourcePool pool;
        protected SoundSource? source;
        protected Transform? followTransform;
        protected float volumeScale = 1f;
        // Where SetPosition put the source: setting up the source for a clip puts it back at the
        // manager's origin, so a controller that sets it up again (a playlist's next clip) puts it here.
        Vector3? placedAt;

        protected PooledAudioController(AudioSourcePool pool, AudioItem item, SoundSource source)
        {
            this.item = item;
            this.pool = pool;
            this.source = source;
        }

        /// The sound asset this controller plays.
        internal AudioItem? Item => item;
        internal AudioSourcePool Pool => pool;

        /// Started by a call that keeps no handle, so it may be reused once it has finished.
        internal bool Forgotten;

        /// Starts over on another source, as a fresh controller would.
        protected void Reuse(AudioItem onItem, SoundSource onSource)
        {
            item = onItem;
            source = onSource;
            followTransform = null;
            placedAt = null;
            volumeScale = 1f;
            Forgotten = false;
        }

        /// The pooled source, until the controller has finished.
        public SoundSource? Source => source;

        /// The fader of the sub-item playing, null before the first one starts.
        protected abstract AudioFader? Fader { get; }

        /// The sub-item playing (or about to).
        protected abstract AudioSubItem CurrentSubItem { get; }

        public override void SetPosition(Vector3 position)
        {
            placedAt = position;
            if (source != null) source.Transform.Position = position;
        }

        /// Puts a source that was set up afresh back where the controller placed it, or where the followed transform is.
        protected void Replace()
        {
            if (source != null && placedAt is { } at) source.Transform.Position = at;
            Follow();
        }

        public override void SetTransform(Transform? transform)
        {
            followTransform = transform;
            Follow();
        }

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
            if (source == null || Fader is not { } fader) return;
            float v = volume * (item.IsAlive() ? item.volume : 1f) * CurrentSubItem.GetVolume();
            source.Volume = v;
            fader.targetVolume = v;
        }

        /// Puts the source where the followed transform is, while both live.
        protected void Follow()
        {
            if (source == null || !followTransform.IsAlive()) return;
            var t = source.Transform;
            t.SetPositionAndRotation(followTransform.Position, followTransform.Rotation);
            t.LocalScale = followTransform.LossyScale;
        }
    }
}
