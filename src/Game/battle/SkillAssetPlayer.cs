using System;
using System.Collections.Generic;
using KilnEngine;
using Vantor;

namespace Game
{
    /// Plays one skill asset at a time on an actor: one instance per feature, indexed by start and
    /// end key; the caster's animator events become trigger points; every frame it tests whether
    /// the play is complete, then stops and tells the skill manager.
    ///
    /// Plays allocate nothing once warm: instances go back to their feature at every stop and serve
    /// the next play, the key lists and the waits are reused. Trigger points may fire from inside
    /// other instances' actions and from scripts called by them, which may stop the player or
    /// start a new play: every walk over a play's containers stops once that play is over.
    [ContentType("Game.SkillAssetPlayer")]
    public class SkillAssetPlayer : Behaviour
    {
        bool forceCompleted;
        float beginTime;
        SkillAsset? playingAsset;
        SkillPlayParam? param;
        Animator? animator;
        readonly Dictionary<string, Action<string, AnimatorStateInfo>> animListeners = new Dictionary<string, Action<string, AnimatorStateInfo>>(StringComparer.Ordinal);
        readonly Dictionary<string, List<SkillFeatureInst>> featureInsts = new Dictionary<string, List<SkillFeatureInst>>(StringComparer.Ordinal);
        readonly Dictionary<string, List<SkillFeatureInst>> featureEndInsts = new Dictionary<string, List<SkillFeatureInst>>(StringComparer.Ordinal);
        readonly HashSet<SkillFeatureInst> featureInstHash = new HashSet<SkillFeatureInst>();

        // The play's instances in creation order (completion, release), and spare lists.
        List<SkillFeatureInst> playOrder = new List<SkillFeatureInst>();
        readonly Stack<List<SkillFeatureInst>> spareLists = new Stack<List<SkillFeatureInst>>();
        // The animator the listeners were added to.
        Animator? listened;
        // Pending force-complete waits; a stop cancels them.
        readonly List<ForceCompleteWait> forceWaits = new List<ForceCompleteWait>(1);
        // Counts plays and stops: a walk that sees it change belongs to a play that is over.
        int playSerial;

        internal SkillAsset? PlayingAsset => playingAsset;
        internal SkillPlayParam? Param => param;
        public bool IsPlaying => playingAsset != null;
        internal IReadOnlyList<SkillFeatureInst> Instances => playOrder;

        /// The object's player, added when missing, with the object's animator (on every call).
        public static SkillAssetPlayer GetOrCreate(GameObject obj)
        {
            var player = obj.GetOrAddComponent<SkillAssetPlayer>();
            player.animator = obj.GetComponent<Animator>();
            return player;
        }

        /// Starts a play; false when one runs, or when the object has no animator (logged).
        public bool Play(SkillAsset source, SkillPlayParam param)
        {
            ArgumentNullException.ThrowIfNull(source);
            ArgumentNullException.ThrowIfNull(param);
            if (playingAsset != null) return false;
            if (!animator.IsAlive())
            {
                // The play reads the animator's speed and listens to its events: there is nothing to play on.
                EngineLog.Error("SkillAssetPlayer::Play ERROR: " + GameObject.Name + " has no animator; the skill is not played.", this);
                return false;
            }
            playingAsset = source;
            param.anim = animator;
            param.defaultAnimSpeed = animator!.Speed;
            this.param = param;
            param.Player = this;
            playSerial++;

            if (source.triggerPoints != null) foreach (var point in source.triggerPoints) Listen(point);
            for (int k = 0; k < SkillAsset.KindCount; k++)
            {
                var features = source.Features(k);
                if (features == null) continue;
                foreach (var f in features)
                    if (f.hasThrowTriggerPoints && f.throwTriggerPoints != null)
                        foreach (var point in f.throwTriggerPoints) Listen(point);
            }

            for (int k = 0; k < SkillAsset.KindCount; k++)
            {
                var features = source.Features(k);
                if (features == null) continue;
                for (int i = 0; i < features.Length; i++)
                {
                    var f = features[i];
                    var inst = f.freeInstances.Count > 0 ? f.freeInstances.Pop() : SkillFeatureInst.Create(f, i);
                    if (inst == null) continue;
                    inst.Init();
                    inst.Player = this;
                    ListOf(featureInsts, f.animTriggerData.eventName).Add(inst);
                    if (f.hasEndTrigger) ListOf(featureEndInsts, f.endTriggerData.eventName).Add(inst);
                    featureInstHash.Add(inst);
                    playOrder.Add(inst);
                }
            }

            beginTime = Time.Elapsed;
            forceCompleted = false;
            OnTriggerPoint(SkillAssetTriggerPoint.BeginPointKey, null, null);
            return true;
        }

