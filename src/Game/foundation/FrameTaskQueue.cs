using System;
using System.Collections.Generic;

namespace Game
{
    /// The posted and next-frame task lists that both schedulers run after their frame event.
    /// Posted tasks run under the lock on purpose: a PostTask from another thread waits until they are done.
    /// Each run works on a copy, so tasks added while a list runs wait for the next step.
    internal sealed class FrameTaskQueue
    {
        // postTasks is also the lock that guards itself.
        readonly List<Action> postTasks = new List<Action>();
        List<Action> postTasksExecuting = new List<Action>();
        readonly List<Action> nextFrameTask = new List<Action>();
        List<Action> nextFrameTaskExecuting = new List<Action>();
        readonly Action<Exception> onError;

        public FrameTaskQueue(Action<Exception> onError) => this.onError = onError;

        /// Any thread.
        public void Post(Action task)
        {
            lock (postTasks) postTasks.Add(task);
        }

        /// Main thread only: no lock.
        public void Delay(Action task) => nextFrameTask.Add(task);

        public int PendingPosted
        {
            get { lock (postTasks) return postTasks.Count; }
        }

        /// Steps 2 and 3 of a frame step; allocates only when a list holds tasks.
        public void Run()
        {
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

        void RunGuarded(List<Action> tasks)
        {
            for (int i = 0; i < tasks.Count; i++)
            {
                try { tasks[i](); }
                catch (Exception e) { onError(e); }
            }
        }
    }
}
