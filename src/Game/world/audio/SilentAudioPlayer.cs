using KilnEngine;
namespace Vantor
{
    /// The one shared player of sounds that play nothing.
    public sealed class SilentAudioPlayer : IAudioController
    {
        static SilentAudioPlayer? instance;

        [ProcessStateReset]
        internal static void ResetForTests() => instance = null;

        SilentAudioPlayer() { }

        public static SilentAudioPlayer Instance => instance ??= new SilentAudioPlayer();
    }
}