        void Listen(SkillAssetTriggerPoint point)
        {
            if (point.type != SkillAssetTriggerPoint.Type.Anim) return;
            string name = point.param1 ?? "";
            if (animListeners.ContainsKey(name)) return;
            // One listener per event name for the component's life; it looks at whatever plays then.
            listened = animator;
            animListeners.Add(name, animator!.ListenEvent(name, ListenerFor(name)));
        }

        // Apart from Listen: a closure's captures are made on entry to the method that holds it, which
        // would be on every play.
        Action<string, AnimatorStateInfo> ListenerFor(string eventName) => (argument, _) => OnAnimatorEvent(eventName, argument);

        List<SkillFeatureInst> ListOf(Dictionary<string, List<SkillFeatureInst>> map, string? key)
        {
            key ??= "";
            if (!map.TryGetValue(key, out var list))
            {
                list = spareLists.Count > 0 ? spareLists.Pop() : new List<SkillFeatureInst>();
                map.Add(key, list);
            }
            return list;
        }

        void OnAnimatorEvent(string eventName, string argument)
        {
            var asset = playingAsset;
            if (asset == null) return;
            int serial = playSerial;
            if (asset.triggerPoints != null)
                foreach (var point in asset.triggerPoints)
                {
                    if (!Matches(point, eventName, argument)) continue;
                    OnTriggerPoint(point.Key, null, null);
                    if (playSerial != serial) return;
                }
            for (int k = 0; k < SkillAsset.KindCount; k++)
            {
                var features = asset.Features(k);
                if (features == null) continue;
                foreach (var f in features)
                {
                    if (!f.hasThrowTriggerPoints || f.throwTriggerPoints == null) continue;
                    foreach (var point in f.throwTriggerPoints)
                    {
                        if (!Matches(point, eventName, argument)) continue;
                        OnTriggerPoint(point.Key, null, null);
                        if (playSerial != serial) return;
                    }
                }
            }
        }

        static bool Matches(SkillAssetTriggerPoint point, string eventName, string? argument) =>
            point.type == SkillAssetTriggerPoint.Type.Anim
            && string.Equals(point.param1 ?? "", eventName, StringComparison.Ordinal)
            && (string.IsNullOrEmpty(point.param2) || string.Equals(point.param2, argument, StringComparison.Ordinal));

        public void OnTriggerPoint(SkillAssetTriggerPoint point, SkillFeatureInst? sourceFeatureInstance, SkillPlayParam? overrideParam) =>
            OnTriggerPoint(point.Key, sourceFeatureInstance, overrideParam);

        /// Fires a trigger point: the force-complete wait when it is that key, then the instances
        /// it starts, then those it ends. With no play it only repeats the stop steps.
        public void OnTriggerPoint(string pointKey, SkillFeatureInst? sourceFeatureInstance, SkillPlayParam? overrideParam)
        {
            var asset = playingAsset;
            if (asset == null)
            {
                StopSteps();
                return;
            }
            if (asset.isForceComplete && asset.forceCompleteTriggerData != null
                && string.Equals(asset.forceCompleteTriggerData.eventName, pointKey, StringComparison.Ordinal))
                StartForceComplete(asset.forceCompleteTriggerData.delayTime);
            int serial = playSerial;
            var p = overrideParam ?? param!;
            if (featureInsts.TryGetValue(pointKey, out var starts))
                for (int i = 0; i < starts.Count && playSerial == serial; i++) starts[i].Trigger(sourceFeatureInstance, p);
            if (playSerial != serial) return;
            // An end may call scripts (a projectile's last hits), which may stop the player: see playSerial.
            if (featureEndInsts.TryGetValue(pointKey, out var ends))
                for (int i = 0; i < ends.Count && playSerial == serial; i++) ends[i].TriggerEnd();
        }

