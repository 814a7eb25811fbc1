// Game.AudioManager, the game layer's sound front end; the framework sound player Vantor.AudioManager
// has the file AudioManager.cs beside it.
using System;
using System.Collections.Generic;
using KilnEngine;
using Vantor;

namespace Game
{
    /// The game's sound front end: music and effects named by resource path, the two user switches
    /// and volumes, one music track kept playing. Placed in a scene; callers reach it through the
    /// singleton slot and it never makes itself.
    [ContentType]
    public sealed class AudioManager : MonoSingleton<AudioManager>
    {
        /// One effect sound started with a handle; receives its player when the sound starts.
        public sealed class AudioManagerHandle
        {
            /// <summary>
            /// Null until the asset has loaded, and it stays null when the mini-game player takes
            /// the sound, the load fails or effects are off.
            /// </summary>
            public IAudioPlayer? AP { get; set; }
            public IMiniGameAudioContext? webglContext { get; set; }
            public bool IsStop { get; set; }

            /// <summary>
            /// Also works before the sound exists: IsStop stays true, so OnEffectLoaded starts
            /// nothing when the load arrives later.
            /// </summary>
            public void StopEffect()
            {
                IsStop = true;
                AP?.Stop();
                if (webglContext != null) Singleton?.webglPlayer?.Stop(webglContext);
            }

            /// <summary>
            /// False while the asset is still loading, as neither AP nor webglContext is set yet,
            /// so false alone does not mean the sound has ended.
            /// </summary>
            public bool IsPlaying()
            {
                if (AP != null) return AP.IsPlaying();
                return webglContext != null && webglContext.IsPlaying;
            }
        }

        public float SourceMinDistance = Vantor.AudioManager.SourceMinDistance;
        public float SourceMaxDistance = Vantor.AudioManager.SourceMaxDistance;

        [NotStored] public bool m_BgFlag = true;
        [NotStored] public float m_BgVolume = 1f;
        [NotStored] public bool m_EffectFlag = true;
        [NotStored] public float m_EffectVolume = 1f;
        IAudioPlayer? bgPlayer;
        WebGLAudioPlayer? webglPlayer;
        /// <summary>
        /// Number of the newest music request: PlayBg raises it when the path changes, and
        /// OnBgLoaded drops an arrival with an older one. With A requested as 1 and then B as 2,
        /// A's late arrival finds 1 != 2 and is ignored.
        /// </summary>
        int m_BgLoadIndex;
        readonly List<Action<bool>> m_BgFlagListener = new List<Action<bool>>();
        readonly List<Action<bool>> m_EffectFlagListener = new List<Action<bool>>();
        Action<bool>? onForegroundAndBackgroundAction;
        /// <summary>
        /// The path OnUpdate asks for again when the track ends; set only when a request goes on to
        /// the framework player.
        /// </summary>
        string curbgpath = "";
        bool resetBg;
        // The load index of the music load in flight, or -1: a request the pending load already
        // answers sends no second one.
        int bgLoadInFlight = -1;

        internal IAudioPlayer? BgPlayer => bgPlayer;
        internal string CurBgPath => curbgpath;
        internal int BgLoadIndex => m_BgLoadIndex;

        public bool useWebGLPlayer => webglPlayer != null;

        protected override void OnWake()
        {
            base.OnWake();
            Vantor.AudioManager.SourceMaxDistance = SourceMaxDistance;
            Vantor.AudioManager.SourceMinDistance = SourceMinDistance;
            if (RunTimeDetails.IsWXGame) UseMiniGameBackend(new WebGLAudioPlayer());
        }

        internal void UseMiniGameBackend(WebGLAudioPlayer player)
        {
            webglPlayer = player;
            webglPlayer.Init();
        }

        /// <summary>
        /// StopBg has to run while webglPlayer is still set, as it stops the music there too. Loads
        /// in flight are not cancelled; their completions check IsDestroyed and start nothing.
        /// </summary>
        protected override void OnDestroy()
        {
            StopBg();
            m_BgFlagListener.Clear();
            m_EffectFlagListener.Clear();
            webglPlayer?.Destroy();
            webglPlayer = null;
            base.OnDestroy();
        }

        public event Action<bool> OnBgFlagChange
        {
            add => m_BgFlagListener.Add(value);
            remove => m_BgFlagListener.Remove(value);
        }

