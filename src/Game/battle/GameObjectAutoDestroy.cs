using System;
using KilnEngine;
using Vantor;

namespace Game
{
    /// Gives its pooled effect object back (or destroys it) when the object's time events reach
    /// "end", when the watched animator enters a state other than "idle", or when it is disabled.
    /// It removes itself on the way, so an object gives itself back once and is handed out again
    /// without it.
    [ContentType]
    public class GameObjectAutoDestroy : Behaviour
    {
        // The system's own spellings ("Registed", "recieving") are kept.
        public bool timeEventEnd;
        bool timeEventRegisted;
        public bool animatorEnter;
        bool animatorEnterRegisted;
        Action<string, AnimatorStateInfo>? animHandle;
        public Animator? animator;
        public bool isPoolObj = true;
        bool recieving;
        // Made once: installing them again allocates nothing.
        Action<string, float>? onTimeEvent;
        Action<string, AnimatorStateInfo>? onAnimatorEnter;

        public void EnableTimeEventEnd()
        {
            timeEventEnd = true;
            if (IsActiveAndEnabled) RegistTimeEvent();
        }

        public void DisableTimeEventEnd()
        {
            timeEventEnd = false;
            UnregistTimeEvent();
        }

        public void EnableAnimatorEnter(Animator? animator)
        {
            animatorEnter = true;
            this.animator = animator;
            if (IsActiveAndEnabled) RegistAnimatorEnter();
        }

        public void DisableAnimatorEnter()
        {
            animatorEnter = false;
            UnregistAnimatorEnter();
        }

        public void SetIsPoolObj(bool isPoolObj) => this.isPoolObj = isPoolObj;

        protected override void OnEnable()
        {
            if (timeEventEnd) RegistTimeEvent();
            if (animatorEnter) RegistAnimatorEnter();
        }

        protected override void OnDisable()
        {
            UnregistTimeEvent();
            UnregistAnimatorEnter();
            RemoveSelf();
        }

        protected override void OnDestroy()
        {
            var go = GameObject;
            if (!isPoolObj)
            {
                Destroy(go);
                return;
            }
            var pool = GameObjectPool.Singleton;
            if (pool == null) { Destroy(go); return; }
            // Disabled by its own release: the pool holds it already, and a second release is a misuse it reports.
            if (pool.IsReleased(go)) return;
            pool.Release(go);
        }

        void RegistTimeEvent()
        {
            if (timeEventRegisted) return;
            timeEventRegisted = true;
            var te = GetComponent<TimeEvent>();
            if (te != null) te.del = onTimeEvent ??= OnTimeEvent;
        }

        void UnregistTimeEvent()
        {
            if (!timeEventRegisted) return;
            var te = GetComponent<TimeEvent>();
            if (te != null) te.del = null;
            timeEventRegisted = false;
        }

        void OnTimeEvent(string eventName, float time)
        {
            if (eventName == "end") RemoveSelf();
        }

        void RegistAnimatorEnter()
        {
            if (animatorEnterRegisted) return;
            animatorEnterRegisted = true;
            if (animator.IsAlive()) animHandle = animator.ListenEvent("enter", onAnimatorEnter ??= OnAnimatorEnter);
        }

        void UnregistAnimatorEnter()
        {
            if (!animatorEnterRegisted) return;
            animatorEnterRegisted = false;
            if (animator.IsAlive() && animHandle != null)
            {
                animator.UnlistenEvent("enter", animHandle);
                animHandle = null;
            }
        }

        void OnAnimatorEnter(string stateName, AnimatorStateInfo info)
        {
            if (stateName != "idle") RemoveSelf();
        }

        void RemoveSelf()
        {
            if (recieving) return;
            recieving = true;
            Destroy(this);
            recieving = false;
        }
    }
}
