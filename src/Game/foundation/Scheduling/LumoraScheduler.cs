using System;
using System.Collections;
using System.Collections.Generic;
using KilnEngine;

namespace Lumora
{
    /// The game layer's per-frame scheduler: the framework scheduler's order and operations, but on
    /// its own lazily made persistent object with its own lists. Task errors go to the engine console.
    public sealed class Scheduler : Behaviour
    {
        static Scheduler? instance;

        [ProcessStateReset]
        internal static void ResetForTests() => instance = null;
        // Kept for callers that want one shared end-of-frame wait; the scheduler itself never yields it.
        internal static readonly EndOfFrameWait waitForEndOfFrame = Wait.EndOfFrame;

        readonly Game.FrameTaskQueue tasks = new Game.FrameTaskQueue(static e => EngineLog.Error(e.ToString()));
        Action? frameEvent;

        /// Main thread for the first use: it makes the object "Scheduler", kept across scene loads.
        public static Scheduler Instance
        {
            get
            {
                if (!instance.IsAlive())
                {
                    var go = new GameObject("Scheduler");
                    instance = go.AddComponent<Scheduler>();
                    KeepAcrossScenes(go);
                }
                return instance;
            }
        }

        public event Action FrameEvent
        {
            add
            {
                Action? seen, next;
                do
                {
                    seen = frameEvent;
                    next = (Action?)Delegate.Combine(seen, value);
                } while (System.Threading.Interlocked.CompareExchange(ref frameEvent, next, seen) != seen);
            }
            remove
            {
                Action? seen, next;
                do
                {
                    seen = frameEvent;
                    next = (Action?)Delegate.Remove(seen, value);
                } while (System.Threading.Interlocked.CompareExchange(ref frameEvent, next, seen) != seen);
            }
        }

        protected override void OnUpdate() => FrameStep();

        void FrameStep()
        {
            // Not guarded: a failing subscriber ends this step and the queued tasks wait for the next one.
            frameEvent?.Invoke();

            tasks.Run();
        }

        /// Any thread, but only once the scheduler object exists.
        public static void PostTask(Action task)
        {
            Instance.tasks.Post(task);
        }

        /// Main thread: runs once in the next frame step (or later in the current one).
        public static void Delay(Action task) => Instance.tasks.Delay(task);

        /// The routine's first step runs before this returns.
        public static Routine? RunCoroutine(IEnumerator routine)
        {
            var s = Instance;
            return s.IsAlive() ? s.StartRoutine(routine) : null;
        }

        public static void StopRunCoroutine(Routine? handle)
        {
            if (handle == null) return;
            var s = Instance;
            if (s.IsAlive()) s.StopRoutine(handle);
        }

        /// The allocation-free form for waits started again and again (the skill core's): a reused
        /// body on a pooled runner, known by its handle only. The default handle when there is no instance.
        public static RoutineHandle RunCoroutine(RoutineBody body)
        {
            var s = Instance;
            return s.IsAlive() ? s.RunRoutine(body) : default;
        }

        /// Stops the run the handle names; a stale or default handle changes nothing.
        public static void StopRunCoroutine(RoutineHandle handle)
        {
            if (instance.IsAlive()) instance.StopRoutine(handle);
        }
    }
}
