using KilnEngine;

namespace Game
{
    /// A demo actor standing in a level: the model its object's TemplateInstance placed, named
    /// "Body" (the scripts find it so) and given what an actor wears in battle: renderers marked
    /// for material effects, an effect attached to a bone, footstep sounds at its clips' "step"
    /// events, and a clip override. The arena's actors are such; the scripts drive the rest.
    [ContentType]
    public sealed class DemoActor : Behaviour
    {
        // Marks the body's renderers for renderer material effects (the skills' after-images and the buffs take them).
        [Stored] bool materialEffects;
        // An effect attached to a bone of the body (a path below it), as the attacher's entry "weapon".
        [Stored] int boneEffect;
        [Stored] string boneEffectPath = "";
        // The sound played at each "step" event of the body's clips.
        [Stored] string footstep = "";
        [Stored] AnimationClipPairs? clipOverride;

        public bool MaterialEffects { get => materialEffects; set => materialEffects = value; }
        public int BoneEffect { get => boneEffect; set => boneEffect = value; }
        public string BoneEffectPath { get => boneEffectPath; set => boneEffectPath = value ?? ""; }
        public string Footstep { get => footstep; set => footstep = value ?? ""; }
        public AnimationClipPairs? ClipOverride { get => clipOverride; set => clipOverride = value; }
        /// The body's animator; none without a placed model.
        public Animator? Animator => GetComponent<TemplateInstance>()?.Animator;

        // After the wakes: the template instance has placed the body by then.
        protected override void OnStart()
        {
            var body = GetComponent<TemplateInstance>()?.Instance;
            if (body == null) return;
            body.Name = "Body";
            // Dressed inactive: the parts wake with their content set, as a template's would.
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
    }
}
