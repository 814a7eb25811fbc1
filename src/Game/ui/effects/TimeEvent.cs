using System;
using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// Keyed time points on an effect object, each fired once a given time after the object is
    /// enabled; "end" marks the end of an effect. Whoever drives the effect replaces the callback.
    [ContentType]
    public class TimeEvent : Behaviour
    {
        [StoredRecord]
        public struct TimeEventData
        {
            public string key;
            public float time;
            /// Fired in the current enabling; cleared at each enabling, so a stored value means nothing.
            public bool is_handle;
        }

        [NotStored] public Action<string, float>? del;
        public List<TimeEventData> timeEventDatas = new List<TimeEventData>();
        float start_time;

        public List<TimeEventData> TimeEventDatas => timeEventDatas;

        public float PlayedTime => IsActiveAndEnabled ? Time.Elapsed - start_time : 0;

        public bool HasEvent(string key)
        {
            foreach (var d in timeEventDatas)
                if (string.Equals(d.key, key, StringComparison.Ordinal)) return true;
            return false;
        }

        public void SetTimeEvent(Action<string, float>? func) => del = func;

        protected override void OnEnable()
        {
            for (int i = timeEventDatas.Count - 1; i >= 0; i--)
            {
                var d = timeEventDatas[i];
                d.is_handle = false;
                timeEventDatas[i] = d;
            }
            start_time = Time.Elapsed;
        }

        protected override void OnUpdate()
        {
            int count = timeEventDatas.Count;
            if (count == 0) return;
            int fired = 0;
            // Last point first; del is read afresh for each point, so a callback that replaces or
            // clears it changes what the remaining points of this walk reach.
            for (int i = count - 1; i >= 0 && i < timeEventDatas.Count; i--)
            {
                var d = timeEventDatas[i];
                if (!d.is_handle && d.time <= Time.Elapsed - start_time)
                {
                    del?.Invoke(d.key, d.time);
                    if (i >= timeEventDatas.Count) break;
                    d = timeEventDatas[i];
                    d.is_handle = true;
                    timeEventDatas[i] = d;
                }
                if (timeEventDatas[i].is_handle && ++fired == timeEventDatas.Count) del = null;
            }
        }

        protected override void OnDestroy() => del = null;
    }
}
