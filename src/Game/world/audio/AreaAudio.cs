using KilnEngine;

namespace Vantor
{
    /// Plays a positional sound for the region of its object's colliders: the source sits at the
    /// point of the region nearest to the listener.
    [ContentType]
    public sealed class AreaAudio : Behaviour
    {
        public const string SourceName = "Audio Source";

        public AudioItem? audioItem;
        IAudioPlayer? player;
        Transform? audioSource;
        SoundListener? listener;
        Collider[] colliders = System.Array.Empty<Collider>();

        internal IAudioPlayer? Player => player;
        internal Transform? AudioSourceTransform => audioSource;

        protected override void OnEnable()
        {
            if (player == null) StartPlayback();
        }

        void StartPlayback()
        {
            if (!audioItem.IsAlive()) return;
            listener = SoundListener.Current;
            if (listener == null)
            {
                EngineLog.Error("Assertion failed: AreaAudio on " + GameObject.Name + " finds no sound listener in the scene.");
                return;
            }
            colliders = GetComponents<Collider>();
            if (!audioSource.IsAlive())
            {
                audioSource = new GameObject(SourceName).Transform;
                audioSource.SetParent(Transform, false);
            }
            player = AudioManager.Play(audioItem, audioSource);
        }

        protected override void OnUpdate()
        {
            if (player == null || !audioSource.IsAlive()) return;
            // The listener found at the start may be gone (a scene change): look again; without one the source stays put.
            if (!listener.IsAlive() || !listener.IsActiveAndEnabled) listener = SoundListener.Current;
            if (listener == null) return;
            var p = listener.Transform.Position;
            var kept = Vector3.Zero;
            float best = float.PositiveInfinity;
            foreach (var c in colliders)
            {
                if (!c.IsAlive()) continue;
                var q = c.NearestPointOnBounds(p);
                float d = (q - p).SqrMagnitude;
                if (d < best) { best = d; kept = q; }
            }
            audioSource.Position = kept;
        }

        protected override void OnDisable()
        {
            if (player == null) return;
            player.Stop();
            player = null;
        }
    }
}
