using System;
using System.Collections;
using KilnEngine;

namespace Lumora
{
    /// Runs a batch routine, waits an interval, and repeats; the batch reports each item through
    /// OnStepPerform, which asks for a frame break every performPerFrame items.
    public class IntervalPerform<T>
    {
        float interval;
        uint performPerFrame;
        readonly Func<IEnumerator> forAct;
        readonly Action<T> stepPerformAct;
        readonly Routine? coroutine;
        SecondsWait? intervalWait;
        int performCount;
        bool pause;

        public IntervalPerform(float interval, uint performPerFrame, Func<IEnumerator> forAct, Action<T> stepPerformAct)
        {
            this.interval = interval;
            this.performPerFrame = performPerFrame;
            this.forAct = forAct;
            this.stepPerformAct = stepPerformAct;
            coroutine = Scheduler.RunCoroutine(Pace());
        }

        public float Interval
        {
            get => interval;
            set
            {
                if (interval == value) return;
                interval = value;
                if (intervalWait != null)
                {
                    EngineLog.Error("new wait====" + value);
                    // Taken by the next wait; one already running keeps its length.
                    intervalWait = Wait.Seconds(value);
                }
            }
        }

        public uint PerformPerFrame
        {
            get => performPerFrame;
            set => performPerFrame = value;
        }

        public bool OnStepPerform(T item)
        {
            performCount++;
            stepPerformAct(item);
            if (performPerFrame > 0 && performCount >= performPerFrame)
            {
                performCount = 0;
                return true;
            }
            return false;
        }

        public void Pause() => pause = true;

        public void Resume() => pause = false;

        public void Dispose() => Scheduler.StopRunCoroutine(coroutine);

        IEnumerator Pace()
        {
            yield return null;
            intervalWait = Wait.Seconds(interval);
            while (true)
            {
                if (pause)
                {
                    yield return null;
                    continue;
                }
                performCount = 0;
                // Nested, so a failing batch ends the pacing routine too.
                yield return forAct();
                yield return intervalWait;
            }
        }
    }
}
