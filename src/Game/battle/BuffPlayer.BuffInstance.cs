using System;
using System.Collections.Generic;
using KilnEngine;
using Vantor;

namespace Game
{
    public partial class BuffPlayer
    {
        /// One playing stage key: what it shows, and the join counter of everything it waits for.
        public class BuffInstance
        {
            public const string NoAnimator = "未找到动画机";
            public const string WaitJobName = "waitJob";
            const string AnimEndEvent = "end";

            readonly GameObject gameObject;
            Animator? animator;
            float defaultAnimSpeed;
            Action<string, AnimatorStateInfo>? animEndEvent;
            readonly HashSet<GameObject> effects = new HashSet<GameObject>();
            BuffAsset? buffAsset;
            readonly WaitJob waitJob = new WaitJob(WaitJobName);
            // Named in the errors of a stage part that cannot play.
            readonly string buffName;
            string key;
            // Which play of this instance is running: an instance is played again once a stop
            // has reverted it at once (its player keeps it), and its counter's handles start at 0
            // again, so a callback of an earlier play checks its play before handing one back.
            int play;
            Action? OnFinished;
            readonly Action finished;
            // The time-event callbacks on the shown effects, taken back from them at the revert.
            readonly List<EndWatch> watches = new List<EndWatch>();
            readonly Stack<EndWatch> freeWatches = new Stack<EndWatch>();
            // The clip-end callbacks handed to the material effects, back here once called.
            readonly Stack<ClipWatch> freeClipWatches = new Stack<ClipWatch>();

            public BuffInstance(GameObject gameObject, string buffName, string key)
            {
                this.gameObject = gameObject;
                this.buffName = buffName;
                this.key = key;
                finished = () =>
                {
                    var then = OnFinished;
                    Stop(false, null, null);
                    then?.Invoke();
                };
                Begin(key);
            }

            /// Made anew for a play of a key: the actor's animator and its speed read again.
            internal void Begin(string key)
            {
                this.key = key;
                play++;
                OnFinished = null;
                // As a new counter: the revert armed it again, and a done counter stays silent until cleared.
                waitJob.Clear();
                animator = gameObject.GetComponent<Animator>() ?? gameObject.GetComponentInChildren<Animator>();
                defaultAnimSpeed = 0;
                if (animator == null) EngineLog.Error(NoAnimator);
                else defaultAnimSpeed = animator.Speed;
            }

            /// Stopped and reverted with nothing left running: it may serve the next play.
            internal bool Idle => waitJob.Done && effects.Count == 0 && animEndEvent == null && waitJob.OnDone == null;

            /// Shows every stage at once. A part that loops (a looping clip, a material effect with no
            /// clip to wait for, an effect without an "end" point) makes the key continuous: it lasts
            /// until stopped. Otherwise the key ends when all its parts have, reverted before OnFinished.
            public void Play(List<BuffStage> stages, Action? OnFinished)
            {
                if (stages.Count == 0) return;
                bool continuous = false;
                foreach (var stage in stages)
                {
                    if (stage.hasRendererEffect) continuous |= PlayRendererEffect(stage.rendererEffectData);
                    if (stage.hasEffect) continuous |= PlayEffect(stage);
                    if (stage.hasAnim) PlayAnim(stage);
                }
                if (continuous) waitJob.Clear();
                waitJob.Start();
                if (waitJob.Done) return;
                this.OnFinished = OnFinished;
                waitJob.OnDone = finished;
            }

            bool PlayRendererEffect(RendererEffectData data)
            {
                var components = ListPool<RendererEffect>.Get();
                gameObject.GetComponentsInChildren(false, components);
                bool continuous;
                if (!string.IsNullOrEmpty(data.animationClipName)
                    && ResourcePool<AnimationClip>.Instance.Get(data.animationClipName, out var clip, false) && clip!.WrapMode != ClipWrap.Loop)
                {
                    // An actor without material effects has no clip end to wait for: a handle taken
                    // for it would never come back and the key would never end.
                    if (components.Count > 0)
                    {
                        int handle = waitJob.Add();
                        foreach (var e in components)
                            e.Play(data, (freeClipWatches.Count > 0 ? freeClipWatches.Pop() : new ClipWatch(this)).Watch(handle));
                    }
                    continuous = false;
                }
                else
                {
                    // A looping clip, or none to wait for (no name, or not loaded).
                    foreach (var e in components) e.Play(data, null);
                    continuous = true;
                }
                ListPool<RendererEffect>.Release(components);
                return continuous;
            }

            bool PlayEffect(BuffStage stage)
            {
                var getAnchor = BuffManager.GetAnchorDel;
                if (getAnchor == null)
                {
                    EngineLog.Error(string.Format("BuffPlayer::Play ERROR: buff {0}, key {1}: no GetAnchorDel; the effect {2} is not shown", buffName, key, stage.effectId));
                    return false;
                }
                var anchor = getAnchor(stage.anchorType, gameObject);
                var effect = GameObjectPool.Singleton?.Get(stage.EffectAssetId, anchor, true);
                if (effect == null) return false;
                effects.Add(effect);
                var timeEvent = effect.GetComponent<TimeEvent>();
                if (timeEvent == null || !timeEvent.HasEvent(AnimEndEvent)) return true;
                var watch = freeWatches.Count > 0 ? freeWatches.Pop() : new EndWatch(this);
                watch.Watch(timeEvent, waitJob.Add());
                watches.Add(watch);
                return false;
            }

