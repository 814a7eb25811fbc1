using System;
using System.Collections.Generic;
using KilnEngine;
using Vantor;

namespace Game
{
    /// Makes a frozen copy of the caster and lays a skill material over, or in place of, its materials.
    [Serializable]
    public class SkillFeatureMaterial : SkillFeature
    {
        public enum GenerateType
        {
            /// The copy is made where the actor stands.
            OnSite = 0,
        }

        public enum ChangeType
        {
            Replace = 0,
            Add = 1,
        }

        public Material? material;
        public GenerateType generateType;
        public ChangeType changeType;
        public bool customPos;
        public SkillPosAnchor posAnchor;
        public Vector3 posAnchorOffset;

        public Material? Material => material;
        public GenerateType GenType => generateType;
        public ChangeType ChgType => changeType;
        public bool CustomPos => customPos;
        public SkillPosAnchor PosAnchor => posAnchor;
        public Vector3 PosAnchorOffset => posAnchorOffset;
    }

    /// Makes a frozen copy of the caster where it stands (an after-image), optionally moved to an
    /// anchor, and lays the skill material over the copy's materials or in their place, through
    /// the layered material stack of each renderer marked for material effects. Every copy of the
    /// instance goes when the instance ends or is released.
    public class SkillFeatureMaterialInst : SkillFeatureInst
    {
        GameObject? imposter;
        List<Renderer>? cacheRenderers;
        MaterialPropertyBlock? block;
        // Every copy made since the instance began or last ended: a second trigger leaves none behind.
        readonly List<GameObject> copies = new List<GameObject>(1);

        public SkillFeatureMaterialInst(SkillFeature feature, int index) : base(feature, index) { }

        /// The latest copy.
        public GameObject? Imposter => imposter;

        SkillFeatureMaterial Feature => (SkillFeatureMaterial)data;

        public override void Init()
        {
            base.Init();
            block ??= new MaterialPropertyBlock();
            cacheRenderers ??= ListPool<Renderer>.Get();
        }

        /// Reads each copied renderer's override block into the shared block, hands it to the
        /// action and writes it back: how scripts fade or tint the copies.
        public void ForeachBlock(Action<MaterialPropertyBlock> action)
        {
            if (cacheRenderers == null || block == null) return;
            foreach (var r in cacheRenderers)
            {
                if (!r.IsAlive()) continue;
                r.GetOverrides(block);
                action(block);
                r.SetOverrides(block);
            }
        }

        /// The end came: the copies go at once.
        public override void Terminate()
        {
            base.Terminate();
            RemoveCopies();
        }

        protected override void OnRelease()
        {
            RemoveCopies();
            if (cacheRenderers != null) ListPool<Renderer>.Release(cacheRenderers);
            cacheRenderers = null;
        }

        void RemoveCopies()
        {
            foreach (var copy in copies) EngineObject.Destroy(copy);
            copies.Clear();
            cacheRenderers?.Clear();
            imposter = null;
        }

        protected override void performTrigger(SkillFeatureInst? sourceFeatureInstance, SkillPlayParam param)
        {
            base.performTrigger(sourceFeatureInstance, param);
            var f = Feature;
            var actor = SkillManager.GetGameObjectByIndex(param.playerIdx);
            // A start that performs after the end has come would leave a copy past its end.
            if (!terminated && actor.IsAlive() && f.generateType == SkillFeatureMaterial.GenerateType.OnSite)
            {
                var stacks = ListPool<RendererMaterial>.Get();
                MakeCopy(actor, stacks);
                if (f.customPos) MoveToAnchors(actor, param);
                foreach (var stack in stacks)
                {
                    // Replace empties the own layer, so only the skill material shows.
                    if (f.changeType == SkillFeatureMaterial.ChangeType.Replace) stack.Remove((int)RendererMaterialLayer.Base);
                    stack.Add(f.material, (int)RendererMaterialLayer.SkillMat, true);
                }
                ListPool<RendererMaterial>.Release(stacks);
            }
            else if (!actor.IsAlive())
                EngineLog.Error($"SkillFeatureMaterial {Index}: the scripts gave no scene object for actor {param.playerIdx}; no after-image is made.");
            ThrowTrigger(SkillFeatureCommonTriggerKey.Triggered);
        }

        void MakeCopy(GameObject actor, List<RendererMaterial> stacks)
        {
            // Attached effects are hidden while the copy is made, so it shows none of them, and its
            // own attachers, copied with their entries hidden, fetch none.
            var attachers = actor.GetComponentsInChildren<EffectAttacher>(true);
            var shown = ListPool<string>.Get();
            var counts = ListPool<int>.Get();
            foreach (var a in attachers)
            {
                int before = shown.Count;
                foreach (var d in a.m_Data)
                    if (d != null && d.visible) shown.Add(d.key);
                counts.Add(shown.Count - before);
                a.SetAllVisible(false);
            }
            var t = actor.Transform;
            var copy = EngineObject.Instantiate(actor, t.Position, t.Rotation);
            imposter = copy;
            copies.Add(copy);
            // The copy freezes in the pose of this moment.
            foreach (var animator in copy.GetComponentsInChildren<Animator>(true)) animator.Enabled = false;
            // Shown again, those that were: an entry the scripts had hidden stays hidden and unloaded.
            for (int i = 0, k = 0; i < attachers.Length; k += counts[i++])
                for (int j = k; j < k + counts[i]; j++)
                    if (attachers[i].IsAlive()) attachers[i].SetVisible(shown[j], true);
            ListPool<string>.Release(shown);
            ListPool<int>.Release(counts);
            foreach (var effect in copy.GetComponentsInChildren<RendererEffect>(true))
            {
                var renderer = effect.Renderer;
                if (!renderer.IsAlive()) continue;
                stacks.Add(effect.GameObject.GetOrAddComponent<RendererMaterial>());
                cacheRenderers?.Add(renderer);
            }
        }

        // Each anchor in turn places the copy (the last one wins); then it faces as the actor does.
        void MoveToAnchors(GameObject actor, SkillPlayParam param)
        {
            var f = Feature;
            var copy = imposter;
            if (copy == null) return;
            var anchors = ListPool<Transform>.Get();
            bool attach = SkillManager.GetAnchorPos(param, (int)f.posAnchor, anchors);
            if (anchors.Count > 0)
            {
                foreach (var anchor in anchors)
                    if (anchor.IsAlive()) SkillManager.PlaceAt(copy.Transform, anchor, attach, f.posAnchorOffset);
                copy.Transform.Forward = actor.Transform.Forward;
            }
            ListPool<Transform>.Release(anchors);
        }
    }
}
