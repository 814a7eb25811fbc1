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
        static Action? frameEvent;

        public static Scheduler? Instance => instance;

        /// Main thread only: no lock.
        public static event Action FrameEvent
        {
            add => frameEvent += value;
            remove => frameEvent -= value;
        }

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
            frameEvent?.Invoke();

            tasks.Run();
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
            frameEvent = null;
        }

        internal static int PendingPosted => tasks.PendingPosted;
    }
}
