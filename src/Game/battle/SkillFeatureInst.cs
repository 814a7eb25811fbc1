using System;
using System.Collections.Generic;
using System.Text;
using KilnEngine;

namespace Game
{
    /// A feature's run-time object in one play: its flags, its start and end delays, when it is
    /// complete, the trigger points it throws, and the kind of instance each feature gets.
    /// Instances are reused by later plays of their feature (see SkillAssetPlayer), so everything a
    /// play leaves behind is keyed by the instance's use: a wait of an earlier play never reaches a
    /// later one.
    public class SkillFeatureInst
    {
        protected int index;
        protected SkillAssetPlayer? player;
        protected SkillFeature data;
        protected bool released;
        // The latest start delay; every pending one is in startDelays.
        RoutineHandle startDelayHandle;
        protected bool triggered;
        protected bool started;
        protected bool terminated;
        static readonly StringBuilder triggerKeyBuilder = new StringBuilder(64);
        protected int triggerKeyLength;
        protected readonly string triggerKey;
        protected static readonly object waitForEndOfFrame = Wait.EndOfFrame;

        // A second firing while a delay is pending adds another: both perform, and the instance is
        // complete, and a release stops, only with all of them.
        readonly List<StartDelay> startDelays = new List<StartDelay>(1);
        // Counts Init calls: one use per play.
        int use;
        // The last thrown key, built once: kinds throw the same key in every play.
        string? thrownPointKey, thrownKey;

        public SkillFeatureInst(SkillFeature feature, int index)
        {
            data = feature ?? throw new ArgumentNullException(nameof(feature));
            this.index = index;
            triggerKey = feature.GetType().Name;
        }

        public int Index => index;
        internal SkillFeature Data => data;
        internal SkillAssetPlayer? Player { get => player; set => player = value; }
        internal bool Released => released;
        internal bool Triggered => triggered;
        internal bool Started => started;
        internal bool Terminated => terminated;
        internal bool HasPendingStart => startDelays.Count > 0;
        /// Actions run since the last Init.
        internal int Performs { get; private set; }
        internal bool Performed => Performs > 0;
        /// The instance's use (one per play): what a play left running compares it with its own.
        internal int Use => use;

        public virtual void Init()
        {
            startDelayHandle = default;
            released = false;
            terminated = false;
            triggered = false;
            started = false;
            Performs = 0;
            use++;
        }

        /// Begins a span that an end (Terminate) must close.
        public void Start() => started = true;

        public virtual void Terminate() => terminated = true;

        public virtual bool IsComplete() => triggered && started == terminated && startDelays.Count == 0;

        /// The kind's action; the base does nothing.
        protected virtual void performTrigger(SkillFeatureInst? sourceFeatureInstance, SkillPlayParam param) { }

        /// Runs once per play, for every kind: pending start delays are stopped, so nothing of a
        /// stopped play performs later; then the kind lets go of its own things (OnRelease).
        public void Release()
        {
            if (released) return;
            released = true;
            foreach (var delay in startDelays)
            {
                Lumora.Scheduler.StopRunCoroutine(delay.handle);
                StartDelay.Free(delay);
            }
            startDelays.Clear();
            startDelayHandle = default;
            OnRelease();
        }

        /// What a kind releases besides the base's start delays.
        protected virtual void OnRelease() { }

        /// The start key fired.
        public void Trigger(SkillFeatureInst? sourceFeatureInstance, SkillPlayParam param)
        {
            triggered = true;
            if (data.triggerIfHit && (param?.behiterIdx == null || param.behiterIdx.Length == 0)) return;
            var delay = StartDelay.Rent(this, sourceFeatureInstance, param!);
            startDelays.Add(delay);
            var handle = Lumora.Scheduler.RunCoroutine(delay);
            if (!handle.IsSet)
            {
                // No scheduler: no routine runs and nothing is pending.
                startDelays.Remove(delay);
                StartDelay.Free(delay);
                return;
            }
            delay.handle = handle;
            startDelayHandle = handle;
        }

        void StartDelayOver(StartDelay delay)
        {
            startDelays.Remove(delay);
            if (data.hasEndTrigger) started = true;
            Performs++;
            try { performTrigger(delay.source, delay.param); }
            catch (Exception e)
            {
                // A failing action (a script delegate's error) still counts as performed, so the play can complete.
                EngineLog.Error($"SkillFeatureInst: the action of {triggerKey} {index} failed: {e.Message}");
            }
            if (startDelayHandle == delay.handle) startDelayHandle = default;
            StartDelay.Free(delay);
        }

        /// The end key fired: terminate now, or after the end delay (not stopped by a release).
        public void TriggerEnd()
        {
            float delay = data.EndDelayTime;
            if (delay > 0) Lumora.Scheduler.RunCoroutine(EndDelay.Rent(this, use, delay));
            else Terminate();
        }

