using System;
using KilnEngine;

namespace Vantor
{
    /// The animator's named events through its dispatcher (added on first use), and clips by name.
    public static class AnimatorExtensions
    {
        static AnimatorEventDispatcher Dispatcher(Animator animator) => animator.GameObject.GetOrAddComponent<AnimatorEventDispatcher>();

        public static Action<string, AnimatorStateInfo> ListenEvent(this Animator animator, string eventName, Action<string, AnimatorStateInfo> listener) =>
            Dispatcher(animator).ListenEvent(eventName, listener);

        public static void UnlistenEvent(this Animator animator, string eventName, Action<string, AnimatorStateInfo> listener) =>
            Dispatcher(animator).UnlistenEvent(eventName, listener);

        public static void WaitEvent(this Animator animator, string eventName, Action<string, AnimatorStateInfo> complete) =>
            Dispatcher(animator).WaitEvent(eventName, complete);

        /// An override controller's clip for the name; else the first clip of the controller's list
        /// with that name; null without controller or match.
        public static AnimationClip? GetAnimationClip(this Animator animator, string name)
        {
            var controller = animator.Controller;
            if (controller == null) return null;
            if (controller is AnimatorOverrideController over) return over[name];
            foreach (var clip in controller.AnimationClips)
                if (clip.Name == name) return clip;
            return null;
        }
    }
}