            void PlayAnim(BuffStage stage)
            {
                var playAnim = BuffManager.PlayAnimDel;
                if (animator == null || playAnim == null)
                {
                    EngineLog.Error(string.Format("BuffPlayer::Play ERROR: buff {0}, key {1}: {2}; the state {3} is not played",
                        buffName, key, animator == null ? "no animator" : "no PlayAnimDel", stage.animName));
                    return;
                }
                int handle = waitJob.Add(), of = play;
                animator.Speed = defaultAnimSpeed * stage.animSpeedScale;
                playAnim(animator, stage.animName);
                string animName = stage.animName;
                Action<string, AnimatorStateInfo>? listener = null;
                listener = (argument, _) =>
                {
                    if (argument != animName) return;
                    animator.Speed = defaultAnimSpeed;
                    if (play == of) waitJob.Remove(handle);
                    animator.UnlistenEvent(AnimEndEvent, listener!);
                    if (animEndEvent == listener) animEndEvent = null;
                };
                animEndEvent = animator.ListenEvent(AnimEndEvent, listener);
            }

            /// Forced, or with nothing left to wait for: reverts now; otherwise once the key's waits
            /// end. A waiter's handle is handed back right after that revert. The asset, given by a
            /// player's removal, also reverts the renderer material effects.
            /// True when it reverted now.
            public bool Stop(bool isForce, WaitJob? waitForDone, BuffAsset? asset)
            {
                buffAsset = asset;
                if (isForce || waitJob.Done)
                {
                    Revert(asset);
                    return true;
                }
                int handle = waitForDone?.Add() ?? -1;
                // The asset is taken now: the key's own end stops it again without one before this runs.
                waitJob.OnDone += () =>
                {
                    Revert(asset);
                    waitForDone?.Remove(handle);
                };
                return false;
            }

            void Revert(BuffAsset? asset)
            {
                var pools = GameObjectPool.Singleton;
                foreach (var effect in effects)
                {
                    if (pools != null) pools.Release(effect);
                    else if (effect.IsAlive()) EngineObject.Destroy(effect);
                }
                effects.Clear();
                // The effects' callbacks go with them: a later user of a pooled effect is not reached.
                foreach (var watch in watches)
                {
                    watch.Leave();
                    freeWatches.Push(watch);
                }
                watches.Clear();
                if (asset != null) RevertRendererEffects(gameObject, asset);
                if (animEndEvent != null && animator.IsAlive())
                {
                    animator.Speed = defaultAnimSpeed;
                    animator.UnlistenEvent(AnimEndEvent, animEndEvent);
                }
                animEndEvent = null;
                waitJob.Clear();
                waitJob.Start();
            }

            /// Hands a stage's handle back when its effect reaches its "end" point; its callback is
            /// made once and leaves the effect's time event at the revert.
            sealed class EndWatch
            {
                readonly BuffInstance owner;
                readonly Action<string, float> callback;
                TimeEvent? timeEvent;
                int handle, of;

                public EndWatch(BuffInstance owner)
                {
                    this.owner = owner;
                    callback = OnTime;
                }

                public void Watch(TimeEvent timeEvent, int handle)
                {
                    this.timeEvent = timeEvent;
                    this.handle = handle;
                    of = owner.play;
                    timeEvent.del = callback;
                }

                public void Leave()
                {
                    if (timeEvent != null && timeEvent.del == callback) timeEvent.del = null;
                    timeEvent = null;
                }

                void OnTime(string eventKey, float _)
                {
                    if (eventKey == AnimEndEvent && timeEvent != null && of == owner.play) owner.waitJob.Remove(handle);
                }
            }

            /// Hands a stage's handle back when a material effect's clip ends, if the play that
            /// handed it out still runs; a clip end calls it once, and then it serves again.
            sealed class ClipWatch
            {
                readonly BuffInstance owner;
                readonly Action<AnimationClip?> callback;
                int handle, of;

                public ClipWatch(BuffInstance owner)
                {
                    this.owner = owner;
                    callback = OnEnd;
                }

                public Action<AnimationClip?> Watch(int handle)
                {
                    this.handle = handle;
                    of = owner.play;
                    return callback;
                }

                void OnEnd(AnimationClip? _)
                {
                    if (of == owner.play) owner.waitJob.Remove(handle);
                    owner.freeClipWatches.Push(this);
                }
            }

            /// Every renderer material effect of the actor reverts, when a stage of the asset has one.
            internal static void RevertRendererEffects(GameObject actor, BuffAsset asset)
            {
                bool any = false;
                asset.ForeachStage(s => any |= s != null && s.hasRendererEffect);
                if (!any || !actor.IsAlive()) return;
                var components = ListPool<RendererEffect>.Get();
                actor.GetComponentsInChildren(false, components);
                foreach (var e in components) e.Revert(false);
                ListPool<RendererEffect>.Release(components);
            }
        }
    }
}
