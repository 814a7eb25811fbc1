using System;
using KilnEngine;

namespace Game
{
    /// The sounds of an animation-event receiver: every entry of a key plays its path as an effect
    /// sound that follows the receiver.
    [Serializable]
    public class AnimationEventAudio
    {
        [Serializable]
        public class Data
        {
            public string key = "";
            public string path = "";
        }

        public Data[] data = Array.Empty<Data>();
        [NotStored] public bool destroyed;

        public void OnAudio(string key, Transform? transform)
        {
            var front = AudioManager.Singleton;
            if (front == null || data == null) return;
            foreach (var d in data)
                if (d != null && d.key == key) front.playEffectInternal(d.path, transform, null);
        }
    }
}
