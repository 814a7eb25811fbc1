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
}
