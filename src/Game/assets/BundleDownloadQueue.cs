/*
 * Limits how many bundle downloads run at once. Enqueue parks a request, Pump sends the oldest
 * when a worker is free, and the request calls Finish from its own Poll when it succeeds or
 * finally fails. A request that retries stays in the running list, so it keeps its worker through
 * the pauses.
 */
using System;
using System.Collections.Generic;

namespace Vantor
{
    /// Waiting downloads, first in first out, started one per tick while fewer than WorkerCount run.
    public sealed class BundleDownloadQueue
    {
        readonly Queue<BundleRequest> waiting = new Queue<BundleRequest>();
        readonly List<BundleRequest> running = new List<BundleRequest>();
        Action<string>? startListeners;
        Action<string>? finishListeners;

        /// <summary>
        /// Lowering it stops no running download: with 4 running and a new value of 2, Pump starts
        /// nothing until only 1 is left.
        /// </summary>
        public int WorkerCount { get; set; } = 4;
        public int WaitingCount => waiting.Count;
        public int RunningCount => running.Count;

        public void AddStartListener(Action<string> listener) => startListeners += listener;
        public void RemoveStartListener(Action<string> listener) => startListeners -= listener;
        public void AddFinishListener(Action<string> listener) => finishListeners += listener;
        public void RemoveFinishListener(Action<string> listener) => finishListeners -= listener;

        public void Enqueue(BundleRequest request)
        {
            // Lets the request call Finish later; it clears this link itself afterwards.
            request.queue = this;
            waiting.Enqueue(request);
        }

        /// At most one request starts per tick.
        public void Pump()
        {
            if (running.Count >= WorkerCount || waiting.Count == 0) return;
            var request = waiting.Dequeue();
            request.Send();
            running.Add(request);
            // Comes after Send, which builds Url.
            startListeners?.Invoke(request.Url);
        }

        public void Finish(BundleRequest request)
        {
            running.Remove(request);
            finishListeners?.Invoke(request.Url);
            // The request drops its web request only after Finish returns, so it can still be
            // disposed here.
            request.DisposeWebRequest();
        }
    }
}
