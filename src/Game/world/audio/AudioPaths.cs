using KilnEngine;

namespace Game
{
    static class AudioPaths
    {
        /// Through the front end, flat and without handle; nothing without a path or a front end.
        public static void Play(string path)
        {
            if (string.IsNullOrEmpty(path)) return;
            var manager = AudioManager.Singleton;
            if (manager.IsAlive()) manager.playEffectInternal(path);
        }
    }
}
