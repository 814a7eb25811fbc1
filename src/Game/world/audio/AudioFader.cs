/*
 * Keeps two start times on the AudioItem.Now clock, where a negative value means that fade is not
 * running. Play and Stop only stamp these times and start or stop the source; the volume moves in
 * Update, which the owner must keep calling for a fade to progress and for a faded stop to end.
 */
using KilnEngine;

namespace Vantor
{
    /// Starts a source (after its delay) and fades it in and out over real seconds.
    public sealed class AudioFader
    {
        const float None = -1f;

        SoundSource source;
        public float delay;
        public float fadeInTime;
        public float fadeOutTime;
        public float fadeInStart = None;
        public float fadeOutStart = None;
        public float targetVolume;

        public AudioFader(SoundSource source, float delay, float fadeInTime, float fadeOutTime)
        {
            this.source = source;
            this.delay = delay;
            this.fadeInTime = fadeInTime;
            this.fadeOutTime = fadeOutTime;
        }

        /// Set up again for another start on the given source (a reused controller).
        internal void Reset(SoundSource onSource, float startDelay, float fadeIn, float fadeOut)
        {
            source = onSource;
            delay = startDelay;
            fadeInTime = fadeIn;
            fadeOutTime = fadeOut;
            fadeInStart = fadeOutStart = None;
            targetVolume = 0f;
        }

        // A start taken at real time 0 (a sound started before the first frame) is a real start.
        public bool FadeOutRuns => fadeOutStart >= 0f;
        public bool FadeInRuns => fadeInStart >= 0f;

        public void Play()
        {
            fadeInStart = AudioItem.Now;
            fadeOutStart = None;
            // The source's volume at this moment becomes the fades' full level, so it must be set
            // before Play.
            targetVolume = source.Volume;
            if (delay > 0f) source.PlayAfter(delay);
            else source.Play();
        }

        public void Stop()
        {
            // With a fade-out time the source plays on until Update finds the fade finished.
            if (fadeOutTime > 0f) fadeOutStart = AudioItem.Now;
            else source.Stop();
        }

        public void Update()
        {
            float now = AudioItem.Now;
            if (FadeOutRuns)
            {
                float remaining = fadeOutTime - (now - fadeOutStart);
                // With a fadeOutTime of 2, after 0.5 seconds 1.5 remain, giving 0.75 of the target
                // volume.
                if (remaining > 0f) source.Volume = remaining / fadeOutTime * targetVolume;
                else
                {
                    source.Stop();
                    return;
                }
            }
            if (FadeInRuns)
            {
                float remaining = fadeInTime - (now - fadeInStart);
                // A fadeInTime of 0 leaves nothing remaining, so the division is skipped and the
                // first Update sets the target volume.
                if (remaining > 0f) source.Volume = (1f - remaining / fadeInTime) * targetVolume;
                else
                {
                    source.Volume = targetVolume;
                    fadeInStart = None;
                }
            }
        }
    }
}