        /// Complete when force-completed (unless the play ignores it); else not before the asset's
        /// time has passed; then when every instance is.
        public bool IsComplete()
        {
            var asset = playingAsset;
            if (asset == null) return false;
            if (forceCompleted && !(param?.IsIgnoreForceComplete ?? false)) return true;
            if (asset.time > 0 && Time.Elapsed - beginTime < asset.time) return false;
            foreach (var inst in playOrder) if (!inst.IsComplete()) return false;
            return true;
        }

        /// When idle, nothing.
        public void ForeachTriggerPoint(Action<SkillAssetTriggerPoint> callback) => playingAsset?.ForeachTriggerPoint(callback);

        protected override void OnUpdate()
        {
            if (playingAsset == null || !IsComplete()) return;
            StopSteps();
            // Idle by now: the scripts may start the next play from the report.
            SkillManager.OnSkillPlayComplete(this);
        }

        /// Ends the play at once, without a report.
        public void Stop() => StopSteps();

        protected override void OnDisable() => StopSteps();

        protected override void OnDestroy()
        {
            if (listened.IsAlive())
                foreach (var (name, listener) in animListeners) listened!.UnlistenEvent(name, listener);
            animListeners.Clear();
            listened = null;
            StopSteps();
        }

        void StopSteps()
        {
            playingAsset = null;
            playSerial++;
            forceCompleted = false;
            foreach (var wait in forceWaits)
            {
                StopRoutine(wait.handle);
                ForceCompleteWait.Free(wait);
            }
            forceWaits.Clear();
            if (playOrder.Count == 0) return;
            // The containers are emptied before the instances are released, so a play started from
            // inside a release finds them fresh, and this walk goes over its own list.
            var done = playOrder;
            playOrder = spareLists.Count > 0 ? spareLists.Pop() : new List<SkillFeatureInst>();
            Empty(featureInsts);
            Empty(featureEndInsts);
            featureInstHash.Clear();
            foreach (var inst in done) inst.Release();
            // Back to their feature for a later play of any player; a pooled instance holds no player.
            foreach (var inst in done)
            {
                inst.Player = null;
                inst.Data.freeInstances.Push(inst);
            }
            done.Clear();
            spareLists.Push(done);
        }

        void Empty(Dictionary<string, List<SkillFeatureInst>> map)
        {
            foreach (var list in map.Values)
            {
                list.Clear();
                spareLists.Push(list);
            }
            map.Clear();
        }

        void StartForceComplete(float delay)
        {
            var wait = ForceCompleteWait.Rent(this, delay);
            forceWaits.Add(wait);
            var handle = RunRoutine(wait);
            // RunRoutine gives a handle while the wait runs; one that ended inside the call is freed already.
            if (handle.IsRunning) wait.handle = handle;
        }

        void ForceCompleteOver(ForceCompleteWait wait)
        {
            forceWaits.Remove(wait);
            ForceCompleteWait.Free(wait);
            forceCompleted = true;
        }

        /// Waits the force-complete delay on the player itself; reused.
        sealed class ForceCompleteWait : RoutineBody
        {
            [StaysAcrossResets("spare waits, handed out again only once finished")]
            static readonly Stack<ForceCompleteWait> free = new Stack<ForceCompleteWait>();
            readonly SecondsWait seconds = new SecondsWait(0);
            SkillAssetPlayer? player;
            public RoutineHandle handle;

            public static ForceCompleteWait Rent(SkillAssetPlayer player, float delay)
            {
                var w = free.Count > 0 ? free.Pop() : new ForceCompleteWait();
                w.player = player;
                w.seconds.Seconds = delay;
                w.handle = default;
                return w;
            }

            public static void Free(ForceCompleteWait w)
            {
                if (w.player == null) return;
                w.player = null;
                w.handle = default;
                free.Push(w);
            }

            protected override bool Step(int step, ref object? wait)
            {
                if (step == 0) { wait = seconds; return true; }
                player?.ForceCompleteOver(this);
                return false;
            }
        }
    }
}
