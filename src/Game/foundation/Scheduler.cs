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
        // postTasks is also the lock that guards itself.
        static List<Action> postTasks = new List<Action>();
        static List<Action> postTasksExecuting = new List<Action>();
        static List<Action> nextFrameTask = new List<Action>();
        static List<Action> nextFrameTaskExecuting = new List<Action>();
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
            DontDestroyOnLoad(go);
        }

        protected override void OnWake() => DontDestroyOnLoad(GameObject);

        protected override void OnUpdate() => FrameStep();

        internal static void FrameStep()
        {
            // Not guarded: a failing subscriber ends this frame step, and the queues wait for the next.
            frameEvent?.Invoke();

            lock (postTasks)
            {
                if (postTasks.Count > 0)
                {
                    postTasksExecuting = new List<Action>(postTasks);
                    postTasks.Clear();
                    RunGuarded(postTasksExecuting);
                }
            }

            if (nextFrameTask.Count > 0)
            {
                nextFrameTaskExecuting = new List<Action>(nextFrameTask);
                nextFrameTask.Clear();
                RunGuarded(nextFrameTaskExecuting);
            }
        }

        static void RunGuarded(List<Action> tasks)
        {
            for (int i = 0; i < tasks.Count; i++)
            {
                try { tasks[i](); }
                catch (Exception e) { logger.LogError(e); }
            }
        }

        /// Any thread. The task runs on the main thread in the next frame step that starts after this returns.
        public static void PostTask(Action task)
        {
            lock (postTasks) postTasks.Add(task);
        }

        /// Main thread. Runs once in the next frame step (or later in the current one).
        public static void Delay(Action task) => nextFrameTask.Add(task);

        /// Runs on the scheduler object, so the routine survives scene loads; only after start-up.
        public static Routine RunCoroutine(IEnumerator routine) => instance!.StartRoutine(routine);

        public static void StopRunCoroutine(Routine? handle)
        {
            if (instance.IsAlive()) instance.StopRoutine(handle);
        }

        internal static void ResetForTests()
        {
            instance = null;
            postTasks = new List<Action>();
            postTasksExecuting = new List<Action>();
            nextFrameTask = new List<Action>();
            nextFrameTaskExecuting = new List<Action>();
            frameEvent = null;
        }

        internal static int PendingPosted { get { lock (postTasks) return postTasks.Count; } }
    }
}
