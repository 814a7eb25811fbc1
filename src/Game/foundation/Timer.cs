using System;
using System.Collections.Generic;
using KilnEngine;

namespace Vantor
{
    /// A pooled one-shot delay on the scheduler's frame event. A handle is valid only until the task
    /// ran or the timer was disposed: after that the object may serve a later Delay, so holders drop it.
    public sealed class Timer
    {
        // Last in, first out; a stack, so that handing one out and back makes no list node.
        static Stack<Timer> freeTimers = new Stack<Timer>();

        readonly Action tick;
        float delay;
        Action? task;
        bool executing;
        float leftTime;
        bool disposed;

        Timer() => tick = Tick;

        public float RemainingTime => leftTime;

        public static Timer Delay(float delay, Action task)
        {
            if (freeTimers.TryPop(out var timer)) timer.disposed = false;
            else timer = new Timer();
            timer.task = task;
            timer.delay = delay;
            timer.leftTime = timer.delay;
            Scheduler.FrameEvent += timer.tick;
            return timer;
        }

        public void Dispose()
        {
            if (disposed || executing) return;
            disposed = true;
            Scheduler.FrameEvent -= tick;
            task = null;
            freeTimers.Push(this);
        }

        void Tick()
        {
            leftTime -= Time.Delta;
            if (leftTime > 0) return;
            if (task != null)
            {
                executing = true;
                try { task(); }
                catch (Exception e) { EngineLog.Error("Timer::Exe task:" + e); }
                finally { executing = false; }
            }
            Dispose();
        }

        internal static int FreeCount => freeTimers.Count;

        [ProcessStateReset]
        internal static void ResetForTests() => freeTimers = new Stack<Timer>();
    }

    /// A repeating timer with a speed factor on the scheduler's frame event; not pooled.
    public sealed class RepeatedTimer : IDisposable
    {
        readonly Action tick;
        float leftTime;
        readonly float interval;
        float speed = 1f;
        readonly Action task;

        RepeatedTimer(float delay, float interval, Action task)
        {
            leftTime = delay;
            this.interval = interval;
            this.task = task;
            tick = Tick;
            Scheduler.FrameEvent += tick;
        }

        public float Speed
        {
            get => speed;
            set => speed = value;
        }

        public static RepeatedTimer Repeat(float interval, Action task) => new RepeatedTimer(interval, interval, task);

        public static RepeatedTimer RepeatTime(float delay, float interval, Action task) => new RepeatedTimer(delay, interval, task);

        public void Dispose() => Scheduler.FrameEvent -= tick;

        void Tick()
        {
            leftTime -= Time.Delta * speed;
            if (leftTime > 0) return;
            // The next run is due an interval later even when the task throws: a failing task
            // still ends this frame step, but is not retried on every frame after it.
            leftTime = interval;
            task();
        }
    }
}