        /// Fires those throw points of the feature whose key begins the real key: the kind's type
        /// name, the point key and the index, written one after the other.
        public void ThrowTrigger(string pointKey, SkillPlayParam? overrideParam = null)
        {
            if (!data.hasThrowTriggerPoints || data.throwTriggerPoints == null) return;
            string realKey = ThrownKey(pointKey ?? "");
            var points = data.throwTriggerPoints;
            int serving = use;
            for (int i = 0; i < points.Length; i++)
            {
                var point = points[i];
                if (!realKey.StartsWith(point.Key, StringComparison.Ordinal)) continue;
                var p = player;
                if (p == null) return;
                p.OnTriggerPoint(point.Key, this, overrideParam);
                // A point may end the play (a script stops the player from its callback): the rest
                // of the walk belongs to a play that is over.
                if (released || use != serving) return;
            }
        }

        string ThrownKey(string pointKey)
        {
            if (thrownKey != null && string.Equals(thrownPointKey, pointKey, StringComparison.Ordinal)) return thrownKey;
            triggerKeyBuilder.Append(triggerKey).Append(pointKey).Append(index);
            string key = triggerKeyBuilder.ToString();
            triggerKeyBuilder.Clear();
            thrownPointKey = pointKey;
            return thrownKey = key;
        }

        // Tests stand in for the kinds' actions with instances of their own; the program never sets it.
        internal static Func<SkillFeature, int, SkillFeatureInst?>? CreateForTests;

        [ProcessStateReset]
        internal static void ResetForTests() => CreateForTests = null;

        /// The instance of the feature's kind, or none (logged) for a kind that is none of the nine.
        public static SkillFeatureInst? Create(SkillFeature feature, int index)
        {
            if (CreateForTests?.Invoke(feature, index) is SkillFeatureInst stand) return stand;
            switch (feature)
            {
                case SkillFeatureEffect: return new SkillFeatureEffectInst(feature, index);
                case SkillFeatureHitEvent: return new SkillFeatureHitEventInst(feature, index);
                case SkillFeatureFlyer: return new SkillFeatureFlyerInst(feature, index);
                case SkillFeatureAnim: return new SkillFeatureAnimInst(feature, index);
                case SkillFeatureCameraEffect: return new SkillFeatureCameraEffectInst(feature, index);
                case SkillFeatureLuaFunction: return new SkillFeatureLuaFunctionInst(feature, index);
                case SkillFeatureMaterial: return new SkillFeatureMaterialInst(feature, index);
                case SkillFeatureAudioPlay: return new SkillFeatureAudioPlayInst(feature, index);
                case SkillFeatureCameraAnim: return new SkillFeatureCameraAnimInst(feature, index);
            }
            EngineLog.Error("Unknown feature:" + feature?.GetType().FullName);
            return null;
        }

        /// The start delay: seconds of scaled time, or the end of the frame for none. Bodies are
        /// shared by all instances and reused.
        sealed class StartDelay : RoutineBody
        {
            [StaysAcrossResets("spare waits, handed out again only once finished")]
            static readonly Stack<StartDelay> free = new Stack<StartDelay>();
            readonly SecondsWait seconds = new SecondsWait(0);
            SkillFeatureInst? inst;
            public SkillFeatureInst? source;
            public SkillPlayParam param = null!;
            public RoutineHandle handle;

            public static StartDelay Rent(SkillFeatureInst inst, SkillFeatureInst? source, SkillPlayParam param)
            {
                var d = free.Count > 0 ? free.Pop() : new StartDelay();
                d.inst = inst;
                d.source = source;
                d.param = param;
                d.handle = default;
                return d;
            }

            public static void Free(StartDelay d)
            {
                if (d.inst == null) return; // already back
                d.inst = null;
                d.source = null;
                d.param = null!;
                d.handle = default;
                free.Push(d);
            }

            protected override bool Step(int step, ref object? wait)
            {
                if (step == 0)
                {
                    float t = inst!.data.DelayTime;
                    if (t > 0) { seconds.Seconds = t; wait = seconds; }
                    else wait = waitForEndOfFrame;
                    return true;
                }
                inst?.StartDelayOver(this);
                return false;
            }
        }

        /// The end delay: terminates the instance it was started for, unless a later play uses it now.
        sealed class EndDelay : RoutineBody
        {
            [StaysAcrossResets("spare waits, handed out again only once finished")]
            static readonly Stack<EndDelay> free = new Stack<EndDelay>();
            readonly SecondsWait seconds = new SecondsWait(0);
            SkillFeatureInst? inst;
            int use;

            public static EndDelay Rent(SkillFeatureInst inst, int use, float delay)
            {
                var d = free.Count > 0 ? free.Pop() : new EndDelay();
                d.inst = inst;
                d.use = use;
                d.seconds.Seconds = delay;
                return d;
            }

            protected override bool Step(int step, ref object? wait)
            {
                if (step == 0) { wait = seconds; return true; }
                var i = inst;
                inst = null;
                free.Push(this);
                if (i != null && i.use == use) i.Terminate();
                return false;
            }
        }
    }
}
