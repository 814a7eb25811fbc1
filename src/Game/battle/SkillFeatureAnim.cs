using System;
using KilnEngine;
using Vantor;

namespace Game
{
    /// Plays an animator state on the caster, at a speed scale, optionally held open until the
    /// state's "end".
    [Serializable]
    public class SkillFeatureAnim : SkillFeature
    {
        public string animName = "";
        public float animSpeedScale = 1;
        public bool completeImmediately;
        public float crossFadeTime;

        public string AnimName => animName;
        public float AnimSpeedScale => animSpeedScale;
        public bool CompleteImmediately => completeImmediately;
        public float CrossFadeTime => crossFadeTime;
    }

    /// Plays the state at the feature's speed scale and counts as played at once, after the
    /// cross-fade, or at the state's "end"; the release puts the animator's speed back.
    public class SkillFeatureAnimInst : SkillFeatureInst
    {
        const string EndEvent = "end";

        bool animPlayCom;
        // The end listener while the instance waits for its state's "end".
        Action<string, AnimatorStateInfo>? animEndEvent;
        Animator? anim;
        float defaultAnimSpeed;
        RoutineHandle palyAnimcoroutine;

        // The listener stays on the animator it was added to for the instance's life and is idle
        // while nothing waits: adding and removing it at every play allocated.
        readonly Action<string, AnimatorStateInfo> endListener;
        Animator? listenedOn;
        readonly CrossFadeWait crossFadeWait;

        public SkillFeatureAnimInst(SkillFeature feature, int index) : base(feature, index)
        {
            endListener = OnAnimatorEnd;
            crossFadeWait = new CrossFadeWait(this);
        }

        SkillFeatureAnim Feature => (SkillFeatureAnim)data;

        public override void Init()
        {
            base.Init();
            animPlayCom = false;
            animEndEvent = null;
            // A release puts back only what this play changed.
            anim = null;
        }

        /// Played, and the base test holds. An instance that never performed (it needed struck
        /// targets and there were none) has no state to wait for: the base test alone decides.
        public override bool IsComplete() => (animPlayCom || !Performed) && base.IsComplete();

        protected override void performTrigger(SkillFeatureInst? sourceFeatureInstance, SkillPlayParam param)
        {
            var f = Feature;
            anim = param.anim;
            defaultAnimSpeed = param.defaultAnimSpeed;
            if (anim.IsAlive()) anim.Speed = defaultAnimSpeed * f.animSpeedScale;
            if (f.crossFadeTime <= 0)
            {
                SkillManager.PlayAnim(anim, f.animName);
                if (f.completeImmediately) animPlayCom = true;
                else ListenForEnd();
            }
            else
            {
                if (anim.IsAlive()) anim.CrossFade(f.animName, f.crossFadeTime);
                if (f.completeImmediately)
                {
                    crossFadeWait.Seconds = f.crossFadeTime;
                    palyAnimcoroutine = Vantor.Scheduler.RunCoroutine(crossFadeWait);
                    // No scheduler to wait on: nothing would ever say the fade is over.
                    if (!palyAnimcoroutine.IsSet) animPlayCom = true;
                }
                else ListenForEnd();
            }
            ThrowTrigger(SkillFeatureCommonTriggerKey.Triggered);
        }

        void ListenForEnd()
        {
            // Without an animator no "end" can come.
            if (!anim.IsAlive())
            {
                animPlayCom = true;
                return;
            }
            if (!ReferenceEquals(listenedOn, anim))
            {
                if (listenedOn.IsAlive()) listenedOn.UnlistenEvent(EndEvent, endListener);
                anim.ListenEvent(EndEvent, endListener);
                listenedOn = anim;
            }
            animEndEvent = endListener;
        }

        // "end" carries the name of the state that ended; ends of other states are not this one's.
        void OnAnimatorEnd(string stateName, AnimatorStateInfo info)
        {
            if (animEndEvent == null || !string.Equals(stateName, Feature.animName, StringComparison.Ordinal)) return;
            animEndEvent = null;
            animPlayCom = true;
        }

        protected override void OnRelease()
        {
            if (anim.IsAlive()) anim.Speed = defaultAnimSpeed;
            animEndEvent = null;
            // The wait only sets a flag, but the instance serves the next play: it must not set that play's.
            Vantor.Scheduler.StopRunCoroutine(palyAnimcoroutine);
            palyAnimcoroutine = default;
        }

        /// Waits the cross-fade's seconds of scaled time, then counts the state as played.
        sealed class CrossFadeWait : RoutineBody
        {
            readonly SkillFeatureAnimInst inst;
            readonly SecondsWait seconds = new SecondsWait(0);

            public CrossFadeWait(SkillFeatureAnimInst inst) => this.inst = inst;

            public float Seconds { set => seconds.Seconds = value; }

            protected override bool Step(int step, ref object? wait)
            {
                if (step == 0) { wait = seconds; return true; }
                inst.animPlayCom = true;
                return false;
            }
        }
    }
}
