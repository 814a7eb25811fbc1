using System;
using System.Collections.Generic;
using KilnEngine;

namespace Vantor
{
    /// Hands work from any thread to the main thread: a posted task runs in the first frame step that
    /// begins after the post, in posting order.
    public sealed class ToMainThread : Behaviour
    {
        static ToMainThread? instance;
        // Also the lock of the hand-over.
        static readonly List<Action> pendingTasks = new List<Action>();
        static List<Action> runningTasks = new List<Action>();

        internal static ToMainThread? Instance => instance;

        [AfterFirstSceneLoad]
        internal static void StartUp()
        {
            if (instance.IsAlive()) return;
            var go = new GameObject("ToMainThread");
            KeepAcrossScenes(go);
            instance = go.AddComponent<ToMainThread>();
            go.HideFlags = HideFlags.HideAndDontSave;
        }

        protected override void OnWake() => KeepAcrossScenes(GameObject);

        protected override void OnUpdate() => RunPending();

        /// Any thread.
        public static void PostTask(Action task)
        {
            if (task == null) throw new ArgumentNullException(nameof(task));
            lock (pendingTasks) pendingTasks.Add(task);
        }

        internal static void RunPending()
        {
            // The lock is held while the tasks run, on purpose: a thread that posts meanwhile waits until
            // the batch is done, and a task posting from here re-enters the lock and lands in the next
            // frame because the batch is a copy. Tasks must therefore never wait for another poster.
            lock (pendingTasks)
            {
                if (pendingTasks.Count == 0) return;
                runningTasks = new List<Action>(pendingTasks);
                pendingTasks.Clear();
                foreach (var task in runningTasks)
                {
                    try { task(); }
                    catch (Exception e) { EngineLog.Error(e.ToString()); }
                }
            }
        }

        internal static int PendingCount
        {
            get { lock (pendingTasks) return pendingTasks.Count; }
        }

        [ProcessStateReset]
        internal static void ResetForTests()
        {
            instance = null;
            lock (pendingTasks) pendingTasks.Clear();
            runningTasks = new List<Action>();
        }
    }
}
