using System;
using System.Collections.Generic;
using KilnEngine;

namespace Vantor
{
    /// Named animator events: listeners by event name, called with (argument, state info). A name
    /// has an entry only while someone listens.
    [ContentType("Vantor.AnimatorEventDispatcher")]
    public class AnimatorEventDispatcher : Behaviour
    {
        readonly Dictionary<string, Action<string, AnimatorStateInfo>> listeners = new(StringComparer.Ordinal);

        internal bool HasEntry(string eventName) => listeners.ContainsKey(eventName);

        internal int ListenerCount(string eventName) => listeners.TryGetValue(eventName, out var l) ? l.GetInvocationList().Length : 0;

        public Action<string, AnimatorStateInfo> ListenEvent(string eventName, Action<string, AnimatorStateInfo> listener)
        {
            listeners[eventName] = listeners.TryGetValue(eventName, out var existing) ? existing + listener : listener;
            return listener;
        }

        public void UnlistenEvent(string eventName, Action<string, AnimatorStateInfo> listener)
        {
            if (!listeners.TryGetValue(eventName, out var existing)) return;
            var rest = existing - listener;
            if (rest == null) listeners.Remove(eventName);
            else listeners[eventName] = rest;
        }

        /// Calls <paramref name="complete"/> on the first dispatch of the name only, then stops listening.
        public void WaitEvent(string eventName, Action<string, AnimatorStateInfo> complete)
        {
            if (complete == null)
            {
                EngineLog.Error($"Assertion failed: WaitEvent(\"{eventName}\") needs a completion callback", this);
                return;
            }
            bool done = false;
            Action<string, AnimatorStateInfo>? once = null;
            once = (argument, info) =>
            {
                // Dispatches inside the callback see the flag: the completion runs once.
                if (done) return;
                done = true;
                UnlistenEvent(eventName, once!);
                complete(argument, info);
            };
            ListenEvent(eventName, once);
        }

        public void DispatchEvent(string eventName, string argument, AnimatorStateInfo stateInfo)
        {
            // The multicast listener is immutable: listening or unlistening during the call changes
            // the entry for later dispatches, not this one.
            if (listeners.TryGetValue(eventName, out var l)) l(argument, stateInfo);
        }
    }
}
