using KilnEngine;

namespace Vantor
{
    /// The handle of one started sound; never missing: when nothing plays it is the silent player.
    public interface IAudioPlayer
    {
        bool IsPlaying();
        /// A wait that ends when the sound has ended; none for the silent player.
        CustomWait? WaitFinish();
        void Stop();
        float GetVolume();
        void SetVolume(float volume);
    }

    /// Plays one start of a sound asset; the framework sound player updates it each frame and
    /// retires it the frame after it stops playing.
    public abstract class IAudioController : IAudioPlayer
    {
        protected AudioItem? item;

        public override string ToString() => item.IsAlive() ? item.Name : "";

        public virtual void SetPosition(Vector3 position) { }
        public virtual void SetTransform(Transform? transform) { }
        public virtual void Play() { }
        public virtual void Update() { }
        // The misspelling is the name scripts and the player use; kept on purpose.
        public virtual void FinshAudio() { }
        public virtual bool IsPlaying() => false;
        public virtual CustomWait? WaitFinish() => null;
        public virtual void Stop() { }
        public virtual float GetVolume() => 1f;
        public virtual void SetVolume(float volume) { }
    }

    /// The one shared player of sounds that play nothing.
    public sealed class SilentAudioPlayer : IAudioController
    {
        static SilentAudioPlayer? instance;

        SilentAudioPlayer() { }

        public static SilentAudioPlayer Instance => instance ??= new SilentAudioPlayer();
    }
}
