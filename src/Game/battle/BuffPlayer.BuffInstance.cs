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
            readonly Animator? animator;
            readonly float defaultAnimSpeed;
            Action<string, AnimatorStateInfo>? animEndEvent;
            readonly HashSet<GameObject> effects = new HashSet<GameObject>();
            BuffAsset? buffAsset;
            readonly WaitJob waitJob = new WaitJob(WaitJobName);
            // Named in the errors of a stage part that cannot play.
            readonly string buffName, key;

            public BuffInstance(GameObject gameObject, string buffName, string key)
            {
                this.gameObject = gameObject;
                this.buffName = buffName;
                this.key = key;
                animator = gameObject.GetComponent<Animator>() ?? gameObject.GetComponentInChildren<Animator>();
                if (animator == null) EngineLog.Error(NoAnimator);
                else defaultAnimSpeed = animator.Speed;
            }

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
                waitJob.OnDone = () =>
                {
                    Stop(false, null, null);
                    OnFinished?.Invoke();
                };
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
                        foreach (var e in components) e.Play(data, _ => waitJob.Remove(handle));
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
                var effect = GameObjectPool.Singleton?.Get(ResManager.EffectIdToAssetId(stage.effectId), anchor, true);
                if (effect == null) return false;
                effects.Add(effect);
                var timeEvent = effect.GetComponent<TimeEvent>();
                if (timeEvent == null || !timeEvent.HasEvent(AnimEndEvent)) return true;
                int handle = waitJob.Add();
                timeEvent.del = (eventKey, _) =>
                {
                    if (eventKey == AnimEndEvent) waitJob.Remove(handle);
                };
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
                int handle = waitJob.Add();
                animator.Speed = defaultAnimSpeed * stage.animSpeedScale;
                playAnim(animator, stage.animName);
                string animName = stage.animName;
                Action<string, AnimatorStateInfo>? listener = null;
                listener = (argument, _) =>
                {
                    if (argument != animName) return;
                    animator.Speed = defaultAnimSpeed;
                    waitJob.Remove(handle);
                    animator.UnlistenEvent(AnimEndEvent, listener!);
                    if (animEndEvent == listener) animEndEvent = null;
                };
                animEndEvent = animator.ListenEvent(AnimEndEvent, listener);
            }

            /// Forced, or with nothing left to wait for: reverts now; otherwise once the key's waits
            /// end. A waiter's handle is handed back right after that revert. The asset, given by a
            /// player's removal, also reverts the renderer material effects.
            public void Stop(bool isForce, WaitJob? waitForDone, BuffAsset? asset)
            {
                buffAsset = asset;
                if (isForce || waitJob.Done)
                {
                    Revert(asset);
                    return;
                }
                int handle = waitForDone?.Add() ?? -1;
                // The asset is taken now: the key's own end stops it again without one before this runs.
                waitJob.OnDone += () =>
                {
                    Revert(asset);
                    waitForDone?.Remove(handle);
                };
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