        public event Action<bool> OnEffectFlagChange
        {
            add => m_EffectFlagListener.Add(value);
            remove => m_EffectFlagListener.Remove(value);
        }

        public void SetForegroundAndBackgroundAction(Action<bool> action) => onForegroundAndBackgroundAction = action;

        /// <summary>
        /// The action is a single slot, so a later SetForegroundAndBackgroundAction replaces it.
        /// The text 1 passes true; other text or null passes false.
        /// </summary>
        public void ForegroundAndBackgroundAction(string focus) => onForegroundAndBackgroundAction?.Invoke(focus == "1");

        /// <summary>
        /// Turning music off stops it before the listeners are told. Turning it on requests no
        /// track: StopBg cleared bgPlayer, so OnUpdate has nothing to keep alive until a track is
        /// started again.
        /// </summary>
        public bool BgFlag
        {
            get => m_BgFlag;
            set
            {
                if (m_BgFlag == value) return;
                m_BgFlag = value;
                if (!value) StopBg();
                Notify(m_BgFlagListener, value);
            }
        }

        public bool EffectFlag
        {
            get => m_EffectFlag;
            set
            {
                if (m_EffectFlag == value) return;
                m_EffectFlag = value;
                Notify(m_EffectFlagListener, value);
            }
        }

        public float BgVolume
        {
            get => m_BgVolume;
            set
            {
                if (m_BgVolume == value) return;
                m_BgVolume = value;
                bgPlayer?.SetVolume(value);
                if (webglPlayer != null) webglPlayer.BgVolume = value;
            }
        }

        /// <summary>
        /// Reaches framework-player sounds only as they start, in OnEffectLoaded; those already
        /// playing keep their volume.
        /// </summary>
        public float EffectVolume
        {
            get => m_EffectVolume;
            set
            {
                m_EffectVolume = value;
                if (webglPlayer != null) webglPlayer.EffVolume = value;
            }
        }

