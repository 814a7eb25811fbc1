using System;
using KilnEngine;

namespace Game
{
    /// A demo actor standing in a level: the packed model put under it as "Body" with an animator
    /// running the given controller. The arena's caster is one; the scripts drive the rest. The
    /// body can be given what an actor wears in battle: renderers marked for material effects, an
    /// effect attached to a bone, footstep sounds at its clips' "step" events, and a clip override.
    [ContentType]
    public sealed class DemoActor : Behaviour
    {
        [Stored] GameObject? model;
        [Stored] AnimatorController? controller;
        // Marks the body's renderers for renderer material effects (the skills' after-images take them).
        [Stored] bool materialEffects;
        // An effect attached to a bone of the body (a path below it), as the attacher's entry "weapon".
        [Stored] int boneEffect;
        [Stored] string boneEffectPath = "";
        // The sound played at each "step" event of the body's clips.
        [Stored] string footstep = "";
        [Stored] AnimationClipPairs? clipOverride;
        Animator? animator;

        public GameObject? Model { get => model; set => model = value; }
        public AnimatorController? Controller { get => controller; set => controller = value; }
        public bool MaterialEffects { get => materialEffects; set => materialEffects = value; }
        public int BoneEffect { get => boneEffect; set => boneEffect = value; }
        public string BoneEffectPath { get => boneEffectPath; set => boneEffectPath = value ?? ""; }
        public string Footstep { get => footstep; set => footstep = value ?? ""; }
        public AnimationClipPairs? ClipOverride { get => clipOverride; set => clipOverride = value; }
        /// The body's animator once the actor has started; none without a model.
        public Animator? Animator => animator;

        protected override void OnStart()
        {
            animator = Dress(Transform, model, controller);
            if (animator == null) return;
            var body = animator.GameObject;
            // Put together inactive: the parts wake with their content set, as a template's would.
            body.SetActive(false);
            if (materialEffects)
                foreach (var r in body.GetComponentsInChildren<Renderer>(true)) r.GameObject.AddComponent<RendererEffect>();
            if (boneEffect != 0)
                body.AddComponent<EffectAttacher>().m_Data = new[]
                {
                    new EffectAttacher.Data { key = "weapon", effectId = boneEffect, parent = body.Transform.Find(boneEffectPath) },
                };
            if (!string.IsNullOrEmpty(footstep))
                body.AddComponent<AnimationEventHandler>().audios.data = new[] { new AnimationEventAudio.Data { key = "step", path = footstep } };
            if (clipOverride != null) body.AddComponent<AnimatorClipOverride>().SetOverrideData(clipOverride);
            body.SetActive(true);
        }

        /// Puts a copy of the model under the parent as "Body", with an animator running the
        /// controller (the model's own animator when it has one); none without a model.
        public static Animator? Dress(Transform parent, GameObject? model, AnimatorController? controller)
        {
            if (model == null) return null;
            var body = EngineObject.Instantiate(model);
            body.Name = "Body";
            body.Transform.SetParent(parent, false);
            var animator = body.GetComponent<Animator>() ?? body.AddComponent<Animator>();
            animator.Controller = controller;
            return animator;
        }
    }
}
