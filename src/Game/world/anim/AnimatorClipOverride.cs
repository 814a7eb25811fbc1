using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// Swaps clips of the animator on its object for others while enabled: it installs an override
    /// controller of its own over the animator's controller, and puts back the clips it found there
    /// when it is disabled or its pairs are taken away.
    [ContentType]
    public class AnimatorClipOverride : Behaviour
    {
        Animator? animator;
        AnimatorOverrideController? controler;   // the system's spelling
        List<KeyValuePair<AnimationClip, AnimationClip?>>? originalOverrides;
        List<KeyValuePair<AnimationClip, AnimationClip?>>? dataOverrides;
        [Stored] AnimationClipPairs? overrideData;

        public AnimationClipPairs? GetOverrideData() => overrideData;

        protected override void OnWake()
        {
            animator = GetComponent<Animator>();
            if (animator == null)
            {
                // Without an animator there is nothing to override: one line, then the component is inert.
                EngineLog.Error($"AnimatorClipOverride on '{GameObject.Name}': the object has no animator; no clip is overridden.", this);
                return;
            }
            originalOverrides = ListPool<KeyValuePair<AnimationClip, AnimationClip?>>.Get();
            dataOverrides = ListPool<KeyValuePair<AnimationClip, AnimationClip?>>.Get();
            var previous = animator.Controller;
            controler = new AnimatorOverrideController(previous) { Name = (previous?.Name ?? "") + " (Override)" };
            if (previous is AnimatorOverrideController found)
            {
                found.GetOverrides(originalOverrides);
                controler.SwapClips(originalOverrides);
            }
            else controler.GetOverrides(originalOverrides);
            animator.Controller = controler;
        }

        protected override void OnEnable()
        {
            if (controler != null && overrideData != null) Apply();
        }

        protected override void OnDisable()
        {
            if (controler != null) controler.SwapClips(originalOverrides!);
        }

        public void SetOverrideData(AnimationClipPairs? pairs)
        {
            if (ReferenceEquals(pairs, overrideData)) return;
            overrideData = pairs;
            if (controler == null) return;
            if (pairs == null) controler.SwapClips(originalOverrides!);
            else Apply();
        }

        void Apply()
        {
            var data = dataOverrides!;
            foreach (var (clip, value) in originalOverrides!)
                data.Add(new KeyValuePair<AnimationClip, AnimationClip?>(clip, overrideData!.GetValClip(clip) ?? value));
            controler!.SwapClips(data);
            data.Clear();
        }

        protected override void OnDestroy()
        {
            if (originalOverrides != null) ListPool<KeyValuePair<AnimationClip, AnimationClip?>>.Release(originalOverrides);
            if (dataOverrides != null) ListPool<KeyValuePair<AnimationClip, AnimationClip?>>.Release(dataOverrides);
            originalOverrides = dataOverrides = null;
        }
    }
}
