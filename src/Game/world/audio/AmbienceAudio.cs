/*
 * Holds one player at a time: OnStart and OnEnable both ask for playback, and the null check on
 * the player keeps the second request from starting another.
 */
using KilnEngine;

namespace Vantor
{
    /// Plays a flat ambience while enabled.
    [ContentType]
    public sealed class AmbienceAudio : Behaviour
    {
        public AudioItem? ambienceSFX;
        IAudioPlayer? player;

        internal IAudioPlayer? Player => player;

        protected override void OnStart() => PlayIfIdle();

        protected override void OnEnable() => PlayIfIdle();

        void PlayIfIdle()
        {
            if (ambienceSFX.IsAlive() && player == null) player = AudioManager.Play(ambienceSFX);
        }

        protected override void OnDisable() => StopPlayer();

        protected override void OnDestroy() => StopPlayer();

        void StopPlayer()
        {
            if (player == null) return;
            player.Stop();
            // Clearing the field lets the next enable start again and turns a second stop into a
            // no-op.
            player = null;
        }
    }
}
