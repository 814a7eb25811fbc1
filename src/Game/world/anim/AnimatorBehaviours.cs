using System;
using KilnEngine;

namespace Vantor
{
    /// Raises its enter actions when the state is entered and its exit actions when it is left.
    [ContentType("Vantor.AnimatorStateBehaviour")]
    public class AnimatorStateBehaviour : StateBehaviour
    {
        public AnimatorAction[] enterActions = Array.Empty<AnimatorAction>();
        public AnimatorAction[] exitActions = Array.Empty<AnimatorAction>();

        public override void StateEntered(Animator animator, AnimatorStateInfo info, int layer)
        {
            foreach (var a in enterActions) a?.TriggerAction(animator, info);
        }

        public override void StateExited(Animator animator, AnimatorStateInfo info, int layer)
        {
            foreach (var a in exitActions) a?.TriggerAction(animator, info);
        }
    }

    /// Resets trigger parameters when the state is entered or left.
    [ContentType("Vantor.AnimatorResetBehaviour")]
    public class AnimatorResetBehaviour : StateBehaviour
    {
        public string[] enterResets = Array.Empty<string>();
        public string[] exitResets = Array.Empty<string>();
        int[]? enterHashes, exitHashes;

        public override void StateEntered(Animator animator, AnimatorStateInfo info, int layer) =>
            Reset(animator, enterHashes ??= Hashes(enterResets));

        public override void StateExited(Animator animator, AnimatorStateInfo info, int layer) =>
            Reset(animator, exitHashes ??= Hashes(exitResets));

        static int[] Hashes(string[] names) => Array.ConvertAll(names ?? Array.Empty<string>(), Animator.NameToHash);

        static void Reset(Animator animator, int[] hashes)
        {
            foreach (int h in hashes) animator.ResetTrigger(h);
        }
    }

    /// Sets bool parameters when the state is entered or left.
    [ContentType("Vantor.AnimatorBoolBehaviour")]
    public class AnimatorBoolBehaviour : StateBehaviour
    {
        [Serializable]
        public class ParamData
        {
            public string name = "";
            public bool data;
            public int hash;
        }

        public ParamData[] enterSets = Array.Empty<ParamData>();
        public ParamData[] exitSets = Array.Empty<ParamData>();
        public bool enterSetsInited;
        public bool exitSetsInited;

        public override void StateEntered(Animator animator, AnimatorStateInfo info, int layer) => Apply(animator, enterSets, ref enterSetsInited);

        public override void StateExited(Animator animator, AnimatorStateInfo info, int layer) => Apply(animator, exitSets, ref exitSetsInited);

        static void Apply(Animator animator, ParamData[] sets, ref bool inited)
        {
            if (!inited)
            {
                foreach (var p in sets) p.hash = Animator.NameToHash(p.name);
                inited = true;
            }
            foreach (var p in sets) animator.SetBool(p.hash, p.data);
        }
    }

    /// Raises actions at points of the state's normalised time: once a loop in a looping state,
    /// at most once in a state that does not loop.
    [ContentType("Vantor.AnimatorTimelineBehaviour")]
    public class AnimatorTimelineBehaviour : StateBehaviour
    {
        [Serializable]
        public class TimelineEvent
        {
            public float normalizedTime;
            public AnimatorAction action = new();
            [NonSerialized] float triggeredTime = -1;

            public float NormalizedTime { get => normalizedTime; set => normalizedTime = value; }
            public AnimatorAction Action { get => action; set => action = value; }
            public float TriggeredTime { get => triggeredTime; set => triggeredTime = value; }
        }

        public TimelineEvent[] timelineEvents = Array.Empty<TimelineEvent>();

        public TimelineEvent[] TimelineEvents => timelineEvents;

        public override void StateEntered(Animator animator, AnimatorStateInfo info, int layer)
        {
            foreach (var e in timelineEvents) e.TriggeredTime = -1;
        }

        public override void StateUpdated(Animator animator, AnimatorStateInfo info, int layer)
        {
            float t = info.NormalizedTime;
            foreach (var e in timelineEvents)
            {
                float T = e.TriggeredTime, N = e.NormalizedTime;
                // Every firing leaves T at 0 or more (enter sets -1), so a state that does not loop
                // fires each event once, also one that fired at t = 0.
                if (!info.IsLooping && T >= 0) continue;
                if (t - T < 1) continue;
                float start = T > 0 ? MathF.Ceiling(T) : 0;
                if (t - start < N) continue;
                e.action?.TriggerAction(animator, info);
                e.TriggeredTime = N >= 1 ? MathF.Floor(t) : t;
            }
        }
    }
}