        // A listener may unsubscribe while it is called: walk a copy.
        static void Notify(List<Action<bool>> listeners, bool value)
        {
            foreach (var l in listeners.ToArray())
            {
                // Caught for each listener, so one that throws does not keep the others from being
                // called.
                try { l(value); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
        }

        /// <summary>
        /// A new path takes a new number, which makes a load in flight stale even when music is off
        /// and nothing is requested. On the framework player the old track plays on until the new
        /// one has arrived, as OnBgLoaded is what stops it.
        /// </summary>
        public void PlayBg(string path)
        {
            if (path != curbgpath) m_BgLoadIndex++;
            else resetBg = true;
            int index = m_BgLoadIndex;
            if (!m_BgFlag) return;
            if (webglPlayer != null)
            {
                webglPlayer.PlayBg(path);
                return;
            }
            curbgpath = path;
            if (bgLoadInFlight == index) return;
            bgLoadInFlight = index;
            ResManager.LoadObject(path, typeof(AudioItem), (obj, error) => OnBgLoaded(path, index, obj, error));
        }

        void OnBgLoaded(string path, int index, EngineObject? obj, string? error)
        {
            // Only the newest load clears the marker: if A (1) arrives while B (2) is pending, it
            // stays 2 and a repeated request for B still sends nothing.
            if (bgLoadInFlight == index) bgLoadInFlight = -1;
            if (IsDestroyed) return;
            // A failure leaves a track that is still playing alone. If B fails during A, A runs to
            // its end, then OnUpdate asks for B, since curbgpath is already B; a second failure
            // drops the player and ends the retries.
            if (!string.IsNullOrEmpty(error))
            {
                Debuger.LogError(string.Format("PlayBg ERROR Path={0},error={1}", path, error));
                // A stopped track whose reload failed is dropped, so the keep-alive does not ask again.
                if (bgPlayer != null && !bgPlayer.IsPlaying() && index == m_BgLoadIndex) bgPlayer = null;
                return;
            }
            if (index != m_BgLoadIndex || !m_BgFlag || obj is not AudioItem item) return;
            StopBg();
            bgPlayer = Vantor.AudioManager.Play(item);
            bgPlayer.SetVolume(m_BgVolume);
        }

        public void StopBg()
        {
            bgPlayer?.Stop();
            bgPlayer = null;
            webglPlayer?.StopBg();
        }

        /// <summary>
        /// When the track has ended, PlayBg requests curbgpath again and sets resetBg, so the next
        /// frame only clears that flag and the one after asks again. While the load is pending,
        /// bgLoadInFlight turns those repeats away.
        /// </summary>
        protected override void OnUpdate()
        {
            if (!m_BgFlag || bgPlayer == null) return;
            if (bgPlayer.IsPlaying() || resetBg) resetBg = false;
            else PlayBg(curbgpath);
        }

        public void PlayEffect(string path) => playEffectInternal(path, null, null);

        public void PlayEffect3D(string path, Transform? transform) => playEffectInternal(path, transform, null);

        public AudioManagerHandle PlayEffectHandle(string path)
        {
            var handle = new AudioManagerHandle();
            playEffectInternal(path, null, handle);
            return handle;
        }

        public AudioManagerHandle PlayEffectHandle3D(string path, Transform? transform)
        {
            var handle = new AudioManagerHandle();
            playEffectInternal(path, transform, handle);
            return handle;
        }

        /// <summary>
        /// The mini-game branch passes on the path alone, so the transform is unused there, and the
        /// handle gets its context at once. Otherwise the handle is filled when the load arrives.
        /// </summary>
        public void playEffectInternal(string path, Transform? transform = null, AudioManagerHandle? handle = null)
        {
            if (!m_EffectFlag) return;
            if (webglPlayer != null)
            {
                var context = webglPlayer.Play(path);
                if (handle != null) handle.webglContext = context;
                return;
            }
            LoadEffect(path, transform, handle);
        }

        // One effect request in flight: what the arrival needs, with its completion made once.
        // Requests are kept by the front end and used again once they have arrived, so a sound
        // played at every hit makes no garbage (callers never see them).
        sealed class EffectRequest
        {
            readonly AudioManager front;
            /// <summary>
            /// Must be called just once per load: a second call would push the same request twice,
            /// and two later sounds would then share its fields.
            /// </summary>
            public readonly Action<EngineObject?, string?> Arrived;
            public string path = "";
            public Transform? transform;
            public AudioManagerHandle? handle;

            public EffectRequest(AudioManager front)
            {
                this.front = front;
                Arrived = OnArrived;
            }

            void OnArrived(EngineObject? obj, string? error)
            {
                // Copied out and cleared before the push, because the next LoadEffect may
                // overwrite the fields, and a spare request would otherwise keep the transform and
                // handle reachable.
                var (p, t, h) = (path, transform, handle);
                path = "";
                transform = null;
                handle = null;
                // Back before the play: what the play starts may ask for another sound.
                front.spareRequests.Push(this);
                front.OnEffectLoaded(p, t, h, obj, error);
            }
        }

        /// <summary>
        /// Grows to the largest number of effects loading at once: after three overlapping loads it
        /// holds three.
        /// </summary>
        readonly Stack<EffectRequest> spareRequests = new Stack<EffectRequest>();

        void LoadEffect(string path, Transform? transform, AudioManagerHandle? handle)
        {
            var request = spareRequests.TryPop(out var spare) ? spare : new EffectRequest(this);
            request.path = path;
            request.transform = transform;
            request.handle = handle;
            ResManager.LoadObject(path, typeof(AudioItem), request.Arrived);
        }

        void OnEffectLoaded(string path, Transform? transform, AudioManagerHandle? handle, EngineObject? obj, string? error)
        {
            if (!string.IsNullOrEmpty(error))
            {
                Debuger.LogError(string.Format("PlayEffect ERROR Path={0},error={1}", path, error));
                return;
            }
            if (!m_EffectFlag || IsDestroyed) return;
            if (obj is not AudioItem item) return;
            if (handle != null && handle.IsStop) return;
            // A transform destroyed during the load gives a start without one, not silence.
            var player = transform.IsAlive() ? Vantor.AudioManager.Play(item, transform) : Vantor.AudioManager.Play(item);
            player.SetVolume(m_EffectVolume);
            if (handle != null) handle.AP = player;
            // Nobody holds a player started without handle: its controller serves a later start once it ends.
            else Vantor.AudioManager.Forget(player);
        }
    }
}
