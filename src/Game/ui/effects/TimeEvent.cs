using System;
using System.Collections.Generic;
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
        [Serializable]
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
        [Stored] List<TimeEventData> timeEventDatas = new List<TimeEventData>();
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
        }

        protected override void OnUpdate()
        {
            var list = timeEventDatas;
            if (list.Count == 0) return;
            int fired = 0;
            // From the last point down: points due in one frame fire in descending list order.
            for (int i = list.Count - 1; i >= 0; i--)
            {
                float now = KilnEngine.Time.Elapsed;
                var d = list[i];
                if (!d.is_handle && d.time <= now - start_time)
                {
                    // Read afresh for each point: a callback that replaces or clears it changes
                    // what the rest of this walk calls.
                    del?.Invoke(d.key, d.time);
                    // The callback may have cleared the list (it is handed out); nothing left to mark.
                    if (i >= list.Count) continue;
                    d.is_handle = true;
                    list[i] = d;
                }
                if (list[i].is_handle) fired++;
                // Every point of the cycle has fired: the callback is dropped, and a user that wants
                // the next cycle installs it again after the next enable.
                if (fired == list.Count) del = null;
            }
        }

        protected override void OnDestroy() => del = null;
    }
}
