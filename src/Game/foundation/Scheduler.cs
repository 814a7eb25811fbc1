using System;
using System.Collections;
using System.Collections.Generic;
using KilnEngine;

namespace Vantor
{
    /// The framework's per-frame heart: a frame event, tasks posted from any thread, next-frame tasks
    /// and routines on one persistent object. Its state is static; the one component runs the frame step.
    [ContentType]
    public sealed class Scheduler : Behaviour
    {
        static Scheduler? instance;
        static readonly Logger logger = LogSystem.GetLogger("Scheduler");
        static Game.FrameTaskQueue tasks = NewQueue();
        // The frame event's subscribers in subscription order. Timers join and leave it all the
        // time, and a multicast delegate would make a new invocation list at each of those; this
        // list is walked over a copy in a kept array instead, so that, as with a delegate, a
        // subscriber that joins during the walk is first called next frame and one that leaves
        // during it is still called this frame.
        static readonly List<Action> frameSubscribers = new List<Action>();
        static Action[] frameWalk = new Action[16];
        static int frameWalks;

        public static Scheduler? Instance => instance;

        /// Main thread only: no lock.
        public static event Action FrameEvent
        {
            add
            {
                if (value != null) frameSubscribers.Add(value);
            }
            remove
            {
                // As a delegate's removal: the last subscription equal to it goes.
                for (int i = frameSubscribers.Count - 1; i >= 0; i--)
                    if (frameSubscribers[i].Equals(value))
                    {
                        frameSubscribers.RemoveAt(i);
                        return;
                    }
            }
        }

        internal static int FrameSubscriberCount => frameSubscribers.Count;

        [AfterFirstSceneLoad]
        internal static void StartUp()
        {
            if (instance.IsAlive()) return;
            var go = new GameObject("Scheduler");
            instance = go.AddComponent<Scheduler>();
            KeepAcrossScenes(go);
        }

        protected override void OnWake() => KeepAcrossScenes(GameObject);

        protected override void OnUpdate() => FrameStep();

        internal static void FrameStep()
        {
            // Not guarded: a failing subscriber ends this frame step, and the queues wait for the next.
            RaiseFrameEvent();

            tasks.Run();
        }

        static void RaiseFrameEvent()
        {
            int n = frameSubscribers.Count;
            if (n == 0) return;
            // A walk inside a walk (a subscriber stepping the frame) takes an array of its own.
            var walk = frameWalks == 0 ? frameWalk : new Action[n];
            if (walk.Length < n) walk = frameWalk = new Action[Math.Max(n, walk.Length * 2)];
            frameSubscribers.CopyTo(walk);
            frameWalks++;
            try
            {
                for (int i = 0; i < n; i++) walk[i]();
            }
            finally
            {
                frameWalks--;
                Array.Clear(walk, 0, n);
            }
        }

        static Game.FrameTaskQueue NewQueue() => new Game.FrameTaskQueue(static e => logger.LogError(e));

        /// Any thread. The task runs on the main thread in the next frame step that starts after this returns.
        public static void PostTask(Action task)
        {
            tasks.Post(task);
        }

        /// Main thread. Runs once in the next frame step (or later in the current one).
        public static void Delay(Action task) => tasks.Delay(task);

        /// Runs on the scheduler object, so the routine survives scene loads; only after start-up.
        public static Routine RunCoroutine(IEnumerator routine) => instance!.StartRoutine(routine);

        public static void StopRunCoroutine(Routine? handle)
        {
            if (instance.IsAlive()) instance.StopRoutine(handle);
        }

        /// The allocation-free form for waits the battle features start at every play: a reused body
        /// on a pooled runner, known by its handle. The default handle before start-up.
        public static RoutineHandle RunCoroutine(RoutineBody body) => instance.IsAlive() ? instance.RunRoutine(body) : default;

        /// Stops the run the handle names; a stale or default handle changes nothing.
        public static void StopRunCoroutine(RoutineHandle handle)
        {
            if (instance.IsAlive()) instance.StopRoutine(handle);
        }

        [ProcessStateReset]
        internal static void ResetForTests()
        {
            instance = null;
            tasks = NewQueue();
            frameSubscribers.Clear();
            frameWalks = 0;
        }

        internal static int PendingPosted => tasks.PendingPosted;
    }
}
