using KilnEngine;

namespace Vantor
{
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
}
