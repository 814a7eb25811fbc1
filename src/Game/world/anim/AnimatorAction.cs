using System;
using KilnEngine;

namespace Vantor
{
    /// A named event with a text argument, raised on the animator's dispatcher when its state says so.
    [Serializable]
    public class AnimatorAction
    {
        public string eventName = "";
        public string eventParam = "";

        public string EventName => eventName;
        public string EventParam => eventParam;

        /// Dispatches on the animator's dispatcher when the object has one (never adds one).
        public void TriggerAction(Animator animator, AnimatorStateInfo stateInfo)
        {
            if (!animator.IsAlive()) return;
            var dispatcher = animator.GetComponent<AnimatorEventDispatcher>();
            if (dispatcher.IsAlive()) dispatcher.DispatchEvent(eventName, eventParam, stateInfo);
        }
    }
}
