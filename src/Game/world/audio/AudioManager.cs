using System.Collections.Generic;
using KilnEngine;

namespace Vantor
{
    /// The framework sound player: plays sound assets through pooled sources and hands back a player
    /// that is never missing. It makes its own object on first use and keeps it across scene loads.
    public sealed class AudioManager : KilnSingleton<AudioManager>
    {
        public const string PoolName = "Audio Source Pool";

        public static float SourceMaxDistance = 25f;
        public static float SourceMinDistance = 1.5f;

        [ProcessStateReset]
        internal static void ResetForTests() { SourceMaxDistance = 25f; SourceMinDistance = 1.5f; }

        AudioSourcePool? sourcePool;
        // In start order. The silent player is appended too, and leaves on the next frame.
        readonly LinkedList<IAudioController> controllers = new LinkedList<IAudioController>();
        // The list's nodes, kept for the next starts.
        readonly Stack<LinkedListNode<IAudioController>> spareNodes = new();

        internal LinkedList<IAudioController> Controllers => controllers;
        public int ControllerCount => controllers.Count;
        internal AudioSourcePool? SourcePool => sourcePool;

        protected override void OnWake()
        {
            if (sourcePool != null) EngineLog.Error("Assertion failed: AudioManager has a source pool already.");
            var free = new GameObject(PoolName);
            free.Transform.SetParent(Transform, false);
            sourcePool = new AudioSourcePool(Transform, free.Transform);
            EngineObject.KeepAcrossScenes(GameObject);
        }

        // The player for a call; none while the program quits (no manager is made then).
        static AudioManager? Current => InstanceExisted ? Instance : Application.IsQuitting ? null : Instance;

        public static IAudioPlayer Play(AudioItem? item) => Start(item, Vector3.Zero, null, false);

        public static IAudioPlayer Play(AudioItem? item, Vector3 position) => Start(item, position, null, false);

        public static IAudioPlayer Play(AudioItem? item, Transform? transform) => Start(item, Vector3.Zero, transform, true);

        public static void PlayAndForget(AudioItem? item) => Start(item, Vector3.Zero, null, false, forget: true);

        public static void PlayAndForget(AudioItem? item, Vector3 position) => Start(item, position, null, false, forget: true);

        public static void PlayAndForget(AudioItem? item, Transform? transform) => Start(item, Vector3.Zero, transform, true, forget: true);

        public static void PlayAndForget(AssetID assetId) => LoadAndPlayIfManager(assetId, Vector3.Zero, null, false);

        public static void PlayAndForget(AssetID assetId, Vector3 position) => LoadAndPlayIfManager(assetId, position, null, false);

        public static void PlayAndForget(AssetID assetId, Transform? transform) => LoadAndPlayIfManager(assetId, Vector3.Zero, transform, true);

        static IAudioPlayer Start(AudioItem? item, Vector3 position, Transform? transform, bool follow, bool forget = false)
        {
            if (item == null) EngineLog.Error("Assertion failed: AudioManager.Play needs a sound asset.");
            var manager = Current;
            if (manager == null || !item.IsAlive() || manager.sourcePool == null) return SilentAudioPlayer.Instance;
            var controller = item.CreateController(manager.sourcePool);
            if (follow) controller.SetTransform(transform);
            else controller.SetPosition(position);
            controller.Play();
            if (controller is PooledAudioController pooled) pooled.Forgotten = forget;
            if (manager.spareNodes.TryPop(out var node)) { node.Value = controller; manager.controllers.AddLast(node); }
            else manager.controllers.AddLast(controller);
            return controller;
        }

        /// Marks a player that its starter drops at once: once it ends, its controller may serve a
        /// later start, as a forgotten start's does.
        internal static void Forget(IAudioPlayer player)
        {
            if (player is PooledAudioController pooled) pooled.Forgotten = true;
        }

        static void LoadAndPlayIfManager(AssetID assetId, Vector3 position, Transform? transform, bool follow)
        {
            if (!InstanceExisted) return;
            var manager = Instance;
            var body = manager.spareLoads.TryPop(out var spare) ? spare : new LoadAndPlay(manager);
            body.Set(assetId, position, transform, follow);
            manager.RunRoutine(body);
        }

        // Finished load-and-play bodies, for the next plays of an asset id: a click sound then
        // makes no garbage. A body stopped before its end (the manager going) is not given back.
        readonly Stack<LoadAndPlay> spareLoads = new();

        /// Takes one reference of the data-asset pool, waits for the asset, plays it when it is a
        /// sound asset and gives the reference back. Its wait goes to nobody else, so it is kept.
        sealed class LoadAndPlay : RoutineBody
        {
            readonly AudioManager manager;
            readonly WaitLoadScriptable wait = new WaitLoadScriptable(new ScriptableCache());
            AssetID assetId;
            Vector3 position;
            Transform? transform;
            bool follow;

            public LoadAndPlay(AudioManager manager) => this.manager = manager;

            public void Set(AssetID id, Vector3 at, Transform? on, bool follows)
            {
                assetId = id;
                position = at;
                transform = on;
                follow = follows;
            }

            protected override bool Step(int step, ref object? next)
            {
                if (step == 0)
                {
                    next = ScriptablePool.Instance.Load(assetId, wait);
                    return true;
                }
                try
                {
                    if (wait.LoadedObject is AudioItem item)
                    {
                        if (follow) PlayAndForget(item, transform);
                        else PlayAndForget(item, position);
                    }
                }
                finally
                {
                    ScriptablePool.Instance.Free(assetId);
                    transform = null;
                    manager.spareLoads.Push(this);
                }
                return false;
            }
        }

        protected override void OnUpdate()
        {
            // Take the next node first: finishing removes the current one.
            var node = controllers.First;
            while (node != null)
            {
                var next = node.Next;
                var c = node.Value;
                if (c.IsPlaying()) c.Update();
                else
                {
                    c.FinshAudio();
                    controllers.Remove(node);
                    node.Value = SilentAudioPlayer.Instance;
                    spareNodes.Push(node);
                    if (c is ClipAudioController { Forgotten: true } clip && clip.Item.IsAlive()) clip.Item!.Recycle(clip);
                }
                node = next;
            }
        }
    }
}
