using System;
using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// A join counter: hands out handles for pieces of work and, once armed by Start with no handle
    /// outstanding, runs OnDone once. The watcher routine lives on the game-layer scheduler.
    public class WaitJob
    {
        public Action? OnDone;
        bool started;
        int counter;
        readonly HashSet<int> waits = new HashSet<int>();
        // Set once a watcher was started (its run may have ended: the job is then silent until Clear).
        RoutineHandle coroutine;
        // The watcher's body, made once: jobs armed again and again (a buff's stage at every play)
        // start no new routine object.
        Watcher? watcher;
        readonly string test;

        public WaitJob(string name) => test = name;

        public string Name => test;

        public bool Done => started && waits.Count == 0;

        public int Add()
        {
            waits.Add(counter);
            if (!coroutine.IsSet) coroutine = Lumora.Scheduler.RunCoroutine(watcher ??= new Watcher(this));
            return counter++;
        }

        public void Remove(int handle) => waits.Remove(handle);

        public void Start()
        {
            started = true;
            // When the job is already done the watcher fires inside this call, and its finished handle
            // is stored only afterwards: it stays, so the job is silent until Clear.
            if (!coroutine.IsSet) coroutine = Lumora.Scheduler.RunCoroutine(watcher ??= new Watcher(this));
        }

        public void Clear()
        {
            counter = 0;
            waits.Clear();
            OnDone = null;
            started = false;
            if (coroutine.IsSet)
            {
                Lumora.Scheduler.StopRunCoroutine(coroutine);
                coroutine = default;
            }
        }

        /// Waits a frame at a time until the job is done, then runs OnDone once.
        sealed class Watcher : RoutineBody
        {
            readonly WaitJob job;

            public Watcher(WaitJob job) => this.job = job;

            protected override bool Step(int step, ref object? wait)
            {
                if (!job.Done) return true;
                // An error here ends the routine before OnDone is emptied; the job then stays silent until Clear.
                job.OnDone?.Invoke();
                job.OnDone = null;
                Lumora.Scheduler.StopRunCoroutine(job.coroutine);
                job.coroutine = default;
                return false;
            }
        }
    }
}
