using System;
using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// A component whose frame step comes after all per-frame updates, late updates included.
    internal interface IAfterUpdateStep
    {
        void AfterUpdates();
    }

    /// The UI components' steps after all per-frame updates, walked by one handler of the engine's
    /// phase, so a hundred widgets are one list walk and add no handlers to the phase.
    internal static class AfterUpdateSteps
    {
        static readonly List<IAfterUpdateStep?> steps = new List<IAfterUpdateStep?>();
        static readonly Action run = Run;
        static int holes;

        /// The steps of an earlier run's objects go with them.
        [ProcessStateReset]
        internal static void Reset()
        {
            steps.Clear();
            holes = 0;
        }

        public static void Add(IAfterUpdateStep step)
        {
            // Engine.Reset clears the phase's handlers: hook again; removing first keeps one.
            Engine.AfterUpdatesPhase -= run;
            Engine.AfterUpdatesPhase += run;
            steps.Add(step);
        }

        /// A step removed while the list is walked leaves a hole, so the walk's indices stay put.
        public static void Remove(IAfterUpdateStep step)
        {
            int i = steps.IndexOf(step);
            if (i < 0) return;
            steps[i] = null;
            holes++;
        }

        static void Run()
        {
            // By index with the count read each step: a step may enable another, which joins this walk.
            for (int i = 0; i < steps.Count; i++)
            {
                var s = steps[i];
                if (s == null) continue;
                try { s.AfterUpdates(); }
                catch (Exception e) { EngineLog.Exception(e, s as EngineObject); }
            }
            if (holes == 0) return;
            steps.RemoveAll(static s => s == null);
            holes = 0;
        }
    }
}
