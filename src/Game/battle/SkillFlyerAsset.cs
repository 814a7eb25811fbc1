using System;
using System.Collections;
using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// A projectile: the component on a projectile template, and on each copy a launch makes. A
    /// copy lives by itself: it asks the scripts to begin its path, gives them the seconds flown
    /// every frame, reports the hits they call, shows its triggers' effects at its events, and
    /// finishes (deactivated, then destroyed) when its path ends, at a hit, or after keepTime.
    [ContentType("Game.SkillFlyerAsset")]
    public class SkillFlyerAsset : Behaviour
    {
        // Run time: seconds since the first frame, the launch's parameter.
        float time;
        SkillPlayParam? skillParam;
        public SkillFlyerPath path = new SkillFlyerPath();
        /// The longest life in seconds; 0 or less for no limit.
        public float keepTime;
        public bool pathEndFinish;
        public bool hitFinish;
        public SkillFlyerEffectTrigger[]? effects;
        /// Reports no hits and fires no hit events.
        public bool dontHit;
        // Run time: finish on the next frame; the next frame is the first; the launching instance.
        bool delayFinish;
        bool isFirstFrame;
        SkillFeatureInst? featureInst;
        readonly Dictionary<SkillFlyerEvent, List<SkillFlyerTrigger>> triggerDic = new Dictionary<SkillFlyerEvent, List<SkillFlyerTrigger>>();
        // Finished (or destroyed): it reports and shows nothing more.
        bool finished;
        Action<int>? hitPointHandler;
        Action? endHandler;
        // A copy from the framework object pool (its template carries a pool strategy): at its
        // finish it goes back there in place of being destroyed, but only once the instance that
        // launched it has let it go, so that a later launch never reuses a copy an earlier play
        // still lists (and would wait for, or terminate).
        bool pooled;
        bool heldByLaunch;
        TrailRenderer[]? trails;

        public SkillFlyerPath Path => path;
        public SkillPlayParam? SkillParam => skillParam;
        public SkillFeatureInst? FeatureInst => featureInst;
        public float FlownTime => time;
        /// Finished, or destroyed from outside: gone for the instance that launched it.
        public bool IsFinished => finished || !this.IsAlive();

        /// Sets up every trigger of the template (their effect pools).
        public void Setup()
        {
            if (effects == null) return;
            foreach (var e in effects) e?.Setup();
        }

        public void Unsetup()
        {
            if (effects == null) return;
            foreach (var e in effects) e?.Unsetup();
        }

        /// A copy of the template, under the resident holder, placed and given the launch.
        public SkillFlyerAsset Launch(Vector3 position, Quaternion rotation, SkillPlayParam param, SkillFeatureInst featureInst)
        {
            var copy = GameObject.GetComponent<Vantor.PoolStrategy>() != null ? FromPool() : Instantiate(this);
            ResidentObjectManager.Singleton?.ResidentObject(copy.GameObject);
            copy.Init(position, rotation, param, featureInst);
            return copy;
        }

        // A pooled template's copy: a fresh one, or one that flew before and starts again.
        SkillFlyerAsset FromPool()
        {
            var copy = Vantor.GameObjectPool.Instance.Spawn(GameObject).GetComponent<SkillFlyerAsset>()!;
            copy.pooled = true;
            copy.heldByLaunch = true;
            copy.finished = false;
            return copy;
        }

        /// The launching instance is done with this projectile: a pooled copy that has finished
        /// goes back to its pool now, one still flying at its finish.
        internal void LetGo()
        {
            if (!heldByLaunch) return;
            heldByLaunch = false;
            if (finished && this.IsAlive()) GiveBack();
        }

        void GiveBack()
        {
            // No ribbon of the last flight is drawn from where the next one starts.
            trails ??= GetComponentsInChildren<TrailRenderer>(true);
            foreach (var t in trails) t.Clear();
            // Out of the pool it begins again before its first frame, as a new copy does.
            StartAgain();
            Vantor.GameObjectPool.Instance.Free(GameObject);
        }

        public void Init(Vector3 position, Quaternion rotation, SkillPlayParam param, SkillFeatureInst featureInst)
        {
            Transform.SetPositionAndRotation(position, rotation);
            skillParam = param;
            path ??= new SkillFlyerPath();
            path.Tran = Transform;
            path.OnHitPointDel = hitPointHandler ??= OnHitPoint;
            path.OnEndDel = endHandler ??= OnEnd;
            this.featureInst = featureInst;
            delayFinish = false;
            isFirstFrame = true;
        }

        /// Every target is hit (once more); a projectile that finishes at its path's end finishes now.
        public void Terminate()
        {
            OnHitPoint(0);
            if (pathEndFinish) delayFinish = true;
        }

        // Begin, before the first frame.
        protected override void OnStart()
        {
            if ((GameObject.HideFlags & HideFlags.HideInHierarchy) != 0) return;
            time = 0;
            if (effects != null)
                foreach (var e in effects)
                {
                    if (e == null) continue;
                    if (!triggerDic.TryGetValue(e.eveType, out var list))
                    {
                        list = ListPool<SkillFlyerTrigger>.Get();
                        triggerDic.Add(e.eveType, list);
                    }
                    list.Add(e);
                    e.skillParam = skillParam;
                }
            // Nothing would ever end such a flight, nor the play that waits for it.
            if (SkillManager.BeginFlyerPathDel == null && keepTime <= 0)
            {
                EngineLog.Warning($"SkillFlyerAsset {GameObject.Name}: no script begins its path and it has no keepTime; it finishes on the next frame", this);
                delayFinish = true;
            }
            SkillManager.BeginFlyerPath(path, skillParam!, featureInst!);
            Fire(SkillFlyerEvent.Begin);
        }

        protected override void OnUpdate()
        {
            if (finished) return;
            if (isFirstFrame)
            {
                isFirstFrame = false;
                time = 0;
            }
            else time += KilnEngine.Time.Delta;
            if (delayFinish || keepTime > 0 && time >= keepTime)
            {
                Finish();
                path.UpdatePathDel = null;
                return;
            }
            path.UpdatePathDel?.Invoke(time);
        }

        void OnHitPoint(int idx)
        {
            if (dontHit || finished) return;
            var p = skillParam;
            if (p == null) return;
            int hitter = p.originIdx;
            if (idx <= 0)
            {
                var targets = p.targetIdxs;
                if (targets != null)
                    for (int i = 0; i < targets.Length && !finished; i++) SkillManager.OnHitEventTrigger(hitter, targets[i]);
                Fire(SkillFlyerEvent.HitPoint);
                if (p.behiterIdx is { Length: > 0 }) Fire(SkillFlyerEvent.Hit);
            }
            else
            {
                SkillManager.OnHitEventTrigger(hitter, idx);
                Fire(SkillFlyerEvent.HitPoint);
                if (p.behiterIdx != null && Array.IndexOf(p.behiterIdx, idx) >= 0) Fire(SkillFlyerEvent.Hit);
            }
        }

        void OnEnd()
        {
            if (pathEndFinish) delayFinish = true;
        }

        void Fire(SkillFlyerEvent e)
        {
            // A script told of a hit may have destroyed the projectile: its triggers are disposed.
            if (finished) return;
            if (triggerDic.TryGetValue(e, out var list))
                for (int i = 0; i < list.Count && !finished; i++)
                {
                    var trigger = list[i];
                    // The wait runs on the projectile: it dies with it.
                    if (trigger.delay > 0) StartRoutine(TriggerAfter(trigger, trigger.delay));
                    else trigger.Trigger();
                }
            if ((e == SkillFlyerEvent.HitPoint || e == SkillFlyerEvent.Hit) && hitFinish) delayFinish = true;
        }

        static IEnumerator TriggerAfter(SkillFlyerTrigger trigger, float delay)
        {
            yield return Wait.Seconds(delay);
            trigger.Trigger();
        }

        void Finish()
        {
            Fire(SkillFlyerEvent.Finish);
            finished = true;
            GameObject.SetActive(false);
            if (!pooled)
            {
                Destroy(GameObject);
                return;
            }
            // What destruction does for a copy, done at once; the object waits for its pool.
            EndTriggers();
            if (!heldByLaunch) GiveBack();
        }

        protected override void OnDestroy()
        {
            finished = true;
            if ((GameObject.HideFlags & HideFlags.HideInHierarchy) != 0) return;
            EndTriggers();
        }

        // The trigger lists back to their pool, the kept effects released; once per flight.
        void EndTriggers()
        {
            foreach (var list in triggerDic.Values) ListPool<SkillFlyerTrigger>.Release(list);
            triggerDic.Clear();
            if (effects != null)
                foreach (var e in effects) e?.Dispose();
        }
    }
}
