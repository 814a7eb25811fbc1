using System;
using System.Collections;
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
        Routine? coroutine;
        readonly string test;

        public WaitJob(string name) => test = name;

        public string Name => test;

        public bool Done => started && waits.Count == 0;

        public int Add()
        {
            waits.Add(counter);
            if (coroutine == null) coroutine = Lumora.Scheduler.RunCoroutine(Watch());
            return counter++;
        }

        public void Remove(int handle) => waits.Remove(handle);

        public void Start()
        {
            started = true;
            // When the job is already done the watcher fires inside this call, and its finished handle
            // is stored only afterwards: it stays, so the job is silent until Clear.
            if (coroutine == null) coroutine = Lumora.Scheduler.RunCoroutine(Watch());
        }

        public void Clear()
        {
            counter = 0;
            waits.Clear();
            OnDone = null;
            started = false;
            if (coroutine != null)
            {
                Lumora.Scheduler.StopRunCoroutine(coroutine);
                coroutine = null;
            }
        }

        IEnumerator Watch()
        {
            while (!Done) yield return null;
            // An error here ends the routine before OnDone is emptied; the job then stays silent until Clear.
            OnDone?.Invoke();
            OnDone = null;
            Lumora.Scheduler.StopRunCoroutine(coroutine);
            coroutine = null;
        }
    }
}
