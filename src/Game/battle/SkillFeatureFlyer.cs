using System;
using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// Launches copies of a projectile template from anchors, at once or target by target.
    [Serializable]
    public class SkillFeatureFlyer : SkillFeature
    {
        /// The projectile template: stored as the template it sits on.
        public SkillFlyerAsset? flyer;
        public SkillPosAnchor posAnchor;
        public Vector3 posAnchorOffset;
        public SkillFlyerLaunchType launchType;
        /// The wait after each step of OneByOne and Chain.
        public float launchDelayTime;

        public SkillFlyerAsset? Flyer => flyer;
        public SkillPosAnchor PosAnchor => posAnchor;
        public Vector3 PosAnchorOffset => posAnchorOffset;
        public SkillFlyerLaunchType LaunchType => launchType;
        public float LaunchDelayTime => launchDelayTime;

        /// Registers the projectile's effect pools with the skill.
        public override void OnInit()
        {
            base.OnInit();
            if (flyer.IsAlive()) flyer.Setup();
            else EngineLog.Error("SkillFeatureFlyer: the projectile template is missing; the feature launches nothing");
        }

        public override void OnDispose()
        {
            if (flyer.IsAlive()) flyer.Unsetup();
            base.OnDispose();
        }
    }

    /// A projectile feature in one play: what it launched, and the step routines of OneByOne and
    /// Chain. It is complete when the base says so, every step has run (with its wait) and every
    /// projectile it launched is gone.
    public class SkillFeatureFlyerInst : SkillFeatureInst
    {
        // Every projectile of this play, in launch order; a pooled list, held from Init to Release.
        protected List<SkillFlyerAsset>? flyers;
        // The running step routines: counted by IsComplete, stopped by Release.
        readonly List<LaunchSteps> routines = new List<LaunchSteps>(1);

        public SkillFeatureFlyerInst(SkillFeature feature, int index) : base(feature, index) { }

        SkillFeatureFlyer Feature => (SkillFeatureFlyer)data;

        internal IReadOnlyList<SkillFlyerAsset> Flyers => (IReadOnlyList<SkillFlyerAsset>?)flyers ?? Array.Empty<SkillFlyerAsset>();

        public override void Init()
        {
            base.Init();
            flyers = ListPool<SkillFlyerAsset>.Get();
        }

        protected override void performTrigger(SkillFeatureInst? sourceFeatureInstance, SkillPlayParam param)
        {
            var mode = Feature.launchType;
            if (mode == SkillFlyerLaunchType.OneByOne || mode == SkillFlyerLaunchType.Chain) RunSteps(mode, param);
            else LaunchAt(param);
            if (released) return;
            ThrowTrigger(SkillFeatureCommonTriggerKey.Triggered);
        }

        /// One projectile per anchor of the feature's kind, with this parameter.
        void LaunchAt(SkillPlayParam param)
        {
            var f = Feature;
            var template = f.flyer;
            if (!template.IsAlive() || flyers == null) return;
            int play = Use;
            // The anchors come from a script, which may stop the play.
            var anchors = ListPool<Transform>.Get();
            SkillManager.GetAnchorPos(param, (int)f.posAnchor, anchors);
            if (!released && play == Use)
                foreach (var anchor in anchors)
                {
                    if (!anchor.IsAlive()) continue;
                    flyers.Add(template.Launch(anchor.TransformPoint(f.posAnchorOffset), anchor.Rotation, param, this));
                }
            ListPool<Transform>.Release(anchors);
        }

        void RunSteps(SkillFlyerLaunchType mode, SkillPlayParam param)
        {
            var steps = LaunchSteps.Rent(this, mode, param);
            routines.Add(steps);
            // The first step runs inside this call; steps that end there are back already.
            var handle = Lumora.Scheduler.RunCoroutine(steps);
            if (routines.Contains(steps)) steps.handle = handle;
            if (!handle.IsSet && routines.Remove(steps)) LaunchSteps.Free(steps);
        }

        void StepsOver(LaunchSteps steps)
        {
            routines.Remove(steps);
            LaunchSteps.Free(steps);
        }

        /// The parameter of step i: one target and its struck entries; OneByOne from the caster,
        /// Chain from the previous target with the caster as origin; never shielded.
        static SkillPlayParam StepParam(SkillFlyerLaunchType mode, SkillPlayParam param, int i)
        {
            int target = param.targetIdxs![i];
            var struck = ListPool<int>.Get();
            if (param.behiterIdx != null)
                foreach (int b in param.behiterIdx)
                    if (b == target) struck.Add(b);
            var struckArray = struck.ToArray();
            ListPool<int>.Release(struck);
            bool chain = mode == SkillFlyerLaunchType.Chain;
            int player = chain && i > 0 ? param.targetIdxs[i - 1] : param.playerIdx;
            int origin = chain ? param.playerIdx : -1;
            return new SkillPlayParam(player, new[] { target }, struckArray, origin, 0) { SkillId = param.SkillId };
        }

        public override bool IsComplete()
        {
            if (!base.IsComplete() || routines.Count > 0) return false;
            if (flyers != null)
                foreach (var f in flyers)
                    if (!f.IsFinished) return false;
            return true;
        }

        /// Ends the instance and hits every target of the projectiles still flying once more;
        /// finished ones have reported already.
        public override void Terminate()
        {
            base.Terminate();
            var list = flyers;
            if (list == null) return;
            int play = Use;
            // A hit calls the scripts, which may stop the play (the list goes back) or start the next.
            for (int i = 0; i < list.Count && !released && play == Use; i++)
            {
                var f = list[i];
                if (!f.IsFinished) f.Terminate();
            }
        }

        protected override void OnRelease()
        {
            foreach (var steps in routines)
            {
                Lumora.Scheduler.StopRunCoroutine(steps.handle);
                LaunchSteps.Free(steps);
            }
            routines.Clear();
            if (flyers != null)
            {
                // Pooled copies that finished may now serve later launches.
                foreach (var f in flyers)
                    if (f.IsAlive()) f.LetGo();
                ListPool<SkillFlyerAsset>.Release(flyers);
            }
            flyers = null;
        }

        /// The steps of OneByOne and Chain: step i launches for target i, then waits
        /// launchDelayTime; the step after the last target ends. Bodies are shared and reused.
        sealed class LaunchSteps : RoutineBody
        {
            [StaysAcrossResets("spare steps, handed out again only once finished")]
            static readonly Stack<LaunchSteps> free = new Stack<LaunchSteps>();
            readonly SecondsWait seconds = new SecondsWait(0);
            SkillFeatureFlyerInst? inst;
            SkillFlyerLaunchType mode;
            SkillPlayParam param = null!;
            public RoutineHandle handle;

            public static LaunchSteps Rent(SkillFeatureFlyerInst inst, SkillFlyerLaunchType mode, SkillPlayParam param)
            {
                var s = free.Count > 0 ? free.Pop() : new LaunchSteps();
                s.inst = inst;
                s.mode = mode;
                s.param = param;
                s.handle = default;
                return s;
            }

            public static void Free(LaunchSteps s)
            {
                if (s.inst == null) return; // already back
                s.inst = null;
                s.param = null!;
                s.handle = default;
                free.Push(s);
            }

            protected override bool Step(int step, ref object? wait)
            {
                var owner = inst;
                if (owner == null) return false;
                if (step >= (param.targetIdxs?.Length ?? 0))
                {
                    owner.StepsOver(this);
                    return false;
                }
                try { owner.LaunchAt(StepParam(mode, param, step)); }
                catch (Exception e)
                {
                    // A failing anchor script loses this step only; the later targets still get theirs.
                    EngineLog.Error($"SkillFeatureInst: step {step} of {owner.triggerKey} {owner.index} failed: {e.Message}");
                }
                // Released from inside the step (a script stopped the play): this body is back already.
                if (inst != owner) return false;
                seconds.Seconds = owner.Feature.launchDelayTime;
                wait = seconds;
                return true;
            }
        }
    }
}
