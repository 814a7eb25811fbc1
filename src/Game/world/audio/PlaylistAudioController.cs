/*
 * Plays an asset's sub-items in an endless run on one source, all through the same fader. Play
 * picks the first index and PlayCurrent sets the source up for it; Update, which must run each
 * frame, begins the fade-out near a clip's end and, once the source is no longer playing, picks
 * the next index and calls PlayCurrent again. Stop sets stopped, which ends that cycle while
 * Update still carries the last fade through. The asset needs at least one sub-item, as the index
 * is used unchecked.
 */
using KilnEngine;

namespace Vantor
{
    /// The orders a playlist can take its sub-items in.
    public enum PlaylistOrder { Sequential, Random, Shuffled }

    /// Plays the sub-items of a sound asset one after another on one pooled source, fading each out
    /// before its end, until stopped.
    public sealed class PlaylistAudioController : PooledAudioController
    {
        /// <summary>
        /// Null until the first PlayCurrent; a SetVolume before that only stores volumeScale, which
        /// PlayCurrent multiplies in.
        /// </summary>
        AudioFader? fader;
        readonly AudioSubItem[] subItems;
        bool stopped;
        int currentIndex;
        readonly bool sequential;
        readonly PlaylistOrder order;
        int[]? shuffled;  // the shuffled order, and the place in it
        int shuffledAt;

        public PlaylistAudioController(AudioSourcePool pool, AudioItem item, SoundSource source, PlaylistOrder order)
            : base(pool, item, source)
        {
            this.order = order;
            sequential = order == PlaylistOrder.Sequential;
            subItems = item.subItems;
        }

        public int CurrentIndex => currentIndex;

        protected override AudioFader? Fader => fader;

        protected override AudioSubItem CurrentSubItem => subItems[currentIndex];

        public override void Play()
        {
            if (source == null) return;
            stopped = false;
            currentIndex = order switch
            {
                PlaylistOrder.Sequential => 0,
                PlaylistOrder.Shuffled => NextShuffled(restart: true),
                _ => EngineRandom.Range(0, subItems.Length),
            };
            PlayCurrent();
        }

        void PlayCurrent()
        {
            var s = source!;
            var sub = subItems[currentIndex];
            item!.SetupAudioSource(s, sub);
            Replace();
            s.Volume *= volumeScale;
            // One fader for the whole playlist: a long-playing list allocates nothing per clip.
            if (fader == null) fader = new AudioFader(s, 0f, 0f, 0f);
            fader.delay = item.delay + sub.GetDelay();
            fader.fadeInTime = sub.GetFadeInTime();
            fader.fadeOutTime = sub.GetFadeOutTime();
            fader.Play();
        }

        public override void Update()
        {
            var s = source;
            if (s == null || fader == null) return;
            if (stopped && !s.IsPlaying) return;
            Follow();
            fader.Update();
            // A 10 s clip with a 2 s fade-out starts fading at 8 s. Only the fader is stopped and
            // stopped stays false, so the end of the source leads on to the next clip. FadeOutRuns
            // keeps the fade from being started again each frame.
            if (s.Clip is { } clip && !fader.FadeOutRuns && ClipLength(clip) - s.PlayPosition <= fader.fadeOutTime) fader.Stop();
            if (!stopped && !s.IsPlaying)
            {
                currentIndex = order switch
                {
                    PlaylistOrder.Sequential => (currentIndex + 1) % subItems.Length,
                    PlaylistOrder.Shuffled => NextShuffled(restart: false),
                    _ => EngineRandom.Range(0, subItems.Length),
                };
                PlayCurrent();
            }
        }

        int NextShuffled(bool restart)
        {
            if (shuffled == null)
            {
                shuffled = new int[subItems.Length];
                for (int i = 0; i < shuffled.Length; i++) shuffled[i] = i;
                restart = true;
            }
            if (restart || shuffledAt >= shuffled.Length)
            {
                AudioItem.Shuffle(shuffled);
                shuffledAt = 0;
            }
            // With three sub-items the place runs 0, 1, 2; at 3 the order is shuffled again and
            // the place returns to 0.
            return shuffled[shuffledAt++];
        }

        static float ClipLength(AudioClip clip) => SoundMixer.Decoded(clip)?.Length ?? clip.Length;

        public override void Stop()
        {
            if (source == null) return;
            stopped = true;
            fader?.Stop();
        }

        /// <summary>
        /// Stays true between clips, and before Play too, as stopped begins false; after Stop it
        /// follows the source.
        /// </summary>
        public override bool IsPlaying() => source != null && (!stopped || source.IsPlaying);

        public bool Sequential => sequential;
    }
}
