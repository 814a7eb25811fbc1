using System;
using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// A serial queue: starts one action at a time on a later frame of the game-layer scheduler and
    /// the next only after the running one's owner called AsyncComplete. There is no time-out.
    public static class AsyncQueue
    {
        static readonly Queue<Action> executeQueue = new Queue<Action>();
        static bool isExecuting;

        public static void ExeAsync(Action action)
        {
            executeQueue.Enqueue(action);
            Check();
        }

        public static void AsyncComplete()
        {
            isExecuting = false;
            Check();
        }

        static void Check()
        {
            if (isExecuting || executeQueue.Count == 0) return;
            var action = executeQueue.Dequeue();
            isExecuting = true;
            Lumora.Scheduler.Delay(action);
        }

        internal static int Queued => executeQueue.Count;

        internal static bool IsExecuting => isExecuting;

        [ProcessStateReset]
        internal static void ResetForTests()
        {
            executeQueue.Clear();
            isExecuting = false;
        }
    }
}
