using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using KilnEngine;

namespace Game
{
    /// Keyed time points on an effect object, each fired once, a given time after the component was
    /// enabled, to one callback that whoever drives the effect installs by plain assignment. The key
    /// "end" marks the end of an effect.
    [ContentType]
    public class TimeEvent : Behaviour
    {
        /// One point: its key, its time in seconds after the enable, and whether it fired in this
        /// cycle (cleared at every enable; an authored value has no effect).
        [StoredRecord]
        public struct TimeEventData
        {
            public string key;
            public float time;
            public bool is_handle;

            public TimeEventData(string key, float time)
            {
                this.key = key;
                this.time = time;
                is_handle = false;
            }
        }

        /// Replaced, never chained: the last one installed is the only one called.
        [NotStored] public Action<string, float>? del;
        public List<TimeEventData> timeEventDatas = new List<TimeEventData>();
        float start_time;

        public List<TimeEventData> TimeEventDatas => timeEventDatas;

        public bool HasEvent(string? key)
        {
            var list = timeEventDatas;
            for (int i = 0; i < list.Count; i++)
                if (string.Equals(list[i].key, key, StringComparison.Ordinal)) return true;
            return false;
        }

        public void SetTimeEvent(Action<string, float>? func) => del = func;

        public float PlayedTime => IsActiveAndEnabled ? KilnEngine.Time.Elapsed - start_time : 0f;

        protected override void OnEnable()
        {
            var list = timeEventDatas;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var d = list[i];
                d.is_handle = false;
                list[i] = d;
            }
            start_time = KilnEngine.Time.Elapsed;
            Remember();
        }

        // What the last walk (or the enable) left, so that a frame in which no point is due touches
        // nothing but this component: the number of points, whether all have fired, and the
        // earliest unfired time. A frame with nothing due does nothing in the walk either (it fires
        // nothing and drops the callback only when all have fired), so skipping it changes no
        // outcome. The one difference: a point added to the list while earlier ones wait is looked
        // at once the earliest of those is due (scripts cannot add points; the system's own code
        // authors them before the enable). A list that was empty or all fired is looked at again
        // whenever its length changes.
        int knownCount = -1;
        bool allFired;
        float nextDue;

        protected override void OnUpdate()
        {
            if (!allFired && knownCount > 0 && KilnEngine.Time.Elapsed - start_time < nextDue) return;
            var list = timeEventDatas;
            int n = list.Count;
            if (n == 0) return;
            if (n == knownCount && allFired) { del = null; return; }
            Walk(list);
        }

        void Walk(List<TimeEventData> list)
        {
            int fired = 0;
            bool called = false;
            float next = float.PositiveInfinity;
            // The points are rewritten in place.
            var span = CollectionsMarshal.AsSpan(list);
            // From the last point down: points due in one frame fire in descending list order.
            for (int i = span.Length - 1; i >= 0; i--)
            {
                float now = KilnEngine.Time.Elapsed;
                ref var d = ref span[i];
                if (!d.is_handle && d.time <= now - start_time)
                {
                    // Read afresh for each point: a callback that replaces or clears it changes
                    // what the rest of this walk calls.
                    var callback = del;
                    if (callback != null)
                    {
                        callback(d.key, d.time);
                        called = true;
                        // The list is handed out, so the callback may have changed it: look again.
                        span = CollectionsMarshal.AsSpan(list);
                        if (i >= span.Length) continue;
                    }
                    span[i].is_handle = true;
                }
                ref var p = ref span[i];
                if (p.is_handle) fired++;
                else if (p.time < next) next = p.time;
                // Every point of the cycle has fired: the callback is dropped, and a user that wants
                // the next cycle installs it again after the next enable.
                if (fired == span.Length) del = null;
            }
            if (called) { Remember(); return; }
            knownCount = span.Length;
            allFired = fired == span.Length;
            nextDue = next;
            Rest();
        }

        void Remember()
        {
            var list = timeEventDatas;
            knownCount = list.Count;
            allFired = knownCount > 0;
            nextDue = float.PositiveInfinity;
            for (int i = 0; i < knownCount; i++)
            {
                var d = list[i];
                if (d.is_handle) continue;
                allFired = false;
                if (d.time < nextDue) nextDue = d.time;
            }
            Rest();
        }

        // While points wait, the frames before the earliest is due need not call this component
        // at all: the update walk passes it by until then (what the first test of OnUpdate skips).
        // A list that is empty or all fired is looked at every frame, so its length is watched.
        void Rest()
        {
            if (allFired || knownCount <= 0) RestUpdatesUntil(0f);
            else RestUpdatesUntil(FirstDueTime(start_time, nextDue));
        }

        /// The first scaled time t at which t - start, as a float, is no longer below due: the
        /// update skips exactly the times before it, so resting until then changes no outcome.
        internal static float FirstDueTime(float start, float due)
        {
            if (float.IsNaN(due) || float.IsNaN(start)) return 0f;
            float t = start + due;
            if (float.IsInfinity(t)) return t;
            // The difference grows with t, so the answer is a few steps from the rounded sum.
            while (t - start < due) t = MathF.BitIncrement(t);
            while (MathF.BitDecrement(t) - start >= due) t = MathF.BitDecrement(t);
            return t;
        }

        protected override void OnDestroy() => del = null;
    }
}
